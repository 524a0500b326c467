/*
 * Makes the sounds of level objects from four generators: a gliding tone, a plain sine, decaying
 * band noise and a pulsed rub. Table entries call one generator, or lay two results over each
 * other with Mix. Each generator fades its own ends and scales itself through Finish, so Mix
 * receives parts already at their set peaks (0.5 to 0.7) and scales the sum again. Nothing is
 * synthesised until a table delegate is called, and no state is kept between calls.
 */
namespace Rotmarch.Tools.SoundGen;

/// <summary>Level objects and placed devices: doors, barricades, breaking wood and metal, mines, mortars, turrets, cutters.</summary>
internal static class ObjectSounds
{
    /// <summary>
    /// Start, loop and stop sounds share pitches and must be changed together: the turret goes 300
    /// to 520, holds 520, then falls from 520 to 300, and the cutter meets its loop at 420. Parts
    /// mixed at delay 0 use different seeds, because equal seeds would give both the same noise.
    /// </summary>
    public static readonly (string Path, Func<double[]> Make)[] All =
    {
        ("sounds/objects/DoorOpen", () => Creak(0.9, 180.0, 260.0, 61u)),
        ("sounds/objects/DoorClose", () => Mix(Creak(0.6, 240.0, 170.0, 62u), Burst(0.25, 80.0, 900.0, 0.05, 63u), 0.55)),
        ("sounds/objects/BarricadeMove", () => Mix(Creak(0.7, 120.0, 90.0, 64u), Burst(0.7, 200.0, 2400.0, 0.3, 65u), 0.0)),
        ("sounds/objects/WoodHit", () => Burst(0.18, 250.0, 2200.0, 0.03, 66u)),
        // a seasonal mask falling off a body, and a shot knocking it about
        ("sounds/objects/MaskDrop", () => Mix(Burst(0.25, 70.0, 600.0, 0.05, 181u), Burst(0.12, 300.0, 1800.0, 0.02, 182u), 0.06)),
        ("sounds/objects/MaskHit", () => Burst(0.15, 180.0, 1500.0, 0.02, 183u)),
        ("sounds/objects/WoodBreak", () => Mix(Burst(0.6, 200.0, 3500.0, 0.12, 67u), Burst(0.5, 400.0, 5000.0, 0.2, 68u), 0.08)),
        ("sounds/objects/MetalBreak", () => Mix(Burst(0.5, 900.0, 6000.0, 0.1, 69u), Sweep(0.6, 1400.0, 700.0, 0.0, 70u), 0.0)),
        ("sounds/objects/BuyDone", () => Mix(Beep(0.12, 880.0), Beep(0.18, 1320.0), 0.1)),
        ("sounds/objects/MinePulse", () => Beep(0.15, 1600.0)),
        ("sounds/objects/MineArmed", () => Sweep(0.45, 900.0, 2600.0, 0.2, 71u)),
        ("sounds/objects/MortarEject", () => Mix(Burst(0.3, 60.0, 700.0, 0.06, 72u), Burst(0.2, 1000.0, 4000.0, 0.02, 73u), 0.0)),
        ("sounds/objects/MortarActivate", () => Sweep(0.6, 200.0, 700.0, 0.4, 74u)),
        ("sounds/objects/MortarDeactivate", () => Sweep(0.7, 700.0, 150.0, 0.4, 75u)),
        ("sounds/objects/TurretFire", () => Mix(Burst(0.12, 300.0, 5000.0, 0.015, 76u), Burst(0.12, 60.0, 400.0, 0.03, 77u), 0.0)),
        ("sounds/objects/TurretAimStart", () => Sweep(0.3, 300.0, 520.0, 0.3, 78u)),
        ("sounds/objects/TurretAimLoop", () => Sweep(0.5, 520.0, 520.0, 0.3, 79u)),
        ("sounds/objects/TurretAimStop", () => Sweep(0.3, 520.0, 300.0, 0.3, 80u)),
        ("sounds/objects/CutterSpinUp", () => Sweep(1.0, 80.0, 420.0, 0.6, 81u)),
        ("sounds/objects/CutterSpin", () => Sweep(0.8, 420.0, 420.0, 0.6, 82u)),
        ("sounds/objects/CutterSpinDown", () => Sweep(1.0, 420.0, 60.0, 0.6, 83u)),
        ("sounds/objects/LaserHum", () => Sweep(0.8, 110.0, 110.0, 0.15, 84u)),
    };

