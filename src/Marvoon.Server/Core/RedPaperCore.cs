using System.Collections.Concurrent;
using System.Globalization;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Marvoon.Server.Socket;
using Marvoon.Server.Storage;
using Microsoft.Extensions.Logging;

namespace Marvoon.Server.Core;

/// <summary>
/// The cash rewards. The balance is a ledger of integer cents with one row per change, written
/// in the same transaction as the change it records. The server decides what it pays
/// ("redenvelope_open"), checks what the client says it paid itself ("redenvelope_sync") and
/// records a withdrawal once, however often it is asked for.
/// </summary>
public sealed partial class RedPaperCore(IGameStore store, LayerBook layers, RedPaperLevels levels, ILogger<RedPaperCore> log)
{
    public static readonly string[] AccountTypes = ["paypal", "amazon"];
    public const int WithdrawType = 2;
    public const int MaxEmailLength = 254;

    private readonly ConcurrentDictionary<string, RedPaperSetting> _settings = new(StringComparer.Ordinal);

    /// <summary>The red-paper setting the player's layer gives.</summary>
    public RedPaperSetting SettingOf(long accountId)
    {
        var layer = layers.Choose(LayerBook.RedPaperGroup, accountId);
        if (layer is null) return new RedPaperSetting();
        return _settings.GetOrAdd(layer.Name, _ => RedPaperSetting.Read(layer.Section));
    }

    public async Task<Reply> OpenAsync(Session session, CancellationToken ct)
    {
        var id = session.AccountId!.Value;
        var setting = SettingOf(id);
        return await store.WriteAsync(async tx =>
        {
            var wallet = await tx.LockWalletAsync(id);
            var level = (await tx.GetProfileAsync(id)).LastWonLevel;
            var refusal = await CheckRedPaperLevel(tx, id, setting, wallet, level);
            if (refusal is not null) return Refused(refusal, wallet);
            if (setting.IsLocalPath(level + 1)) return Refused("the player's red papers open on the client", wallet);
            var amount = setting.ServerAmountCents(wallet.OpenedCount);
            if (!await tx.TryRecordRedPaperAsync(id, level, amount, "server")) return Refused("the red paper of this level was paid", wallet);
            await tx.AddLedgerRowAsync(id, amount, "open", level, countsAsOpened: true);
            return Reply.Ok(new JsonObject
            {
                ["status"] = true,
                ["qqq"] = ClientJson.Units(amount),
                ["total_qqq"] = ClientJson.Units(wallet.BalanceCents + amount),
                ["max_qqq"] = ClientJson.Units(setting.TargetCents),
            });
        }, ct);
    }

    /// <summary>
    /// Checks what the client paid itself on the local path and writes it into the ledger. A client
    /// that opened several red papers while it could not report them (offline, or before its first
    /// bind) keeps only its last report, so the report may be k openings ahead of the ledger: it is
    /// kept when each of the k next amounts of the local path pays, the reported total is the balance
    /// plus exactly those amounts, and the player has won at least k red-paper levels of the local
    /// path since the last one paid. Each opening becomes one ledger row on its own level.
    /// </summary>
    public async Task<Reply> SyncAsync(Session session, JsonObject p, CancellationToken ct)
    {
        var reported = Params.Number(p, "qqq");
        var count = Params.Int(p, "total");
        if (reported is null || count is null) return Reply.Refuse(ErrorCodes.BadRequest, "sync needs the total as qqq and the count as total");
        var id = session.AccountId!.Value;
        var setting = SettingOf(id);
        var reportedCents = ClientJson.Cents(reported.Value);
        return await store.WriteAsync(async tx =>
        {
            var wallet = await tx.LockWalletAsync(id);
            var level = (await tx.GetProfileAsync(id)).LastWonLevel;
            var refusal = CheckFeature(setting, wallet, level);
            if (refusal is null && !setting.NewPlayer) refusal = "the player's red papers open on the server";
            if (refusal is not null) return Mismatch(id, refusal, wallet);
            var steps = (long)count.Value - wallet.OpenedCount;
            if (steps == 0) return await SyncAtCapAsync(tx, id, setting, wallet, level, reportedCents);
            if (steps < 0 || steps > setting.OpenListCents.Count - wallet.OpenedCount)
                return Mismatch(id, $"reported a count of {count}, the ledger holds {wallet.OpenedCount}", wallet);

            var amounts = new long[steps];
            var balance = wallet.BalanceCents;
            for (var i = 0; i < steps; i++)
            {
                amounts[i] = setting.LocalAmountCents(wallet.OpenedCount + i, balance);
                // An opening that pays nothing does not count, so a count that passes one is not the local path's.
                if (amounts[i] == 0) return Mismatch(id, $"the local path pays nothing for red paper {wallet.OpenedCount + i + 1}", wallet);
                balance += amounts[i];
            }
            if (reportedCents != balance)
                return Mismatch(id, $"reported {reported.Value} after {count}, the local path pays up to {balance} cents", wallet);

            // The openings belong to the latest red-paper levels of the local path the player won, so every
            // red-paper level up to them is settled and none can be reported again later.
            var lastPaid = await tx.GetLastPaidRedPaperLevelAsync(id);
            var paidLevels = new int[steps];
            // The local path opens for a player now at most at level_max, so after a win below it.
            var below = (int)Math.Min(level, Math.Max(0, setting.LevelMax - 1L)) + 1;
            for (var i = steps - 1; i >= 0; i--)
            {
                below = levels.Before(below, setting.MasterSpace);
                if (below <= lastPaid)
                    return Mismatch(id, $"{steps} red papers reported, {steps - 1 - i} red-paper levels won since level {lastPaid}", wallet);
                paidLevels[i] = below;
            }
            if (setting.OpenLimitPerDay > 0 && await tx.CountRedPapersSinceAsync(id, DayStart(tx.Now)) + steps > setting.OpenLimitPerDay)
                return Mismatch(id, "today's red papers are used up", wallet);

            for (var i = 0; i < steps; i++)
            {
                // Every level is above the last one paid and the wallet is locked, so none can have been paid.
                if (!await tx.TryRecordRedPaperAsync(id, paidLevels[i], amounts[i], "local"))
                    throw new InvalidOperationException($"the red paper of level {paidLevels[i]} was paid under a locked wallet");
                await tx.AddLedgerRowAsync(id, amounts[i], "open_local", paidLevels[i], countsAsOpened: true);
            }
            return Balance(balance, count.Value);
        }, ct);
    }

