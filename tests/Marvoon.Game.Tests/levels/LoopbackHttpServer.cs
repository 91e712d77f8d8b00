/*
 * Serves scripted HTTP answers over a real socket, so client code can be tested against statuses,
 * bodies and time-outs. The constructor starts listening and leaves ServeAsync running in the
 * background, which hands each request to a task of its own, so a hanging path does not hold up
 * the others. Answer fills the table those tasks read; register a path before requesting it, or
 * the request hangs.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Marvoon.Game.Tests.levels;

/// <summary>A real HTTP server on 127.0.0.1 for one test: each path answers with a status and body, or never.</summary>
internal sealed class LoopbackHttpServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly Dictionary<string, (int Status, string Body)> _routes = new();
    private readonly CancellationTokenSource _stop = new();

    public LoopbackHttpServer()
    {
        Port = FreePort();
        _listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        _listener.Start();
        _ = Task.Run(ServeAsync);
    }

    public int Port { get; }

    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    public void Answer(string path, int status, string body) => _routes[path] = (status, body);

    public void Dispose()
    {
        // Cancelling wakes the hanging handlers; closing the listener then makes the pending
        // GetContextAsync throw, which ends the loop.
        _stop.Cancel();
        _listener.Close();
    }

    private async Task ServeAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext context;
            try { context = await _listener.GetContextAsync(); }
            catch (Exception) { return; }
            _ = Task.Run(async () =>
            {
                // AbsolutePath leaves out the query string, so /a?x=1 is answered by the route /a.
                var path = context.Request.Url!.AbsolutePath;
                if (!_routes.TryGetValue(path, out var route))
                {
                    // Unknown paths hang until the server stops: the client's time-out must end them.
                    try { await Task.Delay(Timeout.Infinite, _stop.Token); } catch (OperationCanceledException) { }
                    return;
                }
                var bytes = Encoding.UTF8.GetBytes(route.Body);
                context.Response.StatusCode = route.Status;
                context.Response.ContentLength64 = bytes.Length;
                await context.Response.OutputStream.WriteAsync(bytes);
                context.Response.Close();
            });
        }
    }

    private static int FreePort()
    {
        // Port 0 lets the system pick a free port, which is known only after Start.
        using var socket = new TcpListener(IPAddress.Loopback, 0);
        socket.Start();
        return ((IPEndPoint)socket.LocalEndpoint).Port;
    }
}
