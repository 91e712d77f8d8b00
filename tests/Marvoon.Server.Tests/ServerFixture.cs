/*
 * Runs one real game server for a test and gives access to it over HTTP, over the socket and
 * straight through its store. StartAsync must finish first; GuestAsync then logs in over HTTP, and
 * BoundClientAsync builds on it to return a socket client ready for commands. The wallet, ledger
 * and profile readers bypass the protocol, so a test can compare what was stored with what was
 * answered.
 */
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Marvoon.Server.Storage;

namespace Marvoon.Server.Tests;

/// <summary>A server on a free loopback port with a fresh data folder, stopped and deleted after the test.</summary>
public sealed class ServerFixture : IAsyncDisposable
{
    public const string PackPassword = "Mv7qK2px9Z";

    private ServerFixture(GameServer server, string dataDir, ServerOptions options)
    {
        Server = server;
        DataDir = dataDir;
        Options = options;
        // Needs a server that is already listening, since the base address carries the port it
        // really got.
        Http = new HttpClient { BaseAddress = new Uri(server.BaseAddress), Timeout = TimeSpan.FromSeconds(20) };
    }

    public GameServer Server { get; }

    public string DataDir { get; }

    public ServerOptions Options { get; }

    public HttpClient Http { get; }

    public IGameStore Store => Server.Store;

    public static async Task<ServerFixture> StartAsync(Action<ServerOptions>? configure = null)
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "marvoon-server-test-" + Guid.NewGuid().ToString("N"));
        var options = new ServerOptions { DataDir = dataDir, PackPassword = PackPassword };
        if (TestDatabase.IsPostgres) options.Database = TestDatabase.Create();
        // Runs last, so a test can replace any option set above, the database included.
        configure?.Invoke(options);
        return new ServerFixture(await GameServer.StartAsync(options), dataDir, options);
    }

    /// <summary>A guest login at the account service: the platform id and a fresh one-time code.</summary>
    public async Task<(int UserId, string Token, string AuthorCode)> GuestAsync(string? installKey = null)
    {
        // Without a key a new random one is sent, so each such call logs in as a different
        // install.
        var response = await Http.PostAsJsonAsync("/account/guest", new { installKey = installKey ?? Guid.NewGuid().ToString("N") });
        response.EnsureSuccessStatusCode();
        var body = (await response.Content.ReadFromJsonAsync<JsonObject>())!;
        return (body["userId"]!.GetValue<int>(), body["token"]!.GetValue<string>(), body["authorCode"]!.GetValue<string>());
    }

    /// <summary>A plain WebSocket client, bound as a fresh guest.</summary>
    public async Task<RawClient> BoundClientAsync(System.Net.IPAddress? from = null)
    {
        var (userId, _, code) = await GuestAsync();
        var client = await RawClient.ConnectAsync(Server.BaseAddress, userId, from);
        var bind = await client.RequestAsync("bind", "user", new JsonObject { ["authorCode"] = code });
        // A failed bind stops the test here, before any later command could fail for a less clear
        // reason.
        Assert.Equal(0, bind.Code);
        // Store rows are keyed by this id and not by the platform id, so the readers below need
        // it.
        client.AccountId = bind.Result["user_info"]!["user_id"]!.GetValue<long>();
        return client;
    }

    public Task<Wallet> WalletAsync(long accountId) => Store.ReadAsync(tx => tx.GetWalletAsync(accountId));

    public Task<IReadOnlyList<LedgerRow>> LedgerAsync(long accountId) => Store.ReadAsync(tx => tx.GetLedgerAsync(accountId));

    public Task<ProfileRow> ProfileAsync(long accountId) => Store.ReadAsync(tx => tx.GetProfileAsync(accountId));

    public async ValueTask DisposeAsync()
    {
        // The order matters: the server stops before its database goes away, and the SQLite pools
        // are cleared because pooled connections keep the file open, which can block deleting the
        // folder.
        Http.Dispose();
        await Server.StopAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        if (Options.Database is { } database) TestDatabase.Drop(database);
        try
        {
            // A folder that was never created also ends in the catch, as
            // DirectoryNotFoundException is an IOException.
            Directory.Delete(DataDir, recursive: true);
        }
        catch (IOException)
        {
            // A file still held open is left to the temporary folder's own clean-up.
        }
    }
}
