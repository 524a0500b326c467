/*
 * Synthesises crate knocks, a money chime and a gun motor, each reached through a delegate in the
 * table. The generators advance phases counted in cycles and wrap them below 1, then pass the
 * buffer to Finish, which sets the peak and silences the two end samples. The motor's start, loop
 * and stop come from one method and meet at level 1.
 */
namespace Rotmarch.Tools.SoundGen;

/// <summary>A crate picked up and set down, a briefcase of money taken, a mounted gun's traverse motor.</summary>
internal static class PropSounds
{
    /// <summary>
    /// The loop's one second matters: at level 1 the motor's tones run at 300 and 603 Hz, both
    /// whole cycles in that time, so the ends join. Half a second would cut the second tone at
    /// 301.5 cycles.
    /// </summary>
    public static readonly (string Path, Func<double[]> Make)[] All =
    {
        ("sounds/objects/CarryPickUp", () => Thud(0.25, 140.0, 71u)),
        ("sounds/objects/CarryPutDown", () => Thud(0.35, 90.0, 72u)),
        ("sounds/objects/AwardPickUp", AwardChime),
        ("sounds/objects/GunRotStart", () => Motor(0.3, 0.0, 1.0)),
        ("sounds/objects/GunRotLoop", () => Motor(1.0, 1.0, 1.0)),
        ("sounds/objects/GunRotStop", () => Motor(0.3, 1.0, 0.0)),
    };

    /// <summary>A dull knock of wood with a short rattle.</summary>
    private static double[] Thud(double dur, double pitch, uint seed)
    {
        var buf = new double[Dsp.Samples(dur)];
        var noise = new Noise(seed);
        LowPass lp = new();
        double phase = 0.0;
        for (var i = 0; i < buf.Length; i++)
        {
            var t = (double)i / Dsp.Rate;
            var env = Dsp.Smooth(t / 0.003) * Math.Exp(-t / 0.06);
            var tone = Dsp.Sin2Pi(phase) * (1.0 - t / dur);
            // The pitch sinks by 30 percent over the sound, for example from 140 to 98 Hz.
            phase += pitch * (1.0 - 0.3 * t / dur) / Dsp.Rate;
            phase -= Math.Floor(phase);
            buf[i] = env * (0.7 * tone + 0.5 * lp.Run(noise.Next(), 1200.0));
        }
        return Finish(buf, 0.6);
    }

    /// <summary>Coins shaken, then a bright three-note rise.</summary>
    private static double[] AwardChime()
    {
        var buf = new double[Dsp.Samples(0.6)];
        var noise = new Noise(73u);
        HighPassOnce hp = new();
        double phase = 0.0;
        int[] notes = { 79, 83, 88 };
        for (var i = 0; i < buf.Length; i++)
        {
            var t = (double)i / Dsp.Rate;
            // The cap keeps the index inside notes and lets the last note ring: at t = 0.5 the
            // division gives 4, k stays 2 and local is 0.26.
            var k = Math.Min(2, (int)(t / 0.12));
            var local = t - k * 0.12;
            var env = Dsp.Smooth(local / 0.004) * Math.Exp(-local / (k == 2 ? 0.2 : 0.08));
            phase += Dsp.Note(notes[k]) / Dsp.Rate;
            phase -= Math.Floor(phase);
            var jingle = t < 0.2 ? hp.Run(noise.Next()) * Math.Exp(-t / 0.07) * 0.4 : 0.0;
            buf[i] = env * Dsp.Sin2Pi(phase) + jingle;
        }
        return Finish(buf, 0.5);
    }

    /// <summary>An electric whine whose level and pitch go from <paramref name="from"/> to <paramref name="to"/>.</summary>
    private static double[] Motor(double dur, double from, double to)
    {
        var buf = new double[Dsp.Samples(dur)];
        double phase = 0.0, phase2 = 0.0;
        for (var i = 0; i < buf.Length; i++)
        {
            var f = (double)i / buf.Length;
            var level = from + (to - from) * Dsp.Smooth(f);
            var hz = 180.0 + 120.0 * level;
            phase += hz / Dsp.Rate;
            phase -= Math.Floor(phase);
            // This tone needs its own phase because 2.01 is not a whole multiple; taking it from
            // the wrapped first phase would jump at each wrap.
            phase2 += 2.01 * hz / Dsp.Rate;
            phase2 -= Math.Floor(phase2);
            buf[i] = (0.2 + 0.8 * level) * (0.7 * Dsp.Tri(phase) + 0.3 * Dsp.Sin2Pi(phase2));
        }
        return Finish(buf, 0.35);
    }

    /// <summary>
    /// First-order high-pass that remembers the last input and output, so one instance serves one
    /// signal, fed in sample order.
    /// </summary>
    private sealed class HighPassOnce
    {
        private double m_Prev, m_Out;

        public double Run(double x)
        {
            // Must run before m_Prev is overwritten, or the difference would be zero. A step from
            // 0 to 1 gives 0.8, 0.64, 0.512, fading while the input holds still.
            m_Out = 0.8 * (m_Out + x - m_Prev);
            m_Prev = x;
            return m_Out;
        }
    }

    /// <summary>
    /// The buffer must not be empty, as both end samples are written.
    /// </summary>
    private static double[] Finish(double[] buf, double peak)
    {
        Dsp.Normalize(buf, peak);
        buf[0] = 0.0;
        buf[^1] = 0.0;
        return buf;
    }
}
