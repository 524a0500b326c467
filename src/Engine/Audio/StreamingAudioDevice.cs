namespace Rotmarch.Engine;

/// <summary>
/// The primitives of a sound output (the window's, or a fake in tests): voices of loaded sounds, which play a clip
/// from its start, and stream voices written through a port. A new voice is silent until Play.
/// </summary>
internal interface IAudioOutput
{
    /// <summary>A voice of the clip's loaded sound; -1 when the clip cannot be loaded.</summary>
    int OpenSoundVoice(AudioClip clip);

    /// <summary>A stream voice for PCM of this rate and channel count, its port still empty; -1 when none can be made.</summary>
    int OpenStreamVoice(int frequency, int channels, out IPcmStreamPort? port);

    /// <summary>Decoded PCM of a clip the engine keeps only as a file (OGG); null when it cannot be read.</summary>
    PcmData? DecodePcm(AudioClip clip);

    void Play(int voice);

    void Pause(int voice);

    void Resume(int voice);

    void SetVolume(int voice, float volume);

    void SetPitch(int voice, float pitch);

    /// <summary>-1 left .. 1 right.</summary>
    void SetPan(int voice, float pan);

    /// <summary>Stops the voice and takes it back.</summary>
    void Close(int voice);

    /// <summary>Frees what the output loaded for the clip (its voices are closed already).</summary>
    void ReleaseClip(AudioClip clip);
}

/// <summary>
/// An audio device over an output: short clips play on loaded sounds, while looping voices, voices that start past
/// the beginning and long clips are streamed from the clip's PCM, so loops are gapless and start offsets exact.
/// </summary>
internal sealed class StreamingAudioDevice : IAudioDevice
{
    private sealed class Voice
    {
        public int Out = -1;
        public AudioClip? Clip;
        public IPcmStreamPort? Port;
        public readonly PcmStreamFeeder Feeder = new();
        public bool Started;
        public bool Paused;
        public float Volume;
        public float Pitch;
        public float Pan;

        public bool Live => Out >= 0;
    }

    private readonly IAudioOutput m_Out;
    private readonly List<Voice?> m_Voices = new();
    private readonly Stack<int> m_Free = new();
    private readonly Stack<Voice> m_Spare = new();
    private readonly Dictionary<AudioClip, PcmData?> m_Pcm = new();

    public StreamingAudioDevice(IAudioOutput output) => m_Out = output;

    public bool IsReal => true;

    /// <summary>Voices held (playing, armed or paused), for tests.</summary>
    internal int VoiceCount => m_Voices.Count - m_Free.Count;

    internal bool IsStreamed(int handle) => Get(handle) is { Port: not null };

    public int Start(AudioClip clip, float fromSeconds, bool loop)
    {
        var v = m_Spare.Count > 0 ? m_Spare.Pop() : new Voice();
        v.Clip = clip;
        v.Port = null;
        v.Started = false;
        v.Paused = false;
        v.Volume = v.Pitch = v.Pan = float.NaN;
        v.Out = -1;
        if (PcmStreamFeeder.Wants(clip, fromSeconds, loop) && PcmOf(clip) is { } pcm)
        {
            v.Out = m_Out.OpenStreamVoice(pcm.Frequency, pcm.Channels, out var port);
            if (v.Out >= 0 && port is not null)
            {
                v.Port = port;
                v.Feeder.Begin(pcm, pcm.FrameAt(fromSeconds), loop);
                v.Feeder.Pump(port);
            }
            else if (v.Out >= 0)
            {
                m_Out.Close(v.Out);
                v.Out = -1;
            }
        }
        // without PCM to stream, the clip is still heard, from its start
        if (v.Out < 0) v.Out = m_Out.OpenSoundVoice(clip);
        if (v.Out < 0)
        {
            v.Clip = null;
            m_Spare.Push(v);
            return -1;
        }
        var h = m_Free.Count > 0 ? m_Free.Pop() : m_Voices.Count;
        if (h == m_Voices.Count) m_Voices.Add(v); else m_Voices[h] = v;
        return h;
    }

    public void Stop(int handle)
    {
        if (handle < 0 || handle >= m_Voices.Count || m_Voices[handle] is not { } v) return;
        Silence(v);
        v.Clip = null;
        m_Voices[handle] = null;
        m_Free.Push(handle);
        m_Spare.Push(v);
    }

    public void SetPaused(int handle, bool paused)
    {
        if (Get(handle) is not { Live: true } v) return;
        if (!v.Started)
        {
            if (paused) return;
            v.Started = true;
            m_Out.Play(v.Out);
            return;
        }
        if (paused == v.Paused) return;
        v.Paused = paused;
        if (paused) m_Out.Pause(v.Out); else m_Out.Resume(v.Out);
    }

    public void Set(int handle, float volume, float pitch, float pan)
    {
        if (Get(handle) is not { Live: true } v) return;
        volume = Math.Clamp(volume, 0f, 1f);
        pitch = MathF.Max(0.01f, pitch);
        pan = Math.Clamp(pan, -1f, 1f);
        // the output's setters take a lock against its mixer; only changes are passed on
        if (volume != v.Volume) { v.Volume = volume; m_Out.SetVolume(v.Out, volume); }
        if (pitch != v.Pitch) { v.Pitch = pitch; m_Out.SetPitch(v.Out, pitch); }
        if (pan != v.Pan) { v.Pan = pan; m_Out.SetPan(v.Out, pan); }
    }

    public void Release(AudioClip clip)
    {
        // voices of the clip fall silent but keep their handles until their sources stop them
        for (var i = 0; i < m_Voices.Count; i++)
        {
            if (m_Voices[i] is { } v && ReferenceEquals(v.Clip, clip)) Silence(v);
        }
        m_Pcm.Remove(clip);
        m_Out.ReleaseClip(clip);
    }

    public void Update()
    {
        for (var i = 0; i < m_Voices.Count; i++)
        {
            if (m_Voices[i] is { Live: true, Port: { } port } v && !v.Feeder.Drained) v.Feeder.Pump(port);
        }
    }

    /// <summary>Closes every voice (the output itself is the owner's to close).</summary>
    public void Close()
    {
        for (var i = 0; i < m_Voices.Count; i++) Stop(i);
        m_Pcm.Clear();
    }

    private Voice? Get(int handle) => handle >= 0 && handle < m_Voices.Count ? m_Voices[handle] : null;

    private void Silence(Voice v)
    {
        if (v.Out >= 0) m_Out.Close(v.Out);
        v.Out = -1;
        v.Port = null;
    }

    private PcmData? PcmOf(AudioClip clip)
    {
        // clips with samples of their own are read in place; only decoded files are kept (until the clip is released)
        if (PcmData.Of(clip) is { } own) return own.Frames > 0 ? own : null;
        if (m_Pcm.TryGetValue(clip, out var pcm)) return pcm;
        pcm = m_Out.DecodePcm(clip);
        if (pcm is not null && pcm.Frames == 0) pcm = null;
        m_Pcm[clip] = pcm;
        return pcm;
    }
}
