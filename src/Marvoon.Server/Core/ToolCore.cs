/*
 * Checks what a client reports of its ads and writes it to the store under the session's account.
 * Both commands take one path: read the parameters, refuse with BadRequest before anything is
 * written, then record in a single WriteAsync call and answer Ok. The session must already carry
 * an AccountId, as its value is taken without a check.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Marvoon.Server.Socket;
using Marvoon.Server.Storage;

namespace Marvoon.Server.Core;

/// <summary>"tool_save_ad_info" and "tool_ad_count": what the client reports of its ads, kept per player (counts per UTC day and kind).</summary>
public sealed class ToolCore(IGameStore store)
{
    public static readonly string[] AdKinds = ["reward", "interstitial", "bannerAd", "nativeFeed"];

    public async Task<Reply> AdCountAsync(Session session, JsonObject p, CancellationToken ct)
    {
        if (Params.Text(p, "type", 32) is not { } type || !AdKinds.Contains(type)) return Reply.Refuse(ErrorCodes.BadRequest, "ad_count needs one of the ad kinds as type");
        await store.WriteAsync(async tx =>
        {
            // The day comes from the transaction's time, so the client has no say in which day is
            // counted.
            await tx.AddAdCountAsync(session.AccountId!.Value, Day(tx.Now), type);
            return 0;
        }, ct);
        return Reply.Ok();
    }

    public async Task<Reply> SaveAdInfoAsync(Session session, JsonObject p, CancellationToken ct)
    {
        var info = Params.Object(p, "ad_info");
        var provider = Params.Text(p, "provider", 128);
        var slotId = Params.Text(p, "slotId", 128);
        var adType = Params.Text(p, "adType", 32);
        if (provider is null || slotId is null || adType is null) return Reply.Refuse(ErrorCodes.BadRequest, "save_ad_info needs provider, slotId and adType texts");
        // Price alone is optional: without an ad_info or a price in it, an empty text is stored.
        var price = info is null ? "" : Params.Text(info, "price", 64) ?? "";
        await store.WriteAsync(async tx =>
        {
            await tx.AddAdInfoAsync(session.AccountId!.Value, provider, slotId, adType, price);
            return 0;
        }, ct);
        return Reply.Ok();
    }

    /// <summary>
    /// Converts to UTC first: 01:30 on 2024-03-01 at +02:00 gives "2024-02-29".
    /// </summary>
    public static string Day(DateTimeOffset now) => now.UtcDateTime.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
}
