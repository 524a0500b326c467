/*
 * Plays movies full screen or into a render texture, and runs the intro through a separate
 * IntroVideoPlayer found in the scene. The static calls create or wake one MoviePlayer object and
 * start a coroutine on it, which gets the video going, pauses the sounds that are playing, waits
 * until the video stops, then resumes them and deactivates the object. Skipping or stopping a
 * movie mostly means stopping its VideoPlayer, so that the waiting coroutine does the cleaning up.
 * State that outlives a single playback sits in PerRun, reached through RunState; settings of the
 * current playback are fields of the component.
 */
using System.Collections;
using System.Text;
using Rotmarch.Game.Foundation;

namespace Rotmarch.Game.Core;

/// <summary>Plays the intro and any other movie full screen, with the game's other sounds paused meanwhile.</summary>
public class MoviePlayer : Behaviour
{
    public const string VIDEOS_FOLDER = "Videos";

    // what a run's movies share: the player, the intro's routine and the state of the movie on show
    private sealed class PerRun
    {
        public bool IsWarmingUp, IsPlaying, IsIntroPlaying;
        public string? ErrorMessage;
        /// <summary>
        /// Seconds a press must be held to skip the intro; above 0 only while the intro is on show,
        /// which is how Update tells a hold from a tap.
        /// </summary>
        public float TimeToSkip;
        public MoviePlayer? Instance;
        public IntroVideoPlayer? IntroVideoPlayer;
        public Coroutine? IntroRoutine;
        /// <summary>
        /// Kept apart from IsIntroPlaying, which a skip clears at once while the routine still has
        /// to wake up and finish.
        /// </summary>
        public bool IntroRoutineRunning;
    }

    private static PerRun S => RunState.Share<PerRun>();

    public static bool IsWarmingUp { get => S.IsWarmingUp; private set => S.IsWarmingUp = value; }
    public static bool IsPlaying { get => S.IsPlaying; private set => S.IsPlaying = value; }
    public static bool IsIntroPlaying { get => S.IsIntroPlaying; private set => S.IsIntroPlaying = value; }
    public static string? ErrorMessage { get => S.ErrorMessage; private set => S.ErrorMessage = value; }

    public static bool WasError => ErrorMessage.HasValue();

    private VideoPlayer? m_VideoPlayer;
    private bool m_KeepAspectRatio = true;
    private bool m_Cancelable;
    /// <summary>
    /// Only the sources PauseOtherSounds itself paused, so that sounds which were silent before the
    /// movie stay silent after it.
    /// </summary>
    private readonly List<AudioSource> m_PausedAudioSources = new();
    /// <summary>
    /// Time.time at which the current hold began; meaningful only while m_IsSkipping is true.
    /// </summary>
    private float m_TouchTime;
    private bool m_IsSkipping;
    private Material? m_Material;
    private Material? m_BgMaterial;

    /// <summary>True from <see cref="PlayIntro"/> until its routine ended.</summary>
    public static bool IsIntroRunning => S.IntroRoutineRunning;

    /// <summary>The intro movie's length in seconds, 0 while unknown.</summary>
    public static double IntroLength
    {
        get
        {
            // The IntroVideoPlayer is looked up by the intro's routine after its opening wait, so
            // the length stays 0 until then. The second test on vp catches an engine object that
            // was destroyed though the reference is still set.
            var vp = S.IntroVideoPlayer?.m_VideoPlayer;
            return vp is not null && vp && vp.clip is not null ? vp.clip.length : 0;
        }
    }

    public static float TimeToSkip => S.TimeToSkip;

    internal static MoviePlayer? Instance => S.Instance;
    internal Material? PictureMaterial => m_Material;
    internal Material? BackgroundMaterial => m_BgMaterial;

    /// <summary>
    /// Returns the live player or builds one. A destroyed component is still a non-null reference,
    /// hence the second test; DontDestroyOnLoad keeps the object through scene changes, so a movie
    /// can run across one.
    /// </summary>
    public static MoviePlayer GetInstance()
    {
        if (S.Instance is not null && S.Instance) return S.Instance;
        var go = new GameObject("MoviePlayer") { hideFlags = HideFlags.DontSave };
        S.Instance = go.AddComponent<MoviePlayer>();
        DontDestroyOnLoad(go);
        return S.Instance;
    }

