using System.Numerics;

namespace Rotmarch.Game.Player;

public static partial class Player
{
    /// <summary>The player's world position; the origin without a player.</summary>
    public static Vector3 Pos => Instance?.Owner?.Position ?? Vector3.Zero;

    /// <summary>The player's view direction: where it aims, else where its body faces.</summary>
    public static Vector3 Dir
    {
        get
        {
            var owner = Instance?.Owner;
            if (owner is null) return Vector3.UnitZ;
            var aim = owner.BlackBoard.Desires.FireDirection;
            return aim.LengthSquared() > 1e-8f ? aim : owner.Forward;
        }
    }
}
