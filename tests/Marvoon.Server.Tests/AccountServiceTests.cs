/*
 * Tests the account endpoints over HTTP, each test against a server of its own. A guest login with
 * an install key yields a user id, a token and an author code, and the token can then log in by
 * itself. One test also reads the store and its database files to see in what form the secrets are
 * kept.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json.Nodes;

namespace Marvoon.Server.Tests;

/// <summary>The account service the desktop SDK logs in with.</summary>
public sealed class AccountServiceTests
{
    [Fact]
    public async Task A_token_logs_in_again_with_a_fresh_code_until_a_new_guest_login_revokes_it()
    {
        await using var server = await ServerFixture.StartAsync();
        var first = await server.GuestAsync("install-key-aaaaaaaaaaaa");

        var again = await server.Http.PostAsJsonAsync("/account/token", new { token = first.Token });
        var body = (await again.Content.ReadFromJsonAsync<JsonObject>())!;
        Assert.Equal(first.UserId, body["userId"]!.GetValue<int>());
        Assert.NotEqual(first.AuthorCode, body["authorCode"]!.GetValue<string>());

        // The same install key leads to the same account, and this login replaces its token. A
        // revoked, an unknown and an empty token then get the same answer.
        await server.GuestAsync("install-key-aaaaaaaaaaaa");
        foreach (var token in new[] { first.Token, "unknown", "" })
        {
            var refused = await server.Http.PostAsJsonAsync("/account/token", new { token });
            Assert.Equal(HttpStatusCode.Unauthorized, refused.StatusCode);
            Assert.Equal("TOKEN_EXPIRED_ERROR", (await refused.Content.ReadFromJsonAsync<JsonObject>())!["info"]!.GetValue<string>());
        }
    }

    [Fact]
    public async Task Tokens_and_install_keys_are_stored_only_as_hashes()
    {
        await using var server = await ServerFixture.StartAsync();
        const string installKey = "install-key-that-stays-secret";
        var login = await server.GuestAsync(installKey);
        var account = await server.Store.ReadAsync(tx => tx.FindAccountByInstallKeyAsync(Core.Secrets.Hash(installKey)));
        Assert.NotNull(account);
        Assert.NotNull(await server.Store.ReadAsync(tx => tx.FindTokenAccountAsync(Core.Secrets.Hash(login.Token), DateTimeOffset.MinValue)));
        // The server must stop and the pooled connections must close first, so that SQLite lets go
        // of its files before they are read.
        await server.Server.StopAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        if (TestDatabase.IsPostgres) return;

        var everything = new StringBuilder();
        // The wildcard takes in companion files such as the write-ahead log, where recent rows may
        // still lie.
        foreach (var file in Directory.GetFiles(server.DataDir, StoreFactory.SqliteFile + "*"))
        {
            // Latin-1 turns each byte into one character, so ASCII text can be found among binary
            // pages.
            everything.Append(Encoding.Latin1.GetString(await File.ReadAllBytesAsync(file)));
        }
        Assert.DoesNotContain(login.Token, everything.ToString());
        Assert.DoesNotContain(installKey, everything.ToString());
        // Finding the hash proves that the search covers the right data; the two checks above
        // would also pass on empty files.
        Assert.Contains(Core.Secrets.Hash(login.Token), everything.ToString());
    }

    /// <summary>
    /// The bodies have no key, a key that is too short, a number in place of a string, and no JSON
    /// at all.
    /// </summary>
    [Theory]
    [InlineData("{}")]
    [InlineData("{\"installKey\":\"short\"}")]
    [InlineData("{\"installKey\":12345678901234567890}")]
    [InlineData("not json")]
    public async Task A_bad_guest_request_is_refused(string body)
    {
        await using var server = await ServerFixture.StartAsync();
        var response = await server.Http.PostAsync("/account/guest", new StringContent(body, Encoding.UTF8, "application/json"));
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
    }

    [Fact]
    public async Task The_hello_answer_names_the_socket_of_this_server()
    {
        await using var server = await ServerFixture.StartAsync();
        var hello = await server.Http.GetFromJsonAsync<JsonObject>("/hello?user_id=123");
        Assert.Equal(server.Server.BaseAddress.Replace("http://", "ws://") + "/ws", hello!["host"]!.GetValue<string>());
        Assert.Equal(HttpStatusCode.BadRequest, (await server.Http.GetAsync("/hello?user_id=abc")).StatusCode);
    }
}
