namespace Rotmarch.Engine;

/// <summary>Interleaved float PCM a stream voice reads from.</summary>
internal sealed class PcmData
{
    public readonly float[] Samples;
    public readonly int Frames;
    public readonly int Channels;
    public readonly int Frequency;

    public PcmData(float[] samples, int frames, int channels, int frequency)
    {
        Samples = samples;
        Channels = Math.Max(1, channels);
        Frequency = Math.Max(1, frequency);
        Frames = Math.Clamp(frames, 0, samples.Length / Channels);
    }

    /// <summary>The clip's own samples (shared, so SetData shows through); null for a clip kept only as a file.</summary>
    public static PcmData? Of(AudioClip clip) =>
        clip.m_Samples is { } s ? new PcmData(s, clip.samples, clip.channels, clip.frequency) : null;

    /// <summary>The frame nearest to <paramref name="seconds"/>, within the data.</summary>
    public long FrameAt(float seconds)
    {
        if (!(seconds > 0f)) return 0;
        return Math.Clamp((long)Math.Round((double)seconds * Frequency), 0L, Frames);
    }
}

/// <summary>A read position in PCM; a looping read runs on from the first frame with nothing between.</summary>
internal sealed class PcmCursor
{
    public PcmData? Data { get; private set; }
    public long Position { get; private set; }
    public bool Loop { get; set; }

    /// <summary>A non-looping read has passed the last frame.</summary>
    public bool Ended => Data is null || (!Loop && Position >= Data.Frames) || Data.Frames == 0;

    public void Begin(PcmData data, long frame, bool loop)
    {
        Data = data;
        Loop = loop;
        Seek(frame);
    }

    public void Seek(long frame)
    {
        var n = Data?.Frames ?? 0;
        Position = n == 0 ? 0 : Loop ? ((frame % n) + n) % n : Math.Clamp(frame, 0L, n);
    }

    /// <summary>
    /// Fills <paramref name="frames"/> frames of <paramref name="into"/> (interleaved, the data's channels); what is past
    /// the end of a non-looping read is silence. Returns the frames that came from the data.
    /// </summary>
    public int Read(float[] into, int frames)
    {
        var d = Data;
        var ch = d?.Channels ?? 1;
        var done = 0;
        if (d is not null && d.Frames > 0)
        {
            while (done < frames)
            {
                if (Position >= d.Frames)
                {
                    if (!Loop) break;
                    Position = 0;
                }
                var run = (int)Math.Min(frames - done, d.Frames - Position);
                Array.Copy(d.Samples, Position * ch, into, (long)done * ch, (long)run * ch);
                Position += run;
                done += run;
            }
        }
        if (done < frames) Array.Clear(into, done * ch, (frames - done) * ch);
        return done;
    }
}

/// <summary>A device's double-buffered output stream, refilled a whole block at a time.</summary>
internal interface IPcmStreamPort
{
    int BlockFrames { get; }

    /// <summary>A block has been played out and may be written again.</summary>
    bool NeedsBlock { get; }

    void WriteBlock(float[] interleaved, int frames);
}

/// <summary>
/// Keeps a stream port fed from a cursor: the read position is ours, so starting anywhere and looping are exact and a
/// loop has no gap as long as the port is pumped before its queued blocks run out.
/// </summary>
internal sealed class PcmStreamFeeder
{
    /// <summary>Clips this long or longer are streamed even when they neither loop nor start late.</summary>
    public const float LongClipSeconds = 2f;

    private readonly PcmCursor m_Cursor = new();
    private float[] m_Block = Array.Empty<float>();

    public PcmCursor Cursor => m_Cursor;

    /// <summary>Everything the clip holds has been written (never true while looping).</summary>
    public bool Drained { get; private set; }

    /// <summary>Whether a voice is better streamed than played from a loaded sound, which can neither seek nor loop on its own.</summary>
    public static bool Wants(AudioClip clip, float fromSeconds, bool loop) =>
        loop || fromSeconds > 0f || clip.length >= LongClipSeconds;

    /// <summary>Frames per block for a stream of this rate: a quarter of a second or more, so a slow frame does not starve it.</summary>
    public static int BlockFramesFor(int frequency) => Math.Max(8192, frequency / 4);

    public void Begin(PcmData data, long startFrame, bool loop)
    {
        m_Cursor.Begin(data, startFrame, loop);
        Drained = m_Cursor.Ended;
    }

    /// <summary>Writes blocks while the port wants them, at most <paramref name="maxBlocks"/>; returns how many.</summary>
    public int Pump(IPcmStreamPort port, int maxBlocks = 2)
    {
        if (Drained || m_Cursor.Data is null) return 0;
        var frames = port.BlockFrames;
        if (frames <= 0) return 0;
        var need = frames * m_Cursor.Data.Channels;
        if (m_Block.Length < need) m_Block = new float[need];
        var n = 0;
        while (n < maxBlocks && !Drained && port.NeedsBlock)
        {
            var got = m_Cursor.Read(m_Block, frames);
            port.WriteBlock(m_Block, frames);
            n++;
            if (got < frames || m_Cursor.Ended) Drained = !m_Cursor.Loop;
        }
        return n;
    }
}
