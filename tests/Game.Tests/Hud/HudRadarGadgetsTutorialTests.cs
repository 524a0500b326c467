/*
 * Tests pure radar and graph functions with plain numbers, and the live HUD by registering
 * objects, adding gadgets or showing panels and then reading widgets after a frame. The radar
 * tests hand their own zombie list to UpdateRadar, so the blips depend on the positions chosen
 * here. The gadget tests rely on the order in which gadgets are added, because that order gives
 * the button index. Log text is the evidence when a registration finds no room.
 */
using System.Numerics;
using Rotmarch.Engine;
using Rotmarch.Game.Agents;
using Rotmarch.Game.Core;
using Rotmarch.Game.Hud;
using Rotmarch.Game.Player;

namespace Rotmarch.Game.Tests.Hud;

/// <summary>The radar, the gadget buttons, the tutorial panels and the two debug displays on the level GUI scene.</summary>
public class HudRadarGadgetsTutorialTests : HudTest
{
    private static HudRadar Radar => GuiHUD.hudRadar!;
    private static HudGadgets Gadgets => GuiHUD.hudGadgets!;
    private static HudTutorial Tutorial => GuiHUD.hudTutorial!;

    /// <summary>
    /// At half the range a blip has its normal size; it shrinks to 0.9 near the edge and grows to
    /// 1.5 close to the player.
    /// </summary>
    [Theory]
    [InlineData(5f, 1.0f)]
    [InlineData(9.9f, 0.9f)]
    [InlineData(1f, 1.5f)]
    public void Nearer_zombies_draw_larger_blips(float d, float scale) => Assert.Equal(scale, HudRadar.BlipScale(d, 10f), 4);

    /// <summary>
    /// Angles are in radians with 0 straight ahead. Straight behind can come out as plus or minus
    /// pi, so both signs must raise the warning.
    /// </summary>
    [Theory]
    [InlineData(2f, MathF.PI, true)]            // straight behind
    [InlineData(2f, -MathF.PI, true)]
    [InlineData(2f, MathF.PI / 2f, false)]      // to the side
    [InlineData(4f, MathF.PI, false)]           // too far
    public void Only_a_close_zombie_behind_raises_the_warning(float d, float angle, bool behind) =>
        Assert.Equal(behind, HudRadar.IsBehind(d, angle));

    /// <summary>
    /// Blips rest at 0.5 and peak at 1 as the pulse goes by; at 0.8 s the glow is halfway up, at
    /// 0.75.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 0.5f)]
    [InlineData(1.05f, 1f)]
    [InlineData(1.6f, 0.5f)]
    [InlineData(0.8f, 0.75f)]
    public void The_blips_glow_as_the_pulse_passes(float t, float red) => Assert.Equal(red, HudRadar.GetPulseModificator(t), 4);

    /// <summary>
    /// The agent has no more than its position and the AgentHuman component, which is enough for
    /// the radar to place it.
    /// </summary>
    private AgentHuman BareAgent(Vector3 at)
    {
        var go = new GameObject("Zombie");
        go.transform.position = at;
        return go.AddComponent<AgentHuman>();
    }