    public static Coroutine? PlayIntro()
    {
        IsIntroPlaying = true;
        S.IntroRoutineRunning = true;
        var instance = GetInstance();
        // Each playback ends by deactivating the object, and a coroutine can't be started on an
        // inactive one.
        instance.gameObject.SetActive(true);
        S.IntroRoutine = instance.StartCoroutine(instance.PlayIntroVideo_Coroutine());
        return S.IntroRoutine;
    }

    /// <summary>Ends the intro from outside, as when it does not finish in time.</summary>
    public static void AbortIntro()
    {
        var instance = S.Instance;
        // With no live player there is no routine to stop, so clearing the flags is enough to
        // release anyone waiting on them.
        if (instance is null || !instance) { IsIntroPlaying = S.IntroRoutineRunning = IsWarmingUp = false; return; }
        // The routine is stopped first, so it can't go on to its own ending once the video stops;
        // the lines below do that work instead.
        if (S.IntroRoutine is not null) instance.StopCoroutine(S.IntroRoutine);
        var vp = S.IntroVideoPlayer?.m_VideoPlayer;
        if (vp is not null && vp) vp.Stop();
        // Needs IsIntroPlaying still true, since it returns at once otherwise and the paused
        // sounds would stay paused.
        instance.StopIntroVideo();
        IsWarmingUp = false;
        S.IntroRoutineRunning = false;
        instance.gameObject.SetActive(false);
    }

    public static Coroutine? Play(string url) => Play(url, true, new Color(0f, 0f, 0f, 1f), null, false, false);

    public static Coroutine? Play(string url, RenderTexture? renderTexture, bool loop, bool cancelable) =>
        Play(url, true, new Color(0f, 0f, 0f, 1f), renderTexture, loop, cancelable);

    /// <summary>
    /// Starts a movie and returns its coroutine, or null when another movie is warming up or
    /// playing. The url is either a web address or the name of a clip in the Videos folder. A null
    /// renderTexture means the movie is drawn over the screen.
    /// </summary>
    public static Coroutine? Play(string url, bool keepAspectRatio, Color backgroundColor, RenderTexture? renderTexture, bool loop, bool cancelable)
    {
        if (IsWarmingUp || IsPlaying)
        {
            Debug.LogError("Can't play two movies in one time!");
            return null;
        }
        if (renderTexture is not null)
        {
            // Fills the target with the background colour so that it doesn't show its old content
            // while the movie prepares. The active target is put back because later drawing
            // depends on it.
            var previous = RenderTexture.active;
            RenderTexture.active = renderTexture;
            GL.Clear(true, true, backgroundColor);
            RenderTexture.active = previous;
        }
        var instance = GetInstance();
        instance.gameObject.SetActive(true);
        return instance.StartCoroutine(instance.PlayMovie_Coroutine(url, keepAspectRatio, backgroundColor, renderTexture, loop, cancelable));
    }

    public static void Stop()
    {
        var instance = S.Instance;
        if (instance is null || !instance) return;
        IsWarmingUp = false;
        // Stopping the video makes isPlaying false, which ends the wait in PlayMovie_Coroutine,
        // and that calls FinalizePlayback. Without a live video player nothing would end the wait,
        // so the other branch finishes directly.
        if (instance.m_VideoPlayer is not null && instance.m_VideoPlayer) instance.m_VideoPlayer.Stop();
        else
        {
            instance.StopAllCoroutines();
            instance.FinalizePlayback();
        }
    }

    public void FinalizePlayback()
    {
        UnpauseOtherSounds();
        // Also the loop condition of RenderFullScreen_Coroutine, so the drawing ends with the
        // playback.
        IsPlaying = false;
        gameObject.SetActive(false);
    }

