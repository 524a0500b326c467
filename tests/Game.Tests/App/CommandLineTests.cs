using Rotmarch.App;

namespace Rotmarch.Game.Tests.App;

public class CommandLineTests
{
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--frames")]
    [InlineData("--frames", "0")]
    [InlineData("--size", "12x")]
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
            Console.SetError(old);
        }
        Assert.Contains("Usage: Rotmarch", err.ToString());
    }

    [Fact]
    public void GoodFlagsParse()
    {
        var c = CommandLine.Parse(new[] { "--headless", "--frames", "5", "--size", "800x600", "--seed", "-3", "--scene", "City" }, out var error);
        Assert.Null(error);
        Assert.NotNull(c);
        Assert.True(c!.Headless);
        Assert.Equal((5, 800, 600, -3, "City"), (c.Frames!.Value, c.Width, c.Height, c.Seed!.Value, c.Scene!));
    }

    [Fact]
    public void HeadlessRunPlaysFramesAndExitsZero()
    {
        var dir = Path.Combine(Path.GetTempPath(), "rotmarch-cl-" + Guid.NewGuid().ToString("N"));
        try
        {
            Assert.Equal(0, Program.Main(new[] { "--headless", "--frames", "10", "--data-dir", dir }));
        }
        finally
        {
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
    public void UnusableFoldersAreNamedAndExitWithTwo(string named, string says, params string[] args)
    {
        var dir = Path.Combine(Path.GetTempPath(), "rotmarch-cl-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "plain"), "x");
        var err = new StringWriter();
        var old = Console.Error;
        Console.SetError(err);
        try
        {
            var full = args.Select(a => a is "missing" or "plain" or "plain/data" ? Path.Combine(dir, a) : a).ToArray();
            Assert.Equal(2, Program.Main(full));
        }
        finally
        {
            Console.SetError(old);
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
        var line = Assert.Single(err.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("Rotmarch: ", line);
        Assert.Contains(Path.GetFullPath(Path.Combine(dir, named)), line);
        Assert.Contains(says, line);
    }
}
