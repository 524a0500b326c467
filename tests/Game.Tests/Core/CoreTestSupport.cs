using Rotmarch.Engine;
using Rotmarch.Engine.Hosting;
using Rotmarch.Game.Core;

namespace Rotmarch.Game.Tests.Core;

/// <summary>Boots a quiet headless engine on a content folder and a fresh data folder, with the game's tables forgotten.</summary>
public abstract class CoreTest : IDisposable
{
    protected HeadlessHost Host { get; private set; }
    protected readonly string DataDir;
    private readonly List<string> m_Log = new();
    private readonly Debug.LogCallback m_Callback;

    protected CoreTest(string? contentDir = null) : this(contentDir, Path.Combine(Path.GetTempPath(), "rotmarch-core-" + Guid.NewGuid().ToString("N"))) { }

    /// <summary>A run on a data folder of the caller's (a program started again on what an earlier one left).</summary>
    protected CoreTest(string? contentDir, string dataDir)
    {
        DataDir = dataDir;
        // the log is written from other threads too (the ad networks' callbacks, workers)
        m_Callback = (c, s, t) =>
        {
            lock (m_Log) m_Log.Add(t + ": " + c);
        };
        Host = Boot(contentDir ?? RepoContent);
    }

    /// <summary>Starts the engine again (as a new run of the program) on the same data folder; a screen size of 0 keeps the default.</summary>
    protected HeadlessHost Boot(string contentDir, int width = 0, int height = 0)
    {
        if (EngineLoop.IsRunning) EngineLoop.Shutdown();
        GameDataReset.All();
        var options = new EngineOptions
        {
            LogToFile = false,
            LogToConsole = false,
            Seed = 1,
            ContentDir = contentDir,
            DataDir = DataDir,
        };
        if (width > 0) options.Width = width;
        if (height > 0) options.Height = height;
        Host = HeadlessHost.Start(options);
        Debug.logMessageReceived -= m_Callback;
        Debug.logMessageReceived += m_Callback;
        return Host;
    }

    public static string RepoContent
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            {
                var c = Path.Combine(dir.FullName, "content");
                if (File.Exists(Path.Combine(dir.FullName, "Rotmarch.slnx")) && Directory.Exists(c)) return c;
            }
            throw new DirectoryNotFoundException("content/ not found above " + AppContext.BaseDirectory);
        }
    }

    /// <summary>Log lines ("Type: text") since the test began.</summary>
    protected IReadOnlyList<string> Log => m_Log;

    protected int LogCount(string fragment) => m_Log.Count(l => l.Contains(fragment, StringComparison.Ordinal));

    protected void ClearLog() => m_Log.Clear();

    protected static Game.Core.Game MakeGame()
    {
        var go = new GameObject("Game");
        return go.AddComponent<Game.Core.Game>();
    }

    public virtual void Dispose()
    {
        Debug.logMessageReceived -= m_Callback;
        EngineLoop.Shutdown();
        GameDataReset.All();
        try { Directory.Delete(DataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        GC.SuppressFinalize(this);
    }
}

/// <summary>A content folder of its own, for fixtures a test writes.</summary>
public sealed class TempContent : IDisposable
{
    public readonly string Dir = Path.Combine(Path.GetTempPath(), "rotmarch-content-" + Guid.NewGuid().ToString("N"));

    public TempContent() => Directory.CreateDirectory(Dir);

    public TempContent With(string relativePath, string text)
    {
        var file = Path.Combine(Dir, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
        return this;
    }

    public void Dispose()
    {
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}
