/*
 * Starts rewarded videos and interstitials and handles the SDK events that follow. A play call
 * needs an initialised SDK and a loaded ad; it sets the load state to None, which lets the later
 * events request the next ad through ReloadAfterUse. The overloads with a callback keep it in a
 * field until an event, a watch timer or the next such call takes it out and runs it. A rewarded
 * callback waits for the close, while an interstitial's runs as soon as the ad starts.
 */
using Marvoon.Engine.Logging;
using Marvoon.Game.analytics;
using Marvoon.Game.core;
using Marvoon.Game.platform;

namespace Marvoon.Game.ads;

// Rewarded videos and interstitials: starting them and the SDK's events while they play.
public sealed partial class VendraController
{
    /// <summary>
    /// Starts a rewarded video for the BI window name <paramref name="window"/> ("revive", "piggy_bank", …).
    /// "None" when it started; otherwise the reason, and an on-demand load at most once per 10 s.
    /// </summary>
    public VendraErrorType PlayReward(string window)
    {
        VendraErrorType result;
        if (_vendraInitState != VendraInitState.Init_success)
        {
            // Without an initialised SDK no load is requested; initialisation is tried again and
            // the caller gets Init_fail.
            SDKInterface.reInitVendra();
            result = VendraErrorType.Init_fail;
        }
        else if (_vendraRewardLoadState == VendraLoadState.Load_success)
        {
            // Kept for the event handlers, which report click, completion, close and failure under
            // this window name.
            _curWindow = window ?? "";
            SDKInterface.playRewardvideo();
            // None marks the ad as used. Without it ReloadAfterUse would see Load_success and load
            // nothing, and a second call would try to play the same ad.
            _vendraRewardLoadState = VendraLoadState.None;
            return VendraErrorType.None;
        }
        else if (!IsReachable)
        {
            result = VendraErrorType.NET_error;
        }
        else
        {
            result = VendraErrorType.Load_fail;
            // Limits the loads that repeated taps can cause: after one at game time 100, a call at
            // 106 only returns Load_fail, and one at 110 loads again. The result is Load_fail in
            // both cases.
            if (GameTime - rewardTime >= ReloadSeconds)
            {
                _vendraRewardLoadState = VendraLoadState.Load_loading;
                SDKInterface.loadRewardvideo("");
                rewardTime = GameTime;
            }
        }
        BIClientLog.PLAY_REWARD_PLAY_FAIL_REASON(result.ToString(), "-");
        return result;
    }

    /// <summary>
    /// <see cref="PlayReward(string)"/>, and <paramref name="onFinished"/> called exactly once: at once with
    /// false when the video did not start, else when it closes (true when it was watched to the end) or
    /// fails to play (false).
    /// </summary>
    public VendraErrorType PlayReward(string window, Action<bool> onFinished)
    {
        ArgumentNullException.ThrowIfNull(onFinished);
        // A callback still waiting from an earlier video is answered with false first; otherwise
        // the new one would overwrite it and it would never be called.
        FinishReward(false);
        var result = PlayReward(window);
        if (result != VendraErrorType.None)
        {
            onFinished(false);
            return result;
        }
        _rewardCallback = onFinished;
        // Covers an SDK that accepts the play call but sends no event: after SilentPlaySeconds the
        // callback gets false. OnRewardStart cancels this watch, so a long video is not cut short.
        _rewardWatch = After(SilentPlaySeconds, () =>
        {
            _rewardWatch = default;
            Log.Warning(Tag, "the rewarded video never started: the window goes on without a reward");
            FinishReward(false);
        });
        return result;
    }