    /// <summary>A report of no new opening: kept (without a row) only where the local path pays nothing now, at its cap.</summary>
    private async Task<Reply> SyncAtCapAsync(IStoreTransaction tx, long id, RedPaperSetting setting, Wallet wallet, int level, long reportedCents)
    {
        var refusal = await CheckRedPaperLevel(tx, id, setting, wallet, level);
        if (refusal is null && !setting.IsLocalPath(level + 1)) refusal = "the player's red papers open on the server";
        if (refusal is not null) return Mismatch(id, refusal, wallet);
        var amount = setting.LocalAmountCents(wallet.OpenedCount, wallet.BalanceCents);
        if (amount != 0 || reportedCents != wallet.BalanceCents)
            return Mismatch(id, $"reported {reportedCents} cents after {wallet.OpenedCount}, the local path pays {amount} cents", wallet);
        return Balance(wallet.BalanceCents, wallet.OpenedCount);
    }

    public async Task<Reply> WithdrawAsync(Session session, JsonObject p, CancellationToken ct)
    {
        var id = session.AccountId!.Value;
        var setting = SettingOf(id);
        var amount = Params.Number(p, "qqq");
        var type = Params.Int(p, "type");
        var accountType = Params.Text(p, "account_type", 16);
        var email = Params.Text(p, "email", MaxEmailLength);
        return await store.WriteAsync(async tx =>
        {
            var wallet = await tx.LockWalletAsync(id);
            string? refusal = null;
            if (!setting.IsOpen || !setting.WithdrawOpen) refusal = "withdrawals are switched off";
            else if (wallet.IsEnd) refusal = "the feature has ended for this player";
            else if (amount is null || type != WithdrawType || accountType is null || !AccountTypes.Contains(accountType)) refusal = "malformed withdrawal";
            else if (email is null || !EmailPattern().IsMatch(email)) refusal = "invalid e-mail address";
            else if (ClientJson.Cents(amount.Value) != setting.TargetCents) refusal = "the amount is not the withdrawal target";
            if (refusal is not null) return WithdrawRefused(id, refusal, wallet);
            var address = email!.Trim();
            var pending = (await tx.GetWithdrawalsAsync(id)).FirstOrDefault(w => !w.Paid);
            // The same request again (the answer was lost, a button pressed twice, two nodes asked at once) is the one recorded.
            if (pending is not null && pending.AmountCents == setting.TargetCents && pending.AccountType == accountType && pending.Email == address)
                return WithdrawOk(wallet.IsEnd);
            if (wallet.BalanceCents < setting.TargetCents) return WithdrawRefused(id, "the balance is below the target", wallet);
            await tx.AddLedgerRowAsync(id, -setting.TargetCents, "withdraw", 0, countsAsOpened: false);
            await tx.AddWithdrawalAsync(id, setting.TargetCents, accountType!, address);
            log.LogInformation("account {AccountId} asked to withdraw {Cents} cents to {AccountType}", id, setting.TargetCents, accountType);
            return WithdrawOk(wallet.IsEnd);
        }, ct);
    }

    public async Task<Reply> BalanceAsync(Session session, CancellationToken ct)
    {
        var wallet = await store.ReadAsync(tx => tx.GetWalletAsync(session.AccountId!.Value), ct);
        // The count lets a client that missed an answer (killed before it saved) catch up with the ledger's.
        return Reply.Ok(new JsonObject { ["qqq"] = ClientJson.Units(wallet.BalanceCents), ["total"] = wallet.OpenedCount });
    }

