/*
 * Checks ServerOptions.Parse in memory, with no server started: a full command line and an empty
 * one must give the expected values and a null error, and each bad one an error text.
 */
namespace Rotmarch.CloudServer.Tests.Server;

public sealed class OptionsTests
{
    [Fact]
    public void The_command_line_sets_port_folder_and_switches()
    {
        var o = ServerOptions.Parse(new[] { "--port", "9443", "--data", "/tmp/x", "--bind", "0.0.0.0", "--admin-hash", "abc", "--allow-plain" }, out var error);
        Assert.Null(error);
        // The hash goes in as "abc" and must come back as "ABC".
        Assert.Equal((9443, "/tmp/x", "0.0.0.0", "ABC", true), (o.Port, o.DataDir, o.BindAddress.ToString(), o.AdminPasswordHash, o.AllowPlainRequests));
        var d = ServerOptions.Parse(Array.Empty<string>(), out error);
        Assert.Null(error);
        Assert.Equal((8443, false, "127.0.0.1"), (d.Port, d.AllowPlainRequests, d.BindAddress.ToString()));
    }

    [Theory]
    [InlineData("--port")]
    [InlineData("--port", "x")]
    [InlineData("--port", "70000")]
    [InlineData("--bind", "not an address")]
    [InlineData("--frobnicate")]
    public void Bad_options_are_reported(params string[] args)
    {
        // 70000 is a number but past 65535, the highest TCP port.
        ServerOptions.Parse(args, out var error);
        Assert.False(string.IsNullOrEmpty(error));
    }
}
