/*
 * Builds the two slot machine results and a helicopter loop as sample buffers, exposed through a
 * table of paths and makers. SpinWin and SpinLost first let Reels write the ratchet into an empty
 * buffer, then add their own tune from 1.05 s, just after the last reel stops at 1.0 s. Helicopter
 * stands alone, and all three end in Finish, which sets the level and zeroes the end samples.
 */
namespace Rotmarch.Tools.SoundGen;

/// <summary>The slot machine's spins (their lengths time the spin) and the chopper's rotor loop.</summary>
internal static class CasinoSounds
{
    public static readonly (string Path, Func<double[]> Make)[] All =
    {
        ("sounds/casino/SpinWin", SpinWin),
        ("sounds/casino/SpinLost", SpinLost),
        ("sounds/city/Helicopter", Helicopter),
    };

    /// <summary>The reels' ratchet: clicks slowing as each of the three reels stops with a clunk.</summary>
    private static void Reels(double[] buf, double[] stops, uint seed)
    {
        var noise = new Noise(seed);
        LowPass lp = new();
        var next = 0.0;
        for (var i = 0; i < buf.Length; i++)
        {
            var t = (double)i / Dsp.Rate;
            var running = 0;
            // Counts the reels still turning: 3 until 0.7 s, 2 until 0.85 s, 1 until 1.0 s, then
            // 0. The literal 3s below assume exactly three stops.
            foreach (var s in stops)
                if (t < s) running++;
            if (running > 0 && t >= next)
            {
                // The gap between clicks grows from 35 to 55 to 75 ms as reels stop.
                next = t + 0.035 + 0.02 * (3 - running);
            }
            // Recovers the last click's time by taking the current gap back off next, so it is 0
            // on the sample where a click starts.
            var sinceClick = t - (next - (0.035 + 0.02 * (3 - running)));
            var click = running > 0 ? Math.Exp(-sinceClick / 0.004) * 0.5 * running / 3.0 : 0.0;
            var clunk = 0.0;
            // A clunk is cut after 0.15 s, when its decay is down to about 2 percent.
            foreach (var s in stops)
                if (t >= s && t < s + 0.15) clunk += Math.Exp(-(t - s) / 0.04) * Dsp.Sin2Pi(90.0 * (t - s));
            // The filter runs even while click is 0, so its input stays continuous. Adding, not
            // assigning, keeps what the buffer already holds.
            buf[i] += click * lp.Run(noise.Next(), 3000.0) + 0.8 * clunk;
        }
    }

    private static double[] SpinWin()
    {
        var buf = new double[Dsp.Samples(2.4)];
        Reels(buf, new[] { 0.7, 0.85, 1.0 }, 91u);
        int[] notes = { 72, 76, 79, 84, 79, 84, 88 };
        double phase = 0.0;
        for (var i = 0; i < buf.Length; i++)
        {
            var t = (double)i / Dsp.Rate - 1.05;
            if (t < 0) continue;
            // The clamp holds the last note: it starts 0.78 s into the tune and rings to the end,
            // where the unclamped index would reach 10 and overrun the array.
            var k = Math.Min(notes.Length - 1, (int)(t / 0.13));
            var local = t - k * 0.13;
            var env = Dsp.Smooth(local / 0.005) * Math.Exp(-local / (k == notes.Length - 1 ? 0.4 : 0.1));
            // The phase carries over between notes, so a pitch change causes no jump in the
            // waveform.
            phase += Dsp.Note(notes[k]) / Dsp.Rate;
            phase -= Math.Floor(phase);
            buf[i] += 0.6 * env * (0.7 * Dsp.Sin2Pi(phase) + 0.3 * Dsp.Tri(2 * phase));
        }
        return Finish(buf, 0.6);
    }

    private static double[] SpinLost()
    {
        var buf = new double[Dsp.Samples(1.4)];
        Reels(buf, new[] { 0.7, 0.85, 1.0 }, 92u);
        double phase = 0.0;
        for (var i = 0; i < buf.Length; i++)
        {
            var t = (double)i / Dsp.Rate - 1.05;
            if (t < 0) continue;
            var env = Dsp.Smooth(t / 0.01) * Math.Exp(-t / 0.15);
            // The pitch sags as it fades, to about 90 percent when the buffer ends at t = 0.35.
            phase += (Dsp.Note(55) * (1.0 - 0.3 * t)) / Dsp.Rate;
            phase -= Math.Floor(phase);
            buf[i] += 0.4 * env * Dsp.Tri(phase);
        }
        return Finish(buf, 0.5);
    }

    /// <summary>A rotor's thumps over a turbine whine; one second that loops seamlessly (whole periods).</summary>
    private static double[] Helicopter()
    {
        var buf = new double[Dsp.Samples(1.0)];
        var noise = new Noise(93u);
        LowPass lp = new();
        for (var i = 0; i < buf.Length; i++)
        {
            var t = (double)i / Dsp.Rate;
            // Position within the current beat, from 0 up to 1. Twelve beats and 600 whine cycles
            // fit the second exactly; a fractional count would break the loop.
            var blade = t * 12.0 - Math.Floor(t * 12.0);
            var thump = Math.Exp(-blade / 0.12) * lp.Run(noise.Next(), 400.0);
            var whine = 0.08 * Dsp.Sin2Pi(t * 600.0);
            buf[i] = thump + whine;
        }
        return Finish(buf, 0.5);
    }

    /// <summary>
    /// Needs a non-empty buffer, since both end samples are indexed. Zeroing them makes playback
    /// start, stop and loop on the same value.
    /// </summary>
    private static double[] Finish(double[] buf, double peak)
    {
        Dsp.Normalize(buf, peak);
        buf[0] = 0.0;
        buf[^1] = 0.0;
        return buf;
    }
}
