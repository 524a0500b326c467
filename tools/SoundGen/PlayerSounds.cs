namespace Rotmarch.Tools.SoundGen;

/// <summary>
/// The player's own sounds: being hit, spit landing on the visor, ammunition and money picked up, the heartbeat of
/// low health, wiping spit off, and the short grunts of a pick-up comment.
/// </summary>
internal static class PlayerSounds
{
    public static readonly (string Path, Func<double[]> Make)[] All =
    {
        ("sounds/player/Hit1", () => Hit(0.32, 95.0, 81u)),
        ("sounds/player/Hit2", () => Hit(0.28, 120.0, 82u)),
        ("sounds/player/Hit3", () => Hit(0.36, 80.0, 83u)),
        ("sounds/player/SpitHit", SpitHit),
        ("sounds/player/AmmoPicked", AmmoPicked),
        ("sounds/player/MoneyPicked", MoneyPicked),
        ("sounds/player/LowHealthLoop", Heartbeat),
        ("sounds/player/WipeGob1", () => Wipe(0.45, 84u)),
        ("sounds/player/WipeGob2", () => Wipe(0.38, 85u)),
        ("sounds/player/CommentPickup1", () => Grunt(0.3, 150.0, 1.15)),
        ("sounds/player/CommentPickup2", () => Grunt(0.35, 130.0, 0.9)),
    };

    /// <summary>A body blow: a low thump that drops in pitch, over a short burst of dull noise.</summary>
    private static double[] Hit(double dur, double pitch, uint seed)
    {
        var buf = new double[Dsp.Samples(dur)];
        var noise = new Noise(seed);
        var lp = new LowPass();
        var phase = 0.0;
        for (var i = 0; i < buf.Length; i++)
        {
            var t = (double)i / Dsp.Rate;
            var env = Dsp.Smooth(t / 0.004) * Math.Exp(-t / 0.08);
            phase += pitch * (1.0 - 0.5 * t / dur) / Dsp.Rate;
            phase -= Math.Floor(phase);
            buf[i] = env * (0.8 * Dsp.Sin2Pi(phase) + 0.6 * lp.Run(noise.Next(), 900.0));
        }
        Dsp.Normalize(buf, 0.7);
        return buf;
    }

    /// <summary>A wet splat: a bright noise burst closing quickly to a low gurgle.</summary>
    private static double[] SpitHit()
    {
        var buf = new double[Dsp.Samples(0.5)];
        var noise = new Noise(86u);
        var lp = new LowPass();
        for (var i = 0; i < buf.Length; i++)
        {
            var t = (double)i / Dsp.Rate;
            var env = Dsp.Smooth(t / 0.002) * Math.Exp(-t / 0.12);
            var cutoff = 200.0 + 3800.0 * Math.Exp(-t / 0.05);
            var gurgle = 0.6 + 0.4 * Dsp.Sin2Pi(t * 23.0);
            buf[i] = env * gurgle * lp.Run(noise.Next(), cutoff);
        }
        Dsp.Normalize(buf, 0.6);
        return buf;
    }

    /// <summary>Two metallic clicks of a magazine taken and pocketed.</summary>
    private static double[] AmmoPicked()
    {
        var buf = new double[Dsp.Samples(0.35)];
        var noise = new Noise(87u);
        double[] at = { 0.0, 0.14 };
        for (var i = 0; i < buf.Length; i++)
        {
            var t = (double)i / Dsp.Rate;
            var v = 0.0;
            foreach (var a in at)
            {
                var local = t - a;
                if (local < 0.0) continue;
                var env = Math.Exp(-local / 0.025);
                v += env * (0.6 * Dsp.Sin2Pi(local * 2400.0) + 0.4 * Dsp.Sin2Pi(local * 3700.0) + 0.3 * noise.Next());
            }
            buf[i] = v;
        }
        Dsp.Normalize(buf, 0.55);
        return buf;
    }

    /// <summary>Coins: a handful of short bright pings at random pitches.</summary>
    private static double[] MoneyPicked()
    {
        var buf = new double[Dsp.Samples(0.45)];
        int[] notes = { 88, 91, 86, 93, 89 };
        for (var i = 0; i < buf.Length; i++)
        {
            var t = (double)i / Dsp.Rate;
            var v = 0.0;
            for (var k = 0; k < notes.Length; k++)
            {
                var local = t - k * 0.055;
                if (local < 0.0) continue;
                v += Math.Exp(-local / 0.06) * Dsp.Sin2Pi(local * Dsp.Note(notes[k]));
            }
            buf[i] = v;
        }
        Dsp.Normalize(buf, 0.5);
        return buf;
    }

    /// <summary>One second of a heartbeat, lub and dub, that loops seamlessly.</summary>
    private static double[] Heartbeat()
    {
        var buf = new double[Dsp.Samples(1.0)];
        double[] beats = { 0.0, 0.22 };
        for (var i = 0; i < buf.Length; i++)
        {
            var t = (double)i / Dsp.Rate;
            var v = 0.0;
            for (var k = 0; k < beats.Length; k++)
            {
                var local = t - beats[k];
                if (local < 0.0) continue;
                var env = Dsp.Smooth(local / 0.01) * Math.Exp(-local / 0.07);
                v += (k == 0 ? 1.0 : 0.7) * env * Dsp.Sin2Pi(local * (k == 0 ? 55.0 : 65.0));
            }
            buf[i] = v;
        }
        Dsp.Normalize(buf, 0.7);
        return buf;
    }

    /// <summary>A sleeve dragged across the face: noise swelling and falling with a sweeping brightness.</summary>
    private static double[] Wipe(double dur, uint seed)
    {
        var buf = new double[Dsp.Samples(dur)];
        var noise = new Noise(seed);
        var lp = new LowPass();
        for (var i = 0; i < buf.Length; i++)
        {
            var u = (double)i / buf.Length;
            var env = Dsp.Smooth(u / 0.3) * (1.0 - Dsp.Smooth((u - 0.6) / 0.4));
            buf[i] = env * lp.Run(noise.Next(), 600.0 + 2400.0 * Math.Sin(Math.PI * u));
        }
        Dsp.Normalize(buf, 0.4);
        return buf;
    }

    /// <summary>A short voiced "hm": a buzz at the given pitch through a nasal formant, gliding by the given ratio.</summary>
    private static double[] Grunt(double dur, double pitch, double glide)
    {
        var buf = new double[Dsp.Samples(dur)];
        var lp = new LowPass();
        var phase = 0.0;
        for (var i = 0; i < buf.Length; i++)
        {
            var u = (double)i / buf.Length;
            var env = Dsp.Smooth(u / 0.1) * (1.0 - Dsp.Smooth((u - 0.7) / 0.3));
            phase += pitch * (1.0 + (glide - 1.0) * u) / Dsp.Rate;
            phase -= Math.Floor(phase);
            var buzz = 2.0 * phase - 1.0;
            buf[i] = env * lp.Run(buzz, 700.0);
        }
        Dsp.Normalize(buf, 0.5);
        return buf;
    }
}
