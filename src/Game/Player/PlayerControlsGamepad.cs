/*
 * Reads the bound pad buttons and axes once per frame and turns them into input on the shared
 * PlayerControlStates. Update writes movement through PadMove and looking through PadLook, then
 * raises the states' delegates from BoundButtons and, where PCControls is absent, from
 * KeyboardKeys. Weapon steps and gadget slots go through WeaponCycling, which consults the player
 * or the HUD before it raises anything. The states must be zeroed earlier in the frame, because a
 * stick at rest writes nothing.
 */
using Rotmarch.Game.Core;
using Rotmarch.Game.Hud;
using Rotmarch.Game.Menus;

namespace Rotmarch.Game.Player;

/// <summary>Game controllers through the button-binding service, and the digit and letter keys of pocket keyboards.</summary>
public class PlayerControlsGamepad
{
    /// <summary>
    /// The numbers index the arrays of the binding service. Item1 to Item4 and the four axes must
    /// each stay consecutive, as the code reaches them by adding or subtracting an offset.
    /// </summary>
    public enum E_Input
    {
        Fire = 0,
        Reload = 1,
        Pause = 2,
        PrevWeapon = 3,
        NextWeapon = 4,
        Aim = 5,
        Item1 = 6,
        Item2 = 7,
        Item3 = 8,
        Item4 = 9,
        Action = 10,
        Axis_MoveRight = 11,
        Axis_MoveUp = 12,
        Axis_ViewRight = 13,
        Axis_ViewUp = 14,
        COUNT = 15,
    }

    private static readonly string[] s_FallbackAxes = { "HorizontalMove", "VerticalMove", "HorizontalView", "VerticalView" };
    /// <summary>
    /// The position is the gadget slot, so key 3 uses slot 0, key 1 slot 1, key 2 slot 2 and key 4
    /// slot 3.
    /// </summary>
    private static readonly KeyCode[] s_KeyboardGadgetKeys = { KeyCode.Alpha3, KeyCode.Alpha1, KeyCode.Alpha2, KeyCode.Alpha4 };

    public bool Enabled = true;
    public readonly PlayerControlStates States;

    public PlayerControlsGamepad(PlayerControlStates states) => States = states;

    public static bool ButtonDown(E_Input input) => custom_inputs.Instance.isInputDown[(int)input];

    public static bool ButtonUp(E_Input input) => custom_inputs.Instance.isInputUp[(int)input];

    public static float GetGpadAxis(E_Input input)
    {
        var name = custom_inputs.Instance.GetAxisName(input);
        if (!string.IsNullOrEmpty(name))
        {
            var v = Input.GetAxis(name);
            // Negated because a negative pitch looks up.
            return input == E_Input.Axis_ViewUp ? -v : v;
        }
        // Axis_MoveRight is 11, so axes 11 to 14 map to 0 to 3. A button such as Fire gives -11,
        // which the unsigned cast turns into a huge number, and the result is 0.
        var i = (int)input - (int)E_Input.Axis_MoveRight;
        return (uint)i < (uint)s_FallbackAxes.Length ? Input.GetAxis(s_FallbackAxes[i]) : 0f;
    }

    /// <summary>Gamepad look sensitivity: 2 s sideways, 1.5 s up and down (s = the options' sensitivity).</summary>
    public static float ViewSensitivityX => 2f * GuiOptions.sensitivity;
    public static float ViewSensitivityY => 1.5f * GuiOptions.sensitivity;

