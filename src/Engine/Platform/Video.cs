using System.Globalization;
using Rotmarch.Engine.Content;
using Rotmarch.Engine.Hosting;

namespace Rotmarch.Engine;

public enum VideoSource { VideoClip = 0, Url = 1 }

public enum VideoRenderMode { CameraFarPlane = 0, CameraNearPlane = 1, RenderTexture = 2, MaterialOverride = 3, APIOnly = 4 }

public enum VideoAspectRatio { NoScaling = 0, FitVertically = 1, FitHorizontally = 2, FitInside = 3, FitOutside = 4, Stretch = 5 }

public enum VideoAudioOutputMode { None = 0, AudioSource = 1, Direct = 2 }

/// <summary>
/// A movie as the stand-in plays it: a length and timed images or captions, from a ".video" JSON file under content/
/// ({"length": 6.5, "width": 1280, "height": 720, "font": "Videos/Intro/Title", "frames": [{"time": 0, "image":
/// "Videos/Intro/logo", "caption": "..."}]}). A frame shows from its time until the next one's; images are PNG
/// resources, the font a .ttf resource (the GUI's face when none).
/// </summary>
public sealed class VideoClip : EngineObject
{
    public sealed class Frame
    {
        public double time { get; set; }
        public string? image { get; set; }
        public string? caption { get; set; }
        /// <summary>A title card: the caption large in the middle of the picture, even over an image.</summary>
        public bool title { get; set; }
    }

    public double length { get; private set; }
    public int width { get; private set; }
    public int height { get; private set; }
    public IReadOnlyList<Frame> frames { get; private set; } = Array.Empty<Frame>();

    /// <summary>The resource path of the captions' font, or null for the GUI's.</summary>
    public string? font { get; set; }

    public VideoClip(string name, double length, int width = 1280, int height = 720, IReadOnlyList<Frame>? frames = null)
    {
        this.name = name;
        this.length = Math.Max(0, length);
        this.width = width;
        this.height = height;
        if (frames is not null) this.frames = frames;
    }

    /// <summary>The clip a ".video" file describes; null for a document that is JSON null. Throws
    /// <see cref="FormatException"/> for a file that is not such a document.</summary>
    internal static VideoClip? Parse(string name, byte[] utf8)
    {
        // The engine's own reader, warm from the scenes: the serializer's first use costs a start more than the
        // whole movie.
        JNode root;
        try { root = JsonTree.Parse(utf8); }
        catch (JsonSyntaxException e) { throw new FormatException(e.Message + " at line " + e.Line + ", column " + e.Column); }
        if (root.Kind == JKind.Null) return null;
        if (root.Kind != JKind.Object) throw new FormatException("the movie is " + root.KindName + ", not an object");
        double length = 0;
        int width = 1280, height = 720;
        string? font = null;
        var frames = new List<Frame>();
        foreach (var (key, v) in root.Props!)
        {
            switch (key)
            {
                case "length": length = Number(v, key); break;
                case "width": width = Whole(v, key); break;
                case "height": height = Whole(v, key); break;
                case "font": font = Text(v, key); break;
                case "frames":
                    if (v.Kind == JKind.Null) { frames.Clear(); break; }
                    if (v.Kind != JKind.Array) throw Wrong(key, "a list", v);
                    frames.Clear();
                    foreach (var item in v.Items!)
                    {
                        if (item.Kind != JKind.Object) throw Wrong("frames", "a list of objects", item);
                        var f = new Frame();
                        foreach (var (fk, fv) in item.Props!)
                        {
                            switch (fk)
                            {
                                case "time": f.time = Number(fv, fk); break;
                                case "image": f.image = Text(fv, fk); break;
                                case "caption": f.caption = Text(fv, fk); break;
                                case "title":
                                    if (fv.Kind != JKind.Bool) throw Wrong(fk, "true or false", fv);
                                    f.title = fv.Text == "true";
                                    break;
                            }
                        }
                        frames.Add(f);
                    }
                    break;
            }
        }
        frames.Sort(static (a, b) => a.time.CompareTo(b.time));
        return new VideoClip(name, length, width, height, frames) { font = string.IsNullOrEmpty(font) ? null : font };
    }

    private static FormatException Wrong(string key, string expected, JNode v) => new("\"" + key + "\" must be " + expected + ", not " + v.KindName);

    private static double Number(JNode v, string key) =>
        v.Kind == JKind.Number && double.TryParse(v.Text, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) ? d : throw Wrong(key, "a number", v);

    private static int Whole(JNode v, string key) =>
        v.Kind == JKind.Number && int.TryParse(v.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) ? i : throw Wrong(key, "a whole number", v);

    private static string? Text(JNode v, string key) =>
        v.Kind == JKind.Null ? null : v.Kind == JKind.String ? v.Text : throw Wrong(key, "a string", v);

    internal sealed class Loader : IResourceLoader
    {
        public static readonly Loader Instance = new();
        private static readonly string[] s_Ext = { ".video" };

        public IReadOnlyList<string> Extensions => s_Ext;

