namespace Rotmarch.Game.Player;

public partial class ComponentPlayer
{
    /// <summary>The player's control states; the HUD's buttons raise their delegates.</summary>
    public PlayerControlStates Controls = new();

    /// <summary>False while the agent is stopped, at an action point, busy, or its current weapon is busy.</summary>
    public bool CanChangeWeapon()
    {
        if (Owner is not { } agent) return false;
        var bb = agent.BlackBoard;
        if (bb.Stop || bb.ActionPointOn || bb.BusyAction) return false;
        var weapon = agent.WeaponComponent?.GetCurrentWeapon();
        return weapon is null || !weapon.IsBusy();
    }

    /// <summary>Re-enables the move control.</summary>
    public void UpdateUseModeHACK() => Controls.Move.Enabled = true;
}
