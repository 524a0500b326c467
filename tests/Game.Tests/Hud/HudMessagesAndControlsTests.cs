/*
 * Exercises the HUD's message lines, crosshair, weapon selector, action buttons, pause button and
 * move control in a running scene. Messages, hits and weapon changes enter through the HUD's own
 * calls, while fingers and keys enter through ScriptedInput; frames are then run and the
 * components are read back through GuiHUD's static references. Time passes only through Host.Run
 * and RunFor, so the fade tests depend on the sum of the times run so far. Tests that press a
 * touch button first need a touch, since the touch controls are hidden while keyboard and mouse
 * are in use.
 */
using System.Numerics;
using Rotmarch.Engine;
using Rotmarch.Game.Agents;
using Rotmarch.Game.Gui;
using Rotmarch.Game.Hud;
using Rotmarch.Game.Menus;
using Rotmarch.Game.Player;
using Rotmarch.Game.Tests.Core;

namespace Rotmarch.Game.Tests.Hud;

public class HudMessagesAndControlsTests : HudTest
{
    private static HudMessages Msg => GuiHUD.hudMessages!;

    /// <summary>
    /// Row 0 holds the newest line and older ones move down, so the first of five falls off the
    /// end. The weight drops by 0.15 a row, from 1 to 0.55.
    /// </summary>
    [Fact]
    public void Five_console_lines_leave_the_last_four_with_falling_weights()
    {
        for (var i = 1; i <= 5; i++) Hud.ShowMessage(GuiHUD.E_MessageType.Console, "line " + i, false, 0f);
        var rows = Msg.m_ConsoleRows;
        Assert.Equal(new[] { "line 5", "line 4", "line 3", "line 2" }, rows.Select(r => r!.m_Text).ToArray());
        Assert.Equal(new[] { 1f, 0.85f, 0.7f, 0.55f }, rows.Select(r => r!.m_AlphaWeight).ToArray());
        // The lines were sent with a hold of 0, which stands for the console's own default of 4
        // seconds and not for a line that vanishes at once.
        Assert.Equal(4f, rows[0]!.m_Hold);
    }

    /// <summary>
    /// The times add up from the moment of sending: 6.4 s is just before the large line goes, 6.6 s
    /// just after, and 7.1 s a short way into the small copy's fade-in. The third argument makes
    /// the objective lasting, so the small copy is still there at 17.1 s.
    /// </summary>
    [Fact]
    public void A_lasting_objective_leaves_after_six_and_a_half_seconds_and_its_small_copy_fades_in_from_seven()
    {
        Hud.ShowMessage(GuiHUD.E_MessageType.Objective, "Reach the gate", true, 0f);
        RunFor(6.4f);
        Assert.True(Msg.m_Objective!.IsActive);
        Assert.Equal(0f, Msg.m_ObjectiveSmall!.m_Alpha);
        RunFor(0.2f);
        Assert.False(Msg.m_Objective.IsActive);
        RunFor(0.5f);     // 7.1 s
        Assert.InRange(Msg.m_ObjectiveSmall.m_Alpha, 0.01f, 0.3f);
        RunFor(10f);
        Assert.Equal(1f, Msg.m_ObjectiveSmall.m_Alpha);
        Assert.True(Msg.m_ObjectiveSmall.IsActive);
    }

    /// <summary>
    /// The line's timer runs through fade-in, hold and fade-out in turn. Setting it to FadeIn
    /// enters the hold at full strength, while 0 starts from invisible; which one a resend picks
    /// depends on the phase the line is in.
    /// </summary>
    [Fact]
    public void Resending_during_the_hold_restarts_it_without_a_new_fade_in_but_during_the_fade_out_fades_in_again()
    {
        var line = Msg.m_Objective!;
        Hud.ShowMessage(GuiHUD.E_MessageType.Information, "one", false, 3f);
        Assert.Equal(3f, line.m_Hold);
        RunFor(2f);
        Hud.ShowMessage(GuiHUD.E_MessageType.Information, "two", false, 3f);
        Assert.Equal(line.FadeIn, line.m_Timer);
        // The timer stood at FadeIn, so 3.2 s later the 3 s hold is over by 0.2 s and the alpha
        // has begun to fall.
        RunFor(3.2f);     // into the fade-out of the second hold
        Assert.True(line.m_Alpha < 1f);
        Hud.ShowMessage(GuiHUD.E_MessageType.Information, "three", false, 3f);
        Assert.Equal(0f, line.m_Timer);
    }

