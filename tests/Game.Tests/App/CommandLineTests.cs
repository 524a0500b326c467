/*
 * Runs the app's entry point inside the test process and checks its exit codes, its messages and
 * the folders it uses. Malformed flags must print the usage text and give 2, unusable paths must
 * give 2 with one line naming the path, and short headless runs must give 0. Tests that read
 * messages swap Console.Error, which is global to the process, and put it back in a finally block.
 * Folders made for a run have unique names under the temp path and are deleted afterwards.
 */
using Rotmarch.App;

namespace Rotmarch.Game.Tests.App;

public class CommandLineTests
{
    /// <summary>
    /// The cases cover an unknown flag, a missing value, a zero frame count, malformed numbers,
    /// empty or blank paths, and sizes one pixel outside a bound: 7681 wide, 4321 high, 319 wide.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--frames")]
    [InlineData("--frames", "0")]
    [InlineData("--size", "12x")]
    [InlineData("--size", "100000x100000")]
    [InlineData("--size", "7681x720")]
    [InlineData("--size", "1280x4321")]
    [InlineData("--size", "319x200")]
    [InlineData("--seed", "abc")]
    [InlineData("--content", "")]
    [InlineData("--headless", "--data-dir", " ")]
    public void BadFlagsPrintUsageAndExitWithTwo(params string[] args)
    {
        var err = new StringWriter();
        var old = Console.Error;
        Console.SetError(err);
        try
        {
            Assert.Equal(2, Program.Main(args));
        }
        finally
        {
            // Restored even when the assertion throws, or later tests would write their errors
            // into this buffer.
            Console.SetError(old);
        }
        Assert.Contains("Usage: Rotmarch", err.ToString());
    }

    [Fact]
    public void GoodFlagsParse()
    {
        // The value -3 starts with a dash yet has to be read as the seed, not as another flag. The
        // scene name keeps its case.
        var c = CommandLine.Parse(new[] { "--headless", "--frames", "5", "--size", "800x600", "--seed", "-3", "--scene", "City" }, out var error);
        Assert.Null(error);
        Assert.NotNull(c);
        Assert.True(c!.Headless);
        Assert.Equal((5, 800, 600, -3, "City"), (c.Frames!.Value, c.Width, c.Height, c.Seed!.Value, c.Scene!));
    }

    [Fact]
    public void SizesOutOfBoundsAreRefusedWithTheBounds()
    {
        var c = CommandLine.Parse(new[] { "--size", "100000x100000" }, out var error);
        Assert.Null(c);
        Assert.Equal("--size 100000x100000 is out of bounds: from 320x200 to 7680x4320", error);
        // Both bounds are inclusive: the smallest and the largest size are accepted exactly.
        Assert.NotNull(CommandLine.Parse(new[] { "--size", "320x200" }, out _));
        Assert.NotNull(CommandLine.Parse(new[] { "--size", "7680x4320" }, out _));
    }

    [Fact]
    public void HeadlessRunsWithoutADataFolderUseAFreshOneAndLeaveNothingBehind()
    {
        var used = new List<string>();
        // Two runs are needed to show that the folder is made anew each time rather than being one
        // fixed path.
        for (var i = 0; i < 2; i++)
        {
            Assert.Equal(0, Program.Main(new[] { "--headless", "--frames", "3" }));
            // Read after Main has returned: the path is still known then, although the folder
            // itself must already be gone.
            used.Add(Rotmarch.Engine.Application.persistentDataPath);
        }
        Assert.All(used, d => Assert.StartsWith(Path.Combine(Path.GetTempPath(), "rotmarch-headless-"), d));
        Assert.All(used, d => Assert.False(Directory.Exists(d), d + " was left behind"));
        Assert.NotEqual(used[0], used[1]);
    }

    [Fact]
    public void HeadlessRunPlaysFramesAndExitsZero()
    {
        // The folder is only named here, not created; the run is expected to make it from the
        // flag.
        var dir = Path.Combine(Path.GetTempPath(), "rotmarch-cl-" + Guid.NewGuid().ToString("N"));
        try
        {
            Assert.Equal(0, Program.Main(new[] { "--headless", "--frames", "10", "--data-dir", dir }));
        }
        finally
        {
            // A failed clean-up must not hide the test's own result. A folder that was never
            // created ends here too, as DirectoryNotFoundException is an IOException.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>In a fresh folder holding the file "plain"; the message must name <paramref name="named"/>.</summary>
    [Theory]
    [InlineData("missing", "--content folder not found: ", "--headless", "--frames", "1", "--content", "missing")]
    [InlineData("plain", " is a file, not a folder", "--headless", "--frames", "1", "--content", "plain")]
    [InlineData("plain", " is a file, not a folder", "--check-content", "--content", "plain")]
    [InlineData("plain", " is a file, not a folder", "--headless", "--frames", "1", "--data-dir", "plain")]
    [InlineData("plain/data", " cannot be created: ", "--headless", "--frames", "1", "--data-dir", "plain/data")]
    [InlineData("folder", " is a folder, not a file", "--frames", "1", "--screenshot", "folder")]
    [InlineData("folder", " is a folder, not a file", "--headless", "--frames", "1", "--screenshot", "folder")]
    [InlineData("plain/shot.png", " cannot be written: ", "--frames", "1", "--screenshot", "plain/shot.png")]
    [InlineData("folder", " holds none of the game's content (no scenes/Startup.json)", "--check-content", "--content", "folder")]
    [InlineData("folder", " holds none of the game's content (no scenes/Startup.json)", "--headless", "--frames", "1", "--content", "folder")]
    public void UnusableFoldersAreNamedAndExitWithTwo(string named, string says, params string[] args)
    {
        var dir = Path.Combine(Path.GetTempPath(), "rotmarch-cl-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        // A plain file where a folder is expected. It also makes "plain/data" and "plain/shot.png"
        // impossible to create, since a file cannot be their parent.
        File.WriteAllText(Path.Combine(dir, "plain"), "x");
        // A folder with documents of its own but none of the game's.
        Directory.CreateDirectory(Path.Combine(dir, "folder", "notes"));
        File.WriteAllText(Path.Combine(dir, "folder", "notes", "readme.json"), "{}");
        var err = new StringWriter();
        var old = Console.Error;
        Console.SetError(err);
        try
        {
            // Swaps the placeholder names for full paths inside the temp folder and passes other
            // arguments through unchanged. A new case with another file name must add it to this
            // list, or the path would be taken relative to the working directory.
            var full = args.Select(a => a is "missing" or "plain" or "plain/data" or "folder" or "plain/shot.png" ? Path.Combine(dir, a) : a).ToArray();
            Assert.Equal(2, Program.Main(full));
        }
        finally
        {
            Console.SetError(old);
            // Comes after the console is restored, so that an unexpected failure while deleting
            // cannot leave it redirected.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
        // Exactly one line is allowed, so an unusable path gets its own message without the usage
        // text that malformed flags print.
        var line = Assert.Single(err.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("Rotmarch: ", line);
        // The message must give the absolute path, so the user can see which folder was meant even
        // if the flag was relative.
        Assert.Contains(Path.GetFullPath(Path.Combine(dir, named)), line);
        Assert.Contains(says, line);
    }
}
