namespace Rotmarch.Game.Player;

/// <summary>The touch controls of the player.</summary>
public partial class PlayerControlsTouch
{
    /// <summary>Level time of the last touch on a control.</summary>
    public float LastTouchControlTime;

    public int SchemeChangeCount { get; private set; }

    /// <summary>Rebuilds the move stick and touch areas for the options' scheme and hand.</summary>
    public void OnControlSchemeChange() => SchemeChangeCount++;
}
