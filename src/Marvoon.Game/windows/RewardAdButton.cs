using Marvoon.Engine.Application;
using Marvoon.Engine.Logging;
using Marvoon.Game.ads;
using Marvoon.Game.analytics;
using Marvoon.Game.core;
using Marvoon.Game.gameplay;
using Marvoon.Game.net;
using Marvoon.Game.ui;

namespace Marvoon.Game.windows;

/// <summary>
/// The watch-a-video button of a rescue or reward window. A press asks the ad gate of its position, starts the
/// rewarded video and, only when a completed video is closed, runs the window's grant, once. A video closed
/// early, a playback error or a refusal grants nothing (the latter two with a toast). The notices are held with
/// the window as owner and dropped at the first outcome, so one video never grants twice, and a later video
/// (of this window or another) cannot pay out a grant that was not earned.
/// </summary>
public sealed class RewardAdButton(BaseWindow owner, string position, string name)
{
    private readonly string playName = name;

    private const string Tag = "RewardAd";

    public const string BlockTip = "Block_tip1";
    public const string FailTip = "Tips_ads_failed";

    /// <summary>Every rewarded video counts under this position, whichever window played it.</summary>
    public const string CountPosition = ZuConst.ADPos.GameReviveReward;

    /// <summary>BI names: the click, a refusal by the controller, and the result (success or playback error).</summary>
    public string clickName = name, refusedName = name, resultName = name;

    /// <summary>What the window gives for a completed video.</summary>
    public Action? grant;

    /// <summary>Run when a video starts (the revive count-down stops), and when it cannot play or fails (it runs on).</summary>
    public Action? onStart, onFailed;

    /// <summary>Run after the click is logged and the gate allowed the video, just before it is asked for.</summary>
    public Action? beforePlay;

    private bool _granting;

    public string Position => position;

    public bool CanShow => VendraController.Instance.CheckCanShowAD(position, AdType.Incentive);

    public void Press()
    {
        BIClientLog.REWARD_AD_BUTTON_CLICK(clickName);
        if (!CanShow)
        {
            Toast(GameServices.Engine.App.Reachability != NetworkReachability.NotReachable ? BlockTip : FailTip);
            return;
        }
        beforePlay?.Invoke();
        StopListening();
        var bus = EventManager.Instance;
        bus.RegisterListener(ZuConst.Event.NOTICE_VENDRA_REWARD_FAIL, _ => OnRewardFail(), owner);
        bus.RegisterListener(ZuConst.Event.NOTICE_VENDRA_REWARD_ClOSE, _ => OnRewardClose(), owner);
        var result = VendraController.Instance.PlayReward(playName);
        if (result != VendraErrorType.None)
        {
            StopListening();
            Log.Info(Tag, "激励视频播放失败 " + result);
            Toast(FailTip);
            BIClientLog.PLAY_AD_FAIL(refusedName);
            onFailed?.Invoke();
            return;
        }
        bus.RegisterListener(ZuConst.Event.NOTICE_VENDRA_REWARD_SUCCESS, _ => OnRewardSuccess(), owner);
        onStart?.Invoke();
    }

    /// <summary>The grey twin of the button: why no video can be had just now.</summary>
    public static void PressGrey() => Toast(TCP.IsConnected() ? BlockTip : FailTip);

    public static void Toast(string key) => ViewHelper.Instance.PopupWindow<WordTipWindow>(Word.GetWord(key));

    /// <summary>The window closes: a video still playing grants nothing to it.</summary>
    public void StopListening()
    {
        var bus = EventManager.Instance;
        bus.RemoveListener(ZuConst.Event.NOTICE_VENDRA_REWARD_SUCCESS, null, owner);
        bus.RemoveListener(ZuConst.Event.NOTICE_VENDRA_REWARD_FAIL, null, owner);
        bus.RemoveListener(ZuConst.Event.NOTICE_VENDRA_REWARD_ClOSE, null, owner);
    }

    private void OnRewardSuccess()
    {
        if (_granting) return;
        _granting = true;
        try
        {
            StopListening();
            grant?.Invoke();
            AdsConfigModel.Instance.AddIncentiveUseTime(CountPosition);
            BIClientLog.PLAY_AD_SUCCESS(resultName);
        }
        finally
        {
            _granting = false;
        }
    }

    private void OnRewardFail()
    {
        StopListening();
        Log.Info(Tag, "play fail");
        BIClientLog.PLAY_AD_FAIL(resultName);
        Toast(FailTip);
        onFailed?.Invoke();
    }

    // Sent after the success of a completed video, so a close that comes first means the video was left early.
    private void OnRewardClose()
    {
        Log.Info(Tag, "play close");
        StopListening();
    }
}
