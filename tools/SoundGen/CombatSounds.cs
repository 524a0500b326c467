/*
 * Synthesizes explosions, surface impacts, bounces and the sticking click into sample buffers,
 * offered through a table of paths and makers. Most entries are a Hit recipe played by Impact,
 * which mixes a noise burst with ringing partials; Boom makes the blasts and Plop the water hits.
 * WaterBlast layers a finished Boom and a finished Plop with its own spray. The makers end in
 * Finish, so levels are set per sound and not by the mixing weights alone.
 */
namespace Rotmarch.Tools.SoundGen;

/// <summary>Blasts, surface impacts, bounces and the sticking click.</summary>
internal static class CombatSounds
{
    /// <summary>
    /// Entries differ only in numbers where they share a maker, so a new surface usually needs just
    /// a new Hit. Materials without partials pass 0 for both tone values and stay pure noise.
    /// </summary>
    public static readonly (string Path, Func<double[]> Make)[] All =
    {
        ("sounds/explosions/Explosion", () => Boom(1.8, 31u, 2600.0, 90.0, 62.0, 0.55)),
        ("sounds/explosions/ExplosionSmall", () => Boom(1.0, 32u, 3400.0, 160.0, 95.0, 0.3)),
        ("sounds/explosions/ExplosionWater", WaterBlast),
        ("sounds/impacts/Default", () => Impact(new Hit(0.22, 500, 3200, 0.025, Array.Empty<double>(), 0, 0), 41u)),
        ("sounds/impacts/Concrete", () => Impact(new Hit(0.25, 400, 3500, 0.03, Array.Empty<double>(), 0, 0, Debris: true), 42u)),
        ("sounds/impacts/Ceramic", () => Impact(new Hit(0.3, 1500, 8000, 0.01, new[] { 2400.0, 3900.0, 5600.0 }, 0.08, 0.5), 43u)),
        ("sounds/impacts/Wood", () => Impact(new Hit(0.25, 300, 2000, 0.02, new[] { 420.0, 980.0 }, 0.04, 0.7), 44u)),
        ("sounds/impacts/Fabric", () => Impact(new Hit(0.18, 150, 900, 0.02, Array.Empty<double>(), 0, 0), 45u)),
        ("sounds/impacts/Glass", () => Impact(new Hit(0.5, 3000, 9000, 0.02, new[] { 3100.0, 4700.0, 6900.0, 8200.0 }, 0.15, 0.45, Debris: true), 46u)),
        ("sounds/impacts/Metal", () => Impact(new Hit(0.6, 1000, 6000, 0.008, new[] { 1250.0, 1980.0, 3130.0, 4410.0 }, 0.25, 0.6), 47u)),
        ("sounds/impacts/Paper", () => Impact(new Hit(0.2, 2000, 8000, 0.05, Array.Empty<double>(), 0, 0, Crinkle: true), 48u)),
        ("sounds/impacts/Water", () => Plop(0.35, 300.0, 900.0, 49u)),
        ("sounds/impacts/Body", () => Impact(new Hit(0.22, 80, 700, 0.04, new[] { 90.0 }, 0.05, 0.8), 50u)),
        ("sounds/impacts/BounceHard", () => Impact(new Hit(0.16, 300, 2500, 0.012, new[] { 700.0, 1130.0 }, 0.03, 0.6), 51u)),
        ("sounds/impacts/BounceMetal", () => Impact(new Hit(0.4, 800, 5000, 0.006, new[] { 900.0, 1460.0, 2270.0 }, 0.15, 0.7), 52u)),
        ("sounds/impacts/BounceSoft", () => Impact(new Hit(0.14, 90, 600, 0.02, new[] { 140.0 }, 0.03, 0.5), 53u)),
        ("sounds/impacts/BounceWater", () => Plop(0.25, 250.0, 600.0, 54u)),
        ("sounds/impacts/Stick", () => Impact(new Hit(0.12, 1200, 6000, 0.004, new[] { 2100.0, 260.0 }, 0.02, 0.6), 55u)),
    };

