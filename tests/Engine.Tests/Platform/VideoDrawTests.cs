/*
 * Checks where movies are drawn, how they treat other sounds, and which graphics, version and
 * language facts the engine reports. The movie tests write a small movie to the content folder,
 * start a VideoPlayer, step frames and read the overlay in VideoSystem: OnScreen for a movie over
 * the screen, Shown also for one that goes to a texture. Overlays are made as frames are drawn, so
 * a test steps a frame after it stops or hides a player before it looks again. DrawRecordingHost
 * takes the place of the headless backend where the order of drawing calls matters.
 */
using System.Globalization;
using System.Reflection;
using Rotmarch.Engine.Hosting;

namespace Rotmarch.Engine.Tests.Platform;

/// <summary>Movies on a fresh content folder: what shows when, where it goes, what it does to other sounds.</summary>
public class VideoDrawTests : PlatformTest
{
    /// <summary>
    /// The three cards begin at 0, 1 and 2 seconds, and the last stays until the end at 3. The
    /// second names no image and must show none, not keep the one before it.
    /// </summary>
    private const string Movie = """
        {"length": 3.0, "width": 1280, "height": 720, "frames": [
          {"time": 0, "image": "Videos/Cards/wide", "caption": "one"},
          {"time": 1.0, "caption": "two"},
          {"time": 2.0, "image": "Videos/Cards/square", "caption": "TITLE", "title": true}]}
        """;

    /// <summary>
    /// The base constructor has already booted the engine, so these files are written while it runs
    /// and are found when a test loads them.
    /// </summary>
    public VideoDrawTests()
    {
        var dir = Path.Combine(Content.Path, "Videos", "Cards");
        Directory.CreateDirectory(dir);
        // Only the proportions matter here: 64 by 32 is 2:1 and 40 by 40 is 1:1, from which the
        // expected image rectangles follow.
        File.WriteAllBytes(Path.Combine(dir, "wide.png"), new Texture2D(64, 32).EncodeToPNG());
        File.WriteAllBytes(Path.Combine(dir, "square.png"), new Texture2D(40, 40).EncodeToPNG());
        File.WriteAllText(Path.Combine(Content.Path, "Videos", "Cards.video"), Movie);
    }

    /// <summary>
    /// The null check makes a broken movie file fail here and not as a puzzling assertion later.
    /// The returned player has only been asked to play; it starts when the next frame is run.
    /// </summary>
    private static VideoPlayer Play(string movie = "Videos/Cards", GameObject? on = null)
    {
        var p = (on ?? new GameObject("movie")).AddComponent<VideoPlayer>();
        p.clip = Resources.Load<VideoClip>(movie);
        Assert.NotNull(p.clip);
        p.Play();
        return p;
    }

    /// <summary>Runs until the movie is past <paramref name="t"/> and draws one more frame.</summary>
    private void ShowAt(VideoPlayer p, double t)
    {
        Assert.True(Host.RunUntil(() => p.time >= t, 600));
        // The time can pass t after the last overlay was made, so another frame is needed before
        // OnScreen is sure to show that moment.
        Host.Frame();
    }

    [Theory]
    [InlineData(0.0, "Videos/Cards/wide", "one")]
    [InlineData(0.9, "Videos/Cards/wide", "one")]
    [InlineData(1.2, null, "two")]
    [InlineData(2.5, "Videos/Cards/square", "TITLE")]
    public void EachCardShowsFromItsTimeUntilTheNext(double at, string? image, string caption)
    {
        var p = Play();
        Host.Frame();
        Assert.Null(VideoSystem.OnScreen); // it starts at the end of the frame it was asked in
        ShowAt(p, at);
        var o = VideoSystem.OnScreen;
        Assert.NotNull(o);
        Assert.Same(p, o!.Player);
        Assert.Equal(image, o.ImagePath);
        Assert.Equal(caption, o.Caption);
        // A card with a path must also have its image loaded, not just named.
        Assert.Equal(image is null, o.Image is null);
        var kinds = o.DrawList.Commands.Select(c => c.Kind).ToArray();
        // An image adds one texture command between the background and the caption. The caption
        // takes two label commands, and the last command must carry its text.
        var expected = image is null
            ? new[] { GuiDrawKind.Texture, GuiDrawKind.Label, GuiDrawKind.Label }
            : new[] { GuiDrawKind.Texture, GuiDrawKind.Texture, GuiDrawKind.Label, GuiDrawKind.Label };
        Assert.Equal(expected, kinds);
        Assert.Equal(caption, o.DrawList.Commands[^1].Text);
    }

