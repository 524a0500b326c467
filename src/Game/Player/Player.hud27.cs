namespace Rotmarch.Game.Player;

public static partial class Player
{
    /// <summary>Health points per HUD health segment.</summary>
    public static float HealthSegment = 20f;
}
