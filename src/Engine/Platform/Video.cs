using System.Text.Json;
using Rotmarch.Engine.Hosting;

namespace Rotmarch.Engine;

public enum VideoSource { VideoClip = 0, Url = 1 }

public enum VideoRenderMode { CameraFarPlane = 0, CameraNearPlane = 1, RenderTexture = 2, MaterialOverride = 3, APIOnly = 4 }

public enum VideoAspectRatio { NoScaling = 0, FitVertically = 1, FitHorizontally = 2, FitInside = 3, FitOutside = 4, Stretch = 5 }

public enum VideoAudioOutputMode { None = 0, AudioSource = 1, Direct = 2 }

/// <summary>
/// A movie as the stand-in plays it: a length and timed images or captions, from a ".video" JSON file under content/
/// ({"length": 6.5, "width": 1280, "height": 720, "frames": [{"time": 0, "image": "Videos/logo", "caption": "..."}]}).
/// </summary>
public sealed class VideoClip : EngineObject
{
    public sealed class Frame
    {
        public double time { get; set; }
        public string? image { get; set; }
        public string? caption { get; set; }
    }

    private sealed class Doc
    {
        public double length { get; set; }
        public int width { get; set; } = 1280;
        public int height { get; set; } = 720;
        public List<Frame>? frames { get; set; }
    }

    public double length { get; private set; }
    public int width { get; private set; }
    public int height { get; private set; }
    public IReadOnlyList<Frame> frames { get; private set; } = Array.Empty<Frame>();

    public VideoClip(string name, double length, int width = 1280, int height = 720, IReadOnlyList<Frame>? frames = null)
    {
        this.name = name;
        this.length = Math.Max(0, length);
        this.width = width;
        this.height = height;
        if (frames is not null) this.frames = frames;
    }

    internal static VideoClip? Parse(string name, string json)
    {
        var d = JsonSerializer.Deserialize<Doc>(json);
        if (d is null) return null;
        var frames = d.frames ?? new List<Frame>();
        frames.Sort(static (a, b) => a.time.CompareTo(b.time));
        return new VideoClip(name, d.length, d.width, d.height, frames);
    }

    internal sealed class Loader : IResourceLoader
    {
        public static readonly Loader Instance = new();
        private static readonly string[] s_Ext = { ".video" };

        public IReadOnlyList<string> Extensions => s_Ext;

        public bool Produces(Type requested) => requested.IsAssignableFrom(typeof(VideoClip));

        public EngineObject? Load(string resourcePath, string filePath, Type requested)
        {
            try { return Parse(Path.GetFileName(resourcePath), File.ReadAllText(filePath)); }
            catch (Exception e) when (e is IOException or JsonException)
            {
                Debug.LogError("VideoClip: cannot read " + resourcePath + " (" + e.Message + ")");
                return null;
            }
        }
    }
}

/// <summary>
/// The movie player stand-in: plays a <see cref="VideoClip"/> over the screen in real time. It starts at the end of
/// the frame in which Play is called, reports its end through <see cref="loopPointReached"/> and failures (no movie,
/// a remote address) through <see cref="errorReceived"/>.
/// </summary>
public sealed class VideoPlayer : Behaviour
{
    public VideoSource source = VideoSource.VideoClip;
    public VideoClip? clip;
    public string url = "";
    public VideoRenderMode renderMode = VideoRenderMode.CameraFarPlane;
    public VideoAspectRatio aspectRatio = VideoAspectRatio.FitInside;
    public VideoAudioOutputMode audioOutputMode = VideoAudioOutputMode.Direct;
    public bool isLooping;
    /// <summary>Whether <see cref="Skip"/> may end the movie early.</summary>
    public bool canSkip = true;
    /// <summary>The renderer's target when <see cref="renderMode"/> is RenderTexture (typed by the renderer).</summary>
    public object? targetTexture;

    public event Action<VideoPlayer, string>? errorReceived;
    public event Action<VideoPlayer>? prepareCompleted;
    public event Action<VideoPlayer>? started;
    public event Action<VideoPlayer>? loopPointReached;

    private enum Ask { None, Prepare, Play }

    private Ask m_Ask;
    private bool m_Prepared, m_Playing, m_Paused;
    private double m_Time;

    public bool isPrepared => m_Prepared;
    public bool isPlaying => m_Playing && !m_Paused;
    public bool isPaused => m_Paused;
    public double time => m_Time;
    public double length => clip?.length ?? 0;
    public int width => clip?.width ?? 0;
    public int height => clip?.height ?? 0;

