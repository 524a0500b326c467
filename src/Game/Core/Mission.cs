namespace Rotmarch.Game.Core;

/// <summary>The running mission.</summary>
public class Mission
{
    public static Mission? Instance { get; set; }

    /// <summary>The game zone the player is in, if any.</summary>
    public GameZoneBase? CurrentGameZone;
}
