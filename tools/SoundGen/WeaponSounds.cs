/*
 * Synthesises the weapon effects as arrays of samples. Each table entry pairs a path with a
 * delegate, so nothing is computed until a caller invokes it, and each call builds its own buffer,
 * noise source and filters, leaving no state shared between sounds. The recipes compute their
 * buffer sample by sample, while AddClick mixes a click into a buffer that Reload or Handle owns.
 * Normalising comes last, once everything is mixed, and sets the final level.
 */
namespace Rotmarch.Tools.SoundGen;

/// <summary>Shots, the minigun's spin-up, the saw's loops and the handling sounds of the weapons.</summary>
internal static class WeaponSounds
{
    /// <summary>
    /// Numbered variants of a weapon shift decay, cutoff or pitch slightly and take a seed of their
    /// own, so they differ in noise as well as in tone.
    /// </summary>
    public static readonly (string Path, Func<double[]> Make)[] All =
    {
        ("sounds/weapons/pistol_fire1", () => Shot(0.28, 0.045, 2400.0, 180.0, 0.85, 31u)),
        ("sounds/weapons/pistol_fire2", () => Shot(0.28, 0.040, 2600.0, 200.0, 0.85, 32u)),
        ("sounds/weapons/smg_fire1", () => Shot(0.16, 0.025, 3200.0, 240.0, 0.75, 33u)),
        ("sounds/weapons/smg_fire2", () => Shot(0.16, 0.022, 3400.0, 260.0, 0.75, 34u)),
        ("sounds/weapons/shotgun_fire1", () => Shot(0.55, 0.110, 1500.0, 90.0, 0.95, 35u)),
        ("sounds/weapons/shotgun_fire2", () => Shot(0.55, 0.100, 1700.0, 80.0, 0.95, 36u)),
        ("sounds/weapons/rifle_fire1", () => Shot(0.35, 0.060, 4200.0, 140.0, 0.9, 37u)),
        ("sounds/weapons/rifle_fire2", () => Shot(0.35, 0.055, 4500.0, 150.0, 0.9, 38u)),
        ("sounds/weapons/minigun_start", SpinUp),
        ("sounds/weapons/minigun_fire1", () => Shot(0.12, 0.020, 3800.0, 220.0, 0.7, 39u)),
        ("sounds/weapons/minigun_fire2", () => Shot(0.12, 0.018, 4000.0, 230.0, 0.7, 40u)),
        ("sounds/weapons/melee_idle", () => Saw(55.0, 0.25, 0.35, 41u)),
        ("sounds/weapons/melee_cut1", () => Saw(95.0, 0.6, 0.55, 42u)),
        ("sounds/weapons/melee_cut2", () => Saw(110.0, 0.7, 0.55, 43u)),
        ("sounds/weapons/reload", Reload),
        ("sounds/weapons/arm", () => Handle(rising: true, 44u)),
        ("sounds/weapons/disarm", () => Handle(rising: false, 45u)),
    };

    /// <summary>A crack of filtered noise over a falling low thump.</summary>
    private static double[] Shot(double dur, double tau, double cutoff, double thump, double peak, uint seed)
    {
        var buf = new double[Dsp.Samples(dur)];
        var noise = new Noise(seed);
        LowPass lp = new();
        var burst = 1.0;
        var body = 1.0;
        var step = Dsp.DecayStep(tau);
        // The thump gets 2.5 times the crack's decay time, so it is still sounding once the noise
        // has gone.
        var bodyStep = Dsp.DecayStep(tau * 2.5);
        var p = 0.0;
        for (var i = 0; i < buf.Length; i++)
        {
            var t = (double)i / Dsp.Rate;
            var attack = Dsp.Smooth(t / 0.0015);
            // The cutoff closes with the burst, from its full value down towards 30% of it, so the
            // crack dulls as it fades.
            var n = lp.Run(noise.Next(), cutoff * (0.3 + 0.7 * burst));
            // Pitch falls with the body's level: a thump of 180 starts at 450 Hz and sinks towards
            // 180.
            var freq = thump * (1.0 + 1.5 * body);
            buf[i] = attack * (burst * n + 0.7 * body * Dsp.Sin2Pi(p));
            // Phase is summed step by step because the pitch changes with each sample; computing
            // it from t times freq would bend the pitch wrongly.
            p += freq / Dsp.Rate;
            p -= Math.Floor(p);
            burst *= step;
            body *= bodyStep;
        }
        Dsp.Normalize(buf, peak);
        return buf;
    }

