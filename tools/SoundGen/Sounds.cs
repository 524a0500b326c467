namespace Rotmarch.Tools.SoundGen;

/// <summary>The game's sounds, each a recipe returning samples in -1..1.</summary>
internal static class Sounds
{
    /// <summary>Resource path under content/ (without ".wav") and recipe.</summary>
    public static readonly (string Path, Func<double[]> Make)[] All =
    {
        ("sounds/music/default", MusicBed),
        ("sounds/music/win_menu", WinJingle),
        ("sounds/music/lost_menu", LostJingle),
        ("sounds/player/TimeWarpIn", () => TimeWarp(rising: false)),
        ("sounds/player/TimeWarpOut", () => TimeWarp(rising: true)),
        ("sounds/gui/notice", Notice),
        ("sounds/gui/press", () => Click(1800.0, 0.05, 0.010, 0.5, 11u)),
        ("sounds/gui/rank_up", RankUp),
        ("sounds/gui/release", () => Click(1200.0, 0.045, 0.012, 0.35, 12u)),
        ("sounds/gui/whoosh_in", () => Whoosh(rising: true, 21u)),
        ("sounds/gui/whoosh_out", () => Whoosh(rising: false, 22u)),
        ("sounds/objects/use", UseBlip),
    };

    public const double MusicBar = 3.0;

    /// <summary>Four bars of 80 beats a minute in A minor (Am F C G): pad, bass and a soft bell arpeggio; loops seamlessly.</summary>
    private static double[] MusicBed()
    {
        (int Bass, int[] Pad, int[] Arp)[] chords =
        {
            (45, new[] { 57, 60, 64 }, new[] { 69, 72, 76, 81 }),
            (41, new[] { 57, 60, 65 }, new[] { 65, 69, 72, 77 }),
            (48, new[] { 55, 60, 64 }, new[] { 67, 72, 76, 79 }),
            (43, new[] { 55, 59, 62 }, new[] { 67, 71, 74, 79 }),
        };
        // arpeggio steps per eighth note, -1 a rest
        int[] pattern = { 0, 2, 1, 2, 3, 2, 1, -1 };
        const double eighth = MusicBar / 8.0;
        var track = new Track(MusicBar * chords.Length, loop: true);
        for (var c = 0; c < chords.Length; c++)
        {
            var (bass, pad, arp) = chords[c];
            var at = c * MusicBar;
            // the pad overlaps the next bar so the chords cross-fade; the last one wraps into the first
            foreach (var n in pad) track.Note(at, Dsp.Note(n), MusicBar + 1.0, 0.16, Timbre.Pad, attack: 1.0, release: 1.4);
            track.Note(at, Dsp.Note(bass), MusicBar, 0.30, Timbre.Bass, attack: 0.08, release: 0.7, decayTau: 3.0);
            for (var s = 0; s < pattern.Length; s++)
            {
                if (pattern[s] < 0) continue;
                track.Note(at + s * eighth, Dsp.Note(arp[pattern[s]]), 1.2, 0.10, Timbre.Bell, attack: 0.008, release: 0.4, decayTau: 0.45);
            }
        }
        Dsp.Normalize(track.Buf, 0.55);
        return track.Buf;
    }

    /// <summary>C major arpeggio up to a held chord.</summary>
    private static double[] WinJingle()
    {
        var track = new Track(2.6, loop: false);
        int[] run = { 72, 76, 79, 84 };
        for (var i = 0; i < run.Length; i++)
            track.Note(i * 0.12, Dsp.Note(run[i]), 1.2, 0.22, Timbre.Bell, attack: 0.005, release: 0.5, decayTau: 0.5);
        const double hold = 0.48;
        foreach (var n in new[] { 60, 64, 67, 72 })
            track.Note(hold, Dsp.Note(n), 2.1, 0.16, Timbre.Pad, attack: 0.05, release: 1.2, decayTau: 1.6);
        track.Note(hold, Dsp.Note(48), 2.1, 0.30, Timbre.Bass, attack: 0.03, release: 1.2, decayTau: 1.2);
        track.Note(hold, Dsp.Note(91), 1.5, 0.06, Timbre.Bell, attack: 0.005, release: 0.6, decayTau: 0.4);
        Dsp.Normalize(track.Buf, 0.6);
        return track.Buf;
    }

    /// <summary>A bright rising fanfare of three bells over a fifth: a new rank.</summary>
    private static double[] RankUp()
    {
        var track = new Track(1.6, loop: false);
        int[] run = { 79, 84, 88 };
        for (var i = 0; i < run.Length; i++)
            track.Note(i * 0.09, Dsp.Note(run[i]), 0.9, 0.24, Timbre.Bell, attack: 0.004, release: 0.4, decayTau: 0.4);
        foreach (var n in new[] { 60, 67, 72 })
            track.Note(0.27, Dsp.Note(n), 1.2, 0.14, Timbre.Pad, attack: 0.03, release: 0.8, decayTau: 0.9);
        Dsp.Normalize(track.Buf, 0.6);
        return track.Buf;
    }

    /// <summary>Two quick bell notes a fourth apart: a notice.</summary>
    private static double[] Notice()
    {
        var track = new Track(0.8, loop: false);
        track.Note(0.0, Dsp.Note(81), 0.5, 0.22, Timbre.Bell, attack: 0.004, release: 0.3, decayTau: 0.25);
        track.Note(0.08, Dsp.Note(86), 0.6, 0.22, Timbre.Bell, attack: 0.004, release: 0.35, decayTau: 0.3);
        Dsp.Normalize(track.Buf, 0.55);
        return track.Buf;
    }

