/*
 * Maps integer voice handles to raylib sounds and audio streams, so one set of playback calls
 * serves both kinds. OpenSoundVoice and OpenStreamVoice return an index into m_Voices, or -1 when
 * there is nothing to play; the playback methods look it up through TryGet and ignore a handle
 * that is not open. Closing a voice frees its slot and parks a stream in m_Idle, where a later
 * voice of the same format finds it. Loaded sounds stay cached per clip until ReleaseClip or the
 * final Close.
 */
using Raylib_cs;

namespace Rotmarch.Engine.RaylibHost;

/// <summary>
/// Raylib's audio as an output: one loaded sound per clip with an alias per voice, and pooled audio streams
/// (32-bit float, the clip's rate and channels) for streamed voices.
/// </summary>
internal sealed unsafe class RaylibAudio : IAudioOutput
{
    private sealed class Stream : IPcmStreamPort
    {
        public readonly AudioStream Handle;
        public readonly int Frequency;
        public readonly int Channels;

        public Stream(AudioStream handle, int frequency, int channels, int blockFrames)
        {
            Handle = handle;
            Frequency = frequency;
            Channels = channels;
            BlockFrames = blockFrames;
        }

        public int BlockFrames { get; }

        public bool NeedsBlock => Raylib.IsAudioStreamProcessed(Handle);

        /// <summary>
        /// The count is in frames, not floats: 512 stereo frames read 1024 values from the array.
        /// </summary>
        public void WriteBlock(float[] interleaved, int frames)
        {
            fixed (float* p = interleaved) Raylib.UpdateAudioStream(Handle, p, frames);
        }
    }

    private struct Voice
    {
        /// <summary>
        /// False in a default Voice, which is how TryGet tells a closed slot from an open one.
        /// </summary>
        public bool Used;
        public Sound Alias;
        public Stream? Stream;
    }

    private readonly Dictionary<AudioClip, Sound> m_Sounds = new();
    private readonly List<Stream> m_Idle = new();
    private readonly List<Voice> m_Voices = new();
    private readonly Stack<int> m_Free = new();

    public int OpenSoundVoice(AudioClip clip)
    {
        if (!m_Sounds.TryGetValue(clip, out var snd))
        {
            snd = Load(clip);
            m_Sounds[clip] = snd;
        }
        // The empty sound stays in m_Sounds, so a clip that gave no frames is not loaded again on
        // every open.
        if (snd.FrameCount == 0) return -1;
        // An alias shares its source's samples but has its own playback state, so voices of one
        // clip can overlap.
        return Add(new Voice { Used = true, Alias = Raylib.LoadSoundAlias(snd) });
    }

    public int OpenStreamVoice(int frequency, int channels, out IPcmStreamPort? port)
    {
        port = null;
        Stream? s = null;
        for (var i = m_Idle.Count - 1; i >= 0; i--)
        {
            // A stream's rate and channel count are fixed when it is loaded, so only an exact
            // match can be reused.
            if (m_Idle[i].Frequency != frequency || m_Idle[i].Channels != channels) continue;
            s = m_Idle[i];
            m_Idle.RemoveAt(i);
            break;
        }
        if (s is null)
        {
            var block = PcmStreamFeeder.BlockFramesFor(frequency);
            // raylib sizes a new stream's two blocks from this default; it is put back for anyone else
            Raylib.SetAudioStreamBufferSizeDefault(block);
            // 32 bits per sample matches the floats that WriteBlock sends.
            var h = Raylib.LoadAudioStream((uint)frequency, 32, (uint)channels);
            Raylib.SetAudioStreamBufferSizeDefault(0);
            if (!Raylib.IsAudioStreamValid(h)) return -1;
            s = new Stream(h, frequency, channels, block);
        }
        port = s;
        return Add(new Voice { Used = true, Stream = s });
    }

    public PcmData? DecodePcm(AudioClip clip)
    {
        if (clip.m_FilePath is null) return null;
        var wave = Raylib.LoadWave(clip.m_FilePath);
        try
        {
            if (wave.Data == null || wave.SampleCount == 0 || wave.Channels == 0) return null;
            // SampleCount is in frames: 1000 stereo frames make 2000 floats.
            var n = (int)(wave.SampleCount * wave.Channels);
            var f = Raylib.LoadWaveSamples(wave);
            if (f == null) return null;
            // The samples are copied into a managed array so that raylib's own buffer can be freed
            // before returning.
            var samples = new float[n];
            new ReadOnlySpan<float>(f, n).CopyTo(samples);
            Raylib.UnloadWaveSamples(f);
            return new PcmData(samples, (int)wave.SampleCount, (int)wave.Channels, (int)wave.SampleRate);
        }
        finally
        {
            // Reached from the early returns above as well, so the wave is released on each path.
            Raylib.UnloadWave(wave);
        }
    }

    public void Play(int voice)
    {
        if (!TryGet(voice, out var v)) return;
        if (v.Stream is { } s) Raylib.PlayAudioStream(s.Handle); else Raylib.PlaySound(v.Alias);
    }

