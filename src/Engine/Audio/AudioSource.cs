using System.Numerics;

namespace Rotmarch.Engine;

public enum AudioRolloffMode { Logarithmic = 0, Linear = 1, Custom = 2 }

/// <summary>
/// Plays clips at its object. Its position is kept by the engine (the device only renders it), so isPlaying and
/// time behave the same with or without a sound device.
/// </summary>
public sealed class AudioSource : Behaviour
{
    internal struct Voice
    {
        public AudioClip Clip;
        public float Time;
        public float Volume;
        public int Handle;
    }

    private AudioClip? m_Clip;
    private float m_Time;
    private float m_StartAt;
    private float m_Delay;
    private bool m_VoiceLoops;
    private bool m_Playing;
    private bool m_Paused;
    private int m_Handle = -1;
    // a body's steps, hits and cries overlap: room for them from the start, or the first busy moments grow the list;
    // a copy starts with its own room and no voices (copied, a list takes the length of the template's, none). The
    // window's fights held up to seven at once on a body (cries of lives close together over hits and steps) and
    // eleven on the GUI's source as the HUD's layouts open at a level's start: twice the eight a body went past.
    internal const int ONE_SHOTS_ROOM = 16;
    [NonSerialized] internal readonly List<Voice> m_OneShots = new(ONE_SHOTS_ROOM);
    private bool m_Registered;

    public AudioClip? clip
    {
        get => m_Clip;
        set
        {
            if (ReferenceEquals(m_Clip, value)) return;
            if (m_Playing) StopMain();
            m_Clip = value;
        }
    }

    public float volume { get; set; } = 1f;
    public float pitch { get; set; } = 1f;
    public bool loop { get; set; }
    public bool playOnAwake { get; set; } = true;
    public bool mute { get; set; }
    /// <summary>0 = 2D, 1 = full 3D fall-off.</summary>
    public float spatialBlend { get; set; }
    public float minDistance { get; set; } = 1f;
    public float maxDistance { get; set; } = 500f;
    public AudioRolloffMode rolloffMode { get; set; } = AudioRolloffMode.Logarithmic;
    public bool ignoreListenerPause { get; set; }
    public bool ignoreListenerVolume { get; set; }
    public float panStereo { get; set; }
    public int priority { get; set; } = 128;
    public float dopplerLevel { get; set; } = 1f;
    public float spread { get; set; }
    public bool bypassEffects { get; set; }

    /// <summary>Playing (and not paused by itself); a listener pause holds it in place but it still counts as playing.</summary>
    public bool isPlaying => m_Playing && !m_Paused;

    /// <summary>Playback position in seconds; set before Play to start there.</summary>
    public float time
    {
        get => m_Playing ? m_Time : m_StartAt;
        set
        {
            var len = m_Clip?.length ?? 0f;
            var t = Math.Clamp(value, 0f, len);
            if (m_Playing)
            {
                m_Time = t;
                if (m_Delay <= 0f) Restart();
            }
            else
            {
                m_StartAt = t;
            }
        }
    }

    public int timeSamples
    {
        get => (int)(time * (m_Clip?.frequency ?? 0));
        set => time = m_Clip is null || m_Clip.frequency == 0 ? 0f : (float)value / m_Clip.frequency;
    }

    /// <summary>
    /// Starts the clip from the start (or the set position), replacing what plays; a paused source resumes where it was
    /// instead. An empty clip is harmless.
    /// </summary>
    public void Play()
    {
        if (m_Playing && m_Paused)
        {
            m_Paused = false;
            return;
        }
        Begin(0f);
    }

    /// <summary>As Play, sounding after <paramref name="delay"/> seconds (held while the source or the listener pauses it).</summary>
    public void PlayDelayed(float delay) => Begin(MathF.Max(0f, delay));

    private void Begin(float delay)
    {
        StopMain();
        m_Paused = false;
        if (m_Clip is null) return;
        m_Time = m_StartAt;
        m_StartAt = 0f;
        m_Playing = true;
        m_Delay = delay;
        if (delay <= 0f) Restart();
    }

    /// <summary>Stops the clip and its one-shots.</summary>
    public void Stop()
    {
        StopMain();
        m_Paused = false;
        m_StartAt = 0f;
        var dev = AudioSystem.s_Current?.Device;
        foreach (var v in m_OneShots) dev?.Stop(v.Handle);
        m_OneShots.Clear();
    }

    public void Pause()
    {
        if (m_Playing) m_Paused = true;
    }

    public void UnPause() => m_Paused = false;

    /// <summary>Plays a clip over what the source plays, without stopping it.</summary>
    public void PlayOneShot(AudioClip? clip) => PlayOneShot(clip, 1f);

    public void PlayOneShot(AudioClip? clip, float volumeScale)
    {
        if (clip is null) return;
        var dev = AudioSystem.s_Current?.Device;
        var h = dev?.Start(clip, 0f, false) ?? -1;
        m_OneShots.Add(new Voice { Clip = clip, Time = 0f, Volume = volumeScale, Handle = h });
    }

    /// <summary>Plays a clip at a point on a temporary object that goes when the clip ends.</summary>
    public static void PlayClipAtPoint(AudioClip? clip, Vector3 position, float volume = 1f)
    {
        if (clip is null) return;
        var go = new GameObject("One shot audio");
        go.transform.position = position;
        var s = go.AddComponent<AudioSource>();
        s.clip = clip;
        s.spatialBlend = 1f;
        s.volume = volume;
        s.Play();
        Destroy(go, clip.length);
    }

