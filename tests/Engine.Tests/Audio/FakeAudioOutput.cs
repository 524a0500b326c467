/*
 * Stands in for a sound device so that tests can see what the audio code asks for and what would
 * be heard. FakeAudioOutput hands out voice numbers, logs calls as text and gives each stream
 * voice a FakePort. The code under test fills a port through WriteBlock while NeedsBlock is true,
 * and the test moves playback on with Tick, which adds samples to Heard. No time passes unless
 * Tick or a port's Play is called.
 */
namespace Rotmarch.Engine.Tests.Audio;

/// <summary>A double-buffered port that plays out what was written, so tests can read the stream as it would be heard.</summary>
internal sealed class FakePort : IPcmStreamPort
{
    private readonly Queue<float[]> m_Blocks = new();
    /// <summary>
    /// Position in the block at the head of the queue, counted in frames and not in samples.
    /// </summary>
    private int m_Read;

    public FakePort(int blockFrames, int channels)
    {
        BlockFrames = blockFrames;
        Channels = channels;
    }

    public int Channels { get; }
    public int BlockFrames { get; }
    /// <summary>
    /// At most two blocks are asked for at a time, but WriteBlock does not enforce it: a third
    /// block is simply queued.
    /// </summary>
    public bool NeedsBlock => m_Blocks.Count < 2;
    public int Writes { get; private set; }

    /// <summary>Interleaved samples played so far; an empty queue plays silence, as a starved device does.</summary>
    public readonly List<float> Heard = new();

    public void WriteBlock(float[] interleaved, int frames)
    {
        Assert.Equal(BlockFrames, frames);
        // The block is copied, so the writer may reuse its buffer at once. Only frames * Channels
        // samples are taken, and the buffer may be longer.
        m_Blocks.Enqueue(interleaved.AsSpan(0, frames * Channels).ToArray());
        Writes++;
    }

    public void Play(int frames)
    {
        for (var f = 0; f < frames; f++)
        {
            if (m_Blocks.Count == 0)
            {
                // One zero per channel keeps Heard in step with time: it grows by frames *
                // Channels whether or not data was there.
                for (var c = 0; c < Channels; c++) Heard.Add(0f);
                continue;
            }
            var b = m_Blocks.Peek();
            for (var c = 0; c < Channels; c++) Heard.Add(b[m_Read * Channels + c]);
            // With 64 frames of 2 channels a block holds 128 samples, so it is dropped once m_Read
            // reaches 64. The next frame then reads from the following block, with no gap.
            if (++m_Read * Channels >= b.Length)
            {
                m_Blocks.Dequeue();
                m_Read = 0;
            }
        }
    }
}

/// <summary>An output that logs what the device asks of it, one line per call.</summary>
internal sealed class FakeAudioOutput : IAudioOutput
{
    public readonly List<string> Calls = new();
    public readonly Dictionary<int, FakePort> Ports = new();
    public readonly HashSet<int> Playing = new();
    /// <summary>
    /// What DecodePcm returns for any clip. It is null unless a test sets it.
    /// </summary>
    public PcmData? Decoded;
    /// <summary>
    /// Read when a stream voice is opened, so a change affects only voices opened later.
    /// </summary>
    public int BlockFrames = 64;
    /// <summary>
    /// Sound and stream voices share this counter, so numbers depend on the order of opening and
    /// are not used again after Close.
    /// </summary>
    private int m_Next;

    public int OpenSoundVoice(AudioClip clip)
    {
        Calls.Add("sound " + clip.name);
        return m_Next++;
    }

    public int OpenStreamVoice(int frequency, int channels, out IPcmStreamPort? port)
    {
        var v = m_Next++;
        var p = new FakePort(BlockFrames, channels);
        Ports[v] = p;
        port = p;
        Calls.Add("stream " + frequency + "x" + channels);
        return v;
    }

    public PcmData? DecodePcm(AudioClip clip)
    {
        Calls.Add("decode " + clip.name);
        return Decoded;
    }

    public void Play(int voice) { Calls.Add("play " + voice); Playing.Add(voice); }
    public void Pause(int voice) { Calls.Add("pause " + voice); Playing.Remove(voice); }
    public void Resume(int voice) { Calls.Add("resume " + voice); Playing.Add(voice); }
    /// <summary>
    /// Numbers are logged with at most two decimals and a point whatever the machine's culture, so
    /// 0.5 on voice 0 reads "volume 0 0.5".
    /// </summary>
    public void SetVolume(int voice, float volume) => Calls.Add("volume " + voice + " " + volume.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture));
    public void SetPitch(int voice, float pitch) => Calls.Add("pitch " + voice + " " + pitch.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture));
    public void SetPan(int voice, float pan) => Calls.Add("pan " + voice + " " + pan.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture));
    /// <summary>
    /// The port leaves Ports as well, so a test that wants to read Heard after closing must have
    /// kept its own reference.
    /// </summary>
    public void Close(int voice) { Calls.Add("close " + voice); Playing.Remove(voice); Ports.Remove(voice); }
    public void ReleaseClip(AudioClip clip) => Calls.Add("release " + clip.name);

    /// <summary>Plays <paramref name="frames"/> frames out of every stream voice that is playing.</summary>
    public void Tick(int frames)
    {
        // A paused voice is skipped and keeps its queued blocks, so its port asks for no more once
        // two are waiting. Sound voices have no port and produce nothing here.
        foreach (var (v, p) in Ports) if (Playing.Contains(v)) p.Play(frames);
    }
}