    /// <summary>
    /// The upward flight shows as a local Y smaller than the recorded origin. A timer of -1 marks
    /// the text or its background as idle, and both must get there after about 1.25 s in total.
    /// </summary>
    [Fact]
    public void A_message_effect_pops_its_text_to_triple_size_flies_up_and_is_gone_after_1_2_seconds()
    {
        var fx = Msg.m_MessageEffects[(int)GuiHUD.E_MessageEffect.Kill]!;
        Msg.ShowMessageEffect(GuiHUD.E_MessageEffect.Kill, "KILL");
        Host.Run(9);    // 0.15 s
        Assert.Equal(3f, fx.m_Text!.transform.localScale.X, 2);
        Assert.True(fx.m_Text.transform.localPosition.Y < fx.m_TextOrigPos.Y);
        RunFor(1.1f);
        Assert.Equal(-1f, fx.m_Timer);
        Assert.Equal(-1f, fx.m_BckTimer);
    }

    /// <summary>
    /// Dispersion is clamped to 0..25 before it is used: 40 acts as 25 and -3 as 0. Comparing
    /// Spread with itself keeps the test free of the spread formula.
    /// </summary>
    [Theory]
    [InlineData(40f, 25f)]
    [InlineData(-3f, 0f)]
    [InlineData(10f, 10f)]
    public void The_crosshair_spreads_with_dispersion_up_to_25(float dispersion, float asIf) =>
        Assert.Equal(HudCrosshair.Spread(asIf, 1280, 6f), HudCrosshair.Spread(dispersion, 1280, 6f));

    [Fact]
    public void The_crosshair_tint_blends_by_range_and_the_hit_mark_fades_after_its_hold()
    {
        var c = GuiHUD.hudCrosshair!.RangeColour(0.5f);
        Assert.Equal((0.35f, 0.075f, 0.05f, 0.125f), (MathF.Round(c.r, 4), MathF.Round(c.g, 4), MathF.Round(c.b, 4), MathF.Round(c.a, 4)));
        // The argument is the time since the hit: full strength at 0.1 s, half at 0.3 s, and below
        // zero by 0.46 s, which tells that the mark is finished.
        Assert.Equal(1f, HudCrosshair.HitAlpha(0.1f));
        Assert.Equal(0.5f, HudCrosshair.HitAlpha(0.3f), 4);
        Assert.True(HudCrosshair.HitAlpha(0.46f) < 0f);

        var cross = GuiHUD.hudCrosshair!;
        // The five hits span 0.5 s, longer than a single mark lasts. Full alpha 0.1 s after the
        // last one shows that a new hit restarts the hold; another 0.5 s without hits ends the
        // mark.
        for (var i = 0; i < 5; i++)
        {
            Hud.OnAgentHit(null, E_BodyPart.Body, false);
            RunFor(0.1f);
        }
        Assert.True(cross.m_TargetHit);
        Assert.Equal(1f, cross.HitLeftUp!.Widget!.m_FadeAlpha);
        RunFor(0.5f);
        Assert.False(cross.m_TargetHit);
    }

    [Fact]
    public void A_melee_weapon_shrinks_the_crosshair_group_and_switching_back_restores_it()
    {
        var knife = AddWeapon(E_WeaponID.Chainsaw, 50, 100);
        // The type is set on the weapon's settings, because the crosshair goes by WeaponType and
        // not by the weapon's ID.
        knife.Settings!.WeaponType = E_WeaponType.Melee;
        AddWeapon(E_WeaponID.Colt1911, 5, 20);
        new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        Weapons.CurrentWeapon = E_WeaponID.Chainsaw;
        Host.Run(1);
        // The group is hidden by a scale of zero, so the way back must restore a scale of exactly
        // one.
        Assert.Equal(Vector3.Zero, GuiHUD.hudCrosshair!.CrosshairParent!.transform.localScale);
        Weapons.CurrentWeapon = E_WeaponID.Colt1911;
        Host.Run(1);
        Assert.Equal(Vector3.One, GuiHUD.hudCrosshair.CrosshairParent.transform.localScale);
    }

