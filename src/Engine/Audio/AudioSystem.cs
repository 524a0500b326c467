using System.Numerics;
using Rotmarch.Engine.Hosting;

namespace Rotmarch.Engine;

/// <summary>
/// Renders voices; handles are the device's own (-1 = none). The engine keeps the clock. A started voice stays silent
/// until its first SetPaused(handle, false), so the first sample already has the voice's volume, pitch and pan.
/// </summary>
internal interface IAudioDevice
{
    /// <summary>False for the null device.</summary>
    bool IsReal { get; }

    int Start(AudioClip clip, float fromSeconds, bool loop);

    void Stop(int handle);

    void SetPaused(int handle, bool paused);

    void Set(int handle, float volume, float pitch, float pan);

    void Release(AudioClip clip);

    /// <summary>Once a frame, after every source has been advanced: streamed voices are refilled here.</summary>
    void Update();
}

/// <summary>A backend that may offer a device (the window host when raylib's audio opened).</summary>
internal interface IAudioBackend
{
    IAudioDevice? OpenAudio();
}

/// <summary>No sound: every call is accepted; sources still keep time.</summary>
internal sealed class NullAudioDevice : IAudioDevice
{
    public bool IsReal => false;
    public int Start(AudioClip clip, float fromSeconds, bool loop) => -1;
    public void Stop(int handle) { }
    public void SetPaused(int handle, bool paused) { }
    public void Set(int handle, float volume, float pitch, float pan) { }
    public void Release(AudioClip clip) { }
    public void Update() { }
}

/// <summary>Advances every source's clock once per frame and feeds the device.</summary>
internal sealed class AudioSystem : EngineSystem
{
    internal struct ListenerPose
    {
        public bool Exists;
        public Vector3 Position;
        public Vector3 Right;
    }

    internal static AudioSystem? s_Current;

    private readonly List<AudioSource> m_Sources = new(64);
    internal readonly List<AudioListener> m_Listeners = new(1);
    /// <summary>The device voices go to; tests put a fake one here after boot.</summary>
    internal IAudioDevice Device { get; set; } = new NullAudioDevice();

    public AudioSystem() => s_Current = this;

    public override void Boot(EngineOptions options)
    {
        s_Current = this;
        AudioListener.Reset();
        Resources.AddLoader(new AudioClipLoader());
        var dev = (EngineLoop.Backend as IAudioBackend)?.OpenAudio();
        if (dev is null)
        {
            Device = new NullAudioDevice();
            Debug.Log("AudioSystem: no audio device; sources keep time silently");
        }
        else
        {
            Device = dev;
        }
    }

    public override void Shutdown()
    {
        m_Sources.Clear();
        if (s_Current == this) s_Current = null;
    }

    internal static void Add(AudioSource s)
    {
        var sys = s_Current;
        if (sys is not null && !sys.m_Sources.Contains(s)) sys.m_Sources.Add(s);
    }

    internal static void Remove(AudioSource s) => s_Current?.m_Sources.Remove(s);

    /// <summary>Every live source of the loaded scenes.</summary>
    internal static AudioSource[] Sources => s_Current?.m_Sources.ToArray() ?? Array.Empty<AudioSource>();

    public override void FrameEnd()
    {
        var pose = new ListenerPose();
        if (m_Listeners.Count > 0)
        {
            var t = m_Listeners[0].transform;
            pose.Exists = true;
            pose.Position = t.position;
            pose.Right = Vector3.Transform(Vector3.UnitX, t.rotation);
        }
        var dt = Time.unscaledDeltaTime;
        var paused = AudioListener.pause;
        for (var i = m_Sources.Count - 1; i >= 0; i--)
        {
            if (i >= m_Sources.Count) continue;
            var s = m_Sources[i];
            try { s.Advance(dt, paused, Device, pose); }
            catch (Exception e) { Debug.LogException(e, s); }
        }
        Device.Update();
    }
}
