/*
 * Defines the animation enums and a keyed curve that is sampled by cubic Hermite interpolation.
 * The keys must stand in ascending time, which the sorting constructor and AddKey see to. Both
 * Evaluate overloads return the end values outside the keys, then find the pair of keys around the
 * time and pass it to Segment. One bisects on each call, the other first tries the segment
 * remembered in the caller's hint. MakeLinear and MakeSmooth only rewrite tangents, so key times
 * and values stay as they were.
 */
namespace Rotmarch.Engine;

public enum WrapMode
{
    Default = 0,
    Once = 1,
    /// <summary>
    /// Shares the value 1 with Once, so the two compare equal and no switch can tell them apart.
    /// </summary>
    Clamp = 1,
    Loop = 2,
    PingPong = 4,
    ClampForever = 8,
}

public enum AnimationBlendMode
{
    Blend = 0,
    Additive = 1,
}

public enum PlayMode
{
    StopSameLayer = 0,
    StopAll = 4,
}

public enum QueueMode
{
    CompleteOthers = 0,
    PlayNow = 2,
}

[Serializable]
public struct Keyframe
{
    public float time;
    public float value;
    public float inTangent;
    public float outTangent;

    public Keyframe(float time, float value)
    {
        this.time = time;
        this.value = value;
        inTangent = 0f;
        outTangent = 0f;
    }

    public Keyframe(float time, float value, float inTangent, float outTangent)
    {
        this.time = time;
        this.value = value;
        this.inTangent = inTangent;
        this.outTangent = outTangent;
    }
}

/// <summary>Keys with Hermite tangents; before the first and after the last key the end values hold.</summary>
[Serializable]
public sealed class AnimationCurve
{
    public Keyframe[] keys;

    public AnimationCurve() => keys = Array.Empty<Keyframe>();

    public AnimationCurve(params Keyframe[] keys)
    {
        // Sorting works on a clone, so the caller's array keeps its order. Array.Sort is not
        // stable: keys with equal times may end up in either order.
        this.keys = (Keyframe[])keys.Clone();
        Array.Sort(this.keys, static (a, b) => a.time.CompareTo(b.time));
    }

    public int length => keys.Length;

    public float firstTime => keys.Length > 0 ? keys[0].time : 0f;

    public float lastTime => keys.Length > 0 ? keys[^1].time : 0f;

    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        // Linear(0, 0, 2, 10) gives slope 5 on both inner tangents, and the Hermite segment then
        // runs straight: 5 at time 1.
        var slope = timeEnd != timeStart ? (valueEnd - valueStart) / (timeEnd - timeStart) : 0f;
        return new AnimationCurve(new Keyframe(timeStart, valueStart, 0f, slope), new Keyframe(timeEnd, valueEnd, slope, 0f));
    }

    public static AnimationCurve Constant(float timeStart, float timeEnd, float value) =>
        new(new Keyframe(timeStart, value), new Keyframe(timeEnd, value));

    /// <summary>Straight segments between the keys.</summary>
    public void MakeLinear()
    {
        for (var i = 0; i < keys.Length; i++)
        {
            // Keyframe is a struct, so k is a copy and must be written back. Slope reads only time
            // and value, so tangents already rewritten don't affect later keys.
            var k = keys[i];
            k.inTangent = i > 0 ? Slope(keys[i - 1], k) : 0f;
            k.outTangent = i + 1 < keys.Length ? Slope(k, keys[i + 1]) : 0f;
            keys[i] = k;
        }
    }

    /// <summary>Smooth tangents through the keys (flat at the ends).</summary>
    public void MakeSmooth()
    {
        for (var i = 0; i < keys.Length; i++)
        {
            var k = keys[i];
            // The slope runs between the two neighbours, past the key itself: for (0, 0), (1, 5),
            // (4, 8) the middle key gets 8 / 4 = 2.
            var t = i > 0 && i + 1 < keys.Length ? Slope(keys[i - 1], keys[i + 1]) : 0f;
            k.inTangent = k.outTangent = t;
            keys[i] = k;
        }
    }

    private static float Slope(Keyframe a, Keyframe b) => b.time != a.time ? (b.value - a.value) / (b.time - a.time) : 0f;

    public float Evaluate(float time)
    {
        var k = keys;
        var n = k.Length;
        if (n == 0) return 0f;
        if (time <= k[0].time) return k[0].value;
        if (time >= k[n - 1].time) return k[n - 1].value;
        // The end checks above set up what the loop keeps: k[lo].time <= time < k[hi].time. It
        // ends when the two are adjacent.
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            var mid = (lo + hi) >> 1;
            if (k[mid].time <= time) lo = mid;
            else hi = mid;
        }
        return Segment(k[lo], k[hi], time);
    }

    /// <summary>
    /// <see cref="Evaluate(float)"/> starting from the segment a player last found (its own <paramref name="hint"/>):
    /// a clip played on advances a segment at a time, so most frames need no search among the keys.
    /// </summary>
    internal float Evaluate(float time, ref int hint)
    {
        var k = keys;
        var n = k.Length;
        if (n == 0) return 0f;
        if (time <= k[0].time) return k[0].value;
        if (time >= k[n - 1].time) return k[n - 1].value;
        var lo = hint;
        // Tries the hinted segment, then the one after it (lo is raised only if the first fails).
        // A jump, a loop back or a stale hint falls through to the bisection.
        if (!InSegment(k, lo, time) && !InSegment(k, ++lo, time))
        {
            lo = 0;
            var hi = n - 1;
            while (hi - lo > 1)
            {
                var mid = (lo + hi) >> 1;
                if (k[mid].time <= time) lo = mid;
                else hi = mid;
            }
        }
        hint = lo;
        return Segment(k[lo], k[lo + 1], time);
    }

    /// <summary>
    /// The unsigned compare rejects negative and too large indices at once, so a hint left from a
    /// longer curve can't read out of bounds.
    /// </summary>
    private static bool InSegment(Keyframe[] k, int i, float time) => (uint)i < (uint)(k.Length - 1) && k[i].time <= time && k[i + 1].time > time;

    private static float Segment(in Keyframe a, in Keyframe b, float time)
    {
        var dt = b.time - a.time;
        if (dt <= 0f) return b.value;
        // Must come before the blend, where an infinite tangent would yield infinity or NaN.
        if (float.IsInfinity(a.outTangent) || float.IsInfinity(b.inTangent)) return a.value;   // stepped
        var t = (time - a.time) / dt;
        var t2 = t * t;
        var t3 = t2 * t;
        // Hermite weights: at t = 0.5 they are 0.5, 0.125, 0.5 and -0.125. Tangents are value per
        // unit of time, hence their scaling by dt below.
        var h00 = 2f * t3 - 3f * t2 + 1f;
        var h10 = t3 - 2f * t2 + t;
        var h01 = -2f * t3 + 3f * t2;
        var h11 = t3 - t2;
        return h00 * a.value + h10 * dt * a.outTangent + h01 * b.value + h11 * dt * b.inTangent;
    }

    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    public int AddKey(Keyframe key)
    {
        var list = new List<Keyframe>(keys);
        var i = 0;
        while (i < list.Count && list[i].time < key.time) i++;
        // A key at exactly this time is kept and the new one refused with -1.
        if (i < list.Count && list[i].time == key.time) return -1;
        list.Insert(i, key);
        keys = list.ToArray();
        return i;
    }
}
