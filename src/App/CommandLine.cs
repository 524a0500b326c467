/*
 * Turns the argument array into one settings object and, as a second step, tries out the folders
 * that those settings name. Parse works on text alone: its helpers throw FormatException for a bad
 * value, and Parse turns that into a message and a null result. CheckFolders then runs on the
 * parsed object and does touch the disk, creating folders and writing short-lived probe files.
 * Both hand back the first problem found as a single error string for the caller to show.
 */
using System.Globalization;

namespace Rotmarch.App;

/// <summary>The app's flags.</summary>
public sealed class CommandLine
{
    public bool Headless;
    /// <summary>
    /// Null means the flag was not given, which keeps that case apart from any typed number; the
    /// other nullable fields work the same way.
    /// </summary>
    public int? Frames;
    public string? Screenshot;
    public string? Scene;
    public int Width = 1280;
    public int Height = 720;
    /// <summary>
    /// Tells a typed --size 1280x720 from the defaults above, which hold the same numbers.
    /// </summary>
    public bool SizeGiven;
    public string? ContentDir;
    public string? DataDir;
    public int? Seed;
    public bool Help;
    public bool CheckContent;
    public string? Bench;
    public bool ShowFps;

    /// <summary>The window sizes the app opens: from a small window to an 8K screen (a larger one fails in the display server).</summary>
    /// <summary>Where the content folder keeps its scenes (the engine's content library reads them from there).</summary>
    private const string SCENES_FOLDER = "scenes";

    /// <summary>
    /// Both ends are allowed. USAGE repeats these numbers as plain text, so a change here needs one
    /// there too.
    /// </summary>
    public const int MIN_WIDTH = 320, MIN_HEIGHT = 200, MAX_WIDTH = 7680, MAX_HEIGHT = 4320;

    /// <summary>
    /// Plain text, tied to nothing in the code: the default size, the size limits and the bench
    /// names have to be kept in step by hand with the fields, the constants and the switch in
    /// BenchCommand.Run.
    /// </summary>
    public const string USAGE = """
        Usage: Rotmarch [options]
          --headless          run without a window (fixed 1/60 s frames)
          --frames N          stop after N frames
          --screenshot FILE   write a PNG of the last frame (window only)
          --scene NAME        start in scene NAME instead of the start-up scene
          --size WxH          window size (default: the last run's, else 1280x720; 320x200 to 7680x4320);
                              F11 or Alt+Enter switches the window to fullscreen and back, and the next run keeps it
          --content DIR       designer data folder (default: content/ beside the app)
          --data-dir DIR      user data folder (saves, logs)
          --seed N            seed of the random source
          --check-content     load every document under content/ and report problems
          --show-fps          show the frame rate in a corner of the mission HUD (a debug layer)
          --bench NAME        benchmark run that prints its figures (core, game, horde, load, play: headless; render, level, hud: in the window; level and play take --scene)
          --help              this text
        """;

