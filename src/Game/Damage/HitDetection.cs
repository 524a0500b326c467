namespace Rotmarch.Game.Damage;

/// <summary>The fixed pool of hit records that casts fill during a frame.</summary>
public static partial class HitDetection
{
    private static int s_NextFree;

    /// <summary>Index of the next free record; 0 right after the frame's recycle.</summary>
    public static int NextFree => s_NextFree;

    /// <summary>Takes the next record slot (the pool itself comes with the hit shapes).</summary>
    public static int Take() => s_NextFree++;

    /// <summary>Hands every record back for the next frame.</summary>
    public static void Update() => s_NextFree = 0;
}
