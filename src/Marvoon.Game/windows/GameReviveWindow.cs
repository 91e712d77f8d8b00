using System.Globalization;
using Marvoon.Engine.Layout;
using Marvoon.Engine.Scene;
using Marvoon.Engine.Tweening;
using Marvoon.Engine.UI;
using Marvoon.Game.ads;
using Marvoon.Game.analytics;
using Marvoon.Game.core;
using Marvoon.Game.gameplay;
using Marvoon.Game.models;
using Marvoon.Game.ui;

namespace Marvoon.Game.windows;

/// <summary>
/// Opened each time the tray fills: a rewarded video revives the level (the last three tiles go back to the
/// board and play goes on); otherwise, when the player closes it or its 10-second count-down runs out, the
/// fail window follows. The count-down stands still while a video plays. A peek button in the layout hides
/// the window while it is held, so the board can be seen.
/// </summary>
public sealed class GameReviveWindow : BaseWindow
{
    public static string resourceFile = "Prefabs/game/game_revive_window";

    public const string BiName = "revive";
    public const string ReviveTimesKey = "Revive_Times";

    /// <summary>"Revive_Times" counts the revive-ad taps of the install up to this many.</summary>
    public const int ReviveTimesMax = 3;

    public const int TilesBack = 3;

    [LayoutNode("content/countdown/fill")] public Image? progress;
    [LayoutNode("content/btnAd")] public Button? adBtn;
    [LayoutNode("content/btnGray")] public Button? grayBtn;
    [LayoutNode("content/btnClose")] public Button? closeBtn;
    [LayoutNode("infoAd/center", Required = false)] public Transform? adCenterPos;
    [LayoutNode("infoAd/right", Required = false)] public Transform? right;
    [LayoutNode("infoAd/left", Required = false)] public Transform? left;
    [LayoutNode("infoAd", Required = false)] public Image? infoAdBgImage;

    public float countDownTime = 10f;

    private Tween? _tween;
    private bool _leaving;
    private RewardAdButton? _ad;
    private InfoAdFrame? _infoAd;

    public Tween? CountDown => _tween;

    public RewardAdButton Ad => _ad ??= new RewardAdButton(this, ZuConst.ADPos.GameReviveReward, BiName)
    {
        grant = Revive,
        beforePlay = CountReviveTap,
        onStart = () => SetCountDownRunning(false),
        onFailed = () => SetCountDownRunning(true),
    };

    public InfoAdFrame InfoAd => _infoAd ??= new InfoAdFrame(this, ZuConst.ADPos.GameReviveInfo, BiName)
    {
        adCenterPos = adCenterPos, right = right, left = left, infoAdBgImage = infoAdBgImage,
    };

    public override void Init(params object?[] objects)
    {
        base.Init(objects);
        adBtn?.onClick.AddListener(Ad.Press);
        grayBtn?.onClick.AddListener(RewardAdButton.PressGrey);
        closeBtn?.onClick.AddListener(OnClickCloseBtn);
    }

    public override void OnShow(object?[] param)
    {
        if (IsShow) return;
        _leaving = false;
        StartCountDown();
        InfoAd.TryShowInfoAd();
        var canShow = Ad.CanShow;
        GlobalFunc.CheckAndSetActive(adBtn, canShow);
        GlobalFunc.CheckAndSetActive(grayBtn, !canShow);
        BIClientLog.BI_COMMON(BIEventId.WINDOW_SHOW, BiName);
        BIClientLog.REWARD_AD_BUTTON_SHOW(BiName);
        var profile = UserInfoModel.Instance;
        profile.data.reviveTimes += 1;
        BIClientLog.BI_COMMON(BIEventId.REVIVE_WINDOW_SHOW, profile.data.reviveTimes.ToString(CultureInfo.InvariantCulture));
    }

    public override void OnClose()
    {
        _tween?.Kill();
        _tween = null;
        _ad?.StopListening();
        _infoAd?.Close();
    }

    /// <summary>Close, or the count-down ran out: the level is lost for good, the fail window opens.</summary>
    public void OnClickCloseBtn()
    {
        if (_leaving) return;
        _leaving = true;
        ViewHelper.Instance.PopupWindow<GameFinishWindow>();
        BIClientLog.BI_COMMON(BIEventId.WINDOW_BUTTON, BiName, "revive_close");
        Close();
    }

    public override void OnClickReturnBtn() => OnClickCloseBtn();

    /// <summary>Freezes (false) or resumes (true) the count-down.</summary>
    public void SetCountDownRunning(bool running)
    {
        if (_tween is not null) _tween.timeScale = running ? 1f : 0f;
    }

    private void StartCountDown()
    {
        _tween?.Kill();
        if (progress is null) return;
        progress.fillAmount = 0f;
        _tween = progress.TweenFill(1f, countDownTime).SetEase(Ease.Linear).SetLink(gameObject).OnComplete(() =>
        {
            _tween = null;
            OnClickCloseBtn();
        });
    }

    // The first three revive-ad taps of the install are reported, each once.
    private static void CountReviveTap()
    {
        var prefs = GameServices.Engine.Prefs;
        var times = prefs.GetInt(ReviveTimesKey);
        if (times >= ReviveTimesMax) return;
        times += 1;
        prefs.SetInt(ReviveTimesKey, times);
        prefs.Save();
        BIClientLog.SendOperatingLog(ReviveTimesKey + times.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>The grant: play goes on with the last three tiles of the tray back on the board.</summary>
    private void Revive()
    {
        if (_leaving) return;
        _leaving = true;
        LevelManager.gameState = LevelManager.GameState.none;
        for (var i = 0; i < TilesBack; i++) LevelManager.ReturnSlotFromPool();
        SendNotification(GameEvent.NOTICE_HIDE_GUIDE_HAND);
        Close();
    }
}
