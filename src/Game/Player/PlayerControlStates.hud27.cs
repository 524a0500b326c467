namespace Rotmarch.Game.Player;

/// <summary>The player's input states: the callbacks the HUD's buttons and the devices raise.</summary>
public partial class PlayerControlStates
{
    public sealed class MoveState
    {
        public bool Enabled = true;
    }

    public Action? FireDownDelegate;
    public Action? FireUpDelegate;
    public Action? UseDelegate;
    public Action? ReloadDelegate;
    public Action? IronSightDelegate;
    public Action<E_WeaponID>? ChangeWeaponDelegate;
    public Action<Core.E_ItemID>? UseGadgetDelegate;
    public readonly MoveState Move = new();
    public PlayerControlsTouch TouchControls = new();
}
