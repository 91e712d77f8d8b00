using System.Globalization;
using System.Text.Json.Nodes;
using Marvoon.Engine.Settings;
using Marvoon.Game.models;
using Marvoon.Game.net;
using Marvoon.Game.redpaper;
using Marvoon.Game.ui;

namespace EndToEnd.Tests.Journeys;

/// <summary>The checks every journey ends with: the profile against what rules granted, the server against the client, the BI inbox.</summary>
public static class Checks
{
    /// <summary>What a restart must keep: level, coins and items of the profile, the red-paper balance and count the client shows.</summary>
    public static DurableState Snapshot() => DurableState.Of(UserInfoModel.Instance.data) with
    {
        RedCents = Cents(RedPaperConfigModel.Instance.AmountTotal),
        RedCount = RedPaperConfigModel.Instance.LocalMoneyTime,
    };

    public static long Cents(float amount) => (long)Math.Round(amount * 100);

    /// <summary>No coin or item that no rule granted: the new player's start plus grants minus spends is the balance.</summary>
    public static void ProfileMatchesTheTally(Journey j)
    {
        var fresh = new UserInfo();
        var d = UserInfoModel.Instance.data;
        Assert.Equal(fresh.coin + j.Tally.GetValueOrDefault(4), d.coin);
        Assert.Equal(fresh.itemBack + j.Tally.GetValueOrDefault(1), d.itemBack);
        Assert.Equal(fresh.itemTip + j.Tally.GetValueOrDefault(2), d.itemTip);
        Assert.Equal(fresh.itemRefresh + j.Tally.GetValueOrDefault(3), d.itemRefresh);
    }

    /// <summary>
    /// The server is the authority on the ledger (the client shows its balance) and the client on level, coins and
    /// items (the server keeps the record it was sent).
    /// </summary>
    public static void ServerAgrees(Journey j, int wonLevel)
    {
        var d = UserInfoModel.Instance.data;
        j.Until(() => j.ServerProfile().LastWonLevel == wonLevel && Record(j)?["coin"]?.GetValue<int>() == d.coin, "the server's copy of the profile");
        var record = Record(j)!;
        Assert.Equal((d.currentLevel, d.coin, d.itemBack, d.itemTip, d.itemRefresh),
            ((int)record["currentLevel"]!, (int)record["coin"]!, (int)record["itemBack"]!, (int)record["itemTip"]!, (int)record["itemRefresh"]!));

        ClientShowsTheLedger(j);
        var ledger = j.ServerLedger();
        var wallet = j.ServerWallet();
        Assert.Equal(wallet.BalanceCents, ledger.Sum(r => r.ChangeCents));
        for (var i = 1; i < ledger.Count; i++) Assert.Equal(ledger[i - 1].BalanceCents + ledger[i].ChangeCents, ledger[i].BalanceCents);
        var withdrawn = j.ServerWithdrawals().Sum(w => w.AmountCents);
        Assert.Equal(-withdrawn, ledger.Where(r => r.ChangeCents < 0).Sum(r => r.ChangeCents));
    }

    /// <summary>The client's red-paper total and count are the ledger's, exactly (waiting for the answers after a bind).</summary>
    public static void ClientShowsTheLedger(Journey j)
    {
        if (!j.Within(() => LedgerMismatch(j) is null, 20)) Assert.Fail(LedgerMismatch(j));
    }

    /// <summary>How the client's red-paper total and count differ from the ledger's, or null when they agree.</summary>
    public static string? LedgerMismatch(Journey j)
    {
        var wallet = j.ServerWallet();
        var (cents, count) = (Cents(RedPaperConfigModel.Instance.AmountTotal), RedPaperConfigModel.Instance.LocalMoneyTime);
        return (cents, count) == (wallet.BalanceCents, wallet.OpenedCount) ? null
            : $"the client shows {cents} cents after {count} red papers, the server's ledger holds {wallet.BalanceCents} after {wallet.OpenedCount}";
    }

    private static JsonObject? Record(Journey j) => j.ServerProfile().Record is { } text ? JsonNode.Parse(text) as JsonObject : null;

    /// <summary>
    /// The install's BI records: each run's counter rises from its start, and no record carries the login token,
    /// the one-time code or a deployment secret. Returns the records in order.
    /// </summary>
    public static List<(string Event, JsonObject? Record, string Line)> BiOfTheInstall(Journey j, int runs)
    {
        var bi = j.Bi();
        Assert.NotEmpty(bi);
        var counters = bi.Select(b => b.Record?["BI_LOG_COUNTER"]?.ToString()).Where(c => c is not null)
            .Select(c => long.Parse(c!, CultureInfo.InvariantCulture)).ToList();
        var restarts = 0;
        for (var i = 1; i < counters.Count; i++)
        {
            if (counters[i] > counters[i - 1]) continue;
            restarts++;
            Assert.True(counters[i] <= 2, $"the counter fell to {counters[i]} at record {i}, not to a new run's start");
        }
        Assert.True(runs - 1 == restarts, $"the counter started again {restarts} times over {runs} runs");

        var secrets = new[] { j.Host.Engine.Credentials.Get(SdkLogin.TokenKey), SDKBaseInfo.UserInfo.authorCode, AppSettings.Current.Get("PackPassword") }
            .Where(s => !string.IsNullOrEmpty(s) && s!.Length >= 6).ToList();
        Assert.NotEmpty(secrets);
        foreach (var (_, _, line) in bi)
            foreach (var secret in secrets) Assert.DoesNotContain(secret!, line, StringComparison.Ordinal);
        return bi;
    }
}
