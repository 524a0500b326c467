namespace Rotmarch.Tools.SoundGen;

/// <summary>
/// Oscillators, noise, filters and envelopes built from plain IEEE arithmetic (no library sine, power or exponent),
/// so the same recipe writes the same bytes on every machine and runtime.
/// </summary>
internal static class Dsp
{
    public const int Rate = 22050;
    public const double TwoPi = 6.283185307179586;
    private const double SemitoneUp = 1.0594630943592953;

    /// <summary>sin(2 pi phase), phase in cycles; a Taylor series after folding to a quarter turn.</summary>
    public static double Sin2Pi(double phase)
    {
        var x = phase - Math.Floor(phase);
        if (x >= 0.5) x -= 1.0;
        if (x > 0.25) x = 0.5 - x;
        else if (x < -0.25) x = -0.5 - x;
        var t = TwoPi * x;
        var t2 = t * t;
        // t - t^3/3! + ... - t^15/15!: below 1e-11 off on the quarter turn
        var p = -1.0 / 1307674368000.0;
        p = p * t2 + 1.0 / 6227020800.0;
        p = p * t2 - 1.0 / 39916800.0;
        p = p * t2 + 1.0 / 362880.0;
        p = p * t2 - 1.0 / 5040.0;
        p = p * t2 + 1.0 / 120.0;
        p = p * t2 - 1.0 / 6.0;
        p = p * t2 + 1.0;
        return p * t;
    }

    /// <summary>Triangle wave in -1..1, in phase with the sine.</summary>
    public static double Tri(double phase)
    {
        var x = phase - Math.Floor(phase);
        return x < 0.25 ? 4.0 * x : x < 0.75 ? 2.0 - 4.0 * x : 4.0 * x - 4.0;
    }

    /// <summary>Frequency of a MIDI note (69 = A 440 Hz).</summary>
    public static double Note(int midi)
    {
        var f = 440.0;
        for (var n = 69; n < midi; n++) f *= SemitoneUp;
        for (var n = 69; n > midi; n--) f /= SemitoneUp;
        return f;
    }

    /// <summary>0 below 0, 1 above 1, an S-curve between.</summary>
    public static double Smooth(double x)
    {
        if (x <= 0.0) return 0.0;
        if (x >= 1.0) return 1.0;
        return x * x * (3.0 - 2.0 * x);
    }

    /// <summary>Per-sample factor of a decay that falls to 1/e in <paramref name="tau"/> seconds (first-order, close enough).</summary>
    public static double DecayStep(double tau) => tau <= 0.0 ? 1.0 : 1.0 - 1.0 / (tau * Rate);

    /// <summary>Coefficient of a one-pole low-pass at <paramref name="cutoff"/> Hz.</summary>
    public static double LowPassCoeff(double cutoff)
    {
        var w = TwoPi * cutoff;
        return w / (w + Rate);
    }

    public static int Samples(double seconds) => (int)Math.Round(seconds * Rate, MidpointRounding.ToEven);

    /// <summary>Scales the buffer so its loudest sample is <paramref name="peak"/>.</summary>
    public static void Normalize(double[] buf, double peak)
    {
        var max = 0.0;
        foreach (var v in buf) max = Math.Max(max, Math.Abs(v));
        if (max <= 0.0) return;
        var k = peak / max;
        for (var i = 0; i < buf.Length; i++) buf[i] *= k;
    }
}

/// <summary>xorshift32 white noise in -1..1 from a fixed seed.</summary>
internal struct Noise
{
    private uint m_State;

    public Noise(uint seed) => m_State = seed == 0 ? 0x9E3779B9u : seed;

    public double Next()
    {
        var x = m_State;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        m_State = x;
        return x / 2147483648.0 - 1.0;
    }
}

/// <summary>One-pole low-pass with a cutoff that may change every sample.</summary>
internal struct LowPass
{
    private double m_Y;

    public double Run(double x, double cutoff)
    {
        m_Y += Dsp.LowPassCoeff(cutoff) * (x - m_Y);
        return m_Y;
    }
}
