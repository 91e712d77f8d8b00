/*
 * Decides whether an ad position may show an ad now; nothing here loads or plays one. Rewarded and
 * info positions go through CheckCanShowAD, which stops at the first refusal among reachability,
 * switch, start level and daily maximum. The banner gate calls the switch and maximum checks
 * itself, without the reachability test. Interstitials use CheckCanShowADForInsert, whose switch,
 * spacing and levels come from InsertAdConfigModel and not from the display rules. Asking is not
 * free of effects: refusals may be sent to BIClientLog, and the interstitial check leaves its
 * route in the pacing model.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Marvoon.Engine.Logging;
using Marvoon.Game.analytics;
using Marvoon.Game.core;

namespace Marvoon.Game.ads;

// Whether an ad position may show an ad now.
public sealed partial class VendraController
{
    /// <summary>Whether a rewarded (<see cref="AdType.Incentive"/>) or info (<see cref="AdType.NativeFeed"/>) position may show an ad now.</summary>
    public bool CheckCanShowAD(string adPos, AdType type)
    {
        if (!IsReachable)
        {
            Log.Info(Tag, "InsertVideo: NotReachable");
            if (type == AdType.Incentive) BIClientLog.PLAY_REWARD_PLAY_FAIL_REASON(nameof(VendraErrorType.NET_error), "-");
            return false;
        }
        if (!CheckCanShowAdBySwitch(type))
        {
            Log.Info(Tag, "InsertVideo: CheckCanShowAdBySwitch");
            return false;
        }
        switch (type)
        {
            case AdType.Incentive:
                // The start level itself is included: with a start level of 5, level 5 goes on to
                // the daily maximum and level 4 is refused as low_start_level.
                if (CurrentLevel >= AdModel.GetAdStartLevel(adPos)) return CheckCanShowAdByPlayTimes(adPos, type);
                BIClientLog.PLAY_REWARD_PLAY_FAIL_REASON(nameof(VendraErrorType.low_start_level), "-");
                return false;
            case AdType.NativeFeed:
                if (CurrentLevel < AdModel.GetAdStartLevel(adPos)) return false;
                return CheckCanShowAdByPlayTimes(adPos, type);
            // Insert and Banner end here with only reachability and their switch checked; start
            // level and pacing or maximum are left to their own gates.
            default:
                return true;
        }
    }

    /// <summary>Whether an info ad may show at <paramref name="key"/>.</summary>
    public bool CanPlayInfoAd(string key) => CheckCanShowAD(key, AdType.NativeFeed);

    /// <summary>Whether the display rules switch the kind on (its switch is the text "1").</summary>
    public bool CheckCanShowAdBySwitch(AdType type) => SwitchRefusal(type) is null;

    /// <summary>The reason the display rules refuse the kind, or null when its switch is on.</summary>
    public VendraErrorType? SwitchRefusal(AdType type)
    {
        var name = SwitchName(type);
        VendraErrorType? reason;
        // Looks from the outside in, so the reason names the first thing missing: the rules, their
        // "switch" object, then the kind's entry. The entry must be the JSON string "1"; a JSON
        // number 1 is not read as a string and gives switch_close.
        if (AdModel.DisplayConfig is not { } display) reason = VendraErrorType.no_model;
        else if (display["switch"] is not JsonObject sw) reason = VendraErrorType.no_model_switch;
        else if (name.Length == 0 || !sw.ContainsKey(name))
        {
            reason = VendraErrorType.no_model_switch_insert;
            Log.Error(Tag, "CheckCanShowAdBySwitch : No switch---" + name + ",sn = " + AdModel.AD_SN);
        }
        else reason = JsonEx.Get(sw, name) is JsonValue v && v.TryGetValue<string>(out var text) && text == "1"
            ? null
            : VendraErrorType.switch_close;
        // Rewarded refusals are reported here, so callers, CheckCanShowAdBySwitch included, need
        // not report them again, and each call on a closed switch sends one more.
        if (reason is { } r && type == AdType.Incentive) BIClientLog.PLAY_REWARD_PLAY_FAIL_REASON(r.ToString(), "-");
        return reason;
    }

    /// <summary>Whether the position is below its daily maximum of the display rules' "maxAdsTimes".</summary>
    public bool CheckCanShowAdByPlayTimes(string pos, AdType type)
    {
        // Plays so far must be below the maximum: with a maximum of 3, 2 plays pass and 3 give
        // no_play_count. Missing rules refuse as well, so a position without configuration shows
        // nothing.
        VendraErrorType? reason = null;
        var display = AdModel.DisplayConfig;
        if (display is null) reason = VendraErrorType.no_config;
        else if (display["maxAdsTimes"] is not JsonObject maxima) reason = VendraErrorType.no_config_max;
        else if (!maxima.ContainsKey(pos))
        {
            // Leaves before the common report below: a position without a maximum is written to
            // the log but not sent to BIClientLog, even for a rewarded ad.
            Log.Error(Tag, MissingMaximumText(type) + pos);
            return false;
        }
        else if (AdModel.GetHasPlayTimes(pos) >= JsonEx.GetInt(maxima, pos)) reason = VendraErrorType.no_play_count;

        if (reason is null) return true;
        if (type == AdType.Incentive) BIClientLog.PLAY_REWARD_PLAY_FAIL_REASON(reason.Value.ToString(), "-");
        return false;
    }

    /// <summary>
    /// The interstitial gate for <paramref name="adPos"/>: reachability, the interstitial switch, the
    /// spacing after a completed rewarded video, the position's start level, then its pacing routes.
    /// </summary>
    public bool CheckCanShowADForInsert(string adPos)
    {
        if (!IsReachable)
        {
            BIClientLog.PLAY_INSERT_PLAY_FAIL(nameof(VendraErrorType.NET_error), "-");
            return false;
        }
        var pacing = InsertAdConfigModel.Instance;
        if (!pacing.IsSwitchOn) return false;
        int space;
        // If the value cannot be read and throws one of these two exceptions, the spacing counts
        // as 0 and the remaining checks still decide.
        try
        {
            space = pacing.InsertSpaceSecondByReward;
        }
        catch (Exception ex) when (ex is InvalidOperationException or FormatException)
        {
            Log.Error(Tag, "No InsertSpaceSecondByReward");
            space = 0;
        }
        // lastRewardPlayTime is set in OnRewardClose, only for a video watched to the end. With a
        // spacing of 60, a close 45 seconds ago refuses and reports "45.0"; at 60 seconds the
        // check passes.
        var sinceReward = GlobalFunc.CurrentTimeSec() - lastRewardPlayTime;
        if (sinceReward < space)
        {
            BIClientLog.PLAY_INSERT_PLAY_FAIL(nameof(VendraErrorType.reward_time), sinceReward.ToString("#0.0", CultureInfo.InvariantCulture));
            return false;
        }
        if (CurrentLevel < pacing.InsertStartLevel(adPos))
        {
            BIClientLog.PLAY_INSERT_PLAY_FAIL(nameof(VendraErrorType.low_start_level), "-");
            return false;
        }
        // A pass leaves the chosen route in the model's num, which AfterPlayProcessData reads to
        // pick the counter; another check in between would overwrite it.
        return pacing.CanPlayShowInsertAd(adPos);
    }

    /// <summary>
    /// An unlisted kind gets an empty name, which SwitchRefusal turns into a refusal.
    /// </summary>
    private static string SwitchName(AdType type) => type switch
    {
        AdType.Incentive => ZuConst.ADSwitch.RewardSwitch,
        AdType.Insert => ZuConst.ADSwitch.InsertSwitch,
        AdType.NativeFeed => ZuConst.ADSwitch.InfoSwitch,
        AdType.Banner => ZuConst.ADSwitch.BannerSwitch,
        _ => "",
    };

    private static string MissingMaximumText(AdType type) => type switch
    {
        AdType.Incentive => "当前广告位置缺少每天播放最大次数的配置：",
        AdType.Banner => "banner广告缺少每天播放最大次数的配置：",
        AdType.NativeFeed => "当前信息流广告位置缺少广告每天播放最大次数的配置：",
        _ => "当前广告位置缺少每天播放最大次数的配置：",
    };
}
