using Marvoon.Server;

// The standalone game server: runs until Ctrl+C or SIGTERM, then drains its sockets and stops.
ServerOptions options;
try
{
    if (args.Contains("--help")) { Console.Write(ServerSettings.Usage); return 0; }
    options = ServerSettings.Read(args, Environment.GetEnvironmentVariables(), AppContext.BaseDirectory);
    options.Validate();
}
catch (Exception e) when (e is FormatException or ArgumentException)
{
    Console.Error.WriteLine("marvoon-server: " + e.Message);
    Console.Error.Write(ServerSettings.Usage);
    return 2;
}
// Read by the socket layer when it starts, so it is set before the server opens any socket.
if (options.InlineSockets) Environment.SetEnvironmentVariable("DOTNET_SYSTEM_NET_SOCKETS_INLINE_COMPLETIONS", "1");
await using var server = await GameServer.StartAsync(options);
Console.WriteLine("marvoon-server: listening on " + server.BaseAddress + " (hello: " + server.HelloUrl + ")");
var stop = new TaskCompletionSource();
Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.TrySetResult(); };
AppDomain.CurrentDomain.ProcessExit += (_, _) => stop.TrySetResult();
using var sigterm = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, c => { c.Cancel = true; stop.TrySetResult(); });
await stop.Task;
await server.StopAsync();
return 0;
