/*
 * Checks the red-paper payments from both sides: on the server path the client asks to open one
 * and the server picks the amount, on the local path the client reports a running total and count
 * and the server recomputes them. The tests win levels with set_level, send open, sync or
 * withdraw, and compare the answer with the wallet and ledger rows, which are in cents. A layer
 * file built by TestLayers changes single settings for a case. The amounts 6.01, 4.00, 4.16 and
 * 1.66 recur because they are the first of the shipped list, taken in order.
 */
using System.Text.Json.Nodes;
using Marvoon.Server.Socket;

namespace Marvoon.Server.Tests;

/// <summary>The server decides what it pays and checks what the client says it paid; the ledger moves one row per change.</summary>
public sealed class RedPaperTests
{
    /// <summary>A layer on the server path (no local opening): target 50, the shipped list of amounts.</summary>
    private static string ServerPath(Action<JsonObject>? more = null) => TestLayers.WithRedPaper(s =>
    {
        // Set before the caller's changes, so a case may still overwrite it.
        s["new_redenvelope"] = false;
        more?.Invoke(s);
    });

    [Fact]
    public async Task The_server_pays_a_won_red_paper_level_once_from_its_own_list()
    {
        await using var server = await ServerFixture.StartAsync(o => o.LayerFile = ServerPath());
        await using var client = await server.BoundClientAsync();
        // The open request names no level: the server goes by the last one reported as won, so
        // this step has to come first.
        await client.RequestAsync("level", "set_level", new JsonObject { ["level"] = 3 });

        var open = (await client.RequestAsync("redenvelope", "open", new JsonObject { ["type"] = 2 })).Result;
        Assert.True(open["status"]!.GetValue<bool>());
        // The JSON text is compared, not a parsed number, so the server must write 6.01 exactly,
        // with no float tail such as 6.0100002.
        Assert.Equal("6.01", open["qqq"]!.ToJsonString());
        Assert.Equal("6.01", open["total_qqq"]!.ToJsonString());
        Assert.Equal("50", open["max_qqq"]!.ToJsonString());

        // Level 3 has been paid by now and no further level is won, so the same request is
        // refused.
        var again = await client.RequestAsync("redenvelope", "open", new JsonObject { ["type"] = 2 });
        Assert.Equal(ErrorCodes.Refused, again.Code);
        Assert.False(again.Result["status"]!.GetValue<bool>());

        await client.RequestAsync("level", "set_level", new JsonObject { ["level"] = 6 });
        // The second opening pays the second amount of the list, 4.00, although two levels were
        // skipped: the amount follows the number of openings and not the level. The request also
        // leaves out the type.
        Assert.Equal("4", (await client.RequestAsync("redenvelope", "open")).Result["qqq"]!.ToJsonString());
        var ledger = await server.LedgerAsync(client.AccountId);
        Assert.Equal([601L, 400L], ledger.Select(r => r.ChangeCents));
        // The running balance after each row: 601, then 601 + 400 = 1001.
        Assert.Equal([601L, 1001L], ledger.Select(r => r.BalanceCents));
        Assert.Equal(2, (await server.WalletAsync(client.AccountId)).OpenedCount);
    }

    [Fact]
    public async Task The_server_pays_for_the_levels_the_games_packed_table_marks_and_no_others()
    {
        var table = JsonNode.Parse(File.ReadAllText(Path.Combine(ServerPaths.LocateResources(), "Configs", "RedPaperConfig.json")))!.AsObject();
        // ToString gives "1" for both the number 1 and the text "1", so either form in the table
        // counts as marked.
        bool Marked(int level) => table[level.ToString(System.Globalization.CultureInfo.InvariantCulture)]!["levelHallRedPaper"]!.ToString() == "1";
        // First throws when no level from 1 to 50 matches, so a table without a marked or an
        // unmarked level fails the test and does not let it pass unnoticed.
        var marked = Enumerable.Range(1, 50).First(Marked);
        var plain = Enumerable.Range(1, 50).First(l => !Marked(l));
        await using var server = await ServerFixture.StartAsync(o => o.LayerFile = ServerPath());
        foreach (var (level, pays) in new[] { (marked, true), (plain, false) })
        {
            // A new guest for each level, so that the payment for the marked one has no bearing on
            // the plain one.
            await using var client = await server.BoundClientAsync();
            await client.RequestAsync("level", "set_level", new JsonObject { ["level"] = level });
            var (code, _) = await client.RequestAsync("redenvelope", "open", new JsonObject { ["type"] = 2 });
            Assert.Equal(pays ? ErrorCodes.Ok : ErrorCodes.Refused, code);
        }
    }