    /// <summary>
    /// The M4 at index 1 has neither clip nor reserve, so the search from the Colt at index 0
    /// passes over it and lands on index 2.
    /// </summary>
    [Fact]
    public void The_large_button_takes_the_next_loaded_weapon_and_fuel_weapons_count_in_hundreds()
    {
        AddWeapon(E_WeaponID.Colt1911, 5, 20);
        AddWeapon(E_WeaponID.M4, 0, 0);
        AddWeapon(E_WeaponID.Remington870, 4, 8);
        Weapons.CurrentWeapon = E_WeaponID.Colt1911;
        Hud.SetWeapons(new List<E_WeaponID> { E_WeaponID.Colt1911, E_WeaponID.M4, E_WeaponID.Remington870 });
        Hud.OnCurrentWeaponChanged(E_WeaponID.Colt1911);
        var sel = GuiHUD.hudWeaponSelector!;
        Assert.Equal(2, sel.NextLoadedIndex());
        var asked = new List<E_WeaponID>();
        // The delegate only records what is asked for. The current weapon stays the Colt, which
        // the ammo check further down relies on.
        PlayerComponent.Controls.ChangeWeaponDelegate = asked.Add;
        Hud.SimulateWeaponSwitch();
        Assert.Equal(new[] { E_WeaponID.Remington870 }, asked);

        // Clip and reserve are added before formatting: 50 + 100 = 150 units, shown in hundreds as
        // 1.50.
        Assert.Equal("1.50", HudWeaponSelector.AmmoText(E_WeaponID.Chainsaw, 50, 100));
        // a count seen before gives back the text it had, so a burning saw makes no new text per unit
        Assert.Same(HudWeaponSelector.AmmoText(E_WeaponID.Propeller, 0, 399), HudWeaponSelector.AmmoText(E_WeaponID.Chainsaw, 99, 300));
        // The fraction keeps two digits, so a single unit reads 0.01, and totals beyond 99.99 grow
        // to the left without a cap: 12345 gives 123.45.
        foreach (var (clip, reserve, text) in new[] { (0, 0, "0.00"), (1, 0, "0.01"), (100, 300, "4.00"), (99, 9900, "99.99"), (0, 12345, "123.45") })
            Assert.Equal(text, HudWeaponSelector.AmmoText(E_WeaponID.Chainsaw, clip, reserve));
        Assert.Equal("35", HudWeaponSelector.AmmoText(E_WeaponID.M4, 5, 30));
        Host.Run(1);
        // The large button shows the weapon it would switch to, not the one in hand: the
        // Remington's 4 + 8 rounds make 12.
        Assert.Equal("12", sel.m_WeaponWidget.m_WeaponAmmo!.GetText());

        // The HUD has four selection slots; a longer list is reported in the log and does not
        // throw.
        Hud.SetWeapons(new List<E_WeaponID> { E_WeaponID.Colt1911, E_WeaponID.M4, E_WeaponID.Remington870, E_WeaponID.Uzi, E_WeaponID.AK47 });
        Assert.Contains(Log, l => l.Contains("Attempt to add more weapons than current hud supoports! Weapons:5,  Hud: 4", StringComparison.Ordinal));
    }

    /// <summary>
    /// The selector keeps the change action while it waits for its end. Death must clear that
    /// reference as well as the lock, or the buttons would go on waiting for a change that the dead
    /// player never completes.
    /// </summary>
    [Fact]
    public void A_weapon_change_locks_the_selection_buttons_until_it_ends_or_the_player_dies()
    {
        AddWeapon(E_WeaponID.Colt1911, 5, 20);
        Hud.SetWeapons(new List<E_WeaponID> { E_WeaponID.Colt1911 });
        var change = new AgentActionWeaponChange();
        Hud.HandleAction(change);
        var sel = GuiHUD.hudWeaponSelector!;
        Assert.True(sel.m_SelectWeapon[0]!.IsDisabled());
        Hud.HandleAction(new AgentActionDeath());
        Assert.False(sel.m_SelectWeapon[0]!.IsDisabled());
        Assert.Null(sel.m_WaitForEndOfWeaponChange);
    }

    /// <summary>
    /// The button follows the current weapon: a reload needs both room in the clip and something in
    /// reserve. Having no weapon counts as useless too, so ReloadUseless must accept null.
    /// </summary>
    [Theory]
    [InlineData(5, 20, 10, false)]
    [InlineData(10, 20, 10, true)]    // full clip
    [InlineData(5, 0, 10, true)]      // no reserve
    public void Reload_is_greyed_when_it_makes_no_sense(int clip, int reserve, int size, bool disabled)
    {
        AddWeapon(E_WeaponID.M4, clip, reserve, size);
        Weapons.CurrentWeapon = E_WeaponID.M4;
        Host.Run(1);
        Assert.Equal(disabled, GuiHUD.hudActions!.m_ReloadButton!.IsDisabled());
        Assert.True(HudActions.ReloadUseless(null));
    }

