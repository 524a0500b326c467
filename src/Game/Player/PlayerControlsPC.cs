using Rotmarch.Game.Core;
using Rotmarch.Game.Hud;
using Rotmarch.Game.Menus;

namespace Rotmarch.Game.Player;

/// <summary>
/// Keyboard and mouse on the desktop: WASD moves, the mouse looks with the cursor locked to the window, the left
/// button fires, the right button aims, R reloads, 1-4 and the wheel switch weapons, E uses, Escape pauses, Return
/// frees or locks the cursor. While the cursor is locked the mouse is no finger for the touch controls.
/// </summary>
public class PlayerControlsPC
{
    /// <summary>Mouse look: the same degrees per pixel both ways, growing eightfold over the sensitivity slider.</summary>
    public sealed class MouseCameraControl
    {
        /// <summary>Degrees per unit of the mouse axes (ten pixels) at sensitivity 0.</summary>
        public const float BaseDegreesPerUnit = 0.4f;
        public const float SensitivityRange = 8f;
        public const float MaxStep = 160f;

        public bool Changed;
        public float OutYaw;
        public float OutPitch;

        public static float DegreesPerUnit(float sensitivity) => BaseDegreesPerUnit * MathF.Pow(SensitivityRange, Mathf.Clamp01(sensitivity));

        public void Update(float axisX, float axisY, float sensitivity)
        {
            var k = DegreesPerUnit(sensitivity);
            OutYaw = axisX * k;
            OutPitch = -axisY * k;
            Changed = MathF.Abs(OutYaw) > 0.001f || MathF.Abs(OutPitch) > 0.001f;
            if (!Changed) return;
            OutYaw = ClampAngle(OutYaw, -MaxStep, MaxStep);
            OutPitch = ClampAngle(OutPitch, -MaxStep, MaxStep);
        }
    }

    /// <summary>The right stick, read beside the mouse.</summary>
    public sealed class GamepadCameraControl
    {
        public const float RotSpeed = 360f;
        public const float SensitivityX = 2f;
        public const float SensitivityY = 1.5f;

        public bool Changed;
        public float OutYaw;
        public float OutPitch;

        public void Update(float axisX, float axisY, float sensitivity, float frameTime)
        {
            OutYaw = axisX * SensitivityX * sensitivity;
            OutPitch = axisY * SensitivityY * sensitivity;
            Changed = MathF.Abs(OutYaw) > 0.001f || MathF.Abs(OutPitch) > 0.001f;
            if (!Changed) return;
            var limit = RotSpeed * frameTime;
            OutYaw = ClampAngle(OutYaw, -limit, limit);
            OutPitch = ClampAngle(OutPitch, -limit, limit);
        }
    }

    /// <summary>"Press E to use", shown as the player comes within reach of a use point.</summary>
    public const int TEXT_USE_KEY = 3000520;

    private static readonly KeyCode[] s_GadgetKeys = { KeyCode.Alpha0, KeyCode.Alpha9, KeyCode.Alpha8, KeyCode.Alpha7 };

    public bool Enabled = true;
    public readonly PlayerControlStates States;
    public readonly MouseCameraControl MouseCameraCtrl = new();
    public readonly GamepadCameraControl GpadCameraCtrl = new();
    public bool LockCursorAfterStart = true;
    public Vector2 PrevMousePos;

    private bool m_Locked;
    private bool m_FreedByPlayer;
    private int m_SkipMouseFrames;
    private bool m_WasFocused = true;
    private InteractionObject? m_InReach;

    public PlayerControlsPC(PlayerControlStates states) => States = states;

    /// <summary>The cursor is held by this device for mouse look.</summary>
    public bool CursorLocked => m_Locked;

    public static float ClampAngle(float angle, float min, float max) => Mathf.Clamp(angle % 360f, min, max);

