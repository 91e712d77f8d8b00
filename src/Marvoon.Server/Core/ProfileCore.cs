/*
 * Answers a player's requests to read and save their profile, level and device ids. The saving
 * methods check their parameters first and refuse bad ones before the store is touched, then write
 * in one WriteAsync call and reply with a bare OK. The read parses the saved record and lays
 * server values over it. Session.AccountId must be set beforehand, as it is unwrapped without a
 * check.
 */
using System.Text.Json.Nodes;
using Marvoon.Server.Socket;
using Marvoon.Server.Storage;
using Microsoft.Extensions.Logging;

namespace Marvoon.Server.Core;

/// <summary>
/// The player's profile: coins, items and level are the client's and are kept as it reports them
/// (after range checks); identity and the red-paper totals are the server's and overwrite the
/// stored record whenever it is handed back.
/// </summary>
public sealed class ProfileCore(IGameStore store, ILogger<ProfileCore> log)
{
    public async Task<Reply> GetGameInfoAsync(Session session, CancellationToken ct)
    {
        var id = session.AccountId!.Value;
        var (account, profile, wallet) = await store.ReadAsync(async tx =>
            (await tx.FindAccountAsync(id), await tx.GetProfileAsync(id), await tx.GetWalletAsync(id)), ct);
        // An account with no saved record gets an OK reply without "info", not an error, and so
        // does saved text that parses to something other than an object.
        if (account is null || profile.Record is null || JsonNode.Parse(profile.Record) is not JsonObject info) return Reply.Ok();
        info["userID"] = account.Id;
        info["name"] = account.Name;
        info["sessionID"] = session.SessionId;
        info["locationName"] = account.LocationName;
        info["abSN"] = account.Absn.Length > 0 ? account.Absn : "default";
        info["piggyCoin"] = profile.PiggyCoin;
        info["amountTotal"] = ClientJson.Units(wallet.BalanceCents);
        info["LocalMoneyTimes"] = wallet.OpenedCount;
        return Reply.Ok(new JsonObject { ["info"] = info });
    }

    public async Task<Reply> SyncAsync(Session session, JsonObject p, CancellationToken ct)
    {
        if (Params.Object(p, "server") is not { } server) return Reply.Refuse(ErrorCodes.BadRequest, "sync needs the record in \"server\"");
        // Check copies the known keys into a new object, so unknown keys from the client are
        // dropped, not stored.
        var (record, error) = ProfileRecord.Check(server);
        if (record is null)
        {
            log.LogWarning("refused a profile of account {AccountId}: {Error}", session.AccountId, error);
            return Reply.Refuse(ErrorCodes.OutOfRange, error);
        }
        // Check skips a missing or null key, so {"coin": 5} is saved with level 1. A level that is
        // present was copied as an int of at least 1.
        var level = record["currentLevel"]?.GetValue<int>() ?? 1;
        await store.WriteAsync(async tx =>
        {
            await tx.SaveProfileRecordAsync(session.AccountId!.Value, record.ToJsonString(), level);
            return 0;
        }, ct);
        return Reply.Ok();
    }

    public async Task<Reply> SetLevelAsync(Session session, JsonObject p, CancellationToken ct)
    {
        if (Params.Int(p, "level") is not { } level) return Reply.Refuse(ErrorCodes.BadRequest, "set_level needs a whole-number level");
        // Zero and negatives are whole numbers, so they pass the check above and are refused here
        // with a different code.
        if (level < 1) return Reply.Refuse(ErrorCodes.OutOfRange, "level is below 1");
        await store.WriteAsync(async tx =>
        {
            await tx.RecordLevelWonAsync(session.AccountId!.Value, level);
            return 0;
        }, ct);
        return Reply.Ok();
    }

    public async Task<Reply> SaveUuidAsync(Session session, JsonObject p, CancellationToken ct)
    {
        var uuid = Params.Text(p, "uuid", 128);
        var googleId = Params.Text(p, "googleId", 128);
        var deviceId = Params.Text(p, "deviceId", 128);
        // One unusable text refuses the request, so the three ids are saved together or not at
        // all.
        if (uuid is null || googleId is null || deviceId is null) return Reply.Refuse(ErrorCodes.BadRequest, "save_uuid needs uuid, googleId and deviceId texts");
        await store.WriteAsync(async tx =>
        {
            await tx.SaveDeviceAsync(session.AccountId!.Value, uuid, googleId, deviceId);
            return 0;
        }, ct);
        return Reply.Ok();
    }
}