    /// <summary>Noise band, its decay, and ringing partials with theirs.</summary>
    private readonly record struct Hit(double Dur, double Lo, double Hi, double NoiseTau, double[] Partials, double ToneTau, double ToneAmp,
        bool Debris = false, bool Crinkle = false);

    private static double[] Impact(Hit h, uint seed)
    {
        var buf = new double[Dsp.Samples(h.Dur)];
        var noise = new Noise(seed);
        LowPass hi = new(), lo = new();
        var burst = 1.0;
        var burstStep = Dsp.DecayStep(h.NoiseTau);
        var tone = 1.0;
        var toneStep = Dsp.DecayStep(h.ToneTau);
        var phases = new double[h.Partials.Length];
        var gate = 1.0;
        for (var i = 0; i < buf.Length; i++)
        {
            var t = (double)i / Dsp.Rate;
            // Fades in over 1.5 ms and out over the last 30 ms, so a sound cut at Dur doesn't
            // click.
            var edge = Dsp.Smooth(t / 0.0015) * (1.0 - Dsp.Smooth((t - (h.Dur - 0.03)) / 0.03));
            var n = noise.Next();
            // Both filters must get the same n: their difference is then the noise between Lo and
            // Hi.
            var band = hi.Run(n, h.Hi) - lo.Run(n, h.Lo);
            // Redraws the loudness every 180 samples, full or a quarter, for an uneven rustle.
            // Without Crinkle the gate stays at 1 and no extra noise is drawn.
            if (h.Crinkle && i % 180 == 0) gate = noise.Next() > 0.1 ? 1.0 : 0.25;
            // The debris term added next uses band without burst, so it can outlast the first hit.
            // For Concrete it fades from 0.06 to 0.22 s, ending just where the closing fade
            // begins.
            var v = burst * band * gate;
            // falling bits a moment later
            if (h.Debris && t > 0.06) v += 0.35 * band * Dsp.Smooth((t - 0.06) / 0.01) * (1.0 - Dsp.Smooth((t - 0.06) / (h.Dur - 0.09)));
            var ring = 0.0;
            for (var p = 0; p < phases.Length; p++)
            {
                // Order in Partials sets loudness: Stick lists 2100 before 260, so the higher tone
                // is full and the lower one half.
                ring += Dsp.Sin2Pi(phases[p]) / (p + 1);
                phases[p] += h.Partials[p] / Dsp.Rate;
                phases[p] -= Math.Floor(phases[p]);
            }
            buf[i] = edge * (v + h.ToneAmp * tone * ring);
            // Stepped after use, so the first sample gets the full level.
            burst *= burstStep;
            tone *= toneStep;
        }
        return Finish(buf, 0.7);
    }

    /// <summary>A thump under a roar that darkens as it dies, with crackle early on.</summary>
    private static double[] Boom(double dur, uint seed, double cutoffStart, double cutoffEnd, double subFreq, double crackle)
    {
        var buf = new double[Dsp.Samples(dur)];
        var noise = new Noise(seed);
        // Two low-passes in series cut the highs more steeply than one; both keep running state,
        // so the samples must be made in order.
        LowPass lp = new(), lp2 = new();
        var roar = 1.0;
        // The roar stretches with the blast, 0.54 s for a 1.8 s one, while the sub thump keeps
        // 0.18 s at any length.
        var roarStep = Dsp.DecayStep(dur * 0.3);
        var sub = 1.0;
        var subStep = Dsp.DecayStep(0.18);
        double phase = 0.0;
        for (var i = 0; i < buf.Length; i++)
        {
            var t = (double)i / Dsp.Rate;
            var u = t / dur;
            var edge = Dsp.Smooth(t / 0.004) * (1.0 - Dsp.Smooth((t - (dur - 0.15)) / 0.15));
            // The squared term darkens the roar early: the large explosion drops from 2600 Hz to
            // about 718 halfway, then eases to 90.
            var cutoff = cutoffEnd + (cutoffStart - cutoffEnd) * (1.0 - u) * (1.0 - u);
            var n = noise.Next();
            var body = lp2.Run(lp.Run(n, cutoff), cutoff * 1.5);
            var pop = 0.0;
            // Rare single-sample pops of either sign, in the first 35 percent only. The extra
            // draws come from the same noise stream as the roar, so changing this condition
            // changes the roar's samples too.
            if (u < 0.35 && noise.Next() > 0.9985) pop = crackle * (noise.Next() > 0 ? 1.0 : -1.0);
            // Pops bypass the filters and so stay sharp; their weight reaches 0 at u = 0.35, where
            // they stop.
            buf[i] = edge * (roar * body * 3.0 + sub * Dsp.Sin2Pi(phase) + pop * (1.0 - u / 0.35));
            // The thump's pitch falls towards 60 percent of subFreq, from 62 to about 37 Hz in the
            // large explosion.
            phase += subFreq * (1.0 - 0.4 * u) / Dsp.Rate;
            phase -= Math.Floor(phase);
            roar *= roarStep;
            sub *= subStep;
        }
        return Finish(buf, 0.8);
    }