    public void Update()
    {
        if (!Enabled) return;
        UpdateCursor();

        var mouse = new Vector2(Input.mousePosition.X, Input.mousePosition.Y);
        if (Input.GetMouseButton(0) || (Input.GetMouseButton(1) && !m_Locked))
            States.TouchUpdateDelegate?.Invoke(mouse, mouse - PrevMousePos);

        if (States.Move.Enabled)
            PlayerControlsGamepad.PadMove(States, Input.GetAxisRaw("HorizontalMovePC"), Input.GetAxisRaw("VerticalMovePC"));

        if (States.View.Enabled) Look();

        if (States.ActionsEnabled) Keys();

        PrevMousePos = mouse;
    }

    /// <summary>Outside play (menus, pause, the player gone) the cursor is free; it is taken again when play goes on.</summary>
    public void OnOutOfPlay()
    {
        if (m_Locked) Unlock();
    }

    // held while the player plays; a stopped player (cutscene, mission result) gets the pointer back for the GUI
    private void UpdateCursor()
    {
        if (LockCursorAfterStart && PlayerControlStates.LevelNow > 0f) LockCursorAfterStart = false;
        if (LockCursorAfterStart) return;
        // the window lets go of the pointer without focus and recentres it when it takes it back
        var focused = Application.isFocused;
        if (focused && !m_WasFocused) m_SkipMouseFrames = 2;
        m_WasFocused = focused;
        if (States.ActionsEnabled && Input.GetKeyDown(KeyCode.Return)) m_FreedByPlayer = m_Locked;
        var hold = States.ActionsEnabled && !m_FreedByPlayer;
        if (hold && !m_Locked) Lock();
        else if (!hold && m_Locked) Unlock();
    }

    private void Lock()
    {
        m_Locked = true;
        Cursor.lockState = CursorLockMode.Locked;
        Cursor.visible = false;
        Input.simulateTouchWithMouse = false;
        // the window recentres the pointer as it takes it: that jump is no look
        m_SkipMouseFrames = 2;
    }

    private void Unlock()
    {
        m_Locked = false;
        Cursor.lockState = CursorLockMode.None;
        Cursor.visible = true;
        Input.simulateTouchWithMouse = true;
    }

    private void Look()
    {
        var s = GuiOptions.sensitivity;
        if (m_Locked)
        {
            if (m_SkipMouseFrames > 0 || !m_WasFocused)
            {
                if (m_SkipMouseFrames > 0) m_SkipMouseFrames--;
                States.View.ZeroInput(true);
            }
            else
            {
                MouseCameraCtrl.Update(Input.GetAxis("MouseX"), Input.GetAxis("MouseY"), s);
                if (MouseCameraCtrl.Changed) States.View.SetNewRotation(MouseCameraCtrl.OutYaw, MouseCameraCtrl.OutPitch, false);
                else States.View.ZeroInput(true);
            }
        }
        GpadCameraCtrl.Update(Input.GetAxis("HorizontalView"), Input.GetAxis("VerticalView"), s, Time.deltaTime);
        if (GpadCameraCtrl.Changed) States.View.SetNewRotation(GpadCameraCtrl.OutYaw, GpadCameraCtrl.OutPitch, false);
    }

