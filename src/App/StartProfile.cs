namespace Rotmarch.App;

/// <summary>
/// The runtime's record of the code a start compiled, kept per kind of start in the app's cache folder: the next
/// start of the same kind compiles that code on other cores ahead of the main thread, which otherwise stops to compile
/// each method it meets (generic code over the game's own value types, which the precompiled images cannot hold). The
/// runtime writes the record as the process ends and reads only a record that fits the assemblies it runs; a folder
/// it cannot make or write leaves the start as it would be without one.
/// </summary>
internal static class StartProfile
{
    internal const string EXTENSION = ".jitprofile";

    /// <summary>Starts the record for a start of <paramref name="scene"/>, headless or in the window, playing the last one back.</summary>
    internal static void Begin(string scene, bool headless)
    {
        if (!IsPlainName(scene) || CacheDir() is not { } dir) return;
        try
        {
            Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return;
        }
        System.Runtime.ProfileOptimization.SetProfileRoot(dir);
        System.Runtime.ProfileOptimization.StartProfile(FileName(scene, headless));
    }

    internal static string FileName(string scene, bool headless) => Stem(scene, headless) + EXTENSION;

    /// <summary>Where a start of <paramref name="scene"/> keeps the content its first frame read (beside the record of its code); null where there is none.</summary>
    internal static string? ReadsFile(string scene, bool headless) =>
        IsPlainName(scene) && CacheDir() is { } dir && Directory.Exists(dir) ? Path.Combine(dir, Stem(scene, headless) + ".reads") : null;

    private static string Stem(string scene, bool headless) => "start-" + scene + (headless ? "-headless" : "-window");

    // A scene's name becomes part of a file name: only names that cannot leave the folder.
    private static bool IsPlainName(string scene)
    {
        if (scene.Length == 0 || scene.Length > 64) return false;
        foreach (var c in scene)
            if (!char.IsAsciiLetterOrDigit(c) && c != '_' && c != '-') return false;
        return true;
    }

    /// <summary>The platform's cache home (XDG on Linux); null where there is no home folder to put it under.</summary>
    internal static string? CacheDir()
    {
        string? root;
        if (OperatingSystem.IsLinux())
        {
            root = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
            if (string.IsNullOrEmpty(root) || !Path.IsPathRooted(root))
            {
                var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
                root = string.IsNullOrEmpty(home) ? null : Path.Combine(home, ".cache");
            }
            return root is null ? null : Path.Combine(root, "rotmarch");
        }
        root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        return string.IsNullOrEmpty(root) ? null : Path.Combine(root, "Rotmarch", "Cache");
    }
}