    /// <summary>Starts an interstitial. "None" when it started; otherwise the reason, and an on-demand load at most once per 10 s.</summary>
    public VendraErrorType PlayInterstitial()
    {
        Step("PlayInterstitial network:" + GameServices.Engine.App.Reachability + " state:" + _vendraInterstitialLoadState);
        VendraErrorType result;
        if (_vendraInitState != VendraInitState.Init_success)
        {
            SDKInterface.reInitVendra();
            result = VendraErrorType.Init_fail;
        }
        else if (_vendraInterstitialLoadState == VendraLoadState.Load_success)
        {
            SDKInterface.playInterstitialVideo();
            _vendraInterstitialLoadState = VendraLoadState.None;
            // Unlike the rewarded video, a successful start also resets the interval, so an
            // on-demand load has to wait ReloadSeconds from here too.
            interstitialTime = GameTime;
            return VendraErrorType.None;
        }
        else if (!IsReachable)
        {
            result = VendraErrorType.NET_error;
        }
        else
        {
            result = VendraErrorType.Load_fail;
            if (GameTime - interstitialTime >= ReloadSeconds)
            {
                _vendraInterstitialLoadState = VendraLoadState.Load_loading;
                SDKInterface.loadInterstitialVideo("");
                interstitialTime = GameTime;
            }
        }
        BIClientLog.PLAY_INSERT_PLAY_FAIL(result.ToString(), "-");
        return result;
    }

    /// <summary>
    /// <see cref="PlayInterstitial()"/>, and <paramref name="onContinue"/> called exactly once, as soon as the
    /// window may go on: at once when the interstitial did not start, else when it is on screen or failed.
    /// </summary>
    public VendraErrorType PlayInterstitial(Action onContinue)
    {
        ArgumentNullException.ThrowIfNull(onContinue);
        // Lets a window still waiting on an earlier interstitial go on before its callback is
        // replaced.
        ContinueAfterInterstitial();
        var result = PlayInterstitial();
        if (result != VendraErrorType.None)
        {
            onContinue();
            return result;
        }
        _interstitialCallback = onContinue;
        // Without a start, close or error event within SilentPlaySeconds, the window goes on as if
        // the ad had been shown.
        _interstitialWatch = After(SilentPlaySeconds, () =>
        {
            _interstitialWatch = default;
            Log.Warning(Tag, "the interstitial never started: the window goes on");
            ContinueAfterInterstitial();
        });
        return result;
    }

    // ---- rewarded-video events ----

    private void OnRewardStart(SdkNotification notification)
    {
        Step("OnRewardStart");
        CancelTimer(ref _rewardWatch);
    }

    private void OnRewardClick(SdkNotification notification)
    {
        Step("OnRewardClick");
        BIClientLog.REWARD_AD_CLICK(_curWindow);
    }

    private void OnRewardCompleted(SdkNotification notification)
    {
        Step("OnRewardCompleted");
        BIClientLog.PLAY_REWARD_AD_SUCCESS(_curWindow);
        // Only remembered here; the success notice and the callback's true wait until the video
        // closes.
        _rewardIsComplete = true;
        ReloadAfterUse(AdType.Incentive);
        ReportCount(AdType.Incentive);
    }

    private void OnRewardClose(SdkNotification notification)
    {
        Step("OnRewardClose");
        BIClientLog.REWARD_AD_CLOSE(_curWindow);
        ReloadAfterUse(AdType.Incentive);
        // Copied before the flag is cleared, as FinishReward needs it at the end. Clearing it
        // keeps the next video, if closed early, from counting as watched.
        var completed = _rewardIsComplete;
        if (completed)
        {
            _rewardIsComplete = false;
            Notice(ZuConst.Event.NOTICE_VENDRA_REWARD_SUCCESS);
            lastRewardPlayTime = GlobalFunc.CurrentTimeSec();
        }
        Notice(ZuConst.Event.NOTICE_VENDRA_REWARD_ClOSE);
        // Comes last, so the callback runs with the notices sent and lastRewardPlayTime set; an
        // interstitial check made inside it already meets the spacing.
        FinishReward(completed);
    }

    private void OnRewardPlayError(SdkNotification notification)
    {
        Step("OnRewardPlayError");
        BIClientLog.PLAY_REWARD_AD_FAIL(_curWindow);
        Notice(ZuConst.Event.NOTICE_VENDRA_REWARD_FAIL, VendraErrorType.PlayError);
        // Treats the failed playback as a failed load, which schedules a reload, unless another ad
        // has already reached Load_success.
        OnRewardLoadFail(notification);
        FinishReward(false);
    }