    public void Update()
    {
        var hud = GuiHUD.Instance;
        // A hidden HUD stops the pad, unless its gadgets still show.
        if (!Enabled || hud is null || (hud.IsHidden && !hud.IsHudGadgetsVisible())) return;

        if (States.Move.Enabled)
            PadMove(States, GetGpadAxis(E_Input.Axis_MoveRight), GetGpadAxis(E_Input.Axis_MoveUp));

        if (States.View.Enabled)
        {
            var yaw = GetGpadAxis(E_Input.Axis_ViewRight) * ViewSensitivityX;
            var pitch = GetGpadAxis(E_Input.Axis_ViewUp) * ViewSensitivityY;
            if (Game.Core.Game.Instance is { NVidiaShiledCached: true })
            {
                yaw *= 0.5f;
                pitch *= 0.5f;
            }
            PadLook(States, yaw, pitch);
        }

        // beside a desktop keyboard the pocket keyboard's letters and digits are WASD and weapon keys, not pad buttons
        var pocketKeys = States.PCControls is null;
        // A visible HUD tutorial keeps the buttons working while actions are disabled.
        if (States.ActionsEnabled || hud.IsHudTutorialVisible())
        {
            BoundButtons(hud);
            if (pocketKeys) KeyboardKeys();
        }

        if (ButtonDown(E_Input.Action) || (pocketKeys && Input.GetKeyDown(KeyCode.S))) hud.SimulateIngameAction();
    }

    /// <summary>Writes a stick's move: nothing at length 0.001 or less, else the unit direction turned by the player's yaw.</summary>
    internal static void PadMove(PlayerControlStates states, float x, float z)
    {
        // A stick at (0.3, 0.4) has length 0.5, so before the turn its direction is (0.6, 0, 0.8),
        // and its force is 0.5. A full diagonal (1, 1) has length 1.41 and its force is capped at
        // 1.
        var len = MathF.Sqrt(x * x + z * z);
        if (len <= 0.001f) return;
        states.Move.Direction = states.TurnByPlayerYaw(new Vector3(x / len, 0f, z / len));
        states.Move.Force = MathF.Min(len, 1f);
    }

    /// <summary>Stick look in degrees per frame, at most 360 degrees a second.</summary>
    internal static void PadLook(PlayerControlStates states, float yaw, float pitch)
    {
        if (MathF.Abs(yaw) <= 0.001f && MathF.Abs(pitch) <= 0.001f) return;
        // Scaled by frame time: a frame of 0.02 s allows 7.2 degrees either way. The states'
        // sensitivity modifier is applied after this limit.
        var limit = 360f * Time.deltaTime;
        states.View.SetNewRotation(Mathf.Clamp(yaw % 360f, -limit, limit), Mathf.Clamp(pitch % 360f, -limit, limit), false);
    }

    private void BoundButtons(GuiHUD hud)
    {
        var useMode = States.InUseMode;
        if (ButtonDown(E_Input.Fire)) FireDown(States);
        // In use mode FireDown sends the press to UseDelegate, so the release is not passed on as
        // the end of a shot.
        if (ButtonUp(E_Input.Fire) && !useMode) States.FireUpDelegate?.Invoke();
        if (useMode && Input.GetKeyDown(KeyCode.JoystickButton0)) States.UseDelegate?.Invoke();
        if (ButtonDown(E_Input.Reload)) States.ReloadDelegate?.Invoke();
        if (ButtonDown(E_Input.Pause) && MenuMayOpen(hud) && GuiIngameMenu.Instance is not null) hud.SwitchToIngameMenu();
        var prev = ButtonDown(E_Input.PrevWeapon);
        if (prev) ChangeWeaponPrev();
        // Previous wins when both go down in one frame, so the two steps can't cancel out.
        if (ButtonDown(E_Input.NextWeapon) && !prev) ChangeWeaponNext();
        if (ButtonDown(E_Input.Aim)) States.IronSightDelegate?.Invoke();
        for (var i = 0; i < 4; i++)
        {
            // One gadget a frame, the lowest pressed slot first.
            if (!ButtonDown(E_Input.Item1 + i)) continue;
            UseGadget(i);
            break;
        }
    }

    private void KeyboardKeys()
    {
        if (Input.GetKeyDown(KeyCode.Alpha8)) FireDown(States);
        if (Input.GetKeyUp(KeyCode.Alpha8) && !States.InUseMode) States.FireUpDelegate?.Invoke();
        if (Input.GetKeyDown(KeyCode.Alpha7)) States.ReloadDelegate?.Invoke();
        var prev = Input.GetKeyDown(KeyCode.A);
        if (prev) ChangeWeaponPrev();
        if (Input.GetKeyDown(KeyCode.D) && !prev) ChangeWeaponNext();
        if (Input.GetKeyDown(KeyCode.Alpha6)) States.IronSightDelegate?.Invoke();
        for (var i = 0; i < s_KeyboardGadgetKeys.Length; i++)
        {
            if (!Input.GetKeyDown(s_KeyboardGadgetKeys[i])) continue;
            UseGadget(i);
            break;
        }
    }

