/*
 * Covers the desktop client's dealings with a game server: login through the account service,
 * reading a server address, and the server embedded in the program. The login test starts a real
 * GameServer, swaps in a platform bound to it with UseServer and collects replies with Answer,
 * which keeps draining frames until the reply is there. The other tests go through
 * GameServerChoice, which turns an address or the offline flag into settings and owns the embedded
 * server. Tests that start a server use their own data folder and must stop the server and clear
 * the SQLite pools before deleting it.
 */
using System.Text.Json.Nodes;
using Marvoon.Desktop.Sdk;
using Marvoon.Desktop.Server;
using Marvoon.Engine.Application;
using Marvoon.Engine.Settings;
using Marvoon.Game.net;
using Marvoon.Game.platform;
using Marvoon.Server;

namespace Marvoon.Desktop.Tests.Sdk;

/// <summary>With a game server configured, the desktop SDK logs in through its account service.</summary>
[Collection(GameSingletons.Name)]
public sealed class ServerLoginTests : DesktopSdkFixture
{
    [Fact]
    public async Task Logins_go_through_the_account_service_and_fall_back_to_the_same_player_offline()
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "marvoon-sdk-server-" + Guid.NewGuid().ToString("N"));
        var server = await GameServer.StartAsync(new ServerOptions { DataDir = dataDir, PackPassword = AppSettings.Current.Get("PackPassword") });
        try
        {
            Listen(SdkEventType.LOGIN_SUCCESS, SdkEventType.LOGIN_FAIL);
            UseServer(server.BaseAddress);
            SDKInterface.login("guest", "");
            var first = Answer(0);
            var userId = first["userId"]!.GetValue<int>();
            var token = first["token"]!.GetValue<string>();
            // Looking the id up in the server's own store shows that the account was made there
            // and not just on the client.
            var account = await server.Store.ReadAsync(tx => tx.FindAccountByPlatformIdAsync(userId));
            Assert.NotNull(account);
            Assert.Equal(4, first["authorCode"]!.GetValue<string>().Split('.').Length);

            SDKInterface.loginByToken(token, "guest", "");
            Assert.Equal(userId, Answer(1)["userId"]!.GetValue<int>());
            SDKInterface.loginByToken("a-token-the-server-never-gave", "guest", "");
            // A refusal by the running server is a real answer: it must fail the login and not
            // lead to the offline path taken below.
            Assert.Equal(DesktopPlatformSdk.TokenExpired, Answer(2)["info"]!.GetValue<string>());
            Assert.Equal(SdkEventType.LOGIN_FAIL, Heard[2].Event);

            // The server gone: the same install logs in offline as the same player.
            await server.StopAsync();
            SDKInterface.login("guest", "");
            // The user id from the first answer is expected again, so the client must have kept
            // the server's account locally.
            Assert.Equal(userId, Answer(3)["userId"]!.GetValue<int>());
        }
        finally
        {
            // Needed when an assertion fails while the server is still up; on the normal path this
            // is a second stop.
            await server.StopAsync();
            // Pooled connections can keep the database file open after the server stops, which on
            // Windows would make the delete fail.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(dataDir, recursive: true);
        }
    }

    /// <summary>
    /// The path is extended, not replaced: /marvoon/ becomes /marvoon/hello, and an address that
    /// already ends in /hello does not get it twice.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:5000", "http://127.0.0.1:5000/hello")]
    [InlineData("http://127.0.0.1:5000/hello", "http://127.0.0.1:5000/hello")]
    [InlineData("https://game.example.com/marvoon/", "https://game.example.com/marvoon/hello")]
    public void A_server_address_gives_the_hello_setting(string given, string hello) =>
        Assert.Equal(hello, GameServerChoice.HelloOf(GameServerChoice.ParseAddress(given)));

    /// <summary>
    /// The cases fail for different reasons: a scheme other than http, no scheme at all, and an
    /// http address that carries a query.
    /// </summary>
    [Theory]
    [InlineData("ftp://example.com")]
    [InlineData("example.com:5000")]
    [InlineData("http://127.0.0.1:5000/hello?user_id=1")]
    public void A_server_address_that_is_not_http_is_refused(string given) =>
        Assert.Throws<FormatException>(() => GameServerChoice.ParseAddress(given));

    [Fact]
    public void A_loopback_server_is_reachable_on_a_machine_without_network_and_offline_names_no_hello()
    {
        Engine.App = new AppServices(Engine.DataPath) { ForcedReachability = null };
        // The test starts no server at this address, so the reachability asserted below must not
        // depend on one answering.
        using (var remote = GameServerChoice.Start("http://127.0.0.1:1", offline: false, AppSettings.Current, Engine))
        {
            Assert.Equal("http://127.0.0.1:1/hello", remote.Settings.Get(GameServerChoice.HelloSetting));
            Assert.True(((AppServices)Engine.App).LoopbackServer);
            Assert.NotEqual(NetworkReachability.NotReachable, Engine.App.Reachability);
        }
        using var offline = GameServerChoice.Start("http://127.0.0.1:1", offline: true, AppSettings.Current, Engine);
        // The offline flag wins over a given address: the hello setting is empty and there is no
        // account service to ask.
        Assert.Equal("", offline.Settings.Get(GameServerChoice.HelloSetting));
        Assert.Null(offline.Accounts);
    }

    [Fact]
    public async Task The_embedded_server_answers_hello_at_the_address_the_setting_names_once_it_is_up()
    {
        // The fixture's Dispose will look at this new path; the folder is gone by then, and its
        // existence check skips it.
        Engine.DataPath = Path.Combine(Path.GetTempPath(), "marvoon-embedded-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The inner block disposes the choice before the cleanup below deletes the folder the
            // server works in.
            using (var choice = GameServerChoice.Start(null, offline: false, AppSettings.Current, Engine))
            {
                var hello = choice.Settings.Get(GameServerChoice.HelloSetting);
                Assert.StartsWith("http://127.0.0.1:", hello);
                // The setting names the address before the server is ready, so the request has to
                // wait for this task.
                Assert.NotNull(await choice.Embedded!);
                using var http = new HttpClient();
                var answer = JsonNode.Parse(await http.GetStringAsync(hello + "?user_id=1"))!;
                Assert.Equal(hello.Replace("http://", "ws://").Replace("/hello", "/ws"), answer["host"]!.GetValue<string>());
                Assert.True(Directory.Exists(Path.Combine(Engine.DataPath, GameServerChoice.DataFolder)));
            }
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(Engine.DataPath, recursive: true);
        }
    }

    [Fact]
    public async Task A_deferred_embedded_server_listens_only_once_started_and_a_run_ending_before_waits_for_none()
    {
        Engine.DataPath = Path.Combine(Path.GetTempPath(), "marvoon-deferred-" + Guid.NewGuid().ToString("N"));
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(60) };
        try
        {
            var never = GameServerChoice.Start(null, offline: false, AppSettings.Current, Engine, deferEmbedded: true);
            Assert.False(never.Embedded!.IsCompleted);
            // Dispose has to complete the Embedded task with null although nothing was started;
            // the time limit on the next wait turns a hang into a failure.
            never.Dispose();
            Assert.Null(await never.Embedded.WaitAsync(TimeSpan.FromSeconds(5)));
            // A login that was waiting for it hears there is no server instead of waiting for ever.
            Assert.Equal(AccountLoginKind.Unreachable, (await never.Accounts!.GuestAsync("install", 0).WaitAsync(TimeSpan.FromSeconds(30))).Kind);

            using var later = GameServerChoice.Start(null, offline: false, AppSettings.Current, Engine, deferEmbedded: true);
            var hello = later.Settings.Get(GameServerChoice.HelloSetting) + "?user_id=1";
            // The address is already fixed, but nothing listens on it until StartEmbedded, so the
            // connection itself fails.
            await Assert.ThrowsAsync<HttpRequestException>(() => http.GetStringAsync(hello));
            later.StartEmbedded();
            // The second call must be harmless, leaving one server that still answers.
            later.StartEmbedded();
            Assert.NotNull(await later.Embedded!);
            Assert.Contains("/ws", await http.GetStringAsync(hello));
        }
        finally
        {
            // The variable later belongs to the try block, so it has been disposed by the time
            // this runs.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(Engine.DataPath, recursive: true);
        }
    }

    /// <summary>
    /// Repeats the steps of the fixture's StartPlatform with an account service added. The new
    /// platform is made current before the bridge is reset and initialised. The fixture's Platform
    /// property still refers to the earlier one. The trailing slash makes relative paths resolve
    /// below the base address.
    /// </summary>
    private void UseServer(string baseAddress)
    {
        var platform = new DesktopPlatform(Engine, AppSettings.Current, accounts: new AccountService(new Uri(baseAddress + "/")));
        NativePlatform.Current = platform;
        androidSDKInterface.Reset();
        PlatformHelper.Reset();
        SDKInterface.init();
    }

    /// <summary>
    /// Waits for the reply at a zero-based position in Heard, counted over the whole test. A
    /// server's reply takes an unknown time, so one Frame is not enough: the queue is drained every
    /// few milliseconds, for up to 60 seconds. Draining on this thread also means that Heard is
    /// filled here and not by a network thread.
    /// </summary>
    private JsonObject Answer(int index)
    {
        var giveUp = DateTime.UtcNow.AddSeconds(60);
        while (Heard.Count <= index)
        {
            if (DateTime.UtcNow > giveUp) throw new TimeoutException("no login answer");
            Frame();
            Thread.Sleep(2);
        }
        return JsonNode.Parse(Heard[index].Payload)!.AsObject();
    }
}