    private void OnRewardLoadSuccess(SdkNotification notification)
    {
        Step("OnRewardLoadSuccess");
        CancelTimer(ref _loadRewardTimer);
        _vendraRewardLoadState = VendraLoadState.Load_success;
        var reported = ReportLoaded(notification, AdType.Incentive, out var hadPayload);
        // Counts a load that came without a payload, but not one whose payload ReportLoaded turned
        // down.
        if (reported || !hadPayload) BIClientLog.LOAD_REWARD_AD_SUCCESS();
    }

    private void OnRewardLoadFail(SdkNotification notification)
    {
        Step("OnRewardLoadFail");
        // A late failure must not discard an ad that is ready to play.
        if (_vendraRewardLoadState == VendraLoadState.Load_success) return;
        _vendraRewardLoadState = VendraLoadState.Load_fail;
        ScheduleReload(AdType.Incentive);
        BIClientLog.LOAD_REWARD_AD_FAIL();
    }

    // ---- interstitial events ----

    private void OnInterstitialPlayStart(SdkNotification notification)
    {
        Step("OnInterstitialPlayStart");
        // The waiting window goes on while the interstitial is on screen.
        Notice(ZuConst.Event.NOTICE_VENDRA_INTERSTITIAL_CLOSE);
        // Runs the callback and clears it, so the close event later finds nothing left to call.
        ContinueAfterInterstitial();
    }

    private void OnInterstitialClose(SdkNotification notification)
    {
        Step("OnInterstitialClose");
        ReloadAfterUse(AdType.Insert);
        ReportCount(AdType.Insert);
        Notice(ZuConst.Event.NOTICE_VENDRA_INTERSTITIAL_CLOSE);
        // Has an effect only when no start event came before the close.
        ContinueAfterInterstitial();
    }

    private void OnInterstitialPlayError(SdkNotification notification)
    {
        Step("OnInterstitialPlayError");
        BIClientLog.PLAY_INSERT_PLAY_FAIL(notification.UserInfo as string ?? "", "-");
        Notice(ZuConst.Event.NOTICE_VENDRA_INTERSTITIAL_FAIL, VendraErrorType.PlayError);
        // Set directly and not through OnInterstitialLoadFail, which would keep a Load_success
        // state and also report a load failure.
        _vendraInterstitialLoadState = VendraLoadState.Load_fail;
        ScheduleReload(AdType.Insert);
        ContinueAfterInterstitial();
    }

    private void OnInterstitialLoadSuccess(SdkNotification notification)
    {
        Step("OnInterstitialLoadSuccess");
        CancelTimer(ref _loadInterstitialTimer);
        _vendraInterstitialLoadState = VendraLoadState.Load_success;
        ReportLoaded(notification, AdType.Insert, out _);
    }

    private void OnInterstitialLoadFail(SdkNotification notification)
    {
        Step("OnInterstitialLoadFail");
        if (_vendraInterstitialLoadState == VendraLoadState.Load_success) return;
        _vendraInterstitialLoadState = VendraLoadState.Load_fail;
        ScheduleReload(AdType.Insert);
        BIClientLog.PLAY_INSERT_LOAD_FAIL();
    }

    /// <summary>
    /// Empties the field before the call, so the callback runs once even if several events end the
    /// same video, and may itself start another video without its new callback being wiped. Does
    /// nothing when no callback waits.
    /// </summary>
    private void FinishReward(bool rewarded)
    {
        CancelTimer(ref _rewardWatch);
        var callback = _rewardCallback;
        _rewardCallback = null;
        callback?.Invoke(rewarded);
    }

    /// <summary>
    /// Follows the same order as FinishReward: watch cancelled, field emptied, then the call, so
    /// start, close, error and watch can all end here.
    /// </summary>
    private void ContinueAfterInterstitial()
    {
        CancelTimer(ref _interstitialWatch);
        var callback = _interstitialCallback;
        _interstitialCallback = null;
        callback?.Invoke();
    }
}