    [Fact]
    public void TheMovieCoversTheScreenWithImagesFittedAndCaptionsCentred()
    {
        var p = Play();
        ShowAt(p, 0.1);
        var o = VideoSystem.OnScreen!;
        var full = new Rect(0, 0, Screen.width, Screen.height);
        Assert.Equal(full, o.Area);
        Assert.Equal(full, o.DrawList.Commands[0].Rect); // the black background over everything
        Assert.Equal(new Color(0, 0, 0, 1), o.DrawList.Commands[0].Color);
        // a 2:1 image in a 16:9 picture: full width, centred vertically
        Assert.Equal(new Rect(0, 40, 1280, 640), o.ImageRect);
        // under an image the caption sits low, centred across
        Assert.True(o.CaptionRect.y > o.Picture.y + o.Picture.height / 2);
        // The centres are compared to three decimals, since the rectangles are computed in floats.
        Assert.Equal(o.Picture.x + o.Picture.width / 2, o.CaptionRect.x + o.CaptionRect.width / 2, 3);
        Assert.Equal(TextAnchor.MiddleCenter, o.CaptionStyle.alignment);

        ShowAt(p, 2.1);
        // The square image is limited by the height, so it is 720 by 720 with (1280 - 720) / 2 =
        // 280 free on each side.
        Assert.Equal(new Rect(280, 0, 720, 720), o.ImageRect);
        // a title card's caption fills the middle of the picture
        Assert.Equal(o.Picture.y, o.CaptionRect.y);
        Assert.Equal(o.Picture.height, o.CaptionRect.height);

        Assert.True(Host.RunUntil(() => !p.isPlaying, 400));
        // The end is known at once, but the overlay goes away only with the next drawn frame.
        Host.Frame();
        Assert.Null(VideoSystem.OnScreen);
        Assert.Empty(VideoSystem.Shown);
    }

    /// <summary>
    /// The movie could grow 2 times across and 1.5 times down. Fitting inside takes the smaller
    /// factor, giving 960 by 720 at x 160; fitting outside takes the larger, giving 1280 by 960 at
    /// y -120, so it runs over the top and bottom. Fitting by one axis gives the same two results
    /// on this wide screen. Without scaling, 640 by 480 is centred.
    /// </summary>
    [Theory]
    [InlineData(VideoAspectRatio.FitInside, 160, 0, 960, 720)]
    [InlineData(VideoAspectRatio.FitVertically, 160, 0, 960, 720)]
    [InlineData(VideoAspectRatio.FitOutside, 0, -120, 1280, 960)]
    [InlineData(VideoAspectRatio.FitHorizontally, 0, -120, 1280, 960)]
    [InlineData(VideoAspectRatio.NoScaling, 320, 120, 640, 480)]
    [InlineData(VideoAspectRatio.Stretch, 0, 0, 1280, 720)]
    public void AFourByThreeMovieIsPlacedOnAWideScreenByItsAspectMode(VideoAspectRatio mode, float x, float y, float w, float h)
    {
        Assert.Equal(new Rect(x, y, w, h), VideoOverlay.Place(new Rect(0, 0, 1280, 720), 640, 480, mode));
    }

    [Fact]
    public void WithATargetTextureTheMovieDrawsIntoItAndLeavesTheScreen()
    {
        var rt = new RenderTexture(256, 256, 0);
        var p = new GameObject("movie").AddComponent<VideoPlayer>();
        p.clip = Resources.Load<VideoClip>("Videos/Cards");
        p.renderMode = VideoRenderMode.RenderTexture;
        p.targetTexture = rt;
        p.Play();
        ShowAt(p, 0.1);
        // A movie that goes to a texture doesn't count as being on the screen, so it is found only
        // in Shown.
        Assert.Null(VideoSystem.OnScreen);
        var o = Assert.Single(VideoSystem.Shown);
        Assert.Same(rt, o.Target);
        Assert.Equal(new Rect(0, 0, 256, 256), o.Area);
        // 1280 by 720 shrinks by 0.2 to 256 by 144, which leaves (256 - 144) / 2 = 56 above and
        // below.
        Assert.Equal(new Rect(0, 56, 256, 144), o.Picture);
    }