    /// <summary>Four falling plucks down to a low C minor chord that sags.</summary>
    private static double[] LostJingle()
    {
        var track = new Track(3.0, loop: false);
        int[] fall = { 67, 65, 63, 62 };
        for (var i = 0; i < fall.Length; i++)
            track.Note(i * 0.22, Dsp.Note(fall[i]), 0.9, 0.28, Timbre.Pluck, attack: 0.006, release: 0.4, decayTau: 0.35);
        const double hold = 0.9;
        foreach (var n in new[] { 48, 55, 60, 63 })
            track.Note(hold, Dsp.Note(n), 2.1, 0.18, Timbre.Pad, attack: 0.08, release: 1.4, decayTau: 1.8, glide: -0.02);
        track.Note(hold, Dsp.Note(36), 2.1, 0.30, Timbre.Bass, attack: 0.05, release: 1.4, decayTau: 1.5, glide: -0.02);
        Dsp.Normalize(track.Buf, 0.6);
        return track.Buf;
    }

    /// <summary>
    /// One second of a tone and its fifth gliding between 110 and 880 Hz over noise whose brightness follows:
    /// falling when slow motion sets in, rising towards its end.
    /// </summary>
    private static double[] TimeWarp(bool rising)
    {
        const double dur = 1.0;
        const double low = 110.0, high = 880.0;
        var buf = new double[Dsp.Samples(dur)];
        var noise = new Noise(rising ? 2u : 1u);
        var lp = new LowPass();
        double p1 = 0.0, p2 = 0.0;
        for (var i = 0; i < buf.Length; i++)
        {
            var u = (double)i / buf.Length;
            var sweep = rising ? u * u : (1.0 - u) * (1.0 - u);
            var f = low + (high - low) * sweep;
            // falling: quick in, long fade; rising: long swell, quick out
            var env = rising
                ? Dsp.Smooth(u / 0.7) * (1.0 - Dsp.Smooth((u - 0.9) / 0.1))
                : Dsp.Smooth(u / 0.03) * (1.0 - Dsp.Smooth((u - 0.45) / 0.55));
            var tremolo = 0.85 + 0.15 * Dsp.Sin2Pi(6.0 * u * dur);
            var v = Dsp.Sin2Pi(p1) + 0.4 * Dsp.Sin2Pi(p2) + 0.5 * lp.Run(noise.Next(), 250.0 + 2750.0 * sweep);
            buf[i] = env * tremolo * v;
            p1 += f / Dsp.Rate;
            p2 += f * 1.5 / Dsp.Rate;
            p1 -= Math.Floor(p1);
            p2 -= Math.Floor(p2);
        }
        Dsp.Normalize(buf, 0.6);
        return buf;
    }

    /// <summary>A short tick: a fast-decaying tone over a burst of band-limited noise.</summary>
    private static double[] Click(double freq, double dur, double tau, double peak, uint seed)
    {
        var buf = new double[Dsp.Samples(dur)];
        var noise = new Noise(seed);
        LowPass hi = new(), lo = new();
        var toneStep = Dsp.DecayStep(tau);
        var noiseStep = Dsp.DecayStep(tau * 0.3);
        double tone = 1.0, burst = 1.0, p = 0.0;
        for (var i = 0; i < buf.Length; i++)
        {
            var t = (double)i / Dsp.Rate;
            var edge = Dsp.Smooth(t / 0.001) * (1.0 - Dsp.Smooth((t - (dur - 0.008)) / 0.008));
            var n = noise.Next();
            var band = hi.Run(n, 6000.0) - lo.Run(n, 1500.0);
            buf[i] = edge * (tone * Dsp.Sin2Pi(p) + 0.6 * burst * band);
            p += freq / Dsp.Rate;
            p -= Math.Floor(p);
            tone *= toneStep;
            burst *= noiseStep;
        }
        Dsp.Normalize(buf, peak);
        return buf;
    }

    /// <summary>A third of a second of band-passed noise swelling and fading while its band sweeps.</summary>
    private static double[] Whoosh(bool rising, uint seed)
    {
        const double dur = 0.35;
        var buf = new double[Dsp.Samples(dur)];
        var noise = new Noise(seed);
        LowPass hi = new(), lo = new();
        for (var i = 0; i < buf.Length; i++)
        {
            var u = (double)i / buf.Length;
            var s = rising ? u : 1.0 - u;
            var centre = 500.0 + 2500.0 * s * s;
            var hump = Dsp.Sin2Pi(0.5 * u);
            var n = noise.Next();
            buf[i] = hump * hump * (hi.Run(n, centre * 2.0) - lo.Run(n, centre * 0.5));
        }
        Dsp.Normalize(buf, 0.45);
        return buf;
    }

    /// <summary>Two quick rising bell tones.</summary>
    private static double[] UseBlip()
    {
        var track = new Track(0.22, loop: false);
        track.Note(0.0, 660.0, 0.10, 0.5, Timbre.Bell, attack: 0.004, release: 0.04, decayTau: 0.12);
        track.Note(0.07, 990.0, 0.15, 0.5, Timbre.Bell, attack: 0.004, release: 0.06, decayTau: 0.12);
        Dsp.Normalize(track.Buf, 0.55);
        return track.Buf;
    }
}
