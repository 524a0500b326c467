/*
 * Synthesizes the agents' sounds as sample buffers, listed in a table that pairs an output path
 * with the function that makes it. Step serves footsteps and placing, Voice serves the cries
 * described by a Cry, and AlienDeath and Throw have recipes of their own. A maker sizes its buffer
 * from a duration, shapes filtered noise (and tones, where used) with envelopes, then normalizes
 * in place. Noise, filters and phases are local to a call, so the sounds don't depend on table
 * order.
 */
namespace Rotmarch.Tools.SoundGen;

/// <summary>The agents' own sounds: footsteps on ground and on metal, hurt and death voices, throwing and placing.</summary>
internal static class AgentSounds
{
    /// <summary>
    /// The entries are delegates, so building the table synthesizes nothing until Make is called.
    /// An empty partials array leaves Step as a plain thump.
    /// </summary>
    public static readonly (string Path, Func<double[]> Make)[] All =
    {
        ("sounds/agents/step1", () => Step(61u, 0.11, 420.0, Array.Empty<double>())),
        ("sounds/agents/step2", () => Step(62u, 0.12, 360.0, Array.Empty<double>())),
        ("sounds/agents/step_metal1", () => Step(63u, 0.22, 900.0, new[] { 610.0, 1340.0, 2270.0 })),
        ("sounds/agents/step_metal2", () => Step(64u, 0.24, 800.0, new[] { 540.0, 1190.0, 2480.0 })),
        ("sounds/agents/injury1", () => Voice(new Cry(0.45, 150.0, 120.0, 900.0, 0.25, 0.35), 65u)),
        ("sounds/agents/injury2", () => Voice(new Cry(0.4, 175.0, 135.0, 1100.0, 0.2, 0.3), 66u)),
        ("sounds/agents/injury3", () => Voice(new Cry(0.5, 130.0, 110.0, 800.0, 0.3, 0.4), 67u)),
        ("sounds/agents/injury_critical", () => Voice(new Cry(0.75, 240.0, 120.0, 1600.0, 0.35, 0.45), 68u)),
        ("sounds/agents/death1", () => Voice(new Cry(1.2, 140.0, 70.0, 900.0, 0.3, 0.5), 69u)),
        ("sounds/agents/death2", () => Voice(new Cry(1.0, 120.0, 65.0, 750.0, 0.35, 0.55), 70u)),
        ("sounds/agents/death_alien", AlienDeath),
        ("sounds/agents/throw", Throw),
        ("sounds/agents/place", () => Step(71u, 0.16, 1200.0, new[] { 880.0, 1720.0 })),
    };

    /// <summary>A soft noise thump, with ringing partials for metal.</summary>
    private static double[] Step(uint seed, double dur, double cutoff, double[] partials)
    {
        var buf = new double[Dsp.Samples(dur)];
        var noise = new Noise(seed);
        LowPass lp = new();
        var env = 1.0;
        var step = Dsp.DecayStep(0.025);
        var ring = 1.0;
        // The ringing scales with length, 0.077 s for the 0.22 s metal step, while the thump's
        // decay above stays at 0.025 s.
        var ringStep = Dsp.DecayStep(dur * 0.35);
        var phases = new double[partials.Length];
        for (var i = 0; i < buf.Length; i++)
        {
            var t = (double)i / Dsp.Rate;
            // Fades in over 2 ms and out over the last 20 ms, so a 0.11 s step starts fading at
            // 0.09 s. This relies on Smooth staying at 0 below 0 and at 1 above 1.
            var edge = Dsp.Smooth(t / 0.002) * (1.0 - Dsp.Smooth((t - (dur - 0.02)) / 0.02));
            var v = env * lp.Run(noise.Next(), cutoff) * 3.0;
            var tone = 0.0;
            for (var p = 0; p < phases.Length; p++)
            {
                // Phases count cycles, not radians; successive partials weigh 1, 1/2, 1/3.
                tone += Dsp.Sin2Pi(phases[p]) / (p + 1);
                phases[p] += partials[p] / Dsp.Rate;
            }
            buf[i] = edge * (v + 0.3 * ring * tone);
            env *= step;
            ring *= ringStep;
        }
        Dsp.Normalize(buf, 0.6);
        return buf;
    }