    /// <summary>Advances the clock by <paramref name="dt"/> real seconds (times pitch); held while the listener pauses it.</summary>
    internal void Advance(float dt, bool listenerPaused, IAudioDevice dev, in AudioSystem.ListenerPose listener)
    {
        var held = listenerPaused && !ignoreListenerPause;
        var gain = Gain(listener, out var pan);
        if (m_Playing && m_Clip is not null)
        {
            if (!m_Paused && !held)
            {
                var speed = MathF.Max(0f, pitch);
                var step = dt * speed;
                if (m_Delay > 0f)
                {
                    m_Delay -= dt;
                    step = 0f;
                    if (m_Delay <= 0f)
                    {
                        // the part of the frame after the delay ran out has played already, so the voice starts that far in
                        m_Time += -m_Delay * speed;
                        m_Delay = 0f;
                        var clipLen = m_Clip.length;
                        if (loop && clipLen > 0f) m_Time %= clipLen;
                        if (m_Time < clipLen) Restart();
                    }
                }
                m_Time += step;
                var len = m_Clip.length;
                if (m_Time >= len)
                {
                    if (loop && len > 0f) m_Time %= len;
                    else { StopMain(); m_Time = 0f; }
                }
            }
            if (m_Playing && m_Delay <= 0f)
            {
                // a voice started without looping may have been given to a device voice that cannot loop
                if (loop && !m_VoiceLoops) Restart();
                dev.Set(m_Handle, gain, pitch, pan);
                dev.SetPaused(m_Handle, m_Paused || held);
            }
        }
        for (var i = m_OneShots.Count - 1; i >= 0; i--)
        {
            var v = m_OneShots[i];
            if (!held) v.Time += dt * MathF.Max(0f, pitch);
            if (v.Time >= v.Clip.length)
            {
                dev.Stop(v.Handle);
                m_OneShots.RemoveAt(i);
                continue;
            }
            dev.Set(v.Handle, gain * v.Volume, pitch, pan);
            dev.SetPaused(v.Handle, held);
            m_OneShots[i] = v;
        }
    }

    private float Gain(in AudioSystem.ListenerPose listener, out float pan)
    {
        pan = panStereo;
        if (mute) return 0f;
        var g = volume * (ignoreListenerVolume ? 1f : AudioListener.volume);
        if (spatialBlend <= 0f || !listener.Exists) return g;
        var d = transform.position - listener.Position;
        var dist = d.Length();
        float att;
        if (rolloffMode == AudioRolloffMode.Linear)
        {
            att = maxDistance > minDistance ? 1f - Math.Clamp((dist - minDistance) / (maxDistance - minDistance), 0f, 1f) : (dist <= minDistance ? 1f : 0f);
        }
        else
        {
            att = dist <= minDistance ? 1f : dist >= maxDistance ? minDistance / maxDistance : minDistance / dist;
        }
        if (dist > 1e-4f) pan = pan * (1f - spatialBlend) + spatialBlend * Math.Clamp(Vector3.Dot(d / dist, listener.Right), -1f, 1f);
        return g * (1f - spatialBlend + spatialBlend * att);
    }

    private void Restart()
    {
        var dev = AudioSystem.s_Current?.Device;
        if (dev is null || m_Clip is null) return;
        dev.Stop(m_Handle);
        m_Handle = dev.Start(m_Clip, m_Time, loop);
        m_VoiceLoops = loop;
    }

    private void StopMain()
    {
        if (m_Handle >= 0) AudioSystem.s_Current?.Device.Stop(m_Handle);
        m_Handle = -1;
        m_Playing = false;
        m_Delay = 0f;
        m_Time = 0f;
    }

    internal override void OnEngineLiveChanged(bool live)
    {
        if (live)
        {
            if (!m_Registered) { m_Registered = true; AudioSystem.Add(this); }
            if (playOnAwake && !m_Playing && m_Clip is not null && !m_StartedOnce) { m_StartedOnce = true; Play(); }
        }
        else
        {
            // a disabled source falls silent
            Stop();
            if (m_Registered) { m_Registered = false; AudioSystem.Remove(this); }
        }
    }

    private bool m_StartedOnce;

    internal override void OnEngineDestroyed()
    {
        Stop();
        m_Registered = false;
        AudioSystem.Remove(this);
    }

    internal override void OnEngineCloned(Component original)
    {
        m_Handle = -1;
        m_Playing = false;
        m_Paused = false;
        m_Registered = false;
        m_StartedOnce = false;
        m_Time = 0f;
        m_Delay = 0f;
    }
}

/// <summary>The ears of the scene: one volume and one pause for every source.</summary>
public sealed class AudioListener : Behaviour
{
    /// <summary>0..1 over every source.</summary>
    public static float volume
    {
        get => s_Volume;
        set => s_Volume = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Holds every source in place (except those ignoring it); sources started meanwhile stay silent; survives loads.</summary>
    public static bool pause { get; set; }

    private static float s_Volume = 1f;

    internal static void Reset()
    {
        s_Volume = 1f;
        pause = false;
    }

    internal override void OnEngineLiveChanged(bool live)
    {
        if (live) AudioSystem.s_Current?.m_Listeners.Add(this);
        else AudioSystem.s_Current?.m_Listeners.Remove(this);
    }

    internal override void OnEngineDestroyed() => AudioSystem.s_Current?.m_Listeners.Remove(this);
}
