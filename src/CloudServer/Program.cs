using Rotmarch.CloudServer;

var options = ServerOptions.Parse(args, out var error);
if (error is not null)
{
    if (error.Length > 0) Console.Error.WriteLine(error);
    Console.WriteLine(ServerOptions.Usage);
    return error.Length > 0 ? 2 : 0;
}
await using var host = await CloudServerHost.StartAsync(options, logToConsole: true);
Console.WriteLine("Cloud service at " + host.Address + "/rm; data in " + Path.GetFullPath(options.DataDir));
Console.WriteLine("Game settings: " + Path.GetFullPath(Path.Combine(options.DataDir, KeyMaterial.ClientSettingsFile)));
var stop = new TaskCompletionSource();
Console.CancelKeyPress += (_, e) =>
{
    e.Cancel = true;
    stop.TrySetResult();
};
AppDomain.CurrentDomain.ProcessExit += (_, _) => stop.TrySetResult();
await stop.Task;
return 0;