    [Fact]
    public void ApiOnlyDrawsIntoAPictureOfTheMoviesSizeForTheCallerToShow()
    {
        var p = new GameObject("movie").AddComponent<VideoPlayer>();
        p.clip = Resources.Load<VideoClip>("Videos/Cards");
        p.renderMode = VideoRenderMode.APIOnly;
        // The player makes its picture only once the movie plays, so a caller must expect null
        // before that and again after Stop.
        Assert.Null(p.texture);
        p.Play();
        ShowAt(p, 0.1);
        Assert.Null(VideoSystem.OnScreen);
        var o = Assert.Single(VideoSystem.Shown);
        var picture = Assert.IsType<RenderTexture>(p.texture);
        Assert.Same(picture, o.Target);
        Assert.Equal((1280, 720), (picture.width, picture.height));
        Assert.Equal(new Rect(0, 0, 1280, 720), o.Picture);
        p.Stop();
        Assert.Null(p.texture);
    }

    [Fact]
    public void AHiddenOrStoppedPlayerShowsNothingAndAPausedOneKeepsItsPicture()
    {
        var p = Play();
        ShowAt(p, 1.2);
        p.Pause();
        // A paused player goes on being drawn, so its card is still on the screen 30 frames later.
        Host.Run(30);
        Assert.Equal("two", VideoSystem.OnScreen?.Caption);
        p.gameObject.SetActive(false);
        Host.Frame();
        Assert.Null(VideoSystem.OnScreen);
        // Activating the object again brings the card back without another Play.
        p.gameObject.SetActive(true);
        Host.Frame();
        Assert.Equal("two", VideoSystem.OnScreen?.Caption);
        p.Stop();
        Host.Frame();
        Assert.Null(VideoSystem.OnScreen);
    }

    [Fact]
    public void AMissingImageIsWarnedOnceAndTheCaptionStillShows()
    {
        File.WriteAllText(Path.Combine(Content.Path, "Videos", "Gone.video"),
            """{"length": 1, "frames": [{"time": 0, "image": "Videos/Cards/none", "caption": "still here"}]}""");
        var log = Logged(() =>
        {
            var p = Play("Videos/Gone");
            // Ten frames draw the same card again and again, so a warning for each frame would
            // break the single-line check.
            Host.Run(10);
        });
        Assert.Single(log, l => l == "Warning: VideoPlayer: no image Videos/Cards/none for movie Gone");
        var o = VideoSystem.OnScreen!;
        Assert.Null(o.Image);
        Assert.Equal("still here", o.Caption);
        // without an image the caption is in the middle of the picture
        Assert.Equal(o.Picture.y, o.CaptionRect.y);
    }

    [Fact]
    public void SkippingFollowsTheCallersRule()
    {
        var ends = 0;
        var p = new GameObject("movie").AddComponent<VideoPlayer>();
        p.clip = Resources.Load<VideoClip>("Videos/Cards");
        p.loopPointReached += _ => ends++;
        p.Play();
        // Play is only a request until a frame has run, so there is nothing to skip yet and no end
        // is raised.
        Assert.False(p.Skip()); // not started yet
        p.canSkip = false;
        ShowAt(p, 0.5);
        Assert.False(p.Skip());
        Assert.True(p.isPlaying);
        p.canSkip = true;
        p.Pause();
        Assert.True(p.Skip()); // a paused movie is still skippable
        Assert.Equal(1, ends);
        Host.Frame();
        Assert.Null(VideoSystem.OnScreen);
        // A movie that has ended can't be skipped again, so the end handler runs just once.
        Assert.False(p.Skip());
        Assert.Equal(1, ends);
    }

    /// <summary>
    /// The clip has 8000 * 60 samples at 8000 a second, so it lasts 60 seconds and outlives the
    /// 3-second movie in each test.
    /// </summary>
    private static AudioSource Sound(string name, bool play)
    {
        var s = new GameObject(name).AddComponent<AudioSource>();
        s.clip = AudioClip.Create(name, 8000 * 60, 1, 8000, false);
        if (play) s.Play();
        return s;
    }

