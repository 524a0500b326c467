namespace Rotmarch.Tools.SoundGen;

internal enum Timbre
{
    Sine,
    /// <summary>Sine with second and third partials that fade faster than the note.</summary>
    Bell,
    /// <summary>Two slightly detuned triangles, low-passed.</summary>
    Pad,
    /// <summary>Triangle whose brightness follows the envelope.</summary>
    Pluck,
    /// <summary>Sine with a little of its octave.</summary>
    Bass,
}

/// <summary>
/// A mono buffer that notes are mixed into. A looping track wraps every note's tail round to its start, so the last
/// sample runs on into the first without a step.
/// </summary>
internal sealed class Track
{
    public readonly double[] Buf;
    private readonly bool m_Loop;

    public Track(double seconds, bool loop)
    {
        Buf = new double[Dsp.Samples(seconds)];
        m_Loop = loop;
    }

    public void Add(int index, double v)
    {
        if (m_Loop) index %= Buf.Length;
        else if (index >= Buf.Length) return;
        Buf[index] += v;
    }

    /// <summary>
    /// A note from <paramref name="start"/> for <paramref name="dur"/> seconds (its release included): an S-curve attack,
    /// an optional decay, a release that ends at exactly zero; <paramref name="glide"/> bends the pitch by that fraction
    /// over the note.
    /// </summary>
    public void Note(double start, double freq, double dur, double gain, Timbre timbre, double attack, double release,
        double decayTau = 0.0, double glide = 0.0)
    {
        var first = Dsp.Samples(start);
        var n = Dsp.Samples(dur);
        var releaseFrom = dur - release;
        var decayStep = Dsp.DecayStep(decayTau);
        var partialStep = Dsp.DecayStep(decayTau > 0.0 ? decayTau / 3.0 : 0.15);
        double decay = 1.0, partial = 1.0;
        double p1 = 0.0, p2 = 0.0;
        var lp = new LowPass();
        for (var i = 0; i < n; i++)
        {
            var t = (double)i / Dsp.Rate;
            var env = Dsp.Smooth(t / attack) * decay * (1.0 - Dsp.Smooth((t - releaseFrom) / release));
            var f = freq * (1.0 + glide * t / dur);
            double v;
            switch (timbre)
            {
                case Timbre.Bell:
                    v = Dsp.Sin2Pi(p1) + partial * (0.3 * Dsp.Sin2Pi(2.0 * p1) + 0.1 * partial * Dsp.Sin2Pi(3.0 * p1));
                    break;
                case Timbre.Pad:
                    v = lp.Run(0.5 * (Dsp.Tri(p1) + Dsp.Tri(p2)), 1100.0);
                    break;
                case Timbre.Pluck:
                    v = lp.Run(Dsp.Tri(p1), 500.0 + 2500.0 * decay);
                    break;
                case Timbre.Bass:
                    v = Dsp.Sin2Pi(p1) + 0.2 * Dsp.Sin2Pi(2.0 * p1);
                    break;
                default:
                    v = Dsp.Sin2Pi(p1);
                    break;
            }
            Add(first + i, gain * env * v);
            p1 += f / Dsp.Rate;
            p2 += f * 1.003 / Dsp.Rate;
            p1 -= Math.Floor(p1);
            p2 -= Math.Floor(p2);
            decay *= decayStep;
            partial *= partialStep;
        }
    }
}
