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
}