    /// <summary>The caption of the movie at the current time, or null.</summary>
    public string? currentCaption => CurrentFrame()?.caption;

    /// <summary>The image (resource path) of the movie at the current time, or null.</summary>
    public string? currentImage => CurrentFrame()?.image;

    public void Prepare()
    {
        if (m_Prepared || m_Ask != Ask.None) return;
        m_Ask = Ask.Prepare;
        VideoSystem.Add(this);
    }

    public void Play()
    {
        if (m_Paused) { m_Paused = false; return; }
        if (m_Playing) return;
        m_Ask = Ask.Play;
        VideoSystem.Add(this);
    }

    public void Pause()
    {
        if (m_Playing) m_Paused = true;
    }

    public void Stop()
    {
        m_Ask = Ask.None;
        m_Playing = m_Paused = false;
        m_Prepared = false;
        m_Time = 0;
    }

    /// <summary>Ends the movie now, as if it had run out (only when <see cref="canSkip"/>).</summary>
    public bool Skip()
    {
        if (!canSkip || !m_Playing) return false;
        Finish();
        return true;
    }

    private VideoClip.Frame? CurrentFrame()
    {
        if (clip is null || (!m_Playing && m_Time == 0)) return null;
        VideoClip.Frame? f = null;
        var frames = clip.frames;
        for (var i = 0; i < frames.Count && frames[i].time <= m_Time; i++) f = frames[i];
        return f;
    }

    /// <summary>One step at the end of a frame; false once the player has nothing more to do.</summary>
    internal bool Step(double dt)
    {
        if (m_Destroyed) return false;
        if (m_Ask != Ask.None)
        {
            var play = m_Ask == Ask.Play;
            m_Ask = Ask.None;
            if (!m_Prepared && !Resolve()) return false;
            if (!play) return false;
            m_Playing = true;
            m_Paused = false;
            m_Time = 0;
            Raise(started);
            if (length <= 0) { Finish(); return false; }
            return true;
        }
        if (!m_Playing) return false;
        if (m_Paused || !IsLive) return true;
        m_Time += dt;
        if (m_Time < length) return true;
        if (isLooping)
        {
            m_Time %= Math.Max(length, 1e-6);
            Raise(loopPointReached);
            return true;
        }
        Finish();
        return false;
    }

    private bool Resolve()
    {
        if (source == VideoSource.Url)
        {
            if (url.StartsWith("http", StringComparison.OrdinalIgnoreCase))
            {
                Fail("VideoPlayer: remote movies are not played: " + url);
                return false;
            }
            clip = Resources.Load<VideoClip>(url);
        }
        if (clip is null)
        {
            Fail("VideoPlayer: no movie found for " + (source == VideoSource.Url ? url : name));
            return false;
        }
        m_Prepared = true;
        Raise(prepareCompleted);
        return true;
    }

    private void Fail(string message)
    {
        Debug.LogWarning(message, this);
        m_Playing = m_Paused = m_Prepared = false;
        var h = errorReceived;
        if (h is null) return;
        try { h(this, message); }
        catch (Exception e) { Debug.LogException(e, this); }
    }

    private void Finish()
    {
        m_Playing = m_Paused = false;
        m_Time = length;
        Raise(loopPointReached);
    }

    private void Raise(Action<VideoPlayer>? h)
    {
        if (h is null) return;
        try { h(this); }
        catch (Exception e) { Debug.LogException(e, this); }
    }

    internal override void OnEngineDestroyed() => Stop();
}

/// <summary>Moves the players along at the end of each frame on real time.</summary>
internal sealed class VideoSystem : EngineSystem
{
    private static readonly List<VideoPlayer> s_Active = new();

    /// <summary>The players showing a movie now (the renderer draws the top one over the screen).</summary>
    internal static IReadOnlyList<VideoPlayer> Active => s_Active;

    internal static void Add(VideoPlayer p)
    {
        if (!s_Active.Contains(p)) s_Active.Add(p);
    }

    public override void Boot(EngineOptions options)
    {
        s_Active.Clear();
        Resources.AddLoader(VideoClip.Loader.Instance);
    }

    public override void FrameEnd()
    {
        var dt = Time.unscaledDeltaTime;
        for (var i = 0; i < s_Active.Count; i++)
        {
            if (s_Active[i].Step(dt)) continue;
            s_Active.RemoveAt(i);
            i--;
        }
    }

    public override void Shutdown() => s_Active.Clear();
}