    [Fact]
    public void Fire_stops_on_a_release_outside_and_pause_only_on_a_release_inside()
    {
        var calls = new List<string>();
        PlayerComponent.Controls.FireDownDelegate = () => calls.Add("down");
        PlayerComponent.Controls.FireUpDelegate = () => calls.Add("up");
        // fingers on the HUD's buttons, as the touch device plays: a first touch brings out the touch controls
        GuiDevice.Current = GuiDevice.EngineDevice;
        // This first finger only switches the device over, and what it may have sent to the fire
        // delegates is cleared before the real press.
        Finger(new Vector2(640f, 700f), slideOff: false);
        Assert.True(GuiHUD.hudActions!.m_AttackButton!.Widget!.IsVisible(), "a finger did not bring out the fire button");
        calls.Clear();
        var fire = ScreenClicks.At(GuiHUD.hudActions!.m_AttackButton!.Widget!);
        // The finger slides away before it lifts, and the release must still arrive; otherwise the
        // weapon would keep firing with nobody touching the button.
        Finger(fire, slideOff: true);
        Assert.Equal(new[] { "down", "up" }, calls);

        var game = Game.Core.Game.Instance!;
        // The pause check starts from the running state, so that a change to IngameMenu can only
        // come from the second, inside release.
        game.GameState = Game.Core.E_GameState.Game;
        var holder = new GameObject("Mission");
        holder.SetActive(false);
        var mission = holder.AddComponent<Game.Core.Mission>();
        Hud.m_Mission = mission;
        var pause = ScreenClicks.At(GuiHUD.hudPause!.m_PauseButton!.Widget!);
        Finger(pause, slideOff: true);
        Assert.Equal(Game.Core.E_GameState.Game, game.GameState);
        Finger(pause, slideOff: false);
        Assert.Equal(Game.Core.E_GameState.IngameMenu, game.GameState);
    }

    /// <summary>A finger put on the point and lifted there, or slid to the screen's corner first.</summary>
    private void Finger(Vector2 at, bool slideOff)
    {
        ScriptedInput.Current.SetTouch(3, at.X, at.Y);
        // A frame has to pass with the finger down before it moves or lifts, so that the HUD sees
        // the press as a step of its own.
        Host.Run(1);
        if (slideOff)
        {
            ScriptedInput.Current.SetTouch(3, 5f, 5f);
            Host.Run(1);
        }
        ScriptedInput.Current.LiftTouch(3);
        Host.Run(2);
    }

    /// <summary>
    /// Touch points count Y from the bottom and the GUI from the top: on the 720-high test screen a
    /// touch at Y 50 puts the knob at 720 - 50 = 670. X is unchanged.
    /// </summary>
    [Fact]
    public void The_knob_goes_to_the_touch_point_flipped_to_the_top_left_origin_and_the_floating_base_waits_for_a_thumb()
    {
        var move = GuiHUD.hudMoveControl!;
        Assert.Equal(GuiOptions.E_ControlScheme.Scheme1, GuiOptions.m_ControlScheme);
        Assert.False(move.m_DPad!.Widget!.IsVisible());
        // the touch device is the one in use
        ScriptedInput.Current.SetTouch(7, 300f, 200f);
        Host.Run(1);
        ScriptedInput.Current.LiftTouch(7);
        Host.Run(1);
        Hud.JoystickDown(new Vector2(100f, 50f));
        Host.Run(1);
        var p = move.m_DPadjoy!.transform.position;
        Assert.Equal(100f, p.X, 3);
        Assert.Equal(670f, p.Y, 3);
        Assert.True(move.m_DPadjoy.Widget!.IsVisible());
        // Lifting the thumb hides the knob again, so the floating control leaves nothing behind on
        // the screen.
        Hud.JoystickUp();
        Host.Run(1);
        Assert.False(move.m_DPadjoy.Widget.IsVisible());
    }

    [Fact]
    public void The_touch_buttons_hide_while_the_keyboard_plays_and_come_back_with_a_finger()
    {
        var fire = GuiHUD.hudActions!.m_AttackButton!.Widget!;
        var input = ScriptedInput.Current;
        // the desktop plays with keyboard and mouse from the start
        Host.Run(2);
        Assert.False(fire.IsVisible());
        Assert.False(PlayerControlStates.TouchControlsShown);
        // (device used, buttons shown): a finger on the screen, then a key once the cursor is held
        input.SetTouch(3, 300f, 200f);
        Host.Run(2);
        input.LiftTouch(3);
        Host.Run(1);
        Assert.True(fire.IsVisible());
        Assert.True(GuiHUD.hudActions.m_AimButton!.Widget!.IsVisible());
        // The lock is set before the key goes down, since a key changes the device in use only
        // with the cursor held. The key stays down for two frames so that it is noticed.
        Cursor.lockState = CursorLockMode.Locked;
        input.SetKey(KeyCode.W, true);
        Host.Run(2);
        input.SetKey(KeyCode.W, false);
        Host.Run(1);
        Assert.True(PlayerComponent.Controls.PCControls!.CursorLocked);
        Assert.False(fire.IsVisible());
    }
}
