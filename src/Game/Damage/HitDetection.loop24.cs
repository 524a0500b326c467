/*
 * Casts a ray and hands back its hits sorted by distance, using 32 slots in rotation, each with a
 * result list and its own records. A returned list and its records therefore hold through the next
 * 31 casts, and the 32nd overwrites both.
 */
using Rotmarch.Game.Foundation;

namespace Rotmarch.Game.Damage;

public static partial class HitDetection
{
    private static readonly RaycastHit[] s_RawHits = new RaycastHit[128];
    private static readonly List<HitInfo>[] s_Results = MakeLists();
    private static readonly List<HitInfo>[] s_Records = MakeLists();
    private static int s_ResultIndex;
    private static readonly ByDistance s_ByDistance = new();

    private static List<HitInfo>[] MakeLists()
    {
        var r = new List<HitInfo>[32];
        for (var i = 0; i < r.Length; i++) r[i] = new List<HitInfo>(24);
        return r;
    }

    /// <summary>Every hit of the ray, nearest first, in a pooled list the caller reads at once.</summary>
    public static List<HitInfo> RayCast(Vector3 origin, Vector3 direction, float distance, int layersMask)
    {
        var slot = s_ResultIndex;
        s_ResultIndex = (s_ResultIndex + 1) % s_Results.Length;
        var list = s_Results[slot];
        var records = s_Records[slot];
        list.Clear();
        // The buffer takes 128 hits, so a ray that meets more reports only that many.
        var n = Physics.RaycastNonAlloc(origin, direction, s_RawHits, distance, layersMask);
        for (var i = 0; i < n; i++)
        {
            // A slot's records grow one at a time to the largest hit count it has met and are then
            // reused.
            if (i == records.Count) records.Add(new HitInfo());
            var rec = records[i];
            rec.data = s_RawHits[i];
            rec.hitZone = s_RawHits[i].collider.gameObject.GetComponentNoAlloc<HitZone>();
            list.Add(rec);
        }
        if (list.Count > 1) list.Sort(s_ByDistance);
        return list;
    }

    private sealed class ByDistance : IComparer<HitInfo>
    {
        public int Compare(HitInfo? a, HitInfo? b) => a!.data.distance.CompareTo(b!.data.distance);
    }
}
