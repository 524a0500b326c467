/*
 * Builds five short effects as sample arrays at Dsp.Rate, each made on demand by the delegate
 * beside its path in the table. The noise effects send one random stream through two low-pass
 * filters and subtract the outputs, which leaves a band; the tonal ones step a phase held in
 * cycles. Each generator fades its start with Dsp.Smooth and hands its buffer to Finish for the
 * final level. Seed, filters and phase are locals, so repeated calls start afresh.
 */
namespace Rotmarch.Tools.SoundGen;

/// <summary>Vomit in flight and splashing, a grenade's fuse, the bait's beep and an item's use.</summary>
internal static class GadgetSounds
{
    public static readonly (string Path, Func<double[]> Make)[] All =
    {
        ("sounds/objects/VomitFly", () => Gurgle(0.9, 61u)),
        ("sounds/objects/VomitSplash", () => Splat(0.45, 62u)),
        ("sounds/objects/GrenadeFuse", () => Hiss(1.2, 63u)),
        ("sounds/objects/BaitBeep", BaitBeep),
        ("sounds/objects/ItemUse", ItemUse),
    };

    /// <summary>Low wet noise, wobbling.</summary>
    private static double[] Gurgle(double dur, uint seed)
    {
        var buf = new double[Dsp.Samples(dur)];
        var noise = new Noise(seed);
        LowPass lp = new(), hp = new();
        for (var i = 0; i < buf.Length; i++)
        {
            var t = (double)i / Dsp.Rate;
            var edge = Dsp.Smooth(t / 0.03) * (1.0 - Dsp.Smooth((t - (dur - 0.15)) / 0.15));
            var wobble = 0.6 + 0.4 * Dsp.Sin2Pi(t * 11.0);
            var n = noise.Next();
            // Both filters must get the same n, since the 90 Hz output is taken away from the
            // wider one. Wobble swings between 0.2 and 1.0, so level and cutoff (660 to 900 Hz)
            // rise and fall together.
            buf[i] = edge * wobble * (lp.Run(n, 600.0 + 300.0 * wobble) - hp.Run(n, 90.0));
        }
        return Finish(buf, 0.5);
    }

    /// <summary>A wet slap and a spray that dies away.</summary>
    private static double[] Splat(double dur, uint seed)
    {
        var buf = new double[Dsp.Samples(dur)];
        var noise = new Noise(seed);
        LowPass lp = new(), hp = new();
        var amp = 1.0;
        // Multiplied in once per sample: 1 - 1/1764 here, so amp is near 1/e after 1764 samples.
        var step = Dsp.DecayStep(0.08);
        for (var i = 0; i < buf.Length; i++)
        {
            var t = (double)i / Dsp.Rate;
            var edge = Dsp.Smooth(t / 0.002) * (1.0 - Dsp.Smooth((t - (dur - 0.05)) / 0.05));
            var n = noise.Next();
            buf[i] = edge * amp * (lp.Run(n, 2500.0) - hp.Run(n, 150.0));
            amp *= step;
        }
        return Finish(buf, 0.7);
    }

    /// <summary>A steady bright hiss.</summary>
    private static double[] Hiss(double dur, uint seed)
    {
        var buf = new double[Dsp.Samples(dur)];
        var noise = new Noise(seed);
        LowPass lp = new(), hp = new();
        for (var i = 0; i < buf.Length; i++)
        {
            var t = (double)i / Dsp.Rate;
            var edge = Dsp.Smooth(t / 0.02) * (1.0 - Dsp.Smooth((t - (dur - 0.02)) / 0.02));
            var n = noise.Next();
            buf[i] = edge * (lp.Run(n, 9000.0) - hp.Run(n, 3000.0)) * (0.85 + 0.15 * Dsp.Sin2Pi(t * 23.0));
        }
        return Finish(buf, 0.3);
    }

    /// <summary>Two short square-ish beeps a second; loops.</summary>
    private static double[] BaitBeep()
    {
        var buf = new double[Dsp.Samples(1.0)];
        double phase = 0.0;
        for (var i = 0; i < buf.Length; i++)
        {
            var t = (double)i / Dsp.Rate;
            var local = t % 0.5;
            // Fully open from 4 ms to 80 ms of each half second and shut by 84 ms, so the loop
            // joins in silence.
            var gate = Dsp.Smooth(local / 0.004) * (1.0 - Dsp.Smooth((local - 0.08) / 0.004));
            buf[i] = gate * Math.Tanh(3.0 * Dsp.Sin2Pi(phase));
            phase += 1760.0 / Dsp.Rate;
            phase -= Math.Floor(phase);
        }
        return Finish(buf, 0.35);
    }

    /// <summary>A rising two-note chime.</summary>
    private static double[] ItemUse()
    {
        var buf = new double[Dsp.Samples(0.35)];
        double phase = 0.0;
        for (var i = 0; i < buf.Length; i++)
        {
            var t = (double)i / Dsp.Rate;
            var f = t < 0.12 ? Dsp.Note(76) : Dsp.Note(83);
            // The clock restarts with the second note to give it its own attack: at t = 0.15,
            // local is 0.03.
            var local = t < 0.12 ? t : t - 0.12;
            var env = Dsp.Smooth(local / 0.005) * Math.Exp(-local / 0.09);
            buf[i] = env * Dsp.Sin2Pi(phase);
            phase += f / Dsp.Rate;
            phase -= Math.Floor(phase);
        }
        return Finish(buf, 0.5);
    }

    /// <summary>
    /// Needs at least one sample, since buf[0] throws on an empty array. The ends are zeroed after
    /// scaling, so the sound starts and stops at exact zero.
    /// </summary>
    private static double[] Finish(double[] buf, double peak)
    {
        Dsp.Normalize(buf, peak);
        buf[0] = 0.0;
        buf[^1] = 0.0;
        return buf;
    }
}
