using System.Numerics;

namespace Rotmarch.Engine;

/// <summary>The engine's one global random source: seedable, so a headless run repeats.</summary>
public static class Random
{
    private static ulong s_S0, s_S1;

    static Random() => InitState(Environment.TickCount);

    /// <summary>The run was started with a seed of its own (tests, benchmarks): nothing reseeds from the clock then.</summary>
    public static bool IsSeedFixed { get; internal set; }

    public static void InitState(int seed)
    {
        // splitmix64 to spread the seed over the xorshift state
        var z = (ulong)(uint)seed + 0x9E3779B97F4A7C15UL;
        s_S0 = Mix(ref z);
        s_S1 = Mix(ref z);
        if (s_S0 == 0 && s_S1 == 0) s_S1 = 1;
    }

    private static ulong Mix(ref ulong z)
    {
        z += 0x9E3779B97F4A7C15UL;
        var x = z;
        x = (x ^ (x >> 30)) * 0xBF58476D1CE4E5B9UL;
        x = (x ^ (x >> 27)) * 0x94D049BB133111EBUL;
        return x ^ (x >> 31);
    }

    private static ulong Next()
    {
        var s1 = s_S0;
        var s0 = s_S1;
        var result = s0 + s1;
        s_S0 = s0;
        s1 ^= s1 << 23;
        s_S1 = s1 ^ s0 ^ (s1 >> 17) ^ (s0 >> 26);
        return result;
    }

    /// <summary>A float in [0, 1], both ends possible.</summary>
    public static float value => (Next() >> 40) / (float)((1 << 24) - 1);

    /// <summary>A float in [min, max], both ends possible.</summary>
    public static float Range(float min, float max) => min + (max - min) * value;

    /// <summary>An integer in [min, max) (max exclusive); min when the range is empty.</summary>
    public static int Range(int min, int max)
    {
        if (max <= min) return min;
        var span = (ulong)((long)max - min);
        return (int)(min + (long)(Next() % span));
    }

    public static Vector3 insideUnitSphere
    {
        get
        {
            while (true)
            {
                var v = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
                if (v.LengthSquared() <= 1f) return v;
            }
        }
    }

    public static Vector2 insideUnitCircle
    {
        get
        {
            while (true)
            {
                var v = new Vector2(Range(-1f, 1f), Range(-1f, 1f));
                if (v.LengthSquared() <= 1f) return v;
            }
        }
    }

    public static Vector3 onUnitSphere
    {
        get
        {
            while (true)
            {
                var v = insideUnitSphere;
                var l = v.Length();
                if (l > 1e-4f) return v / l;
            }
        }
    }

    public static Quaternion rotation => Quaternion.Normalize(new Quaternion(onUnitSphere * value, Range(-1f, 1f)));

    /// <summary>Fisher–Yates shuffle on the engine source.</summary>
    public static void Shuffle<T>(IList<T> list)
    {
        for (var i = list.Count - 1; i > 0; i--)
        {
            var j = Range(0, i + 1);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }
}
