/*
 * Checks that the server guards the player record a client syncs, and keeps the fields it owns
 * itself. Each test starts its own server and a freshly bound guest, sends requests over the
 * socket, then reads back either the stored row through the fixture or the record the server
 * returns. A bad value has to leave the earlier state untouched, and owned fields have to come
 * back with the server's values whatever was sent.
 */
using System.Text.Json.Nodes;
using Marvoon.Server.Socket;

namespace Marvoon.Server.Tests;

/// <summary>Coins, items and level stay the client's, but only in range and of the right type.</summary>
public sealed class ProfileTests
{
    /// <summary>
    /// The last case pairs a null with a negative number. The refusal asserted for it needs only
    /// the one bad field, since a record is taken or refused as a whole.
    /// </summary>
    public static TheoryData<string> BadRecords =>
    [
        "{\"currentLevel\":0}", "{\"coin\":-1}", "{\"itemTip\":-5}", "{\"coin\":\"100\"}", "{\"currentLevel\":1.5}",
        "{\"coin\":3000000000}", "{\"name\":{\"x\":1}}", "{\"failTimes\":null,\"reviveTimes\":-1}",
    ];

    [Theory]
    [MemberData(nameof(BadRecords))]
    public async Task A_record_out_of_range_or_of_the_wrong_type_is_refused_whole(string bad)
    {
        await using var server = await ServerFixture.StartAsync();
        await using var client = await server.BoundClientAsync();
        // A good record is stored first, so that the test can tell a refused sync from one that
        // wiped or partly changed the row.
        await client.RequestAsync("profile", "sync", new JsonObject { ["server"] = new JsonObject { ["currentLevel"] = 7, ["coin"] = 70 } });

        var (code, _) = await client.RequestAsync("profile", "sync", new JsonObject { ["server"] = JsonNode.Parse(bad) });
        Assert.Equal(ErrorCodes.OutOfRange, code);
        // Compared as text: coin comes before currentLevel although they were sent the other way
        // round, so this also pins the order in which the server writes the keys.
        Assert.Equal("{\"coin\":70,\"currentLevel\":7}", (await server.ProfileAsync(client.AccountId)).Record);
    }

    [Theory]
    [InlineData("0", ErrorCodes.OutOfRange)]
    [InlineData("-3", ErrorCodes.OutOfRange)]
    [InlineData("\"4\"", ErrorCodes.BadRequest)]
    [InlineData("4", ErrorCodes.Ok)]
    public async Task A_won_level_below_one_or_not_a_number_is_refused(string level, int expected)
    {
        await using var server = await ServerFixture.StartAsync();
        await using var client = await server.BoundClientAsync();
        // The theory passes the level as JSON text, so "\"4\"" arrives as a string and gets
        // BadRequest, while the numbers 0 and -3 get OutOfRange.
        Assert.Equal(expected, (await client.RequestAsync("level", "set_level", new JsonObject { ["level"] = JsonNode.Parse(level) })).Code);
        Assert.Equal(expected == ErrorCodes.Ok ? 4 : 0, (await server.ProfileAsync(client.AccountId)).LastWonLevel);
    }

    [Fact]
    public async Task The_record_handed_back_carries_the_servers_identity_and_ledger_whatever_the_client_sent()
    {
        await using var server = await ServerFixture.StartAsync();
        await using var client = await server.BoundClientAsync();
        // The first five fields belong to the server and must be ignored; currentLevel 12 and coin
        // 5 are the client's and must survive the same sync.
        var sent = new JsonObject { ["userID"] = 999, ["name"] = "mallory", ["amountTotal"] = 49.99, ["LocalMoneyTimes"] = 300, ["piggyCoin"] = 5000, ["currentLevel"] = 12, ["coin"] = 5 };
        await client.RequestAsync("profile", "sync", new JsonObject { ["server"] = sent });

        var info = (await client.RequestAsync("profile", "get_game_info")).Result["info"]!;
        Assert.Equal(client.AccountId, info["userID"]!.GetValue<long>());
        Assert.StartsWith("Guest", info["name"]!.GetValue<string>());
        Assert.Equal("0", info["amountTotal"]!.ToJsonString());
        Assert.Equal(0, info["LocalMoneyTimes"]!.GetValue<int>());
        Assert.Equal(0, info["piggyCoin"]!.GetValue<int>());
        Assert.Equal(12, info["currentLevel"]!.GetValue<int>());
        Assert.Equal(5, info["coin"]!.GetValue<int>());
    }
}
