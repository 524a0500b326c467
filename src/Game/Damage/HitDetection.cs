using Rotmarch.Game.Foundation;

namespace Rotmarch.Game.Damage;

/// <summary>
/// Every ray and sphere cast of the game: all engine hits, confirmed by hit shapes where a collider carries them,
/// handed back nearest first in pooled lists of pooled records.
/// </summary>
public static class HitDetection
{
    public const int RPoolSize = 32;
    // the aim's check casts a ray, two spheres and a ray per candidate every tenth of a second: a fight's busy
    // frames take a few hundred records, which the pool holds from the start instead of reaching them mid-fight
    public const int HPoolInitSize = 512;
    public const int HPoolGrowth = 32;
    public const int RawHitsSize = 128;
    public const int DefaultLayersMask = -5;

    private static readonly RaycastHit[] m_RawHits = new RaycastHit[RawHitsSize];
    private static readonly List<HitInfo>[] m_RPool = CreateResultLists();
    private static int m_RPoolIndex;
    private static readonly List<HitInfo> m_HPool = CreateRecords();
    private static int m_HPoolIndex;

    /// <summary>Records handed out since the frame's reset.</summary>
    public static int NextFree => m_HPoolIndex;

    /// <summary>Records the pool holds; it never shrinks.</summary>
    public static int PoolSize => m_HPool.Count;

    private static List<HitInfo>[] CreateResultLists()
    {
        var lists = new List<HitInfo>[RPoolSize];
        // a cast confirms at most the raw hits it met, so a list at that size never grows
        for (var i = 0; i < lists.Length; i++) lists[i] = new List<HitInfo>(RawHitsSize);
        return lists;
    }

    private static List<HitInfo> CreateRecords()
    {
        var pool = new List<HitInfo>(HPoolInitSize);
        for (var i = 0; i < HPoolInitSize; i++) pool.Add(new HitInfo());
        return pool;
    }

    /// <summary>Makes every record of the frame reusable; called late in each frame.</summary>
    public static void Update() => m_HPoolIndex = 0;

    /// <summary>
    /// Gives back every record handed out since <paramref name="mark"/> (an earlier <see cref="NextFree"/>): for a
    /// query that has read its casts' hits and keeps none of their records, and for a raw hit its hit shapes turned
    /// down, which nothing refers to (a cast through a crowd takes a record for each body it meets and keeps few).
    /// </summary>
    public static void GiveBackTo(int mark)
    {
        if (mark >= 0 && mark < m_HPoolIndex) m_HPoolIndex = mark;
    }

    private static List<HitInfo> GetPooledResult()
    {
        var list = m_RPool[m_RPoolIndex];
        m_RPoolIndex = (m_RPoolIndex + 1) % RPoolSize;
        list.Clear();
        return list;
    }

    private static HitInfo GetPooledHit()
    {
        if (m_HPoolIndex == m_HPool.Count)
            for (var i = 0; i < HPoolGrowth; i++) m_HPool.Add(new HitInfo());
        return m_HPool[m_HPoolIndex++];
    }

    /// <summary>The pooled list of confirmed hits, nearest first; valid until 31 further casts, records until the frame ends.</summary>
    public static List<HitInfo> RayCast(Vector3 origin, Vector3 direction, float distance, int layersMask)
    {
        var list = GetPooledResult();
        var n = Physics.RaycastNonAlloc(origin, direction, m_RawHits, distance, layersMask, QueryTriggerInteraction.Collide);
        for (var i = 0; i < n; i++)
        {
            var mark = m_HPoolIndex;
            var rec = TakeRecord(i);
            var coll = rec.dummyColliderCollection;
            if (coll is null || coll.VerifyRayCast(rec, origin, direction, distance)) list.Add(rec);
            else GiveBackTo(mark);
        }
        return Finish(list);
    }

    /// <summary>As <see cref="RayCast"/> for a swept sphere.</summary>
    public static List<HitInfo> SphereCast(Vector3 origin, float radius, Vector3 direction, float distance, int layersMask)
    {
        var list = GetPooledResult();
        var n = Physics.SphereCastNonAlloc(origin, radius, direction, m_RawHits, distance, layersMask, QueryTriggerInteraction.Collide);
        for (var i = 0; i < n; i++)
        {
            var mark = m_HPoolIndex;
            var rec = TakeRecord(i);
            var coll = rec.dummyColliderCollection;
            if (coll is null || coll.VerifySphereCast(rec, origin, radius, direction, distance)) list.Add(rec);
            else GiveBackTo(mark);
        }
        return Finish(list);
    }

    private static HitInfo TakeRecord(int raw)
    {
        var rec = GetPooledHit();
        rec.data = m_RawHits[raw];
        m_RawHits[raw] = default;
        rec.dummyCollider = null;
        var go = rec.data.collider is { } c ? c.gameObject : null;
        rec.dummyColliderCollection = go.GetComponentNoAlloc<DummyColliderCollection>();
        rec.hitZone = rec.dummyColliderCollection is null ? go.GetComponentNoAlloc<HitZone>() : null;
        return rec;
    }

    // sorting through an IComparer wraps it in a new delegate on every call; this one is made once
    private static readonly Comparison<HitInfo> s_Nearest = HitInfoComparer.Instance.Compare;

    private static List<HitInfo> Finish(List<HitInfo> list)
    {
        if (list.Count > 1) list.Sort(s_Nearest);
        return list;
    }
}