        public bool Produces(Type requested) => requested.IsAssignableFrom(typeof(VideoClip));

        public EngineObject? Load(string resourcePath, string filePath, Type requested)
        {
            try { return Parse(Path.GetFileName(resourcePath), File.ReadAllBytes(filePath)); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
            {
                Debug.LogError("VideoClip: cannot read " + resourcePath + " (" + e.Message + ")");
                return null;
            }
        }
    }
}

/// <summary>
/// The movie player stand-in: plays a <see cref="VideoClip"/> in real time, covering the screen (over the scene and
/// the GUI) or drawing into <see cref="targetTexture"/> when one is set. It starts at the end of the frame in which
/// Play is called, reports its end through <see cref="loopPointReached"/> and failures (no movie, a remote address)
/// through <see cref="errorReceived"/>.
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
    /// <summary>Where the picture goes instead of the screen, when set.</summary>
    public RenderTexture? targetTexture;
    /// <summary>Pauses the other sources that play when the movie starts and resumes them when it ends or stops.</summary>
    public bool pauseOtherSounds;

    public event Action<VideoPlayer, string>? errorReceived;
    public event Action<VideoPlayer>? prepareCompleted;
    public event Action<VideoPlayer>? started;
    public event Action<VideoPlayer>? loopPointReached;

    private enum Ask { None, Prepare, Play }

    private Ask m_Ask;
    private bool m_Prepared, m_Playing, m_Paused;
    private double m_Time;
    private readonly List<AudioSource> m_PausedSources = new();

    private RenderTexture? m_Picture;

    /// <summary>
    /// The movie's picture: the target texture, or in <see cref="VideoRenderMode.APIOnly"/> a texture of the clip's
    /// size that the player draws into and the caller shows as it likes; null while nothing shows.
    /// </summary>
    public Texture? texture => renderMode == VideoRenderMode.APIOnly ? (IsShowing ? DrawTarget : null) : targetTexture;

    /// <summary>Where this frame's picture is drawn: null for the screen.</summary>
    internal RenderTexture? DrawTarget
    {
        get
        {
            if (renderMode != VideoRenderMode.APIOnly) return targetTexture is { } t && t ? t : null;
            var w = Math.Max(1, width);
            var h = Math.Max(1, height);
            if (m_Picture is null || !m_Picture || m_Picture.width != w || m_Picture.height != h)
            {
                if (m_Picture is not null && m_Picture) Destroy(m_Picture);
                m_Picture = new RenderTexture(w, h, 0) { name = "movie picture" };
            }
            return m_Picture;
        }
    }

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

    /// <summary>Showing a picture this frame: playing or paused mid-movie, on a live object.</summary>
    internal bool IsShowing => m_Playing && IsLive && !m_Destroyed && clip is not null;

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
        ResumeOtherSounds();
    }

    /// <summary>Ends the movie now, as if it had run out (only when <see cref="canSkip"/>).</summary>
    public bool Skip()
    {
        if (!canSkip || !m_Playing) return false;
        Finish();
        return true;
    }

    internal VideoClip.Frame? CurrentFrame()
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
            if (pauseOtherSounds) PauseOtherSounds();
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

    private void PauseOtherSounds()
    {
        m_PausedSources.Clear();
        var sources = FindObjectsOfType<AudioSource>();
        for (var i = 0; i < sources.Length; i++)
        {
            var s = sources[i];
            if (!s.isPlaying || s.gameObject == gameObject) continue;
            s.Pause();
            m_PausedSources.Add(s);
        }
    }

    private void ResumeOtherSounds()
    {
        // a source stopped or restarted meanwhile is left as it is now
        for (var i = 0; i < m_PausedSources.Count; i++)
        {
            var s = m_PausedSources[i];
            if (s && !s.isPlaying) s.UnPause();
        }
        m_PausedSources.Clear();
    }

    private void Fail(string message)
    {
        Debug.LogWarning(message, this);
        m_Playing = m_Paused = m_Prepared = false;
        ResumeOtherSounds();
        var h = errorReceived;
        if (h is null) return;
        try { h(this, message); }
        catch (Exception e) { Debug.LogException(e, this); }
    }

    private void Finish()
    {
        m_Playing = m_Paused = false;
        m_Time = length;
        ResumeOtherSounds();
        Raise(loopPointReached);
    }

    private void Raise(Action<VideoPlayer>? h)
    {
        if (h is null) return;
        try { h(this); }
        catch (Exception e) { Debug.LogException(e, this); }
    }

    internal override void OnEngineDestroyed()
    {
        Stop();
        if (m_Picture is not null && m_Picture) Destroy(m_Picture);
        m_Picture = null;
    }
}

