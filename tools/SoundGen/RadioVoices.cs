namespace Rotmarch.Tools.SoundGen;

/// <summary>
/// The radio messages behind the mission subtitles: a murmured voice (a pulse train through two vowel formants, one
/// vowel per syllable, with breathy consonants between) squeezed into a radio's band, under hiss, opened and closed
/// by the set's squelch click. Not words: a voice the subtitle lines are read over.
/// </summary>
internal static class RadioVoices
{
    public static readonly (string Path, Func<double[]> Make)[] All =
    {
        ("sounds/voice/radio_1", () => Message(14, 118.0, 71u)),
        ("sounds/voice/radio_2", () => Message(12, 126.0, 72u)),
        ("sounds/voice/radio_3", () => Message(11, 112.0, 73u)),
    };

    // First and second formants of five vowels, Hz.
    private static readonly (double F1, double F2)[] s_Vowels = { (730, 1090), (530, 1840), (300, 2250), (570, 840), (320, 900) };

    /// <summary>Chamberlin state-variable band-pass at a centre that may change every sample.</summary>
    private struct Resonator
    {
        private double m_Low, m_Band;

        public double Run(double x, double centre, double damping)
        {
            var f = 2.0 * Dsp.Sin2Pi(centre / (2.0 * Dsp.Rate));
            m_Low += f * m_Band;
            var high = x - m_Low - damping * m_Band;
            m_Band += f * high;
            return m_Band;
        }
    }

    private static double[] Message(int syllables, double pitch, uint seed)
    {
        var rng = new Noise(seed);
        var plan = new List<(double Start, double Length, int Vowel, double Rise)>();
        var t = 0.18;
        for (var s = 0; s < syllables; s++)
        {
            var len = 0.16 + 0.08 * (0.5 + 0.5 * rng.Next());
            plan.Add((t, len, (int)((0.5 + 0.5 * rng.Next()) * 4.999), 0.15 * rng.Next()));
            // a short breath between words, now and then a longer one
            t += len + (rng.Next() > 0.55 ? 0.16 : 0.05);
        }
        var dur = t + 0.2;
        var buf = new double[Dsp.Samples(dur)];
        var noise = new Noise(seed * 7u + 1u);
        Resonator r1 = new(), r2 = new();
        LowPass bandTop = new(), bandFloor = new(), hissTone = new();
        var phase = 0.0;
        for (var i = 0; i < buf.Length; i++)
        {
            var time = (double)i / Dsp.Rate;
            var u = time / dur;
            double voice = 0.0, gain = 0.0, f1 = 500.0, f2 = 1500.0, rise = 0.0;
            foreach (var p in plan)
            {
                if (time < p.Start - 0.04 || time > p.Start + p.Length + 0.04) continue;
                var local = (time - p.Start) / p.Length;
                gain = Dsp.Smooth(local / 0.2) * Dsp.Smooth((1.0 - local) / 0.3);
                (f1, f2) = s_Vowels[p.Vowel];
                rise = p.Rise * local;
                // a breathy consonant at the syllable's onset
                if (local is > -0.15 and < 0.08) voice += 0.25 * noise.Next();
                break;
            }
            // the sentence falls in pitch towards its end
            var f0 = pitch * (1.0 + rise - 0.12 * u);
            var pulse = 2.0 * phase - 1.0;
            phase += f0 / Dsp.Rate;
            phase -= Math.Floor(phase);
            voice += gain * (r1.Run(pulse, f1, 0.18) + 0.6 * r2.Run(pulse, f2, 0.14));

            // the radio's band: nothing below ~300 Hz or above ~2.8 kHz, gently clipped
            var top = bandTop.Run(voice, 2800.0);
            var banded = top - bandFloor.Run(top, 300.0);
            var clipped = banded / (1.0 + Math.Abs(banded));
            var hiss = 0.05 * hissTone.Run(noise.Next(), 4000.0);
            var open = Dsp.Smooth(time / 0.03) * Dsp.Smooth((dur - time) / 0.03);
            var click = time < 0.012 || dur - time < 0.012 ? 0.5 * noise.Next() : 0.0;
            buf[i] = open * (1.6 * clipped + hiss) + click;
        }
        Dsp.Normalize(buf, 0.6);
        return buf;
    }
}