    /// <summary>Three quarters of a second of a whine rising as the barrels spin up.</summary>
    private static double[] SpinUp()
    {
        const double dur = 0.75;
        var buf = new double[Dsp.Samples(dur)];
        var noise = new Noise(46u);
        LowPass lp = new();
        var p = 0.0;
        for (var i = 0; i < buf.Length; i++)
        {
            var u = (double)i / buf.Length;
            // Squaring u keeps the rise slow at first: 80 Hz at the start, 210 halfway, close to
            // 600 at the end.
            var freq = 80.0 + 520.0 * u * u;
            buf[i] = Dsp.Smooth(u / 0.05) * (0.6 * Dsp.Tri(p) + 0.4 * lp.Run(noise.Next(), 800.0 + 2000.0 * u));
            p += freq / Dsp.Rate;
            p -= Math.Floor(p);
        }
        Dsp.Normalize(buf, 0.6);
        return buf;
    }

    /// <summary>A motor's buzz with chatter; a whole number of periods, so it loops without a click.</summary>
    private static double[] Saw(double freq, double grit, double peak, uint seed)
    {
        // About half a second, rounded to whole periods: 55 Hz gives 27.5, which rounds to 28, so
        // the loop lasts 28/55 s.
        var periods = Math.Round(0.5 * freq);
        var buf = new double[Dsp.Samples(periods / freq)];
        var noise = new Noise(seed);
        LowPass lp = new();
        for (var i = 0; i < buf.Length; i++)
        {
            // Derived from the buffer's length rather than from freq, so exactly that many periods
            // fit even after the length is rounded to whole samples.
            var phase = (double)i * periods / buf.Length;
            var saw = 2.0 * (phase - Math.Floor(phase)) - 1.0;
            // The chatter swells and fades once per period, locked to the buzz.
            buf[i] = (1.0 - grit) * saw + grit * lp.Run(noise.Next(), 3000.0) * (0.5 + 0.5 * Dsp.Sin2Pi(phase));
        }
        Dsp.Normalize(buf, peak);
        return buf;
    }

    /// <summary>Magazine out, magazine in, slide.</summary>
    private static double[] Reload()
    {
        var buf = new double[Dsp.Samples(0.7)];
        AddClick(buf, 0.00, 900.0, 0.02, 47u, 0.7);
        AddClick(buf, 0.32, 1400.0, 0.015, 48u, 0.9);
        AddClick(buf, 0.55, 2200.0, 0.012, 49u, 1.0);
        // Scaling the finished mix once keeps the three clicks' gains relative to each other.
        Dsp.Normalize(buf, 0.6);
        return buf;
    }

    /// <summary>A cloth swish and a click at its end (raising) or start (lowering).</summary>
    private static double[] Handle(bool rising, uint seed)
    {
        var buf = new double[Dsp.Samples(0.3)];
        var noise = new Noise(seed);
        LowPass hi = new(), lo = new();
        for (var i = 0; i < buf.Length; i++)
        {
            var u = (double)i / buf.Length;
            var hump = Dsp.Sin2Pi(0.5 * u);
            var n = noise.Next();
            // Subtracting the darker filter from the brighter leaves the band between them; both
            // must get the same noise sample.
            buf[i] = 0.4 * hump * hump * (hi.Run(n, 2500.0) - lo.Run(n, 600.0));
        }
        // The offset gives the click a different seed from the swish's.
        AddClick(buf, rising ? 0.22 : 0.0, 1800.0, 0.012, seed + 100u, 0.8);
        Dsp.Normalize(buf, 0.5);
        return buf;
    }

    /// <summary>
    /// Adds to what the buffer already holds, starting at full level with no attack ramp.
    /// </summary>
    private static void AddClick(double[] buf, double at, double freq, double tau, uint seed, double gain)
    {
        var start = Dsp.Samples(at);
        var noise = new Noise(seed);
        var step = Dsp.DecayStep(tau);
        var env = 1.0;
        var p = 0.0;
        // Ends at the buffer's end or once the envelope is negligible, so a late click is cut
        // short instead of overrunning.
        for (var i = start; i < buf.Length && env > 1e-4; i++)
        {
            buf[i] += gain * env * (0.6 * Dsp.Sin2Pi(p) + 0.4 * noise.Next());
            p += freq / Dsp.Rate;
            p -= Math.Floor(p);
            env *= step;
        }
    }
}
