using System.Net;
using Marvoon.Desktop.Sdk;
using Marvoon.Engine;
using Marvoon.Engine.Application;
using Marvoon.Engine.Logging;
using Marvoon.Engine.Resources;
using Marvoon.Engine.Settings;
using Marvoon.Server;
using Microsoft.Extensions.Logging;

namespace Marvoon.Desktop.Server;

/// <summary>
/// Which game server this run talks to: none (<c>--offline</c>, or the "GameServer" setting
/// "offline"), a remote one (<c>--server URL</c> or the setting), or by default one started in
/// this process on 127.0.0.1 on a free port, its database in the data folder. The choice sets
/// the "HelloUrl" setting the login reads, and gives the desktop SDK the account service.
/// </summary>
public sealed class GameServerChoice : IDisposable
{
    public const string Tag = "GameServer";
    public const string ServerSetting = "GameServer";
    public const string HelloSetting = "HelloUrl";
    public const string Offline = "offline";
    public const string DataFolder = "server";

    private GameServerChoice(AppSettings settings, Uri? baseAddress, ServerOptions? embedded)
    {
        Settings = settings;
        BaseAddress = baseAddress;
        _embeddedOptions = embedded;
        if (embedded is not null) _embedded = new TaskCompletionSource<GameServer?>(TaskCreationOptions.RunContinuationsAsynchronously);
        Accounts = baseAddress is null ? null : new AccountService(baseAddress, ready: Embedded);
    }

    private readonly ServerOptions? _embeddedOptions;
    private readonly TaskCompletionSource<GameServer?>? _embedded;
    private int _started;

    /// <summary>The settings with "HelloUrl" pointing at the chosen server ("" when there is none).</summary>
    public AppSettings Settings { get; }

    /// <summary>The server's base address, or null when the run is offline.</summary>
    public Uri? BaseAddress { get; }

    /// <summary>
    /// The server starting in this process, if it is one: it comes up once started (its address is
    /// fixed beforehand), and the account service waits for it before a login.
    /// The task gives null when the server could not start, or when the run ended before it was started.
    /// </summary>
    public Task<GameServer?>? Embedded => _embedded?.Task;

    public AccountService? Accounts { get; }

    /// <summary>
    /// Makes the choice and, for the embedded server, starts it (with <paramref name="deferEmbedded"/>,
    /// not before <see cref="StartEmbedded"/>). A server that cannot start (a damaged database, say) is
    /// logged and the run goes on offline: the game never needs it to play.
    /// </summary>
    public static GameServerChoice Start(string? serverOption, bool offline, AppSettings settings, EngineContext engine, bool deferEmbedded = false)
    {
        var wanted = Wanted(serverOption, offline, settings);
        GameServerChoice choice;
        if (wanted == Offline)
        {
            choice = new GameServerChoice(settings.With(HelloSetting, ""), null, null);
        }
        else if (wanted.Length > 0)
        {
            var address = ParseAddress(wanted);
            choice = new GameServerChoice(settings.With(HelloSetting, HelloOf(address)), address, null);
        }
        else
        {
            choice = StartEmbedded(settings, engine);
        }
        if (choice.BaseAddress is { } server && IsLoopback(server) && engine.App is AppServices app)
        {
            // A loopback server is reachable on a machine without any network.
            app.LoopbackServer = true;
        }
        Log.Info(Tag, choice.BaseAddress is null ? "no game server: playing offline" : "game server " + choice.BaseAddress + (choice.Embedded is null ? "" : " (starting in this process)"));
        if (!deferEmbedded) choice.StartEmbedded();
        return choice;
    }

    private static string Wanted(string? serverOption, bool offline, AppSettings settings) =>
        offline ? Offline : serverOption ?? settings.Get(ServerSetting, "");

    /// <summary>
    /// Starts the embedded server on a pool thread, once; nothing for a remote or no server. The desktop
    /// program calls it after its first frame, so that the server's start does not delay the window.
    /// </summary>
    public void StartEmbedded()
    {
        if (_embedded is null || _embeddedOptions is null || Interlocked.Exchange(ref _started, 1) != 0) return;
        var options = _embeddedOptions;
        _ = Task.Run(async () =>
        {
            try
            {
                var server = await GameServer.StartAsync(options);
                Log.Info(Tag, "game server up at " + server.BaseAddress);
                _embedded.TrySetResult(server);
            }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or ArgumentException or InvalidOperationException
                                          or Microsoft.Data.Sqlite.SqliteException or System.Text.Json.JsonException)
            {
                // The game never needs the server to play: its login then finds no server and plays offline.
                Log.Error(Tag, "the game server could not start, playing offline: " + e.Message);
                _embedded.TrySetResult(null);
            }
            catch (Exception e)
            {
                _embedded.TrySetException(e);
            }
        });
    }

    /// <summary>An absolute http(s) address of a server; an address ending in "/hello" names the same server.</summary>
    public static Uri ParseAddress(string text)
    {
        if (!Uri.TryCreate(text.Trim(), UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) || uri.Query.Length > 0)
            throw new FormatException($"--server needs an http:// or https:// address without a query, not '{text}'");
        var path = uri.AbsolutePath.TrimEnd('/');
        if (path.EndsWith("/hello", StringComparison.Ordinal)) path = path[..^"/hello".Length];
        return new UriBuilder(uri) { Path = path + "/" }.Uri;
    }

    public static string HelloOf(Uri baseAddress) => new Uri(baseAddress, "hello").ToString();

    public void Dispose()
    {
        if (_embedded is null) return;
        // A server never started is never waited for: whoever waits for it hears that there is none.
        if (Interlocked.Exchange(ref _started, 1) == 0) _embedded.TrySetResult(null);
        if (_embedded.Task.GetAwaiter().GetResult() is { } server) server.StopAsync().GetAwaiter().GetResult();
    }

    private static GameServerChoice StartEmbedded(AppSettings settings, EngineContext engine)
    {
        var port = FreeLoopbackPort();
        var options = new ServerOptions
        {
            Host = IPAddress.Loopback.ToString(),
            Port = port,
            DataDir = Path.Combine(engine.DataPath, DataFolder),
            ResourcesDir = (engine.Resources as FolderResourceSource)?.Root,
            PackPassword = settings.Get("PackPassword"),
            ConfigureLogging = logging => logging.AddProvider(new EngineLogProvider()),
        };
        var address = new Uri($"http://127.0.0.1:{port}/");
        return new GameServerChoice(settings.With(HelloSetting, HelloOf(address)), address, options);
    }

    /// <summary>A port free on 127.0.0.1 now (the system's choice for a socket bound to port 0).</summary>
    private static int FreeLoopbackPort()
    {
        using var probe = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    private static bool IsLoopback(Uri address) =>
        address.IsLoopback || (IPAddress.TryParse(address.Host, out var ip) && IPAddress.IsLoopback(ip));
}