    /// <summary>A gliding saw-ish tone with some noise in it: motors, servos, hums.</summary>
    private static double[] Sweep(double dur, double from, double to, double grit, uint seed)
    {
        var buf = new double[Dsp.Samples(dur)];
        var noise = new Noise(seed);
        var lp = new LowPass();
        double phase = 0.0;
        for (var i = 0; i < buf.Length; i++)
        {
            var t = (double)i / Dsp.Rate;
            var u = t / dur;
            var edge = Dsp.Smooth(t / 0.01) * (1.0 - Dsp.Smooth((t - (dur - 0.02)) / 0.02));
            var f = from + (to - from) * u;
            // The overtones use whole multiples of phase, so dropping a full cycle from it below
            // causes no jump in them. A multiple such as 2.5 would click at each wrap.
            var tone = Dsp.Sin2Pi(phase) + 0.5 * Dsp.Sin2Pi(2.0 * phase) + 0.25 * Dsp.Tri(3.0 * phase);
            buf[i] = edge * (tone + grit * lp.Run(noise.Next(), f * 4.0));
            // The pitch glides, so phase is summed step by step; f * t would glide twice as far as
            // asked.
            phase += f / Dsp.Rate;
            phase -= Math.Floor(phase);
        }
        return Finish(buf, 0.6);
    }

    /// <summary>A clean sine blip.</summary>
    private static double[] Beep(double dur, double freq)
    {
        var buf = new double[Dsp.Samples(dur)];
        for (var i = 0; i < buf.Length; i++)
        {
            var t = (double)i / Dsp.Rate;
            var edge = Dsp.Smooth(t / 0.004) * (1.0 - Dsp.Smooth((t - (dur - 0.03)) / 0.03));
            // With a fixed pitch the phase can come straight from t, with no running sum.
            buf[i] = edge * Dsp.Sin2Pi(freq * t - Math.Floor(freq * t));
        }
        return Finish(buf, 0.5);
    }

    /// <summary>A band of noise that dies away: knocks, cracks, thumps.</summary>
    private static double[] Burst(double dur, double lo, double hi, double tau, uint seed)
    {
        var buf = new double[Dsp.Samples(dur)];
        var noise = new Noise(seed);
        LowPass a = new(), b = new();
        var env = 1.0;
        // A tau of zero or less gives a step of 1, meaning no decay, and only the closing fade
        // ends the sound.
        var step = Dsp.DecayStep(tau);
        for (var i = 0; i < buf.Length; i++)
        {
            var t = (double)i / Dsp.Rate;
            var edge = Dsp.Smooth(t / 0.002) * (1.0 - Dsp.Smooth((t - (dur - 0.02)) / 0.02));
            var n = noise.Next();
            // Subtracting the darker copy leaves roughly lo to hi, so hi must be above lo.
            buf[i] = edge * env * (a.Run(n, hi) - b.Run(n, lo));
            env *= step;
        }
        return Finish(buf, 0.7);
    }

    /// <summary>A slow wobbling rub: hinges and dragged planks.</summary>
    private static double[] Creak(double dur, double from, double to, uint seed)
    {
        var buf = new double[Dsp.Samples(dur)];
        var noise = new Noise(seed);
        var lp = new LowPass();
        double phase = 0.0;
        for (var i = 0; i < buf.Length; i++)
        {
            var t = (double)i / Dsp.Rate;
            var u = t / dur;
            var edge = Dsp.Smooth(t / 0.03) * (1.0 - Dsp.Smooth((t - (dur - 0.08)) / 0.08));
            // Math.Sin takes radians, unlike Dsp.Sin2Pi, so 23 means about 3.7 wobbles a second,
            // each bending the pitch by up to 8 percent.
            var f = (from + (to - from) * u) * (1.0 + 0.08 * Math.Sin(t * 23.0));
            // Negative half cycles become 0 and the sixth power narrows the rest: a sine value of
            // 0.5 drops to about 0.016, leaving one thin pulse per cycle.
            var pulse = Math.Pow(Math.Max(0.0, Dsp.Sin2Pi(phase)), 6.0);
            buf[i] = edge * (pulse + 0.15 * lp.Run(noise.Next(), 1800.0));
            phase += f / Dsp.Rate;
            phase -= Math.Floor(phase);
        }
        return Finish(buf, 0.6);
    }

    /// <summary>The second sound laid over the first, starting <paramref name="delay"/> s later.</summary>
    private static double[] Mix(double[] a, double[] b, double delay)
    {
        var offset = Dsp.Samples(delay);
        // Long enough for whichever part ends last: a 0.6 s creak with a 0.25 s burst at 0.55 s
        // gives 0.8 s. The delay must not be negative, or the second loop would index before the
        // buffer.
        var buf = new double[Math.Max(a.Length, b.Length + offset)];
        for (var i = 0; i < a.Length; i++) buf[i] += a[i];
        for (var i = 0; i < b.Length; i++) buf[i + offset] += b[i];
        return Finish(buf, 0.75);
    }

    /// <summary>
    /// Changes level only; the ends are quiet because each generator's edge factor starts at 0 and
    /// has almost closed by the last sample.
    /// </summary>
    private static double[] Finish(double[] buf, double peak)
    {
        Dsp.Normalize(buf, peak);
        return buf;
    }
}
