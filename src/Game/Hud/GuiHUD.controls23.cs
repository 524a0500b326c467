using Rotmarch.Game.Core;
using Rotmarch.Game.Player;

namespace Rotmarch.Game.Hud;

/// <summary>What the player's input devices ask of the HUD: the virtual joystick's pictures, fingers, slots.</summary>
public partial class GuiHUD
{
    public void JoystickBaseShow(Vector2 position) { }

    public void JoystickBaseHide() { }

    public void JoystickDown(Vector2 position) { }

    public void JoystickUpdate(Vector2 position) { }

    public void JoystickUp() { }

    /// <summary>True when a widget of the main layout or the weapon selector holds that finger.</summary>
    public bool FingerIdInUse(int fingerId) => false;

    public void ReleaseFinger(Touch touch) { }

    public bool IsHudGadgetsVisible() => false;

    public bool IsHudTutorialVisible() => ShownTutorial != -1;

    /// <summary>The gadget shown in that gadget slot, <see cref="E_ItemID.None"/> when empty.</summary>
    public E_ItemID ItemID(int slot) => E_ItemID.None;

    /// <summary>Accepts an offered in-level purchase and presses the grapple contest's action, as if touched.</summary>
    public void SimulateIngameAction() { }


    /// <summary>The weapon in that slot of the weapon selector, <see cref="E_WeaponID.None"/> when empty.</summary>
    public E_WeaponID WeaponID(int slot) => E_WeaponID.None;

    public void SimulateWeaponSwitch() { }

    public void SelectNextGadget() { }

    public E_ItemID GetSelectedGadget() => E_ItemID.None;
}
