using Raylib_cs;
using Rotmarch.Engine.Hosting;

namespace Rotmarch.Engine.RaylibHost;

/// <summary>
/// The desktop window: resizable, vsync, capped at 60 frames a second; closing it asks the game to quit. The
/// renderer, input and audio sit behind the engine's seams, so the engine sees no raylib type.
/// </summary>
public sealed class WindowHost : IHostBackend, IRenderBackend, IInputSource, IAudioBackend, IGuiInputSource, IGuiTextMeasure, IGuiRenderBackend,
    IVideoRenderBackend, IGraphicsDeviceInfo
{
    private readonly System.Diagnostics.Stopwatch m_Clock = System.Diagnostics.Stopwatch.StartNew();
    private readonly RaylibRenderer m_Renderer = new();
    private readonly RaylibInput m_Input = new();
    private readonly InputGuiEvents m_GuiInput = new();
    private RaylibGui? m_Gui;
    private RaylibAudio? m_Audio;
    private StreamingAudioDevice? m_AudioDevice;
    private bool m_AudioTried;
    private bool m_WasFocused = true;
    private bool m_WasMinimised;
    private (string Vendor, string Renderer, string Version, int MemoryMB) m_Gpu = ("", "", "", 0);
    private int[] m_VideoOrder = new int[8];
    private string? m_ShotNext;

    public string Name => "window";

    public bool IsHeadless => false;

    public double RealTimeSeconds => m_Clock.Elapsed.TotalSeconds;

    /// <summary>Draw calls the last frame issued.</summary>
    public int DrawCalls => m_Renderer.DrawCalls;

    /// <summary>Triangles the last frame's scene draws sent.</summary>
    public int Triangles => m_Renderer.Triangles;

    /// <summary>Seconds the last frame spent in the engine (scripts, render list, GL calls issued).</summary>
    public double FrameSeconds { get; private set; }

    /// <summary>Seconds the last frame spent ending the drawing (the driver finishing the frame, swap, frame cap).</summary>
    public double PresentSeconds { get; private set; }

    /// <summary>The GL renderer string of the window's context.</summary>
    public string GlRenderer => Known(m_Gpu.Renderer);

    /// <summary>Opens the window, boots the engine, runs until quit (or <paramref name="frames"/>), writes the screenshot.</summary>
    public static int Run(EngineOptions options, Action boot, int? frames, string? screenshot) =>
        Run(options, boot, frames, screenshot, null);

    /// <summary>As <see cref="Run(EngineOptions, Action, int?, string?)"/>, calling <paramref name="afterFrame"/> with the host after each frame.</summary>
    public static int Run(EngineOptions options, Action boot, int? frames, string? screenshot, Action<WindowHost, int>? afterFrame) =>
        Run(options, boot, frames, screenshot, afterFrame, false);

    /// <summary>As above; <paramref name="uncapped"/> turns off vsync and the 60 fps cap (for measuring).</summary>
    public static int Run(EngineOptions options, Action boot, int? frames, string? screenshot, Action<WindowHost, int>? afterFrame, bool uncapped)
    {
        if (!DisplayAvailable(out var why))
        {
            Console.Error.WriteLine("WindowHost: " + why + "; the window cannot be opened");
            return 2;
        }
        // the window and its GL context take a while to come up: the engine's first reads go ahead beside them
        EngineLoop.Prepare(options);
        PlatformServices.OpenAhead(options.DataDir ?? Application.DefaultDataDir());
        Raylib.SetConfigFlags(uncapped ? ConfigFlags.ResizableWindow : ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(options.Width, options.Height, "Rotmarch");
        X11RawButtons.ReleaseProbe();
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("WindowHost: the window could not be opened");
            // the store opened ahead for this run is closed with it
            PlatformServices.Reset(null);
            return 1;
        }
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(uncapped ? 0 : 60);
        var host = new WindowHost();
        host.m_Gpu = NativeGl.DeviceFacts();
        host.m_Renderer.Init();
        host.m_Gui = new RaylibGui(host.m_Renderer.TextureOf);
        EngineLoop.Boot(host, options);
        host.RestoreWindow(options);
        boot();
        var count = 0;
        var screenshotFailed = false;
        while (!EngineLoop.QuitRequested && (frames is null || count < frames))
        {
            var t0 = host.m_Clock.ElapsedTicks;
            Raylib.BeginDrawing();
            EngineLoop.Frame();
            count++;
            var shot = frames is not null && count == frames ? screenshot : null;
            if (host.m_ShotNext is not null)
            {
                shot = host.m_ShotNext;
                host.m_ShotNext = null;
            }
            if (shot is not null)
            {
                Rlgl.DrawRenderBatchActive();
                if (!TakeScreenshot(shot)) screenshotFailed = true;
            }
            var t1 = host.m_Clock.ElapsedTicks;
            Raylib.EndDrawing();
            var t2 = host.m_Clock.ElapsedTicks;
            host.FrameSeconds = (double)(t1 - t0) / System.Diagnostics.Stopwatch.Frequency;
            host.PresentSeconds = (double)(t2 - t1) / System.Diagnostics.Stopwatch.Frequency;
            afterFrame?.Invoke(host, count);
        }
        host.KeepWindowSize();
        EngineLoop.Shutdown();
        host.m_Gui?.Dispose();
        host.m_Renderer.Dispose();
        if (host.m_Audio is not null)
        {
            host.m_AudioDevice?.Close();
            host.m_Audio.Close();
            Raylib.CloseAudioDevice();
        }
        Raylib.CloseWindow();
        return screenshotFailed ? 1 : 0;
    }

    /// <summary>
    /// Whether a window can be opened here: on Linux an X display that answers (the window library ends the process
    /// on its own when it finds none). False with <paramref name="why"/> otherwise.
    /// </summary>
    public static bool DisplayAvailable(out string why)
    {
        why = "";
        if (!OperatingSystem.IsLinux()) return true;
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name))
        {
            why = "no display (DISPLAY is not set)";
            return false;
        }
        switch (X11RawButtons.ProbeDisplay())
        {
            case false:
                why = "the display " + name + " does not answer";
                return false;
            default:
                // Without the X library the window library reports for itself.
                return true;
        }
    }

    /// <summary>Writes the next frame's picture to <paramref name="path"/> (for a caller that ends the run itself).</summary>
    public void ScreenshotNextFrame(string path) => m_ShotNext = path;

    private static bool TakeScreenshot(string path)
    {
        var full = Path.GetFullPath(path);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("WindowHost: could not write the screenshot " + full + ": " + e.Message);
            return false;
        }
        var img = Raylib.LoadImageFromScreen();
        var written = Raylib.ExportImage(img, full);
        Raylib.UnloadImage(img);
        if (!written) Console.Error.WriteLine("WindowHost: could not write the screenshot " + full);
        return written;
    }

    /// <summary>Options keys of the window's state, kept from run to run.</summary>
    public const string KEY_FULLSCREEN = "OptionsFullscreen", KEY_WINDOW_SIZE = "OptionsWindowSize";

    private int m_WindowedW, m_WindowedH;

    /// <summary>The window as the last run left it: fullscreen or not, and its size unless the run named one.</summary>
    private void RestoreWindow(EngineOptions options)
    {
        m_WindowedW = Raylib.GetScreenWidth();
        m_WindowedH = Raylib.GetScreenHeight();
        if (!options.SizeGiven && ParseSize(PlayerPrefs.GetString(KEY_WINDOW_SIZE, "")) is (int w, int h))
        {
            Raylib.SetWindowSize(w, h);
            m_WindowedW = w;
            m_WindowedH = h;
        }
        if (PlayerPrefs.GetInt(KEY_FULLSCREEN, 0) == 1) ToggleFullscreen(false);
    }

    private static (int, int)? ParseSize(string text)
    {
        var x = text.IndexOf('x');
        if (x <= 0 || !int.TryParse(text.AsSpan(0, x), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var w)
            || !int.TryParse(text.AsSpan(x + 1), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var h))
            return null;
        // a size from another screen that no longer fits is not kept
        var m = Raylib.GetCurrentMonitor();
        var (mw, mh) = (Raylib.GetMonitorWidth(m), Raylib.GetMonitorHeight(m));
        if (w < 320 || h < 200 || (mw > 0 && w > mw) || (mh > 0 && h > mh)) return null;
        return (w, h);
    }

    /// <summary>Fullscreen (a borderless window over the whole monitor) and back to the window's last size.</summary>
    private void ToggleFullscreen(bool keep)
    {
        var going = !Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        if (going)
        {
            m_WindowedW = Raylib.GetScreenWidth();
            m_WindowedH = Raylib.GetScreenHeight();
        }
        Raylib.ToggleBorderlessWindowed();
        if (!going && m_WindowedW > 0) Raylib.SetWindowSize(m_WindowedW, m_WindowedH);
        Screen.fullScreen = going;
        if (keep) PlayerPrefs.SetInt(KEY_FULLSCREEN, going ? 1 : 0);
    }

    /// <summary>The windowed size goes to the options at the end of the run (a drag resizes every frame).</summary>
    private void KeepWindowSize()
    {
        if (!Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode))
        {
            m_WindowedW = Raylib.GetScreenWidth();
            m_WindowedH = Raylib.GetScreenHeight();
        }
        if (m_WindowedW <= 0 || m_WindowedH <= 0) return;
        var text = m_WindowedW.ToString(System.Globalization.CultureInfo.InvariantCulture) + "x" + m_WindowedH.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (PlayerPrefs.GetString(KEY_WINDOW_SIZE, "") != text) PlayerPrefs.SetString(KEY_WINDOW_SIZE, text);
    }

    public void PollEvents(HostEvents events)
    {
        if (Raylib.WindowShouldClose()) events.QuitRequested = true;
        if (m_Input.FullscreenAsked)
        {
            m_Input.FullscreenAsked = false;
            ToggleFullscreen(true);
        }
        var focused = Raylib.IsWindowFocused();
        if (focused != m_WasFocused) { events.FocusChanged = focused; m_WasFocused = focused; }
        var minimised = Raylib.IsWindowMinimized();
        if (minimised != m_WasMinimised) { events.PauseChanged = minimised; m_WasMinimised = minimised; }
        if (Screen.RequestedSize is (int w, int h))
        {
            Screen.RequestedSize = null;
            Raylib.SetWindowSize(w, h);
        }
    }

    // end-of-frame drawing lands over the whole frame, GUI included
    public void Present()
    {
        var frame = RenderSystem.LastFrame;
        if (frame is not null) m_Renderer.DrawLate(frame);
    }

    public void WaitForNextFrame() { }

    public void Shutdown() => m_Input.Dispose();

    void IRenderBackend.DrawFrame(RenderFrame frame)
    {
        // nothing drawn by any camera still shows a cleared window
        if (frame.PassCount == 0) Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
        m_Renderer.DrawFrame(frame);
    }

    void IRenderBackend.ReleaseMesh(Mesh mesh) => m_Renderer.ReleaseMesh(mesh);

    void IRenderBackend.ReleaseTexture(Texture texture) => m_Renderer.ReleaseTexture(texture);

    bool IRenderBackend.OrdersOpaqueDraws => true;

    void IInputSource.Sample(InputSnapshot into) => m_Input.Sample(into);

    void IGuiInputSource.CollectGuiEvents(List<GuiInputEvent> events) => m_GuiInput.CollectGuiEvents(events);

    System.Numerics.Vector2 IGuiTextMeasure.MeasureText(ReadOnlySpan<char> text, Font? font, int fontSize) =>
        m_Gui is null ? new System.Numerics.Vector2(text.Length * fontSize * 0.55f, fontSize) : m_Gui.MeasureText(text, font, fontSize);

    void IGuiRenderBackend.DrawGui(GuiDrawList list, int[] order, int count) => m_Gui?.Draw(list, order, count);

    void IVideoRenderBackend.DrawVideo(VideoOverlay overlay)
    {
        if (m_Gui is null) return;
        var n = overlay.DrawList.Commands.Count;
        if (m_VideoOrder.Length < n) m_VideoOrder = new int[n * 2];
        for (var i = 0; i < n; i++) m_VideoOrder[i] = i;
        if (overlay.Target is null)
        {
            m_Gui.Draw(overlay.DrawList, m_VideoOrder, n);
            return;
        }
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginTextureMode(m_Renderer.TargetOf(overlay.Target));
        m_Gui.Draw(overlay.DrawList, m_VideoOrder, n);
        Raylib.EndTextureMode();
    }

    string IGraphicsDeviceInfo.GraphicsDeviceName => Known(m_Gpu.Renderer);

    string IGraphicsDeviceInfo.GraphicsDeviceVendor => Known(m_Gpu.Vendor);

    string IGraphicsDeviceInfo.GraphicsDeviceVersion => 
        m_Gpu.Version.Length == 0 ? "unknown" : m_Gpu.Version.StartsWith("OpenGL", StringComparison.Ordinal) ? m_Gpu.Version : "OpenGL " + m_Gpu.Version;

    int IGraphicsDeviceInfo.GraphicsMemorySize => m_Gpu.MemoryMB;

    private static string Known(string s) => s.Length == 0 ? "unknown" : s;

    IAudioDevice? IAudioBackend.OpenAudio()
    {
        // a machine without a sound card is asked once, not at every boot
        if (m_AudioTried) return m_AudioDevice;
        m_AudioTried = true;
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady()) return null;
        m_Audio = new RaylibAudio();
        m_AudioDevice = new StreamingAudioDevice(m_Audio);
        return m_AudioDevice;
    }
}