    public void StopIntroVideo()
    {
        // Makes repeated calls harmless: after a skip, the intro's routine calls this a second
        // time when it sees the video has stopped.
        if (!IsIntroPlaying) return;
        UnpauseOtherSounds();
        S.TimeToSkip = 0f;
        IsIntroPlaying = false;
        if (S.IntroVideoPlayer is not null && S.IntroVideoPlayer) S.IntroVideoPlayer.StopVideo();
    }

    /// <summary>
    /// Pair each call with UnpauseOtherSounds: the list starts afresh here, and sources paused by
    /// an earlier call no longer count as playing, so they would be forgotten.
    /// </summary>
    public void PauseOtherSounds()
    {
        m_PausedAudioSources.Clear();
        var sources = FindObjectsOfType<AudioSource>();
        for (var i = 0; i < sources.Length; i++)
        {
            if (!sources[i].isPlaying) continue;
            sources[i].Pause();
            m_PausedAudioSources.Add(sources[i]);
        }
    }

    public void UnpauseOtherSounds()
    {
        for (var i = 0; i < m_PausedAudioSources.Count; i++)
            if (m_PausedAudioSources[i]) m_PausedAudioSources[i].Play();
        m_PausedAudioSources.Clear();
    }

    /// <summary>
    /// Errors arrive by event, not as a result of Prepare; storing the message turns WasError true,
    /// which PlayMovie_Coroutine polls while it waits.
    /// </summary>
    public void OnErrorReceived(VideoPlayer source, string message) => ErrorMessage = message;

    private void Awake()
    {
        m_VideoPlayer = gameObject.AddComponent<VideoPlayer>();
        m_Material = new Material(Shader.Find("Unlit/Texture")) { color = new Color(1f, 1f, 1f, 1f), renderQueue = 5000 };
        m_BgMaterial = new Material(Shader.Find("Diffuse")) { renderQueue = 4999 };
        // Loaded only to log what the folder holds, for example ["a (VideoClip)","b (VideoClip)"]
        // after a count of 2.
        var videos = Resources.LoadAll<EngineObject>(VIDEOS_FOLDER);
        var list = new StringBuilder("[");
        for (var i = 0; i < videos.Length; i++)
        {
            if (i > 0) list.Append(',');
            list.Append('"').Append(videos[i].name).Append(" (").Append(videos[i].GetType().Name).Append(")\"");
        }
        list.Append(']');
        Debug.Log(string.Format(System.Globalization.CultureInfo.InvariantCulture, ">>>> videos found {0}:\n", videos.Length) + list);
    }

    private void Start()
    {
        if (m_VideoPlayer is not null) m_VideoPlayer.errorReceived += OnErrorReceived;
    }

    private void OnDestroy()
    {
        if (m_VideoPlayer is not null)
        {
            m_VideoPlayer.targetTexture = null;
            m_VideoPlayer.errorReceived -= OnErrorReceived;
        }
        // Materials made with new belong to no game object and aren't freed with this one, so they
        // are destroyed by hand.
        if (m_Material is not null) Destroy(m_Material);
        if (m_BgMaterial is not null) Destroy(m_BgMaterial);
        // Clears the shared slot only if it still holds this component, so a newer player isn't
        // dropped.
        if (ReferenceEquals(S.Instance, this)) S.Instance = null;
    }

    private void OnApplicationQuit()
    {
        gameObject.hideFlags = HideFlags.None;
        Destroy(gameObject);
    }

    /// <summary>
    /// The intro from start to end: a short wait, then the scene's IntroVideoPlayer is started and
    /// watched. Every way out must clear IntroRoutineRunning, because IsIntroRunning reports it.
    /// </summary>
    private IEnumerator PlayIntroVideo_Coroutine()
    {
        IsWarmingUp = true;
        yield return WaitFor.Seconds(0.8f);
        IsWarmingUp = false;
        m_Cancelable = true;
        S.IntroVideoPlayer = FindObjectOfType<IntroVideoPlayer>();
        if (S.IntroVideoPlayer is null)
        {
            IsIntroPlaying = false;
            S.IntroRoutineRunning = false;
            yield break;
        }
        S.IntroVideoPlayer.StartVideo();
        var vp = S.IntroVideoPlayer.m_VideoPlayer;
        while (vp is not null && vp && !vp.isPlaying) yield return null;
        PauseOtherSounds();
        // Set only once the video plays, so a press can't skip it earlier; until then
        // IsIntroPlaying keeps Update from treating a tap as a cancel.
        S.TimeToSkip = S.IntroVideoPlayer.m_timeToSkip;
        while (vp is not null && vp && vp.isPlaying) yield return null;
        StopIntroVideo();
        S.IntroRoutineRunning = false;
        gameObject.SetActive(false);
    }

