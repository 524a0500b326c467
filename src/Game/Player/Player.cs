using System.Numerics;

namespace Rotmarch.Game.Player;

/// <summary>Where the running level's player component is found.</summary>
public static class Player
{
    private static ComponentPlayer? s_Instance;

    /// <summary>Health points per HUD health segment.</summary>
    public static float HealthSegment = 20f;

    /// <summary>The player of the running level, or none; still the last player after its deactivation.</summary>
    public static ComponentPlayer? Instance
    {
        get => s_Instance is not null && s_Instance ? s_Instance : null;
        set => s_Instance = value;
    }

    /// <summary>The player's world position; the origin without a player.</summary>
    public static Vector3 Pos => Instance?.Owner?.Position ?? Vector3.Zero;

    /// <summary>Where the player's body faces; +z without a player.</summary>
    public static Vector3 Dir => Instance?.Owner?.Forward ?? Vector3.UnitZ;
}
