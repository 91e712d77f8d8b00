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

    private GameServerChoice(AppSettings settings, Uri? baseAddress, GameServer? embedded)
    {
        Settings = settings;
        BaseAddress = baseAddress;
        Embedded = embedded;
        Accounts = baseAddress is null ? null : new AccountService(baseAddress);
    }

    /// <summary>The settings with "HelloUrl" pointing at the chosen server ("" when there is none).</summary>
    public AppSettings Settings { get; }

    /// <summary>The server's base address, or null when the run is offline.</summary>
    public Uri? BaseAddress { get; }

    /// <summary>The server started in this process, if it is one.</summary>
    public GameServer? Embedded { get; }

    public AccountService? Accounts { get; }

    /// <summary>
    /// Makes the choice and, for the embedded server, starts it. A server that cannot start (a
    /// damaged database, say) is logged and the run goes on offline: the game never needs it to play.
    /// </summary>
    public static GameServerChoice Start(string? serverOption, bool offline, AppSettings settings, EngineContext engine)
    {
        var wanted = offline ? Offline : serverOption ?? settings.Get(ServerSetting, "");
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
        Log.Info(Tag, choice.BaseAddress is null ? "no game server: playing offline" : "game server " + choice.BaseAddress + (choice.Embedded is null ? "" : " (in this process)"));
        return choice;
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
        Embedded?.StopAsync().GetAwaiter().GetResult();
    }

    private static GameServerChoice StartEmbedded(AppSettings settings, EngineContext engine)
    {
        var options = new ServerOptions
        {
            Host = IPAddress.Loopback.ToString(),
            Port = 0,
            DataDir = Path.Combine(engine.DataPath, DataFolder),
            ResourcesDir = (engine.Resources as FolderResourceSource)?.Root,
            PackPassword = settings.Get("PackPassword"),
            ConfigureLogging = logging => logging.AddProvider(new EngineLogProvider()),
        };
        try
        {
            var server = GameServer.StartAsync(options).GetAwaiter().GetResult();
            var address = new Uri(server.BaseAddress + "/");
            return new GameServerChoice(settings.With(HelloSetting, HelloOf(address)), address, server);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or ArgumentException or InvalidOperationException
                                      or Microsoft.Data.Sqlite.SqliteException or System.Text.Json.JsonException)
        {
            Log.Error(Tag, "the game server could not start, playing offline: " + e.Message);
            return new GameServerChoice(settings.With(HelloSetting, ""), null, null);
        }
    }

    private static bool IsLoopback(Uri address) =>
        address.IsLoopback || (IPAddress.TryParse(address.Host, out var ip) && IPAddress.IsLoopback(ip));
}
