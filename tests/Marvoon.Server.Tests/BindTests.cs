/*
 * Checks the bind command through a raw WebSocket client against a server started for the test.
 * GuestAsync first yields a platform user id and a one-time code; the client then connects as that
 * user and shows a code. The refused kinds share one test body, in which only the clock, an
 * earlier bind or the shown value differs.
 */
using System.Text.Json.Nodes;
using Marvoon.Server.Socket;

namespace Marvoon.Server.Tests;

/// <summary>"bind_user" takes only a fresh, genuine one-time code of the platform user that shows it.</summary>
public sealed class BindTests
{
    public static TheoryData<string> BadCodes => ["forged", "other player's", "expired", "used before", "malformed", "missing"];

    [Theory]
    [MemberData(nameof(BadCodes))]
    public async Task A_bad_code_is_refused_and_leaves_the_connection_unbound(string kind)
    {
        // The server takes its time from this clock, so the expired case moves it six minutes on
        // instead of waiting.
        var time = new ManualTime(DateTimeOffset.UtcNow);
        await using var server = await ServerFixture.StartAsync(o => o.Time = time);
        var (userId, _, code) = await server.GuestAsync();
        var (otherId, _, otherCode) = await server.GuestAsync();
        if (kind == "used before")
        {
            // A successful bind on another connection uses the code up; asserting 0 proves it was
            // good until then.
            await using var first = await RawClient.ConnectAsync(server.Server.BaseAddress, userId);
            Assert.Equal(0, (await first.RequestAsync("bind", "user", new JsonObject { ["authorCode"] = code })).Code);
        }
        if (kind == "expired") time.Now += TimeSpan.FromMinutes(6);
        // Expired and used-before codes fall to the last arm and are shown unchanged. The forged
        // arm replaces the last four characters, choosing BBBB when they already are AAAA, so the
        // text surely differs.
        JsonNode? shown = kind switch
        {
            "forged" => code[..^4] + (code.EndsWith("AAAA", StringComparison.Ordinal) ? "BBBB" : "AAAA"),
            "other player's" => otherCode,
            "malformed" => 12345,
            "missing" => null,
            _ => code,
        };
        _ = otherId;

        await using var client = await RawClient.ConnectAsync(server.Server.BaseAddress, userId);
        var (bindCode, result) = await client.RequestAsync("bind", "user", new JsonObject { ["authorCode"] = shown });
        Assert.Equal(ErrorCodes.BindFailed, bindCode);
        Assert.Null(result["user_info"]);
        // The refused connection stays open and still answers, but as one without an account.
        Assert.Equal(ErrorCodes.NotBound, (await client.RequestAsync("redenvelope", "balance")).Code);
    }

    [Fact]
    public async Task A_second_login_of_the_same_install_is_the_same_account_and_not_created_again()
    {
        await using var server = await ServerFixture.StartAsync();
        var first = await server.GuestAsync("install-key-0123456789");
        var second = await server.GuestAsync("install-key-0123456789");
        Assert.Equal(first.UserId, second.UserId);

        await using var a = await RawClient.ConnectAsync(server.Server.BaseAddress, first.UserId);
        Assert.True((await a.RequestAsync("bind", "user", new JsonObject { ["authorCode"] = first.AuthorCode })).Result["is_create"]!.GetValue<bool>());
        await using var b = await RawClient.ConnectAsync(server.Server.BaseAddress, second.UserId);
        // The second login brings its own code, so this bind succeeds and only is_create differs.
        Assert.False((await b.RequestAsync("bind", "user", new JsonObject { ["authorCode"] = second.AuthorCode })).Result["is_create"]!.GetValue<bool>());
    }
}