    public void Pause(int voice)
    {
        if (!TryGet(voice, out var v)) return;
        if (v.Stream is { } s) Raylib.PauseAudioStream(s.Handle); else Raylib.PauseSound(v.Alias);
    }

    public void Resume(int voice)
    {
        if (!TryGet(voice, out var v)) return;
        if (v.Stream is { } s) Raylib.ResumeAudioStream(s.Handle); else Raylib.ResumeSound(v.Alias);
    }

    public void SetVolume(int voice, float volume)
    {
        if (!TryGet(voice, out var v)) return;
        if (v.Stream is { } s) Raylib.SetAudioStreamVolume(s.Handle, volume); else Raylib.SetSoundVolume(v.Alias, volume);
    }

    public void SetPitch(int voice, float pitch)
    {
        if (!TryGet(voice, out var v)) return;
        if (v.Stream is { } s) Raylib.SetAudioStreamPitch(s.Handle, pitch); else Raylib.SetSoundPitch(v.Alias, pitch);
    }

    /// <summary>
    /// Takes -1 (left) to 1 (right): -1 becomes 1, 0 becomes 0.5, 1 becomes 0, and values beyond
    /// the range are clamped.
    /// </summary>
    public void SetPan(int voice, float pan)
    {
        if (!TryGet(voice, out var v)) return;
        // raylib's pan runs 1 (left) to 0 (right)
        var p = Math.Clamp(0.5f - pan * 0.5f, 0f, 1f);
        if (v.Stream is { } s) Raylib.SetAudioStreamPan(s.Handle, p); else Raylib.SetSoundPan(v.Alias, p);
    }

    public void Close(int voice)
    {
        if (!TryGet(voice, out var v)) return;
        if (v.Stream is { } s)
        {
            // raylib resets a stream's blocks only when stopping one that plays: play it muted for that
            Raylib.SetAudioStreamVolume(s.Handle, 0f);
            Raylib.PlayAudioStream(s.Handle);
            Raylib.StopAudioStream(s.Handle);
            // Pitch and pan go back to neutral for the stream's next voice; volume stays at 0
            // until SetVolume is called.
            Raylib.SetAudioStreamPitch(s.Handle, 1f);
            Raylib.SetAudioStreamPan(s.Handle, 0.5f);
            m_Idle.Add(s);
        }
        else
        {
            Raylib.StopSound(v.Alias);
            Raylib.UnloadSoundAlias(v.Alias);
        }
        // Clearing Used makes a second Close of this handle do nothing, so the slot is not pushed
        // on m_Free twice.
        m_Voices[voice] = default;
        m_Free.Push(voice);
    }

    public void ReleaseClip(AudioClip clip)
    {
        if (m_Sounds.Remove(clip, out var s) && s.FrameCount > 0) Raylib.UnloadSound(s);
    }

    /// <summary>Frees every voice, stream and sound; before the device closes.</summary>
    public void Close()
    {
        // Voices go first: closing them moves their streams into m_Idle for the next loop, and
        // drops the aliases before the sounds whose samples they share.
        for (var i = 0; i < m_Voices.Count; i++) Close(i);
        foreach (var s in m_Idle) Raylib.UnloadAudioStream(s.Handle);
        m_Idle.Clear();
        foreach (var s in m_Sounds.Values) if (s.FrameCount > 0) Raylib.UnloadSound(s);
        m_Sounds.Clear();
    }

    /// <summary>
    /// Reuses the slot freed last, or appends one: with slots 0 to 2 in use and 1 closed, the next
    /// voice gets 1. A handle kept after Close may therefore come to mean another voice.
    /// </summary>
    private int Add(Voice v)
    {
        var h = m_Free.Count > 0 ? m_Free.Pop() : m_Voices.Count;
        if (h == m_Voices.Count) m_Voices.Add(v); else m_Voices[h] = v;
        return h;
    }

    private bool TryGet(int voice, out Voice v)
    {
        v = voice >= 0 && voice < m_Voices.Count ? m_Voices[voice] : default;
        return v.Used;
    }

    /// <summary>
    /// A file path takes precedence over samples held in memory. With neither, the result is a
    /// default Sound, whose FrameCount of 0 callers test for.
    /// </summary>
    private static Sound Load(AudioClip clip)
    {
        if (clip.m_FilePath is not null) return Raylib.LoadSound(clip.m_FilePath);
        var src = clip.m_Samples;
        if (src is null || src.Length == 0 || clip.samples == 0) return default;
        var pcm = new short[Math.Min(src.Length, clip.samples * clip.channels)];
        // Scales to 16 bits, dropping the fraction: 0.5 becomes 16383, 1 becomes 32767, and 2 is
        // clamped to 32767.
        for (var i = 0; i < pcm.Length; i++) pcm[i] = (short)Math.Clamp((int)(src[i] * 32767f), -32768, 32767);
        fixed (short* p = pcm)
        {
            var wave = new Wave { SampleCount = (uint)clip.samples, SampleRate = (uint)clip.frequency, SampleSize = 16, Channels = (uint)clip.channels, Data = p };
            // raylib converts the samples into a buffer of its own, so the array needs to stay
            // pinned only for this call.
            return Raylib.LoadSoundFromWave(wave);
        }
    }
}