    /// <summary>A voiced cry: pitch gliding from one to another, a breathy share and a rough tremble.</summary>
    private readonly record struct Cry(double Dur, double PitchFrom, double PitchTo, double Bright, double Breath, double Rough);

    private static double[] Voice(Cry c, uint seed)
    {
        var buf = new double[Dsp.Samples(c.Dur)];
        var noise = new Noise(seed);
        LowPass body = new(), air = new();
        var phase = 0.0;
        var wobble = 0.0;
        for (var i = 0; i < buf.Length; i++)
        {
            var t = (double)i / Dsp.Rate;
            var u = t / c.Dur;
            var f = c.PitchFrom + (c.PitchTo - c.PitchFrom) * u;
            // A Rough of 0.35 bends the pitch by up to 2.8 percent either way, at a rate climbing
            // from 23 towards 30 Hz.
            f *= 1.0 + c.Rough * 0.08 * Dsp.Sin2Pi(wobble);
            wobble += (23.0 + 7.0 * u) / Dsp.Rate;
            // a few harmonics falling off like a strained throat
            var v = 0.0;
            for (var h = 1; h <= 8; h++) v += Dsp.Sin2Pi(phase * h) / h;
            phase += f / Dsp.Rate;
            // Dropping whole cycles doesn't alter the harmonics, because h is an integer.
            phase -= Math.Floor(phase);
            // The release begins at 55 percent of the cry, about 0.25 s into a 0.45 s one.
            var env = Dsp.Smooth(t / 0.04) * (1.0 - Dsp.Smooth((u - 0.55) / 0.45));
            var voiced = body.Run(v, c.Bright);
            var breath = air.Run(noise.Next(), 2500.0) * c.Breath;
            buf[i] = env * (voiced + breath);
        }
        Dsp.Normalize(buf, 0.65);
        return buf;
    }

    /// <summary>A sizzle rising away to nothing.</summary>
    private static double[] AlienDeath()
    {
        var dur = 1.1;
        var buf = new double[Dsp.Samples(dur)];
        var noise = new Noise(72u);
        LowPass lo = new(), hi = new();
        var phase = 0.0;
        for (var i = 0; i < buf.Length; i++)
        {
            var t = (double)i / Dsp.Rate;
            var u = t / dur;
            var n = noise.Next();
            // The difference of two low-passes of the same noise sample leaves a band; its lower
            // edge climbs from 1500 towards 4000 Hz, thinning the hiss.
            var band = hi.Run(n, 7000.0) - lo.Run(n, 1500.0 + 2500.0 * u);
            var tone = Dsp.Tri(phase) * 0.4;
            // Squaring u holds the rise back: 300 Hz at the start, 675 halfway, near 1800 at the
            // end.
            phase += (300.0 + 1500.0 * u * u) / Dsp.Rate;
            var env = Dsp.Smooth(t / 0.01) * (1.0 - Dsp.Smooth(u));
            buf[i] = env * (band * 1.5 + tone);
        }
        Dsp.Normalize(buf, 0.6);
        return buf;
    }

    /// <summary>Air swept past: a noise band rising and falling.</summary>
    private static double[] Throw()
    {
        var dur = 0.35;
        var buf = new double[Dsp.Samples(dur)];
        var noise = new Noise(73u);
        LowPass lo = new(), hi = new();
        for (var i = 0; i < buf.Length; i++)
        {
            var t = (double)i / Dsp.Rate;
            var u = t / dur;
            // Peaks at 0.14 s, where both branches meet at 1, so the sweep has no jump.
            var bell = u < 0.4 ? Dsp.Smooth(u / 0.4) : 1.0 - Dsp.Smooth((u - 0.4) / 0.6);
            var n = noise.Next();
            // The bell moves the band as well as the volume, from 300-900 Hz at rest to 900-3400
            // Hz at the peak.
            var band = hi.Run(n, 900.0 + 2500.0 * bell) - lo.Run(n, 300.0 + 600.0 * bell);
            buf[i] = bell * band;
        }
        Dsp.Normalize(buf, 0.5);
        return buf;
    }
}
