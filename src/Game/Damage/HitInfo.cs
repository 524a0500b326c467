namespace Rotmarch.Game.Damage;

/// <summary>One confirmed hit of a cast; pooled, valid until the end of the frame.</summary>
public class HitInfo
{
    public RaycastHit data;
    public DummyCollider? dummyCollider;
    public DummyColliderCollection? dummyColliderCollection;
    public HitZone? hitZone;

    /// <summary>For a consumer that keeps the hit beyond the frame.</summary>
    public void CopyTo(HitInfo dst)
    {
        dst.data = data;
        dst.dummyCollider = dummyCollider;
        dst.dummyColliderCollection = dummyColliderCollection;
        dst.hitZone = hitZone;
    }
}

/// <summary>Nearest first; a NaN distance sorts before everything.</summary>
public sealed class HitInfoComparer : IComparer<HitInfo>
{
    public static readonly HitInfoComparer Instance = new();

    public int Compare(HitInfo? x, HitInfo? y)
    {
        if (ReferenceEquals(x, y)) return 0;
        if (x is null) return -1;
        if (y is null) return 1;
        return x.data.distance.CompareTo(y.data.distance);
    }
}