    /// <summary>
    /// Each case gives a name, a change to the server-path settings (null for none) and the level
    /// won. The two switch cases use level 3, which is paid when the switch is left alone, so only
    /// the switch can cause their refusal.
    /// </summary>
    public static TheoryData<string, Action<JsonObject>?, int> Refusals => new()
    {
        { "a level without a red paper", null, 7 },
        { "the feature switched off", s => s["is_open"] = "0", 3 },
        { "the switch as a boolean, which the client reads as off", s => s["is_open"] = true, 3 },
        { "no level won yet", null, 0 },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task An_open_the_rules_do_not_allow_is_refused_and_the_ledger_stays(string why, Action<JsonObject>? setting, int wonLevel)
    {
        _ = why;
        await using var server = await ServerFixture.StartAsync(o => o.LayerFile = ServerPath(setting));
        await using var client = await server.BoundClientAsync();
        // For 0 the request is left out, because set_level refuses levels below one and the case
        // needs an account that never won any.
        if (wonLevel > 0) await client.RequestAsync("level", "set_level", new JsonObject { ["level"] = wonLevel });
        var (code, result) = await client.RequestAsync("redenvelope", "open", new JsonObject { ["type"] = 2 });
        Assert.Equal(ErrorCodes.Refused, code);
        Assert.False(result["status"]!.GetValue<bool>());
        Assert.Empty(await server.LedgerAsync(client.AccountId));
    }

    [Fact]
    public async Task The_days_limit_of_red_papers_is_kept_and_a_new_day_opens_again()
    {
        // The clock is handed to the server through its options, so the day changes only when the
        // test moves Now.
        var time = new ManualTime(new DateTimeOffset(2026, 12, 24, 10, 0, 0, TimeSpan.Zero));
        await using var server = await ServerFixture.StartAsync(o =>
        {
            o.Time = time;
            o.LayerFile = ServerPath(s => s["redbag_open_limit_day"] = "1");
        });
        await using var client = await server.BoundClientAsync();
        await client.RequestAsync("level", "set_level", new JsonObject { ["level"] = 3 });
        Assert.Equal(ErrorCodes.Ok, (await client.RequestAsync("redenvelope", "open")).Code);
        // Level 6 has a red paper not yet paid, so the refusal comes from the limit of one a day.
        // The same level is then paid after the day changes, without another win.
        await client.RequestAsync("level", "set_level", new JsonObject { ["level"] = 6 });
        Assert.Equal(ErrorCodes.Refused, (await client.RequestAsync("redenvelope", "open")).Code);
        time.Now = time.Now.AddDays(1);
        Assert.Equal(ErrorCodes.Ok, (await client.RequestAsync("redenvelope", "open")).Code);
        Assert.Equal(2, (await server.LedgerAsync(client.AccountId)).Count);
    }

    /// <summary>
    /// All cases report after level 3 was won, where the local path pays 6.01 once. The first total
    /// is 6.01 as a 32-bit float widened to double, which must still match to the cent; 6.02 is a
    /// cent too much, a count of 2 has only one level to stand on, and a report of nothing is wrong
    /// because something was due.
    /// </summary>
    public static TheoryData<double, int, bool> LocalSyncs => new()
    {
        { 6.010000228881836, 1, true },
        { 6.02, 1, false },
        { 50, 1, false },
        { 6.01, 2, false },
        { 0, 0, false },
    };

    [Theory]
    [MemberData(nameof(LocalSyncs))]
    public async Task A_local_sync_is_kept_only_when_it_is_what_the_local_path_pays(double total, int count, bool kept)
    {
        // No layer is given, so the shipped settings apply, and with them the local path.
        await using var server = await ServerFixture.StartAsync();
        await using var client = await server.BoundClientAsync();
        await client.RequestAsync("level", "set_level", new JsonObject { ["level"] = 3 });
        var (code, _) = await client.RequestAsync("redenvelope", "sync", new JsonObject { ["qqq"] = total, ["total"] = count });
        Assert.Equal(kept ? ErrorCodes.Ok : ErrorCodes.Mismatch, code);
        // The accepted 6.010000228881836 is stored as exactly 601 cents; a refused report leaves
        // the wallet at 0.
        Assert.Equal(kept ? 601 : 0, (await server.WalletAsync(client.AccountId)).BalanceCents);
        Assert.Equal(kept ? 1 : 0, (await server.LedgerAsync(client.AccountId)).Count);
    }

    [Fact]
    public async Task The_local_path_pays_nothing_at_the_cap_and_the_sync_of_that_is_accepted_without_a_row()
    {
        // The cap of 6 lies below the first amount, 6.01, so the local path adds nothing and a
        // report of 0 with count 0 is the right one. The same report is a mismatch in LocalSyncs,
        // where the cap leaves room.
        await using var server = await ServerFixture.StartAsync(o => o.LayerFile = TestLayers.WithRedPaper(s => s["money_max"] = "6"));
        await using var client = await server.BoundClientAsync();
        await client.RequestAsync("level", "set_level", new JsonObject { ["level"] = 3 });
        Assert.Equal(ErrorCodes.Ok, (await client.RequestAsync("redenvelope", "sync", new JsonObject { ["qqq"] = 0.0, ["total"] = 0 })).Code);
        Assert.Empty(await server.LedgerAsync(client.AccountId));
    }

    /// <summary>The total the client shows after these local amounts, summed in 32-bit floats as it sums them.</summary>
    private static double ClientTotal(params float[] amounts)
    {
        // Must stay a float: summing in double would give a total without the small rounding error
        // that the server has to accept from the client.
        var total = 0f;
        foreach (var a in amounts) total += a;
        return total;
    }

    /// <summary>
    /// The valid report is 6.01 + 4.00 + 4.16 + 1.66 = 15.83 with count 4, and each other case
    /// breaks one condition. The fifth amount, 2.28, finds no level, since of levels 4 to 7 only 4,
    /// 5 and 6 have a red paper. A limit of 3 a day is passed by the fourth opening, and with
    /// level_max at 6 level 6 no longer pays, which leaves two levels for three openings.
    /// </summary>
    public static TheoryData<string, double, int, Action<JsonObject>?, bool> OfflineReports => new()
    {
        { "three openings on the three red-paper levels won since the paid one", ClientTotal(6.01f, 4.00f, 4.16f, 1.66f), 4, null, true },
        { "one opening more than red-paper levels won", ClientTotal(6.01f, 4.00f, 4.16f, 1.66f, 2.28f), 5, null, false },
        { "the total a cent above", ClientTotal(6.01f, 4.00f, 4.16f, 1.66f) + 0.01, 4, null, false },
        { "the total a cent below", ClientTotal(6.01f, 4.00f, 4.16f, 1.66f) - 0.01, 4, null, false },
        { "a count ahead of the amounts", ClientTotal(6.01f, 4.00f, 4.16f), 4, null, false },
        { "more than the day's limit", ClientTotal(6.01f, 4.00f, 4.16f, 1.66f), 4, s => s["redbag_open_limit_day"] = "3", false },
        { "level 6 won past the local path's last level", ClientTotal(6.01f, 4.00f, 4.16f, 1.66f), 4, s => s["level_max"] = "6", false },
    };

    /// <summary>
    /// One red paper paid on level 3 while bound, then three opened on the local path offline (levels 4, 5 and 6)
    /// and level 7 won: after the bind the client reports its level and its last kept report, three openings ahead.
    /// </summary>
    [Theory]
    [MemberData(nameof(OfflineReports))]
    public async Task A_report_several_openings_ahead_is_kept_only_when_each_is_the_local_paths_on_a_won_level(
        string why, double total, int count, Action<JsonObject>? setting, bool kept)
    {
        _ = why;
        await using var server = await ServerFixture.StartAsync(o => o.LayerFile = TestLayers.WithRedPaper(s => setting?.Invoke(s)));
        await using var client = await server.BoundClientAsync();
        await client.RequestAsync("level", "set_level", new JsonObject { ["level"] = 3 });
        // The starting point shared by all cases: one opening on level 3, a balance of 601 cents
        // and a count of 1. None of the changed settings stands in its way.
        Assert.Equal(ErrorCodes.Ok, (await client.RequestAsync("redenvelope", "sync", new JsonObject { ["qqq"] = ClientTotal(6.01f), ["total"] = 1 })).Code);
        // One jump from 3 to 7 is enough: the server treats the levels between as won, and the
        // three openings are matched to them.
        await client.RequestAsync("level", "set_level", new JsonObject { ["level"] = 7 });

        var report = new JsonObject { ["qqq"] = total, ["total"] = count };
        var (code, answer) = await client.RequestAsync("redenvelope", "sync", report);
        var ledger = await server.LedgerAsync(client.AccountId);
        if (kept)
        {
            Assert.Equal(ErrorCodes.Ok, code);
            // The answer carries the server's own balance, written from cents, and not the float
            // total that was sent.
            Assert.Equal(("15.83", 4), (answer["qqq"]!.ToJsonString(), answer["total"]!.GetValue<int>()));
            // The single report becomes one row for each opening, with its own amount and level,
            // in the order they were opened.
            Assert.Equal([601L, 400L, 416L, 166L], ledger.Select(r => r.ChangeCents));
            Assert.Equal([3, 4, 5, 6], ledger.Select(r => r.Level));
            Assert.Equal(1583L, ledger[^1].BalanceCents);

            // The same report again (its answer lost, or sent twice) pays nothing more and answers the same balance.
            var (_, again) = await client.RequestAsync("redenvelope", "sync", (JsonObject)report.DeepClone());
            Assert.Equal(("15.83", 4), (again["qqq"]!.ToJsonString(), again["total"]!.GetValue<int>()));
            Assert.Equal(4, (await server.LedgerAsync(client.AccountId)).Count);
        }
        else
        {
            Assert.Equal(ErrorCodes.Mismatch, code);
            // A mismatch is refused whole: no opening is credited, even where some of them would
            // be valid, and the answer gives the balance that still stands.
            Assert.Equal(("6.01", 1), (answer["qqq"]!.ToJsonString(), answer["total"]!.GetValue<int>()));
            Assert.Equal([601L], ledger.Select(r => r.ChangeCents));
        }
        var wallet = await server.WalletAsync(client.AccountId);
        Assert.Equal(kept ? (1583L, 4) : (601L, 1), (wallet.BalanceCents, wallet.OpenedCount));
    }

    [Fact]
    public async Task Red_papers_opened_before_the_first_bind_reach_the_ledger_once_the_level_is_known()
    {
        await using var server = await ServerFixture.StartAsync();
        await using var client = await server.BoundClientAsync();
        // 6.01 + 4.00 + 4.16 = 14.17 with count 3, for a player the server has not seen before.
        var report = new JsonObject { ["qqq"] = ClientTotal(6.01f, 4.00f, 4.16f), ["total"] = 3 };

        // The server knows no won level yet: nothing can be paid for.
        Assert.Equal(ErrorCodes.Mismatch, (await client.RequestAsync("redenvelope", "sync", (JsonObject)report.DeepClone())).Code);
        await client.RequestAsync("level", "set_level", new JsonObject { ["level"] = 9 });
        var (code, answer) = await client.RequestAsync("redenvelope", "sync", report);

        Assert.Equal((ErrorCodes.Ok, "14.17"), (code, answer["qqq"]!.ToJsonString()));
        var ledger = await server.LedgerAsync(client.AccountId);
        // The latest red-paper levels won take the openings: every one up to them counts as settled.
        Assert.Equal([5, 6, 8], ledger.Select(r => r.Level));
        // Openings are matched downwards from the won level 9 to 8, 6 and 5, as 7 has no red
        // paper, while the rows are written upwards with the amounts in list order: 601, then +
        // 400, then + 416.
        Assert.Equal([601L, 1001L, 1417L], ledger.Select(r => r.BalanceCents));
    }

    /// <summary>
    /// Before returns the nearest red-paper level strictly below the given one, or 0 when there is
    /// none. Inside the table 3 gives 1, because 2 is not marked. Beyond it, multiples of the
    /// spacing count, and the first one these cases show is 1220: 1220 itself still falls back to
    /// 3, and 1221 gives 1220. The largest int gives 2147483640, the last multiple of 20 below it,
    /// so the arithmetic must not overflow. With spacing 0 there are no levels past the table, and
    /// 5000 gives 3.
    /// </summary>
    [Theory]
    [InlineData(1, 20, 0)]
    [InlineData(3, 20, 1)]
    [InlineData(4, 20, 3)]
    [InlineData(1220, 20, 3)]
    [InlineData(1221, 20, 1220)]
    [InlineData(1261, 20, 1260)]
    [InlineData(int.MaxValue, 20, 2147483640)]
    [InlineData(5000, 0, 3)]
    public void The_red_paper_level_below_a_level_follows_the_table_and_then_the_spacing(int level, int masterSpace, int expected)
    {
        // Marks level 1 with a number and level 3 with text, so the expected results hold only if
        // both forms are read.
        var table = JsonNode.Parse("""{"1": {"levelHallRedPaper": 1}, "2": {"levelHallRedPaper": 0}, "3": {"levelHallRedPaper": "1"}}""")!.AsObject();
        Assert.Equal(expected, new Marvoon.Server.Core.RedPaperLevels(table).Before(level, masterSpace));
    }

    /// <summary>
    /// The last four cases ask for 5 and have one odd field each: an unknown account type, an
    /// address whose final part is a single letter, type 1 where the others send 2, and the amount
    /// as a string.
    /// </summary>
    public static TheoryData<string, JsonObject> BadWithdrawals => new()
    {
        { "above the target", new JsonObject { ["qqq"] = 50, ["type"] = 2, ["account_type"] = "paypal", ["email"] = "a@example.com" } },
        { "unknown account type", new JsonObject { ["qqq"] = 5, ["type"] = 2, ["account_type"] = "bank", ["email"] = "a@example.com" } },
        { "bad address", new JsonObject { ["qqq"] = 5, ["type"] = 2, ["account_type"] = "paypal", ["email"] = "a@example.c" } },
        { "wrong type", new JsonObject { ["qqq"] = 5, ["type"] = 1, ["account_type"] = "paypal", ["email"] = "a@example.com" } },
        { "amount as text", new JsonObject { ["qqq"] = "5", ["type"] = 2, ["account_type"] = "paypal", ["email"] = "a@example.com" } },
    };

    [Theory]
    [MemberData(nameof(BadWithdrawals))]
    public async Task A_malformed_withdrawal_is_refused_with_is_end_and_the_ledger_stays(string why, JsonObject withdraw)
    {
        _ = why;
        await using var server = await ServerFixture.StartAsync(o => o.LayerFile = TestLayers.WithRedPaper(s => s["amount_max"] = "5"));
        await using var client = await server.BoundClientAsync();
        await client.RequestAsync("level", "set_level", new JsonObject { ["level"] = 3 });
        // Gives the account 6.01 first, so the 5 that most cases ask for is covered by the balance
        // and an empty wallet is not what refuses them.
        await client.RequestAsync("redenvelope", "sync", new JsonObject { ["qqq"] = 6.01, ["total"] = 1 });

        var (code, result) = await client.RequestAsync("redenvelope", "withdraw", withdraw);
        Assert.Equal(ErrorCodes.Refused, code);
        Assert.False(result["status"]!.GetValue<bool>());
        // Only the presence of is_end is checked, not its value.
        Assert.NotNull(result["is_end"]);
        // The one row is the credit from the sync above; a refused withdrawal must not add a
        // debit.
        Assert.Single(await server.LedgerAsync(client.AccountId));
    }
}