    private IEnumerator PlayMovie_Coroutine(string url, bool keepAspectRatio, Color backgroundColor, RenderTexture? renderTexture, bool loop, bool cancelable)
    {
        IsWarmingUp = true;
        IsPlaying = false;
        // An error left from an earlier movie would otherwise end the preparation below at once.
        ErrorMessage = null;
        var vp = m_VideoPlayer!;
        if (url.StartsWith("http", StringComparison.Ordinal))
        {
            vp.source = VideoSource.Url;
            vp.url = url;
            vp.clip = null;
        }
        else
        {
            vp.source = VideoSource.VideoClip;
            // A name such as "boss" loads "Videos/boss".
            vp.clip = Resources.Load<VideoClip>(VIDEOS_FOLDER + "/" + url);
        }
        // With APIOnly the player decodes but draws nothing; RenderFullScreen_Coroutine then puts
        // its texture on the screen.
        vp.renderMode = renderTexture is not null ? VideoRenderMode.RenderTexture : VideoRenderMode.APIOnly;
        vp.targetTexture = renderTexture;
        vp.isLooping = loop;
        vp.aspectRatio = keepAspectRatio ? VideoAspectRatio.FitInside : VideoAspectRatio.Stretch;
        vp.audioOutputMode = VideoAudioOutputMode.Direct;
        vp.Prepare();
        while (!WasError && !vp.isPrepared) yield return null;
        // Nothing has been paused yet at this point, so a failed movie only resets the flags and
        // never goes through FinalizePlayback.
        if (WasError)
        {
            IsWarmingUp = false;
            IsPlaying = false;
            gameObject.SetActive(false);
            yield break;
        }
        m_KeepAspectRatio = keepAspectRatio;
        m_Cancelable = cancelable;
        if (m_BgMaterial is not null) m_BgMaterial.color = backgroundColor;
        PauseOtherSounds();
        vp.Play();
        IsWarmingUp = false;
        // Must precede StartCoroutine, which runs the drawing routine up to its first yield
        // immediately; with IsPlaying false its loop would end before the first frame.
        IsPlaying = true;
        if (renderTexture is null) StartCoroutine(RenderFullScreen_Coroutine());
        // The stand-in starts at the end of the frame it was asked to play in.
        yield return null;
        while (vp.isPlaying) yield return null;
        FinalizePlayback();
    }

    private static readonly WaitForEndOfFrame s_EndOfFrame = new();

    /// <summary>The movie over everything at the end of each frame: the background colour, then the letterboxed picture.</summary>
    private IEnumerator RenderFullScreen_Coroutine()
    {
        var vp = m_VideoPlayer!;
        if (m_Material is null || m_BgMaterial is null) yield break;
        // The cast makes this a real division: 1920 by 1080 gives about 1.78. An unknown height
        // counts as a square picture.
        var aspect = vp.height > 0 ? (float)vp.width / vp.height : 1f;
        // the picture exists from the frame after the one the movie was asked to play in
        var started = false;
        while (IsPlaying)
        {
            // Waiting for the end of the frame puts the movie over what the cameras have drawn.
            yield return s_EndOfFrame;
            if (vp.texture is not { } picture)
            {
                if (started) yield break;
                continue;
            }
            started = true;
            m_Material.mainTexture = picture;
            float w = Screen.width, h = Screen.height;
            var bars = Letterbox(aspect, w, h, m_KeepAspectRatio);
            // Pixel coordinates with the origin at the bottom left, the same units Letterbox
            // returns; the pop below restores the matrices for later drawing.
            GL.PushMatrix();
            GL.LoadPixelMatrix();
            m_BgMaterial.SetPass(0);
            Quad(0f, 0f, w, h + 1f, -1f);
            m_Material.SetPass(0);
            // The margins are the same on both sides, so right and top are the screen size less
            // the left and bottom bars.
            Quad(bars.X, bars.Y, w - bars.X, h - bars.Y, 0f);
            GL.PopMatrix();
            GL.Flush();
        }
    }

