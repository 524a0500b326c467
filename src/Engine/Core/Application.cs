/*
 * Gives the rest of the program one static place for run state, platform identity and folder
 * paths. The path properties only read s_DataDir and s_ContentDir, so those fields must be filled
 * before a path is used. DefaultDataDir and DefaultContentDir work out a folder and return it
 * without storing it in the fields. Quit just raises s_QuitRequested; it stops nothing by itself.
 */
namespace Rotmarch.Engine;

public enum RuntimePlatform
{
    LinuxPlayer = 13,
    WindowsPlayer = 2,
    OSXPlayer = 1,
    Android = 11,
    IPhonePlayer = 8,
}

/// <summary>Facts about the running application and its folders.</summary>
public static partial class Application
{
    internal static string s_DataDir = "";
    internal static string s_ContentDir = "";
    internal static bool s_QuitRequested;

    public static bool isPlaying => true;

    public static bool isEditor => false;

    public static bool isMobilePlatform => false;

    /// <summary>True on the headless host (tests, benchmarks).</summary>
    public static bool isBatchMode { get; internal set; }

    public static bool isFocused { get; internal set; } = true;

    public static bool runInBackground { get; set; }

    /// <summary>
    /// A system that is neither Windows nor macOS reports LinuxPlayer.
    /// </summary>
    public static RuntimePlatform platform =>
        OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer :
        OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer : RuntimePlatform.LinuxPlayer;

    /// <summary>The user's data folder for this game (saved data, logs).</summary>
    public static string persistentDataPath => s_DataDir;

    /// <summary>The content folder (designer data).</summary>
    public static string dataPath => s_ContentDir;

    public static string streamingAssetsPath => Path.Combine(s_ContentDir, "streaming");

    /// <summary>
    /// Only the path is put together here; the folder may not exist yet.
    /// </summary>
    public static string temporaryCachePath => Path.Combine(Path.GetTempPath(), "rotmarch");

    public static string productName => "Rotmarch";

    public static string companyName => "Rotmarch";

    public static string identifier => "org.rotmarch.game";

    public static int targetFrameRate { get; set; } = 60;

    /// <summary>Asks the host to end the run after this frame.</summary>
    public static void Quit() => s_QuitRequested = true;

    /// <summary>
    /// Handlers are kept by Debug's own event, so one added here can be removed there and the other
    /// way round.
    /// </summary>
    public static event Debug.LogCallback? logMessageReceived
    {
        add => Debug.logMessageReceived += value;
        remove => Debug.logMessageReceived -= value;
    }

    /// <summary>Default data folder: XDG data home on Linux, the platform's application data elsewhere.</summary>
    public static string DefaultDataDir()
    {
        // The override is returned as given, without a check that the folder exists; an empty
        // value counts as unset.
        var env = Environment.GetEnvironmentVariable("ROTMARCH_DATA_DIR");
        if (!string.IsNullOrEmpty(env)) return env;
        if (OperatingSystem.IsLinux())
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            // With the variable unset or empty and a home of /home/ann, the result is
            // /home/ann/.local/share/rotmarch.
            if (string.IsNullOrEmpty(xdg))
                xdg = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
            return Path.Combine(xdg, "rotmarch");
        }
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Rotmarch");
    }

    /// <summary>Default content folder: content/ beside the executable, else the nearest content/ above the working folder.</summary>
    public static string DefaultContentDir()
    {
        var env = Environment.GetEnvironmentVariable("ROTMARCH_CONTENT_DIR");
        if (!string.IsNullOrEmpty(env)) return env;
        var beside = Path.Combine(AppContext.BaseDirectory, "content");
        if (Directory.Exists(beside)) return beside;
        // The walk begins at the working folder itself. A content folder counts only with
        // Rotmarch.slnx beside it, so an unrelated folder of that name is passed over.
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir is not null; dir = dir.Parent)
        {
            var c = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(c) && File.Exists(Path.Combine(dir.FullName, "Rotmarch.slnx"))) return c;
        }
        // The same search from the executable covers a build output folder started from somewhere
        // else.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var c = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(c) && File.Exists(Path.Combine(dir.FullName, "Rotmarch.slnx"))) return c;
        }
        // Nothing was found, so the caller gets a path that did not exist when checked above,
        // never null.
        return beside;
    }
}
