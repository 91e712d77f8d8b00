using System.Net;
using System.Text.Json.Nodes;
using Marvoon.Server.Api;
using Marvoon.Server.Core;
using Marvoon.Server.Files;
using Marvoon.Server.Socket;
using Marvoon.Server.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Marvoon.Server;

/// <summary>
/// The game server, started in-process: the composition root of its storage, cores and
/// endpoints on Kestrel. The standalone program, the desktop program's embedded mode and the
/// tests all start it through <see cref="StartAsync"/>.
/// </summary>
public sealed class GameServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly SessionRegistry _registry;
    private volatile bool _draining;
    private int _stopped;

    private GameServer(WebApplication app, IGameStore store, FileCatalogue files, LayerBook layers, SessionRegistry registry, string baseAddress)
    {
        _app = app;
        Store = store;
        Files = files;
        Layers = layers;
        _registry = registry;
        BaseAddress = baseAddress;
    }

    /// <summary>The absolute http:// address of this server (no trailing slash).</summary>
    public string BaseAddress { get; }

    /// <summary>The address the game's hello setting points at.</summary>
    public string HelloUrl => BaseAddress + "/hello";

    public IGameStore Store { get; }

    /// <summary>The downloads; a test may <see cref="FileCatalogue.Put"/> another archive, whose new version the layers then announce.</summary>
    public FileCatalogue Files { get; }

    public LayerBook Layers { get; }

    public int OpenSockets => _registry.Count;

    public static async Task<GameServer> StartAsync(ServerOptions options, CancellationToken ct = default)
    {
        options.Validate();
        Directory.CreateDirectory(options.DataDir);
        var paths = ServerPaths.From(options);

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory, Args = [] });
        builder.Logging.ClearProviders();
        if (options.ConsoleLog) builder.Logging.AddSimpleConsole(c => c.SingleLine = true);
        options.ConfigureLogging?.Invoke(builder.Logging);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = options.Limits.MaxRequestBodyBytes;
            k.Listen(IPAddress.Parse(options.Host), options.Port);
        });
        builder.WebHost.UseSockets(t =>
        {
            t.UnsafePreferInlineScheduling = options.InlineSockets;
            if (options.ReusePort) t.CreateBoundListenSocket = ReusePortSocket;
        });
        builder.Services.Configure<HostOptions>(h => h.ShutdownTimeout = TimeSpan.FromSeconds(15));
        var app = builder.Build();
        var logs = app.Services.GetRequiredService<ILoggerFactory>();

        IGameStore store = StoreFactory.Create(options, logs);
        await store.MigrateAsync(ct);

        var files = ServerFiles.Build(options, paths);
        var address = new PublicAddress();
        var layers = LayerBook.Load(paths.LayerFile, files, () => address.Value);
        var levels = new RedPaperLevels(JsonNode.Parse(File.ReadAllText(paths.RedPaperLevelFile)) as JsonObject
                                        ?? throw new InvalidDataException($"{paths.RedPaperLevelFile} is not a JSON object"));
        var codes = new AuthorCodes(SigningKey.Load(options), options.Time, options.AuthorCodeLifetime);
        var accounts = new AccountCore(store, codes, options, logs.CreateLogger<AccountCore>());
        var router = new CommandRouter(
            new BindCore(store, codes, logs.CreateLogger<BindCore>()),
            new ProfileCore(store, logs.CreateLogger<ProfileCore>()),
            new LayerCore(layers),
            new RedPaperCore(store, layers, levels, logs.CreateLogger<RedPaperCore>()),
            new ToolCore(store));
        var registry = new SessionRegistry();
        GameServer? server = null;

        app.UseWebSockets(new WebSocketOptions { KeepAliveInterval = TimeSpan.FromSeconds(30) });
        HelloApi.Map(app, () => address.Value);
        AccountApi.Map(app, accounts, options.Limits);
        FilesApi.Map(app, files);
        HealthApi.Map(app, registry, () => server?._draining ?? false, store.Engine);
        SocketApi.Map(app, options, router, registry, logs.CreateLogger("Marvoon.Server.Socket"));

        await app.StartAsync(ct);
        var listening = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        address.Value = (options.PublicUrl ?? listening.Replace("[::]", "127.0.0.1", StringComparison.Ordinal)).TrimEnd('/');
        server = new GameServer(app, store, files, layers, registry, address.Value);
        // A stop asked from outside (Ctrl+C, SIGTERM) drains the sockets first, as StopAsync does.
        app.Lifetime.ApplicationStopping.Register(() => server.DrainAsync(TimeSpan.FromSeconds(5)).GetAwaiter().GetResult());
        logs.CreateLogger<GameServer>().LogInformation("game server on {Address} ({Engine})", address.Value, store.Engine);
        return server;
    }

    /// <summary>
    /// Stops taking players: /health answers 503, and every socket is closed with "going away"
    /// once its command under way is answered.
    /// </summary>
    public async Task DrainAsync(TimeSpan wait)
    {
        _draining = true;
        await Task.WhenAll(_registry.Open.Select(c => c.DrainAsync(wait)));
    }

    public async Task StopAsync()
    {
        if (Interlocked.Exchange(ref _stopped, 1) == 1) return;
        await DrainAsync(TimeSpan.FromSeconds(5));
        await _app.StopAsync();
        await _app.DisposeAsync();
        await Store.DisposeAsync();
    }

    public async ValueTask DisposeAsync() => await StopAsync();

    /// <summary>A listening socket that other processes may bind to the same port as well (Linux SO_REUSEPORT).</summary>
    private static System.Net.Sockets.Socket ReusePortSocket(EndPoint endpoint)
    {
        var socket = new System.Net.Sockets.Socket(endpoint.AddressFamily, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
        try
        {
            const int SolSocket = 1, SoReusePort = 15;
            socket.SetRawSocketOption(SolSocket, SoReusePort, BitConverter.GetBytes(1));
            socket.Bind(endpoint);
            return socket;
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    /// <summary>The server's public address, known once Kestrel has chosen its port.</summary>
    private sealed class PublicAddress
    {
        public string Value { get; set; } = "";
    }
}
