namespace Rotmarch.Game.Damage;

/// <summary>Aiming queries built on <see cref="HitDetection"/>: the first solid obstacle, and a sphere sweep seen from the origin.</summary>
public static class HitUtils
{
    public struct HitData
    {
        public Vector3 hitPos;
        public GameObject? hitObj;
        public float distance;
    }

    /// <summary>Whether a hit counts as a target; the weapons supply it.</summary>
    public delegate bool IsProperHit(RaycastHit hit, HitZone? zoneHit, bool checkAlsoDead);

    public const float NoHitDistance = 100000000f;

    // The sweep's candidates are copied out before the line-of-sight casts, which take result lists of their own
    // and would recycle the sweep's list once enough of them were made.
    // a sweep's candidates are the records of one cast, at most its raw hits: their copies are made once, at that size
    private static readonly List<HitInfo> s_Candidates = new(HitDetection.RawHitsSize);
    private static readonly List<HitInfo> s_CandidatePool = MakeCandidates(HitDetection.RawHitsSize);

    private static List<HitInfo> MakeCandidates(int count)
    {
        var pool = new List<HitInfo>(count);
        for (var i = 0; i < count; i++) pool.Add(new HitInfo());
        return pool;
    }

    private static void ResetData(out HitData data)
    {
        data.hitObj = null;
        data.distance = NoHitDistance;
        data.hitPos = Vector3.Zero;
    }

    /// <summary>True when the nearest non-trigger hit not on <paramref name="ignoreGO"/> exists and the judge accepts it; data names it either way.</summary>
    public static bool FirstCollisionOnRay(Ray ray, float distance, GameObject? ignoreGO, IsProperHit Judge, out HitData data)
    {
        // the hits are read here and none is kept: the aim's check casts a ray to every candidate of its sweeps, and
        // through a crowd those rays' records took the frame's pool past its size
        var mark = HitDetection.NextFree;
        var list = HitDetection.RayCast(ray.origin, ray.direction, distance, HitDetection.DefaultLayersMask);
        ResetData(out data);
        var verdict = false;
        for (var i = 0; i < list.Count; i++)
        {
            var rec = list[i];
            var col = rec.data.collider;
            var obj = col is null ? null : col.gameObject;
            if (ignoreGO is not null && ReferenceEquals(obj, ignoreGO)) continue;
            if (col is not null && col.isTrigger) continue;
            if (data.hitObj is not null && !(data.distance > rec.data.distance)) continue;
            verdict = Judge(rec.data, rec.hitZone, false);
            data.hitPos = rec.data.point;
            data.hitObj = obj;
            data.distance = rec.data.distance;
        }
        HitDetection.GiveBackTo(mark);
        return data.hitObj is not null && verdict;
    }

    /// <summary>True when a swept-sphere hit the judge accepts is also the first obstacle on a straight ray from the origin.</summary>
    public static bool SphereCollisionOnRayAccurate(Ray ray, float distance, float radius, GameObject? ignoreGO, IsProperHit Judge,
        out HitData data, float distanceOffset)
    {
        ResetData(out data);
        var start = ray.origin;
        var sweep = distance;
        if (distanceOffset > 0f)
        {
            start = ray.origin + ray.direction * distanceOffset;
            sweep = distance - distanceOffset;
        }
        var mark = HitDetection.NextFree;
        var list = HitDetection.SphereCast(start, radius, ray.direction, sweep, HitDetection.DefaultLayersMask);
        if (list.Count == 0) return false;

        CopyCandidates(list);
        HitDetection.GiveBackTo(mark);
        try
        {
            for (var i = 0; i < s_Candidates.Count; i++)
            {
                var rec = s_Candidates[i];
                var obj = rec.data.collider is { } c ? c.gameObject : null;
                if (ignoreGO is not null && ReferenceEquals(obj, ignoreGO)) continue;
                if (!Judge(rec.data, rec.hitZone, false)) continue;
                var toHit = rec.data.point - ray.origin;
                var len = toHit.Length();
                var dir = len > 0.00001f ? toHit / len : Vector3.Zero;
                if (FirstCollisionOnRay(new Ray(ray.origin, dir), len + 1f, ignoreGO, Judge, out var seen) && ReferenceEquals(seen.hitObj, obj))
                {
                    data.hitPos = rec.data.point;
                    data.hitObj = obj;
                    data.distance = rec.data.distance + distanceOffset;
                    return true;
                }
            }
            return false;
        }
        finally
        {
            s_Candidates.Clear();
        }
    }

    private static void CopyCandidates(List<HitInfo> list)
    {
        s_Candidates.Clear();
        while (s_CandidatePool.Count < list.Count) s_CandidatePool.Add(new HitInfo());
        for (var i = 0; i < list.Count; i++)
        {
            var copy = s_CandidatePool[i];
            list[i].CopyTo(copy);
            s_Candidates.Add(copy);
        }
    }
}