    private void Keys()
    {
        var useMode = States.InUseMode;
        // with a free cursor the left button is the touch screen's finger, not the trigger
        if ((m_Locked && Input.GetMouseButtonDown(0)) || Input.GetKeyDown(KeyCode.RightControl)) PlayerControlsGamepad.FireDown(States);
        if ((Input.GetMouseButtonUp(0) || Input.GetKeyUp(KeyCode.RightControl)) && !useMode) States.FireUpDelegate?.Invoke();
        // the right button aims while it is held; the key switches aiming on and off
        if (m_Locked && Input.GetMouseButtonDown(1)) HoldAim(true);
        else if (Input.GetMouseButtonUp(1)) HoldAim(false);
        // a reload, a weapon change or a hit lowers the sight; the button still held raises it again once the weapon
        // can aim (the player's own action refuses while it cannot)
        else if (m_Locked && Input.GetMouseButton(1)) HoldAim(true);
        if (Input.GetKeyDown(KeyCode.RightAlt)) States.IronSightDelegate?.Invoke();
        if (Input.GetKeyDown(KeyCode.R)) States.ReloadDelegate?.Invoke();

        var hud = GuiHUD.Instance;
        var offered = WatchReach(hud);
        if (Input.GetKeyDown(KeyCode.E))
        {
            // the key uses the point the player stands at; without one it is the plain use, which takes a given wish
            if (offered is not null) States.UseObjectDelegate?.Invoke(offered);
            else States.UseDelegate?.Invoke();
            hud?.SimulateIngameAction();
        }
        if (hud is null) return;
        if (Input.GetKeyDown(KeyCode.B) || Input.GetKeyDown(KeyCode.X)) hud.SimulateIngameAction();
        if (Input.GetKeyDown(KeyCode.L)) hud.SimulateWeaponSwitch();
        if (Input.GetKeyDown(KeyCode.Escape) && PlayerControlsGamepad.MenuMayOpen(hud)) hud.SwitchToIngameMenu();

        var scroll = Input.mouseScrollDelta.Y;
        if (scroll > 0f) WeaponCycling.Step(States, -1);
        else if (scroll < 0f) WeaponCycling.Step(States, 1);

        var weaponKey = false;
        for (var slot = 0; slot < 4; slot++)
        {
            if (!Input.GetKeyDown(KeyCode.Alpha1 + slot)) continue;
            weaponKey = true;
            var id = WeaponInSlot(hud, slot);
            if (id != E_WeaponID.None && States.Player is { } player && player.CanChangeWeapon()) WeaponCycling.ChangeWeapon(States, id);
            break;
        }
        if (!weaponKey)
        {
            for (var slot = 0; slot < s_GadgetKeys.Length; slot++)
            {
                if (!Input.GetKeyDown(s_GadgetKeys[slot])) continue;
                WeaponCycling.UseGadget(States, slot);
                break;
            }
        }
        if (Input.GetKeyDown(KeyCode.O))
        {
            Debug.Log("Next gadget");
            hud.SelectNextGadget();
        }
        if (Input.GetKeyDown(KeyCode.P))
        {
            Debug.Log("Use gadget");
            var slot = hud.GetSelectedGadget();
            var gadget = slot >= 0 ? hud.ItemID(slot) : E_ItemID.None;
            if (gadget != E_ItemID.None) States.UseGadgetDelegate?.Invoke(gadget);
        }
    }

    /// <summary>The use point within the player's reach; the HUD names the key each time the player comes up to one.</summary>
    private InteractionObject? WatchReach(GuiHUD? hud)
    {
        var agent = States.Player?.Owner;
        var offered = agent is null || agent.BlackBoard.BusyAction ? null : InteractionObject.OfferedNear(agent.Position);
        if (offered is not null && !ReferenceEquals(offered, m_InReach)) hud?.ShowMessage(GuiHUD.E_MessageType.Console, TEXT_USE_KEY, false, 0f);
        m_InReach = offered;
        return offered;
    }

    private void HoldAim(bool on)
    {
        if (States.Player?.Owner is { } agent && agent.BlackBoard.Desires.WeaponIronSight != on) States.IronSightDelegate?.Invoke();
    }

    /// <summary>The weapon the HUD's selector shows in that slot, else the player's weapon in that place.</summary>
    private E_WeaponID WeaponInSlot(GuiHUD hud, int slot)
    {
        var id = hud.WeaponID(slot);
        if (id != E_WeaponID.None) return id;
        var weapons = States.Player?.GetComponent<ComponentWeapons>();
        if (weapons is null) return E_WeaponID.None;
        var i = 0;
        foreach (var kv in weapons.Weapons)
            if (i++ == slot) return kv.Key;
        return E_WeaponID.None;
    }
}
