/*
 * Starts the host from the parsed options, waits for its stopping token, then disposes it; bad
 * options or a StartupException end the process with 2 instead.
 */
using Rotmarch.CloudServer;

var options = ServerOptions.Parse(args, out var error);
if (error is not null)
{
    // An empty, non-null error prints the usage alone and exits 0.
    if (error.Length > 0) Console.Error.WriteLine(error);
    Console.WriteLine(ServerOptions.Usage);
    return error.Length > 0 ? 2 : 0;
}
CloudServerHost host;
try
{
    host = await CloudServerHost.StartAsync(options, logToConsole: true);
}
catch (StartupException e)
{
    Console.Error.WriteLine("Rotmarch cloud service: " + e.Message);
    return 2;
}
await using (host)
{
    Console.WriteLine("Cloud service at " + host.Address + "/rm; data in " + Path.GetFullPath(options.DataDir));
    Console.WriteLine("Game settings: " + Path.GetFullPath(Path.Combine(options.DataDir, KeyMaterial.ClientSettingsFile)));
    // The host's lifetime turns SIGTERM and Ctrl+C into a stop request; it only asks, the serving ends here.
    var stop = new TaskCompletionSource();
    // Register runs the callback at once if the token is already cancelled, so an early stop isn't
    // missed.
    using var registration = host.Stopping.Register(() => stop.TrySetResult());
    await stop.Task;
    Console.WriteLine("Cloud service stopping");
}
Console.WriteLine("Cloud service stopped");
return 0;