    /// <summary>Fire, or use while the player is in use mode.</summary>
    internal static void FireDown(PlayerControlStates states)
    {
        if (states.InUseMode) states.UseDelegate?.Invoke();
        else states.FireDownDelegate?.Invoke();
    }

    /// <summary>Not from the menu itself, not over a hidden HUD, not during a screen fade.</summary>
    internal static bool MenuMayOpen(GuiHUD hud) =>
        Game.Core.Game.Instance is not { GameState: E_GameState.IngameMenu } && !hud.IsHidden && !PlayerControlStates.ScreenFading;

    public void UseGadget(int slot) => WeaponCycling.UseGadget(States, slot);

    public void ChangeWeaponPrev() => WeaponCycling.Step(States, -1);

    public void ChangeWeaponNext() => WeaponCycling.Step(States, 1);

    public void ChangeWeapon(E_WeaponID id) => WeaponCycling.ChangeWeapon(States, id);

    public bool CanChangeToWeapon(E_WeaponID id) => WeaponCycling.CanChangeToWeapon(States, id);
}

/// <summary>Weapon cycling and gadget slots, the same for every device.</summary>
internal static class WeaponCycling
{
    /// <summary>
    /// Null when the states have no living player or it has no weapon component; the callers then
    /// do nothing.
    /// </summary>
    private static ComponentWeapons? Weapons(PlayerControlStates states)
    {
        var player = states.Player;
        return player is null ? null : player.GetComponent<ComponentWeapons>();
    }

    public static void UseGadget(PlayerControlStates states, int slot)
    {
        var hud = GuiHUD.Instance;
        if (hud is null) return;
        var id = hud.ItemID(slot);
        if (id != E_ItemID.None) states.UseGadgetDelegate?.Invoke(id);
    }

    /// <summary>Steps from the current weapon in <paramref name="step"/> (±1) to the first other weapon holding ammunition.</summary>
    public static void Step(PlayerControlStates states, int step)
    {
        var player = states.Player;
        var weapons = Weapons(states);
        var current = weapons?.GetCurrentWeapon();
        if (player is null || !player.CanChangeWeapon() || current is null) return;
        const int count = (int)E_WeaponID.Max;
        var start = (int)current.WeaponID;
        // Adding count keeps the remainder from going negative: with a count of 10, a step of -1
        // from 0 gives 9 % 10 = 9. The loop ends back at the start, so without another loaded
        // weapon nothing changes.
        for (var id = (start + step + count) % count; id != start; id = (id + step + count) % count)
        {
            if (!CanChangeToWeapon(states, (E_WeaponID)id)) continue;
            ChangeWeapon(states, (E_WeaponID)id);
            return;
        }
    }

    public static bool CanChangeToWeapon(PlayerControlStates states, E_WeaponID id)
    {
        var weapons = Weapons(states);
        if (weapons is null || weapons.CurrentWeapon == id) return false;
        var w = weapons.GetWeapon(id);
        // Rounds in either the clip or the reserve are enough; a weapon empty in both is passed
        // over.
        return w is not null && (w.ClipAmmo > 0 || w.WeaponAmmo > 0);
    }

    public static void ChangeWeapon(PlayerControlStates states, E_WeaponID id)
    {
        var hud = GuiHUD.Instance;
        var player = states.Player;
        var weapons = Weapons(states);
        if (hud is null || player is null || player.Owner is null || weapons is null) return;
        // Checked again here because ChangeWeapon can be called with any id, not just one that
        // Step has tested.
        if (!CanChangeToWeapon(states, id) || !player.CanChangeWeapon()) return;
        states.ChangeWeaponDelegate?.Invoke(id);
        if (weapons.GetWeapon(id) is not null) hud.OnCurrentWeaponChanged(id);
    }
}