    /// <summary>
    /// Draws with whatever material pass was set last, so SetPass has to come before each call.
    /// </summary>
    private static void Quad(float left, float bottom, float right, float top, float z)
    {
        GL.Begin(GL.QUADS);
        GL.Color(new Color(1f, 1f, 1f, 1f));
        GL.TexCoord2(0f, 0f); GL.Vertex3(left, bottom, z);
        GL.TexCoord2(0f, 1f); GL.Vertex3(left, top, z);
        GL.TexCoord2(1f, 1f); GL.Vertex3(right, top, z);
        GL.TexCoord2(1f, 0f); GL.Vertex3(right, bottom, z);
        GL.End();
    }

    private void Update()
    {
        if (!m_Cancelable) return;
        if (S.TimeToSkip > 0f) SkipHoldTest();
        // Both tests are needed: TimeToSkip is also 0 while the intro warms up, when a tap must do
        // nothing.
        if (S.TimeToSkip == 0f && !IsIntroPlaying && TapPressed())
        {
            m_Cancelable = false;
            m_VideoPlayer?.Stop();
        }
    }

    /// <summary>
    /// Skips the intro after one unbroken press. With a TimeToSkip of 2, a press begun at 10.0 ends
    /// it on the first frame past 12.0. The start time is taken only when a hold begins, so holding
    /// on doesn't move it, and letting go starts the count over.
    /// </summary>
    private void SkipHoldTest()
    {
        var now = Time.time;
        var touches = Input.touchCount;
        // More than one finger leaves a running hold as it is, neither starting nor ending it.
        if (touches > 1) return;
        if (touches == 1)
        {
            var t = Input.GetTouch(0);
            if (t.phase == TouchPhase.Began && !m_IsSkipping) { m_IsSkipping = true; m_TouchTime = now; }
            else if (t.phase == TouchPhase.Ended) m_IsSkipping = false;
        }
        else if (!Input.anyKey) m_IsSkipping = false;
        else if (!m_IsSkipping) { m_IsSkipping = true; m_TouchTime = now; }

        if (m_IsSkipping && now > m_TouchTime + S.TimeToSkip)
        {
            m_IsSkipping = false;
            var vp = S.IntroVideoPlayer?.m_VideoPlayer;
            if (vp is not null && vp) vp.Stop();
            StopIntroVideo();
        }
    }

    private static bool TapPressed() =>
        Input.GetKeyDown(KeyCode.Escape) || Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter)
        || Input.GetMouseButtonUp(0) || Input.touchCount > 0;

    /// <summary>The picture's margins on the screen: (left, bottom) bars for a kept aspect, else none.</summary>
    public static Vector2 Letterbox(float movieAspect, float screenWidth, float screenHeight, bool keepAspect)
    {
        float left = 0f, bottom = 0f;
        // An aspect of 0 or less can't be divided by, so the picture then fills the screen.
        if (!keepAspect || movieAspect <= 0f) return Vector2.Zero;
        // A wider movie gets bars below and above: 16:9 on 1024 by 768 is 576 high, so bottom is
        // 96. A narrower one gets them at the sides: 4:3 on 1920 by 1080 is 1440 wide, so left is
        // 240.
        if (movieAspect > screenWidth / screenHeight) bottom = (screenHeight - screenWidth / movieAspect) / 2f;
        else left = (screenWidth - movieAspect * screenHeight) / 2f;
        return new Vector2(left, bottom);
    }
}
