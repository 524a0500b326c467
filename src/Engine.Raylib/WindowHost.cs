using Raylib_cs;
using Rotmarch.Engine.Hosting;

namespace Rotmarch.Engine.RaylibHost;

/// <summary>The desktop window: a resizable window with vsync; closing it asks the game to quit.</summary>
public sealed class WindowHost : IHostBackend
{
    private readonly System.Diagnostics.Stopwatch m_Clock = System.Diagnostics.Stopwatch.StartNew();
    private bool m_WasFocused = true;
    private bool m_WasMinimised;

    public string Name => "window";

    public bool IsHeadless => false;

    public double RealTimeSeconds => m_Clock.Elapsed.TotalSeconds;

    /// <summary>Opens the window, boots the engine, runs until quit (or <paramref name="frames"/>), writes the screenshot.</summary>
    public static int Run(EngineOptions options, Action boot, int? frames, string? screenshot)
    {
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(options.Width, options.Height, "Rotmarch");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("Rotmarch: the window could not be opened");
            return 1;
        }
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(60);
        var host = new WindowHost();
        EngineLoop.Boot(host, options);
        boot();
        var count = 0;
        while (!EngineLoop.QuitRequested && (frames is null || count < frames))
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Raylib_cs.Color(24, 26, 30, 255));
            EngineLoop.Frame();
            count++;
            if (frames is not null && count == frames && screenshot is not null)
            {
                Raylib.EndDrawing();
                TakeScreenshot(screenshot);
                break;
            }
            Raylib.EndDrawing();
        }
        EngineLoop.Shutdown();
        Raylib.CloseWindow();
        return 0;
    }

    private static void TakeScreenshot(string path)
    {
        var img = Raylib.LoadImageFromScreen();
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        Raylib.ExportImage(img, full);
        Raylib.UnloadImage(img);
    }

    public void PollEvents(HostEvents events)
    {
        if (Raylib.WindowShouldClose()) events.QuitRequested = true;
        var focused = Raylib.IsWindowFocused();
        if (focused != m_WasFocused) { events.FocusChanged = focused; m_WasFocused = focused; }
        var minimised = Raylib.IsWindowMinimized();
        if (minimised != m_WasMinimised) { events.PauseChanged = minimised; m_WasMinimised = minimised; }
    }

    public void Present()
    {
        Raylib.DrawText("Rotmarch", 20, 20, 30, new Raylib_cs.Color(220, 60, 50, 255));
        Raylib.DrawFPS(20, 60);
    }

    public void WaitForNextFrame() { }

    public void Shutdown() { }
}