    /// <summary>A rising bubble over a short splash.</summary>
    private static double[] Plop(double dur, double from, double to, uint seed)
    {
        var buf = new double[Dsp.Samples(dur)];
        var noise = new Noise(seed);
        LowPass hi = new(), lo = new();
        double phase = 0.0, splash = 1.0;
        var splashStep = Dsp.DecayStep(0.06);
        for (var i = 0; i < buf.Length; i++)
        {
            var t = (double)i / Dsp.Rate;
            var edge = Dsp.Smooth(t / 0.002) * (1.0 - Dsp.Smooth((t - (dur - 0.04)) / 0.04));
            // The pitch completes its rise in 80 ms whatever the duration.
            var glide = Dsp.Smooth(t / 0.08);
            // The bubble holds for 20 ms, then fades over 60 percent of the duration; at 0.35 s it
            // is gone by 0.23 s.
            var bubble = Dsp.Sin2Pi(phase) * (1.0 - Dsp.Smooth((t - 0.02) / (dur * 0.6)));
            var n = noise.Next();
            buf[i] = edge * (0.8 * bubble + splash * (hi.Run(n, 4000.0) - lo.Run(n, 800.0)));
            phase += (from + (to - from) * glide) / Dsp.Rate;
            phase -= Math.Floor(phase);
            splash *= splashStep;
        }
        return Finish(buf, 0.65);
    }

    /// <summary>Cascaded splashes in, a plume of spray and a low gulp out.</summary>
    private static double[] WaterBlast()
    {
        // Both layers come back already levelled by their own Finish, at 0.8 and 0.65, and the
        // weights below act on those levels. Crackle is 0 here, which silences the pops.
        var a = Boom(1.2, 33u, 1800.0, 200.0, 70.0, 0.0);
        var b = Plop(0.6, 180.0, 420.0, 34u);
        var buf = new double[a.Length];
        var noise = new Noise(35u);
        LowPass hi = new(), lo = new();
        for (var i = 0; i < buf.Length; i++)
        {
            var t = (double)i / Dsp.Rate;
            // Spray swells from 0.05 to 0.15 s, then thins out until 1.1 s, shortly before the
            // buffer ends.
            var spray = Dsp.Smooth((t - 0.05) / 0.1) * (1.0 - Dsp.Smooth((t - 0.15) / 0.95));
            var n = noise.Next();
            // The plop lasts 0.6 s against the boom's 1.2 s, so its index must be checked before
            // reading.
            buf[i] = 0.6 * a[i] + (i < b.Length ? b[i] : 0.0) + 0.5 * spray * (hi.Run(n, 7000.0) - lo.Run(n, 1500.0));
        }
        return Finish(buf, 0.75);
    }

    /// <summary>
    /// Scales first, then pins the first and last samples to zero. It changes and returns the
    /// caller's buffer, which must hold at least one sample.
    /// </summary>
    private static double[] Finish(double[] buf, double peak)
    {
        Dsp.Normalize(buf, peak);
        buf[0] = 0.0;
        buf[^1] = 0.0;
        return buf;
    }
}