    [Fact]
    public void Without_the_upgrade_the_range_is_ten_and_more_than_nine_zombies_fill_the_nine_blips()
    {
        var cam = new GameObject("Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        Assert.Equal(HudRadar.RadarLowRange, Radar.RadarRange);
        Assert.Null(Radar.EnemyBehind);
        Agent.transform.position = Vector3.Zero;
        Agent.transform.rotation = Quaternion.Identity;
        // The twelve stand in a row 4 ahead, with X from -3 to 2.5. The farthest is 5 away, well
        // inside the range of 10, so it is the number of blips and not the distance that leaves
        // three out.
        var zombies = Enumerable.Range(0, 12).Select(i => BareAgent(new Vector3(0.5f * i - 3f, 0f, 4f))).ToList();
        zombies.Add(BareAgent(new Vector3(0f, 0f, 12f)));          // out of range
        zombies.Add(BareAgent(new Vector3(0f, 0f, -1.5f)));        // touching his back: no warning without the upgrade
        Radar.UpdateRadar(zombies, true);
        Host.Run(1);
        Assert.All(Radar.RadarEnemies, b => Assert.True(b!.Widget!.IsVisible()));
        Assert.False(Radar.ZombieBehind && Radar.EnemyBehind is not null);

        // a zombie at 5 sits half the usable radius beyond the centre mark, straight ahead is up the screen
        Radar.UpdateRadar(new List<AgentHuman> { BareAgent(new Vector3(0f, 0f, 5f)) }, true);
        Host.Run(1);
        var offset = Radar.RadarEnemies[0]!.transform.position - Radar.RadarCenter!.transform.position;
        // Distance is scaled to the screen radius and then pushed out by the centre mark: 5 / 10 =
        // 0.5 of the radius plus RadarCenterRadius.
        Assert.Equal(0.5f * Radar.RadarScreenRadius + Radar.RadarCenterRadius, offset.Length(), 3);
        Assert.True(Radar.RadarEnemies[1]!.Widget!.IsVisible() == false);
        EngineObject.Destroy(cam.gameObject);
    }

    [Fact]
    public void A_third_protected_object_finds_no_slot_and_unregistering_frees_one()
    {
        var a = new GameObject("a");
        var b = new GameObject("b");
        var c = new GameObject("c");
        Hud.RegisterRadarObject(a, GuiHUD.E_RadarObjectType.ProtectObject);
        Hud.RegisterRadarObject(b, GuiHUD.E_RadarObjectType.ProtectObject);
        // Clearing the log here ties the message that follows to the third registration alone.
        ClearLog();
        Hud.RegisterRadarObject(c, GuiHUD.E_RadarObjectType.ProtectObject);
        Assert.Contains(Log, l => l.Contains("RegisterObject - can't find free sprite for type: ProtectObject"));
        Hud.UnregisterRadarObject(a, GuiHUD.E_RadarObjectType.ProtectObject);
        Hud.RegisterRadarObject(c, GuiHUD.E_RadarObjectType.ProtectObject);
        // The freed slot is the first one, so c stands before b; slots are reused in place and the
        // others do not move up.
        Assert.Equal(new[] { c, b }, Radar.RegisteredObjects());
    }

    private void GiveGadgets(params E_ItemID[] items)
    {
        var gadgets = Agent.GadgetsComponent!;
        foreach (var id in items) gadgets.AddGadget(id, 1);
    }

    /// <summary>
    /// The indices are 0 for the grenade, 1 for the medkit and 2 for the money booster. From 1,
    /// next passes 2 and wraps to 0; from 0, previous wraps to 2, passes it and stops at 1.
    /// </summary>
    [Theory]
    [InlineData(1, true, 0)]      // from the medkit, next skips the passive booster and wraps to the grenade
    [InlineData(0, false, 1)]     // from the grenade, previous wraps past the booster to the medkit
    public void Selection_steps_over_passive_gadgets_and_wraps(int from, bool next, int to)
    {
        GiveGadgets(E_ItemID.GrenadeFrag, E_ItemID.MedKit, E_ItemID.BoosterMoney);
        Gadgets.m_SelectedIndex = from;
        if (next) Hud.SelectNextGadget();
        else Hud.SelectPrevGadget();
        Assert.Equal(to, Hud.GetSelectedGadget());
    }

    /// <summary>
    /// With nothing to select, stepping either way must end and leave the index at 0. With six
    /// gadgets the five buttons take indices 0 to 4, so the turret at 5 reads as None and next from
    /// 4 wraps to 0.
    /// </summary>
    [Fact]
    public void No_gadgets_select_nothing_and_a_sixth_gets_no_button()
    {
        Hud.SelectNextGadget();
        Hud.SelectPrevGadget();
        Assert.Equal(0, Hud.GetSelectedGadget());
        GiveGadgets(E_ItemID.GrenadeFrag, E_ItemID.MedKit, E_ItemID.Bandage, E_ItemID.Mine, E_ItemID.Bait, E_ItemID.Turret);
        Assert.Equal(E_ItemID.Bait, Hud.ItemID(4));
        Assert.Equal(E_ItemID.None, Hud.ItemID(5));
        Gadgets.m_SelectedIndex = 4;
        Hud.SelectNextGadget();
        Assert.Equal(0, Hud.GetSelectedGadget());
    }

    [Fact]
    public void An_empty_grenade_is_faded_and_disabled_until_one_is_picked_up()
    {
        GiveGadgets(E_ItemID.GrenadeFrag);
        var item = Agent.GadgetsComponent!.GetGadget(E_ItemID.GrenadeFrag)!;
        // The count is emptied directly, so the gadget keeps its button while it has nothing to
        // use, and a pick-up brings the same button back.
        item.Count = 0;
        Host.Run(1);
        var info = Gadgets.m_GadgetInfos[0];
        Assert.Equal(0.1f, info.m_GadgetImage!.m_FadeAlpha);
        Assert.True(info.m_GadgetButton!.IsDisabled());
        item.Count = 1;
        Host.Run(1);
        Assert.Equal(1f, info.m_GadgetImage.m_FadeAlpha);
        Assert.False(info.m_GadgetButton.IsDisabled());
        Assert.Equal("1", info.m_GadgetCount!.GetText());
    }

    /// <summary>
    /// The panel ignores the HUD's hidden state at the moment it is shown. After that it obeys the
    /// enable layers: switching Contest off hides it without deactivating it, so switching it on
    /// brings it back.
    /// </summary>
    [Fact]
    public void A_tutorial_panel_shows_at_once_even_while_hidden_and_follows_the_hud_afterwards()
    {
        Hud.Hide();
        Hud.ShowTutorial(2, true);
        Host.Run(1);
        var panel = Tutorial.Tutorials[2].m_Widget!;
        Assert.True(panel.IsVisible());
        Hud.Show();
        Tutorial.Enable(HudComponent.EnableLayer.Contest, false);
        Host.Run(1);
        Assert.False(panel.IsVisible());
        Tutorial.Enable(HudComponent.EnableLayer.Contest, true);
        Host.Run(1);
        Assert.True(panel.IsVisible());
        Hud.ShowTutorial(5, true);
        Hud.HideTutorials();
        Host.Run(1);
        Assert.All(Tutorial.Tutorials, t => Assert.False(t.m_Activated || t.m_Widget!.IsVisible()));
    }

    /// <summary>
    /// The rate is cut to whole frames, 59.9 to 59. The planted "x" would be overwritten by any
    /// write, so its survival proves that an unchanged rate leaves the label alone.
    /// </summary>
    [Fact]
    public void The_frame_rate_label_writes_whole_frames_only_when_the_rate_changes()
    {
        var debug = new HudDebug();
        debug.Init();
        Assert.NotNull(debug.m_FpsLabel);
        debug.Show(59.9f);
        Assert.Equal("59", debug.m_FpsLabel!.GetText());
        debug.m_FpsLabel.SetNewText("x");
        debug.Show(59.9f);
        Assert.Equal("x", debug.m_FpsLabel.GetText());
    }

    [Fact]
    public void The_intensity_graph_keeps_the_last_hundred_values_with_the_newest_at_the_right_edge()
    {
        var graph = new GameObject("Graph").AddComponent<HudDebugSpawnDirector>();
        graph.StartLeft = 0.7f;
        graph.StartDown = 0.05f;
        Host.Run(1);
        Assert.Same(graph, HudDebugSpawnDirector.Instance);
        // The values run from 0.00 to 1.00. The 101st pushes out the oldest, so the list starts at
        // 0.01 and ends with 1.00.
        for (var i = 0; i < 101; i++) graph.AddIntensity(i / 100f);
        Assert.Equal(100, graph.Values.Count);
        Assert.Equal(0.01f, graph.Values[0]);
        // Position 100 of 100 lies the full width of 0.2 from StartLeft, and a value of 1 reaches
        // the full height of 0.1 above StartDown.
        var (from, to) = graph.Bar(graph.Values.Count, graph.Values[^1]);
        Assert.Equal(0.7f + 0.2f, from.X, 4);
        Assert.Equal(0.05f + 0.1f, to.Y, 4);
        Assert.Equal((HudDebugSpawnDirector.HighColor, HudDebugSpawnDirector.LowColor, HudDebugSpawnDirector.MidColor),
            (HudDebugSpawnDirector.BarColor(0.9f), HudDebugSpawnDirector.BarColor(0.1f), HudDebugSpawnDirector.BarColor(0.5f)));
    }
}