/// <summary>
/// Moves the players along at the end of each frame on real time, and in the drawing step, after the GUI, lays out
/// what each showing movie covers and hands it to the backend (headless runs keep the layouts).
/// </summary>
internal sealed class VideoSystem : EngineSystem
{
    private static readonly List<VideoPlayer> s_Active = new();
    private static readonly List<VideoOverlay> s_Shown = new();
    private readonly List<VideoOverlay> m_Pool = new(2);
    private readonly Dictionary<string, Texture2D?> m_Images = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Font?> m_Fonts = new(StringComparer.Ordinal);
    private Texture2D? m_White;
    private int[] m_GuiOrder = new int[64];
    private int[] m_Front = new int[16];
    private int m_FrontCount;

    /// <summary>The players showing a movie now.</summary>
    internal static IReadOnlyList<VideoPlayer> Active => s_Active;

    /// <summary>What the movies showed in the last drawing, in drawing order (the screen's last on top).</summary>
    internal static IReadOnlyList<VideoOverlay> Shown => s_Shown;

    /// <summary>The movie over the screen in the last drawing, or null.</summary>
    internal static VideoOverlay? OnScreen
    {
        get
        {
            for (var i = s_Shown.Count - 1; i >= 0; i--) if (s_Shown[i].Target is null) return s_Shown[i];
            return null;
        }
    }

    // after the GUI is drawn (1100): a movie covers it
    public override int Order => 1200;

    /// <summary>GUI commands (indices into the GUI's list) drawn again over the movie: those at a negative GUI depth.</summary>
    internal ReadOnlySpan<int> GuiInFront => m_Front.AsSpan(0, m_FrontCount);

    internal static void Add(VideoPlayer p)
    {
        if (!s_Active.Contains(p)) s_Active.Add(p);
    }

    public override void Boot(EngineOptions options)
    {
        s_Active.Clear();
        s_Shown.Clear();
        Resources.AddLoader(VideoClip.Loader.Instance);
    }

    public override void Render()
    {
        s_Shown.Clear();
        var backend = EngineLoop.Backend as IVideoRenderBackend;
        for (var i = 0; i < s_Active.Count; i++)
        {
            var p = s_Active[i];
            if (!p.IsShowing) continue;
            if (s_Shown.Count == m_Pool.Count) m_Pool.Add(new VideoOverlay());
            var o = m_Pool[s_Shown.Count];
            var f = p.CurrentFrame();
            o.Build(p, m_White ??= White(), Image(f?.image, p), CaptionFont(p.clip!.font, p));
            s_Shown.Add(o);
        }
        m_FrontCount = 0;
        if (OnScreen is not null) CollectGuiInFront();
        if (backend is null) return;
        // into textures first, so a movie on the screen stays on top of everything
        for (var i = 0; i < s_Shown.Count; i++) if (s_Shown[i].Target is not null) backend.DrawVideo(s_Shown[i]);
        for (var i = 0; i < s_Shown.Count; i++) if (s_Shown[i].Target is null) backend.DrawVideo(s_Shown[i]);
        if (m_FrontCount > 0 && OnScreen is not null && backend is IGuiRenderBackend gui) gui.DrawGui(ImGui.DrawList, m_Front, m_FrontCount);
    }

    /// <summary>A skip hint and the like ask to stay visible over a movie with a negative GUI depth.</summary>
    private void CollectGuiInFront()
    {
        var cmds = ImGui.DrawList.Commands;
        var n = cmds.Count;
        if (n == 0) return;
        if (m_GuiOrder.Length < n) m_GuiOrder = new int[n * 2];
        GuiDrawSystem.SortByDepth(cmds, m_GuiOrder);
        for (var i = 0; i < n; i++)
        {
            var at = m_GuiOrder[i];
            if (cmds[at].Depth >= 0) continue;
            if (m_FrontCount == m_Front.Length) Array.Resize(ref m_Front, m_Front.Length * 2);
            m_Front[m_FrontCount++] = at;
        }
    }

    private static Texture2D White()
    {
        var t = new Texture2D(1, 1) { name = "video background" };
        t.SetPixel(0, 0, new Color(1f, 1f, 1f, 1f));
        t.Apply();
        return t;
    }

    private Texture2D? Image(string? path, VideoPlayer p)
    {
        if (string.IsNullOrEmpty(path)) return null;
        if (m_Images.TryGetValue(path, out var t)) return t is not null && t ? t : null;
        t = Resources.Load<Texture2D>(path);
        if (t is null) Debug.LogWarning("VideoPlayer: no image " + path + " for movie " + p.clip!.name, p);
        m_Images[path] = t;
        return t;
    }

    private Font? CaptionFont(string? path, VideoPlayer p)
    {
        if (string.IsNullOrEmpty(path)) return null;
        if (m_Fonts.TryGetValue(path, out var f)) return f;
        var file = Resources.Load<Font>(path);
        if (file is null) Debug.LogWarning("VideoPlayer: no font " + path + " for movie " + p.clip!.name + "; captions use the GUI's", p);
        // a face of its own, prepared large: captions are drawn big
        else f = new Font(file.name) { fontSize = 80, m_FilePath = file.m_FilePath };
        m_Fonts[path] = f;
        return f;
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

    public override void Shutdown()
    {
        s_Active.Clear();
        s_Shown.Clear();
    }
}