    /// <summary>
    /// Each case ends the movie in another way, and all of them must give the paused sounds back.
    /// </summary>
    [Theory]
    [InlineData("end")]
    [InlineData("skip")]
    [InlineData("stop")]
    [InlineData("destroy")]
    public void OtherSoundsPauseWhileTheMovieShowsAndResumeWhereTheyWere(string how)
    {
        var music = Sound("music", true);
        // This sound never played. If the movie resumed all sounds and not just those it paused,
        // it would start here.
        var idle = Sound("idle", false);
        var movieObject = new GameObject("movie");
        var own = movieObject.AddComponent<AudioSource>();
        own.clip = AudioClip.Create("own", 8000 * 60, 1, 8000, false);
        own.Play();
        // Half a second of play moves the music away from zero, so a resume that starts it from
        // the beginning would be noticed.
        Host.Run(30);
        var p = movieObject.AddComponent<VideoPlayer>();
        p.clip = Resources.Load<VideoClip>("Videos/Cards");
        p.pauseOtherSounds = true;
        p.Play();
        Host.Run(2);
        Assert.True(p.isPlaying);
        Assert.False(music.isPlaying);
        Assert.True(own.isPlaying); // the movie's own sound plays on
        var at = music.time;
        Host.Run(60);
        // Over 60 frames the position must not move at all; a sound that was only muted would have
        // moved on.
        Assert.Equal(at, music.time);

        switch (how)
        {
            case "end": Assert.True(Host.RunUntil(() => !p.isPlaying, 400)); break;
            case "skip": Assert.True(p.Skip()); break;
            case "stop": p.Stop(); break;
            // Destroy takes effect as a frame is run, so the sounds come back only after that.
            // Skip and Stop give them back within the call.
            case "destroy": EngineObject.Destroy(p); Host.Frame(); break;
        }
        Assert.True(music.isPlaying);
        // The allowance of 0.05 s covers about three frames of play since the resume.
        Assert.InRange(music.time, at, at + 0.05f);
        Assert.False(idle.isPlaying); // only what the movie paused comes back
    }

    [Fact]
    public void SoundsPlayOnUnlessAskedAndOneStoppedMeanwhileStaysStopped()
    {
        var music = Sound("music", true);
        var voice = Sound("voice", true);
        var quiet = Play();
        Host.Run(3);
        Assert.True(music.isPlaying);
        quiet.Stop();

        var p = Play();
        p.pauseOtherSounds = true;
        // Stopping before a frame has run withdraws the request. The second Play must still pause
        // the sounds, and the later Stop must still resume them.
        p.Stop();
        p.Play();
        Host.Run(3);
        Assert.False(music.isPlaying);
        // The voice is stopped by its owner while the movie has it paused, so the end of the movie
        // must not start it again.
        voice.Stop();
        p.Stop();
        Assert.True(music.isPlaying);
        Assert.False(voice.isPlaying);
    }
}

/// <summary>A window-like backend that records the drawing calls in order.</summary>
internal sealed class DrawRecordingHost : IHostBackend, IGuiRenderBackend, IVideoRenderBackend, IGraphicsDeviceInfo
{
    private double m_Now;
    public readonly List<string> Calls = new();

    public string Name => "recording";
    public bool IsHeadless => true;
    public double RealTimeSeconds => m_Now;
    /// <summary>
    /// This is the only place the clock moves, by 1/60 s for each poll. Time therefore follows the
    /// frames and not the speed of the machine.
    /// </summary>
    public void PollEvents(HostEvents events) => m_Now += 1.0 / 60.0;
    public void Present() { }
    public void WaitForNextFrame() { }
    public void Shutdown() { }

    public void DrawGui(GuiDrawList list, int[] order, int count)
    {
        // The order array holds indexes into the command list, and only its first count entries
        // belong to this call.
        for (var i = 0; i < count; i++) Calls.Add("gui " + list.Commands[order[i]].Text);
    }

    /// <summary>
    /// An overlay without a target is recorded as going to the screen, otherwise to a texture.
    /// </summary>
    public void DrawVideo(VideoOverlay overlay) => Calls.Add("video " + (overlay.Target is null ? "screen " : "texture ") + overlay.Caption);

    public string GraphicsDeviceName => "Test Renderer";
    public string GraphicsDeviceVendor => "Test Vendor";
    public string GraphicsDeviceVersion => "OpenGL 3.3 test";
    public int GraphicsMemorySize => 512;
}

/// <summary>Draws a hint at GUI depth -1 and a menu at the default depth.</summary>
public sealed class HintAndMenu : Behaviour
{
    private void OnGUI()
    {
        // The depth applies to the calls after it, so one OnGUI fills two layers. The expected
        // call lists depend on the hint being the only one below zero.
        GUI.depth = 0;
        GUI.Label(new Rect(0, 0, 100, 20), "menu");
        GUI.depth = -1;
        GUI.Label(new Rect(0, 600, 100, 20), "hint");
    }
}

public class VideoBackendTests : PlatformTest
{
    /// <summary>
    /// PlatformTest has already booted a headless run, which must end before another backend can be
    /// booted. Host still refers to that ended run, so tests step with EngineLoop.Frame. The
    /// inherited Dispose shuts down the new run.
    /// </summary>
    private DrawRecordingHost BootRecording()
    {
        EngineLoop.Shutdown();
        var host = new DrawRecordingHost();
        EngineLoop.Boot(host, new EngineOptions { DataDir = Data.Path, ContentDir = Content.Path, LogToFile = false, LogToConsole = false, Seed = 1 });
        return host;
    }