    /// <summary>Parses the flags; null with <paramref name="error"/> set when they are wrong.</summary>
    public static CommandLine? Parse(string[] args, out string? error)
    {
        // Flags are applied in order to this one object, so the last of a repeated flag wins. On
        // an error the half-filled object is dropped.
        var c = new CommandLine();
        error = null;
        for (var i = 0; i < args.Length; i++)
        {
            var a = args[i];
            // Moves the loop's own index on, so the value is not read again as a flag. It takes
            // the next argument as it stands: after "--frames --headless" the value is
            // "--headless", which PositiveInt then rejects.
            string Next()
            {
                if (i + 1 >= args.Length) throw new FormatException(a + " needs a value");
                return args[++i];
            }
            try
            {
                switch (a)
                {
                    case "--headless": c.Headless = true; break;
                    case "--frames": c.Frames = PositiveInt(Next(), a); break;
                    case "--screenshot": c.Screenshot = Next(); break;
                    case "--scene": c.Scene = Next(); break;
                    case "--size":
                        var s = Next().Split('x', 'X');
                        // "1280x720" gives two parts; "1280" gives one and "1x2x3" three, and both
                        // are refused here. An empty part, as in "x720", gets through and fails in
                        // PositiveInt.
                        if (s.Length != 2) throw new FormatException("--size takes WxH, for example 1280x720");
                        c.SizeGiven = true;
                        c.Width = PositiveInt(s[0], a);
                        c.Height = PositiveInt(s[1], a);
                        if (c.Width is < MIN_WIDTH or > MAX_WIDTH || c.Height is < MIN_HEIGHT or > MAX_HEIGHT)
                            throw new FormatException("--size " + c.Width + "x" + c.Height + " is out of bounds: from "
                                + MIN_WIDTH + "x" + MIN_HEIGHT + " to " + MAX_WIDTH + "x" + MAX_HEIGHT);
                        break;
                    case "--content": c.ContentDir = Folder(Next(), a); break;
                    case "--data-dir": c.DataDir = Folder(Next(), a); break;
                    case "--seed":
                        // Zero and negative seeds are accepted, so PositiveInt does not fit here;
                        // a number beyond the int range fails to parse.
                        if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var seed))
                            throw new FormatException("--seed takes a whole number");
                        c.Seed = seed;
                        break;
                    case "--check-content": c.CheckContent = true; break;
                    case "--show-fps": c.ShowFps = true; break;
                    // Sets Headless for every bench name, although render, level and hud open a
                    // window through WindowHost inside BenchCommand. The name is not checked here:
                    // BenchCommand.Run answers an unknown one with exit code 2.
                    case "--bench": c.Bench = Next(); c.Headless = true; break;
                    case "--help": case "-h": c.Help = true; break;
                    default: throw new FormatException("unknown option " + a);
                }
            }
            catch (FormatException e)
            {
                error = e.Message;
                return null;
            }
        }
        return c;
    }

    private static string Folder(string s, string flag)
    {
        // Path.GetFullPath in CheckFolders throws ArgumentException on an empty path, so such a
        // value is stopped while it can still be reported against its flag.
        if (string.IsNullOrWhiteSpace(s)) throw new FormatException(flag + " needs a folder name");
        return s;
    }

    /// <summary>
    /// The folders the run needs: a named content folder must exist, the data folder (named or default) must be a
    /// folder that can be created and written. False with <paramref name="error"/> naming the folder otherwise.
    /// <paramref name="defaultDataDir"/> is the folder used without --data-dir (null: the run makes its own).
    /// </summary>
    public bool CheckFolders(string? defaultDataDir, out string? error)
    {
        error = null;
        if (ContentDir is not null)
        {
            // The content folder is only read, and it is checked first, so a wrong one ends the
            // check before any folder has been created.
            var content = Path.GetFullPath(ContentDir);
            if (File.Exists(content)) error = "--content " + content + " is a file, not a folder";
            else if (!Directory.Exists(content)) error = "--content folder not found: " + content;
            // A folder without the start-up scene holds none of the game's content: checking it or playing it tells nothing.
            else if (!File.Exists(Path.Combine(content, SCENES_FOLDER, Boot.STARTUP_SCENE + ".json")))
                error = "--content " + content + " holds none of the game's content (no " + SCENES_FOLDER + "/" + Boot.STARTUP_SCENE + ".json)";
            if (error is not null) return false;
        }
        if (Screenshot is not null && !CheckScreenshot(out error)) return false;
        // With neither folder given there is nothing to test, and nothing is created.
        if ((DataDir ?? defaultDataDir) is not { } named) return true;
        var data = Path.GetFullPath(named);
        var what = DataDir is null ? "the data folder " : "--data-dir ";
        if (File.Exists(data))
        {
            error = what + data + " is a file, not a folder";
            return false;
        }
        try
        {
            // Makes missing parents as well and does nothing when the folder exists, so success
            // does not prove that files can be written there; the probe below does.
            Directory.CreateDirectory(data);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            error = what + data + " cannot be created: " + e.Message;
            return false;
        }
        try
        {
            // The process id in the name keeps two runs started together from colliding on the
            // unshared file. DeleteOnClose removes it at the end of the try block, and a buffer
            // size of 1 turns buffering off, so the byte is written at once.
            using var probe = new FileStream(Path.Combine(data, ".rotmarch-write-test-" + Environment.ProcessId), FileMode.Create,
                FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose);
            probe.WriteByte(0);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = what + data + " cannot be written: " + e.Message;
            return false;
        }
        return true;
    }

    /// <summary>The screenshot's file can be written: not a folder, its folder can be made, and a file can be made there.</summary>
    private bool CheckScreenshot(out string? error)
    {
        error = null;
        var full = Path.GetFullPath(Screenshot!);
        // The ending is tested too because a folder that does not exist yet fails
        // Directory.Exists: for "shots/", GetDirectoryName would return the shots folder itself
        // and the probe would succeed inside it.
        if (Directory.Exists(full) || Screenshot!.EndsWith('/') || Screenshot.EndsWith(Path.DirectorySeparatorChar))
        {
            error = "--screenshot " + full + " is a folder, not a file";
            return false;
        }
        // Null comes back only for a root path, which the test above has already turned away.
        var folder = Path.GetDirectoryName(full)!;
        try
        {
            Directory.CreateDirectory(folder);
            // Probes under another name in the same folder, so a picture already at the target
            // path is left untouched.
            using var probe = new FileStream(Path.Combine(folder, ".rotmarch-write-test-" + Environment.ProcessId), FileMode.Create,
                FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose);
            probe.WriteByte(0);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            error = "--screenshot " + full + " cannot be written: " + e.Message;
            return false;
        }
        return true;
    }

    private static int PositiveInt(string s, string flag)
    {
        // TryParse also returns false beyond the int range, so 3000000000 gets the same message as
        // "abc", 0 or -5.
        if (!int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) || v <= 0)
            throw new FormatException(flag + " takes a positive whole number");
        return v;
    }
}