    public async Task<Reply> StatusAsync(Session session, CancellationToken ct)
    {
        var wallet = await store.ReadAsync(tx => tx.GetWalletAsync(session.AccountId!.Value), ct);
        return Reply.Ok(new JsonObject { ["is_end"] = wallet.IsEnd });
    }

    /// <summary>The "times" block: today's openings and the counts of the level the player is at; sent as JSON text, as the client reads it.</summary>
    public async Task<Reply> GetConfigAsync(Session session, CancellationToken ct)
    {
        var id = session.AccountId!.Value;
        var setting = SettingOf(id);
        var (wallet, profile, today) = await store.ReadAsync(async tx =>
            (await tx.GetWalletAsync(id), await tx.GetProfileAsync(id), await tx.CountRedPapersSinceAsync(id, DayStart(tx.Now))), ct);
        var (once, total) = levels.Counts(profile.LastWonLevel + 1);
        var times = new JsonObject
        {
            ["btnStatus"] = setting.IsOpen && !wallet.IsEnd,
            ["todayOpenTimes"] = today,
            ["levelOnceTimes"] = once,
            ["levelTotalTimes"] = total,
            ["currentDayPopTimes"] = 0,
            ["currentLevelPopTimes"] = 0,
            ["currentDayProduceTime"] = 0,
            ["currentLevelProduceTime"] = 0,
        };
        return Reply.Ok(new JsonObject { ["config"] = times.ToJsonString() });
    }

    public async Task<Reply> WithdrawLogAsync(Session session, CancellationToken ct)
    {
        var withdrawals = await store.ReadAsync(tx => tx.GetWithdrawalsAsync(session.AccountId!.Value), ct);
        var list = new JsonArray();
        foreach (var w in withdrawals)
        {
            list.Add(new JsonObject
            {
                ["account_type"] = w.AccountType,
                ["email"] = w.Email,
                ["date"] = w.CreatedAt.UtcDateTime.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture),
                ["time"] = w.CreatedAt.UtcDateTime.ToString("HH:mm:ss", CultureInfo.InvariantCulture),
                ["status"] = w.Paid,
                ["qqq"] = (w.AmountCents / 100m).ToString("0.00", CultureInfo.InvariantCulture),
            });
        }
        return Reply.Ok(new JsonObject { ["list"] = list });
    }

    public static DateTimeOffset DayStart(DateTimeOffset now) => new(now.UtcDateTime.Date, TimeSpan.Zero);

    /// <summary>Why the last won level pays no red paper now, or null when it may.</summary>
    private async Task<string?> CheckRedPaperLevel(IStoreTransaction tx, long id, RedPaperSetting setting, Wallet wallet, int level)
    {
        if (CheckFeature(setting, wallet, level) is { } refusal) return refusal;
        if (!levels.IsRedPaperLevel(level, setting.MasterSpace)) return $"level {level} carries no red paper";
        if (setting.OpenLimitPerDay > 0 && await tx.CountRedPapersSinceAsync(id, DayStart(tx.Now)) >= setting.OpenLimitPerDay)
            return "today's red papers are used up";
        return null;
    }

    /// <summary>Why the player can be paid no red paper at all now, or null when they can.</summary>
    private static string? CheckFeature(RedPaperSetting setting, Wallet wallet, int level)
    {
        if (!setting.IsOpen) return "the feature is switched off";
        if (wallet.IsEnd) return "the feature has ended for this player";
        if (level < 1) return "no level won yet";
        return null;
    }

    private static Reply Refused(string reason, Wallet wallet) =>
        Reply.Refuse(ErrorCodes.Refused, reason, new JsonObject { ["total_qqq"] = ClientJson.Units(wallet.BalanceCents) });

    private Reply Mismatch(long id, string reason, Wallet wallet)
    {
        log.LogWarning("kept the ledger of account {AccountId} against a red-paper sync: {Reason}", id, reason);
        return Reply.Refuse(ErrorCodes.Mismatch, reason, new JsonObject
        {
            ["qqq"] = ClientJson.Units(wallet.BalanceCents),
            ["total"] = wallet.OpenedCount,
        });
    }

    private static Reply Balance(long cents, int count) =>
        Reply.Ok(new JsonObject { ["status"] = true, ["qqq"] = ClientJson.Units(cents), ["total"] = count });

    private Reply WithdrawRefused(long id, string reason, Wallet wallet)
    {
        log.LogInformation("refused a withdrawal of account {AccountId}: {Reason}", id, reason);
        return Reply.Refuse(ErrorCodes.Refused, reason, new JsonObject { ["is_end"] = wallet.IsEnd });
    }

    private static Reply WithdrawOk(bool isEnd) => Reply.Ok(new JsonObject { ["status"] = true, ["is_end"] = isEnd });

    // The client's own test of the address; \w is spelled out as ASCII letters, digits and "_".
    [GeneratedRegex(@"^\s*([A-Za-z0-9_-]+(\.[A-Za-z0-9_]+)*@([A-Za-z0-9_]+\.)+[A-Za-z0-9_]{2,5})\s*$", RegexOptions.None, matchTimeoutMilliseconds: 100)]
    private static partial Regex EmailPattern();
}
