/*
 * Ties the on-screen fire, use, reload and aim buttons to the delegates of the player's controls.
 * Init finds the buttons in the main layout and registers static handlers, which look up the
 * current player's controls at each press. LateUpdate then follows the input device and the state
 * of the selected weapon, while the position methods carry places between the transforms and
 * GuiOptions. Without a layout the button fields stay null, and the other methods pass over them.
 */
using Rotmarch.Game.Gui;
using Rotmarch.Game.Menus;
using Rotmarch.Game.Player;

namespace Rotmarch.Game.Hud;

/// <summary>The fire, reload, use and aim buttons: they raise the player's control delegates.</summary>
public sealed class HudActions : HudComponent
{
    public GUIBase_Button? m_AttackButton, m_UseButton, m_ReloadButton, m_AimButton;

    public static readonly string s_AttackButtonName = "FireButton";
    public static readonly string s_ReloadButtonName = "ReloadButton";
    public static readonly string s_UseButtonName = "UseButton";
    public static readonly string s_AimButtonName = "AimButton";

    /// <summary>
    /// Looked up at every use, so a replaced player needs no new registration; with no player the
    /// handlers do nothing.
    /// </summary>
    private static PlayerControlStates? Controls => Player.Player.Instance?.Controls;

    public override void Init()
    {
        var layout = FindMainLayout();
        if (layout is null) return;
        // Only fire needs the release as well as the press; the other three act once and pass null
        // for it.
        m_AttackButton = GuiBaseUtils.RegisterButtonDelegate(layout, s_AttackButtonName, FireDown, FireUp);
        m_UseButton = GuiBaseUtils.RegisterButtonDelegate(layout, s_UseButtonName, Use, null);
        m_ReloadButton = GuiBaseUtils.RegisterButtonDelegate(layout, s_ReloadButtonName, Reload, null);
        m_AimButton = GuiBaseUtils.RegisterButtonDelegate(layout, s_AimButtonName, IronSight, null);
    }

    private static void FireDown() => Controls?.FireDownDelegate?.Invoke();

    // Fire stops on every release, inside the button or not.
    private static void FireUp(bool inside) => Controls?.FireUpDelegate?.Invoke();

    private static void Use() => Controls?.UseDelegate?.Invoke();

    private static void Reload() => Controls?.ReloadDelegate?.Invoke();

    private static void IronSight() => Controls?.IronSightDelegate?.Invoke();

    public override void Reset() { }

    public override bool VisibleOnStart() => true;

    /// <summary>Whether reloading the selected weapon makes no sense: gone, no reserve, or a full clip.</summary>
    public static bool ReloadUseless(WeaponBase? weapon) => weapon is null || weapon.WeaponAmmo < 1 || weapon.IsFullyLoaded;

    public override void LateUpdate(float deltaTime)
    {
        // ShowWidgets records the device it showed for, so this runs once per switch of device and
        // not every frame.
        if (m_TouchShown != PlayerControlStates.TouchControlsShown && m_Visible) ShowWidgets(true);
        var weapons = Player.Player.Instance?.Owner?.WeaponComponent;
        // With no weapon selected the reload button keeps the state it last had.
        if (weapons is null || weapons.CurrentWeapon == E_WeaponID.None) return;
        m_ReloadButton?.SetDisabled(ReloadUseless(weapons.GetWeapon(weapons.CurrentWeapon)));
    }

    // the device shown for last; the buttons follow the one in use
    private bool m_TouchShown = true;

    protected override void ShowWidgets(bool on)
    {
        m_TouchShown = PlayerControlStates.TouchControlsShown;
        if (on && m_TouchShown)
        {
            // The use button is left out here: it shares its place with the fire button, see
            // UpdateControlsPosition.
            m_AttackButton?.Widget?.Show(true, true);
            m_ReloadButton?.Widget?.Show(true, true);
            m_AimButton?.Widget?.Show(true, true);
            return;
        }
        m_AttackButton?.Widget?.Show(false, true);
        m_UseButton?.Widget?.Show(false, true);
        m_ReloadButton?.Widget?.Show(false, true);
        m_AimButton?.Widget?.Show(false, true);
    }

    public override void StoreControlsOrigPositions()
    {
        // Fire stands for use as well, since both are placed from the one FireUseButton setting.
        Store(m_AttackButton, GuiOptions.FireUseButton);
        Store(m_ReloadButton, GuiOptions.ReloadButton);
        Store(m_AimButton, GuiOptions.AimButton);
    }

    public override void UpdateControlsPosition()
    {
        Place(m_AttackButton, GuiOptions.FireUseButton);
        Place(m_UseButton, GuiOptions.FireUseButton);
        Place(m_ReloadButton, GuiOptions.ReloadButton);
        Place(m_AimButton, GuiOptions.AimButton);
    }

    internal static void Store(Component? c, GuiOptions.ControlPos pos)
    {
        if (c is null) return;
        var p = c.transform.position;
        pos.OrigPos = new Vector2(p.X, p.Y);
    }

    internal static void Place(Component? c, GuiOptions.ControlPos pos)
    {
        if (c is null) return;
        var p = pos.Positon;
        // Only x and y are kept in the options; z is set to 0.
        c.transform.position = new Vector3(p.X, p.Y, 0f);
    }
}
