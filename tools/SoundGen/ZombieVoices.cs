namespace Rotmarch.Tools.SoundGen;

/// <summary>
/// The zombie's voice: a throaty buzz under a breathy noise, both darkened by a low pass, bent along a pitch contour.
/// Every line is a few parameters of the one recipe, so the moans, grunts and calls sound like one creature.
/// </summary>
internal static class ZombieVoices
{
    public static readonly (string Path, Func<double[]> Make)[] All =
    {
        ("sounds/zombie/voice/SeeEnemy1", () => Voice(0.9, 85.0, 150.0, 0.35, 900.0, 0.03, 61u)),
        ("sounds/zombie/voice/SeeEnemy2", () => Voice(1.1, 95.0, 135.0, 0.45, 1100.0, 0.05, 62u)),
        ("sounds/zombie/voice/Idle1", () => Voice(2.2, 72.0, 60.0, 0.25, 600.0, 0.06, 63u)),
        ("sounds/zombie/voice/Idle2", () => Voice(1.8, 66.0, 78.0, 0.3, 700.0, 0.08, 64u)),
        ("sounds/zombie/voice/Attack1", () => Voice(0.35, 130.0, 80.0, 0.55, 1500.0, 0.0, 65u)),
        ("sounds/zombie/voice/Attack2", () => Voice(0.4, 115.0, 70.0, 0.6, 1300.0, 0.0, 66u)),
        ("sounds/zombie/voice/Spit1", Spit),
        ("sounds/zombie/voice/ContestStart", () => Voice(0.8, 100.0, 170.0, 0.5, 1600.0, 0.04, 67u)),
        ("sounds/zombie/voice/ContestWon", () => Voice(0.9, 140.0, 90.0, 0.45, 1200.0, 0.07, 68u)),
        ("sounds/zombie/voice/ContestLost", () => Voice(0.8, 180.0, 55.0, 0.3, 900.0, 0.1, 69u)),
    };

    /// <summary>
    /// A line of <paramref name="dur"/> seconds gliding from <paramref name="from"/> to <paramref name="to"/> Hz;
    /// <paramref name="breath"/> is the share of noise, <paramref name="wobble"/> a slow vibrato depth.
    /// </summary>
    private static double[] Voice(double dur, double from, double to, double breath, double cutoff, double wobble, uint seed)
    {
        var buf = new double[Dsp.Samples(dur)];
        var noise = new Noise(seed);
        LowPass tone = new(), air = new();
        var phase = 0.0;
        for (var i = 0; i < buf.Length; i++)
        {
            var u = (double)i / buf.Length;
            var freq = (from + (to - from) * Dsp.Smooth(u)) * (1.0 + wobble * Dsp.Sin2Pi(4.5 * u * dur));
            var saw = 2.0 * phase - 1.0;
            var buzz = tone.Run(saw + 0.3 * Dsp.Tri(2.0 * phase), cutoff);
            var rasp = air.Run(noise.Next(), cutoff * 1.8) * (0.6 + 0.4 * Dsp.Sin2Pi(phase));
            var envelope = Dsp.Smooth(u / 0.08) * Dsp.Smooth((1.0 - u) / 0.25);
            buf[i] = envelope * ((1.0 - breath) * buzz + breath * rasp);
            phase += freq / Dsp.Rate;
            phase -= Math.Floor(phase);
        }
        Dsp.Normalize(buf, 0.7);
        return buf;
    }

    /// <summary>A wet retch: noise through a low pass that bubbles open and shut.</summary>
    private static double[] Spit()
    {
        const double dur = 0.75;
        var buf = new double[Dsp.Samples(dur)];
        var noise = new Noise(70u);
        LowPass lp = new();
        for (var i = 0; i < buf.Length; i++)
        {
            var u = (double)i / buf.Length;
            var bubble = 0.5 + 0.5 * Dsp.Sin2Pi(14.0 * u * dur + 3.0 * u * u);
            var envelope = Dsp.Smooth(u / 0.05) * Dsp.Smooth((1.0 - u) / 0.4);
            buf[i] = envelope * lp.Run(noise.Next(), 400.0 + 1800.0 * bubble);
        }
        Dsp.Normalize(buf, 0.65);
        return buf;
    }
}