    [Fact]
    public void TheMovieDrawsAfterTheGuiWithTexturesFirstAndOnlyNegativeDepthGuiOverIt()
    {
        var host = BootRecording();
        new GameObject("gui").AddComponent<HintAndMenu>();
        var onScreen = new GameObject("a").AddComponent<VideoPlayer>();
        onScreen.clip = new VideoClip("a", 5, 1280, 720, new[] { new VideoClip.Frame { time = 0, caption = "big" } });
        var inTexture = new GameObject("b").AddComponent<VideoPlayer>();
        inTexture.clip = new VideoClip("b", 5, 1280, 720, new[] { new VideoClip.Frame { time = 0, caption = "small" } });
        // Setting a target texture is enough to send the movie there; the render mode is left as
        // it is.
        inTexture.targetTexture = new RenderTexture(64, 64, 0);
        onScreen.Play();
        inTexture.Play();
        EngineLoop.Frame();
        // The first frame starts both movies. Clearing the record after it leaves the calls of one
        // whole frame with both showing.
        host.Calls.Clear();
        EngineLoop.Frame();
        // The movie on the screen hides the GUI drawn before it, so the part with negative depth
        // is drawn a second time on top. The texture movie comes before the screen movie although
        // it was asked to play second.
        Assert.Equal(new[] { "gui menu", "gui hint", "video texture small", "video screen big", "gui hint" }, host.Calls);

        onScreen.Stop();
        host.Calls.Clear();
        EngineLoop.Frame();
        // with nothing over the screen the GUI is drawn once
        Assert.Equal(new[] { "gui menu", "gui hint", "video texture small" }, host.Calls);
    }

    [Fact]
    public void GraphicsFactsComeFromTheBackendAndReadHeadlessWithout()
    {
        Assert.Equal("headless", SystemInfo.graphicsDeviceName);
        Assert.Equal("headless", SystemInfo.graphicsDeviceVendor);
        Assert.Equal(0, SystemInfo.graphicsMemorySize);
        // The same properties are read again after a new boot, so they must follow the current
        // backend and not keep values from the first run.
        BootRecording();
        Assert.Equal("Test Renderer", SystemInfo.graphicsDeviceName);
        Assert.Equal("Test Vendor", SystemInfo.graphicsDeviceVendor);
        Assert.Equal("OpenGL 3.3 test", SystemInfo.graphicsDeviceVersion);
        Assert.Equal(512, SystemInfo.graphicsMemorySize);
    }
}

public class ApplicationInfoTests
{
    /// <summary>
    /// Throws if the assembly lacks the attribute, so it is used only on assemblies that are
    /// expected to have it and not on the bare one below.
    /// </summary>
    private static string Informational(Assembly a) => a.GetCustomAttribute<AssemblyInformationalVersionAttribute>()!.InformationalVersion;

    [Fact]
    public void TheVersionIsTheEntryAssemblysInformationalVersionElseTheEngines()
    {
        var engine = typeof(Application).Assembly;
        var tests = typeof(ApplicationInfoTests).Assembly;
        Assert.Equal(Informational(tests), Application.VersionOf(tests, engine));
        // The entry assembly can be null, for example when native code hosts the runtime, and then
        // the engine's version is used.
        Assert.Equal(Informational(engine), Application.VersionOf(null, engine));
        // an entry without the attribute (a hand-made assembly) falls back too
        var bare = System.Reflection.Emit.AssemblyBuilder.DefineDynamicAssembly(new AssemblyName("bare"), System.Reflection.Emit.AssemblyBuilderAccess.Run);
        Assert.Equal(Informational(engine), Application.VersionOf(bare, engine));
        var entry = Assembly.GetEntryAssembly();
        // The entry assembly depends on which test runner started the process, so the expected
        // version is worked out by the same rule and not written down.
        Assert.Equal(Application.VersionOf(entry, engine), Application.version);
    }

    /// <summary>
    /// The region is dropped, so "pt-BR" gives just Portuguese and "zh-CN" just Chinese. The empty
    /// name is the invariant culture, which belongs to no language and has to be turned into
    /// English.
    /// </summary>
    [Theory]
    [InlineData("", "English")]
    [InlineData("en-US", "English")]
    [InlineData("de-DE", "German")]
    [InlineData("fr", "French")]
    [InlineData("pt-BR", "Portuguese")]
    [InlineData("zh-CN", "Chinese")]
    public void TheSystemLanguageIsTheCulturesLanguageInEnglish(string culture, string language)
    {
        Assert.Equal(language, Application.LanguageOf(CultureInfo.GetCultureInfo(culture)));
    }
}
