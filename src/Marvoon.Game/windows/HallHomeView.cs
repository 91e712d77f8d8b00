using System.Globalization;
using Marvoon.Engine.Logging;
using Marvoon.Engine.Scene;
using Marvoon.Engine.UI;
using Marvoon.Game.ads;
using Marvoon.Game.analytics;
using Marvoon.Game.core;
using Marvoon.Game.gameplay;
using Marvoon.Game.models;
using Marvoon.Game.redpaper;
using Marvoon.Game.ui;

namespace Marvoon.Game.windows;

/// <summary>
/// The hall's home screen: the level the player has reached, the coin balance, the start button that plays
/// that level, the setting and shop buttons, and the entry to the cash rewards when that feature allows it.
/// Its set-up (<see cref="Init"/>) also announces a new local day to the daily counters.
/// </summary>
public sealed class HallHomeView : ViewComponent
{
    private const string Tag = nameof(HallHomeView);

    public const string ObjectName = "hall_home";
    public const string LevelWordKey = "H_Toon_level";

    public Text? _levelText;
    public Text? coinCount;
    public GameObject? redPaperBtn;

    public bool IsInit { get; private set; }

    /// <summary>Runs when the hall scene has loaded: canvas, music, the day check, listeners, then the shown values.</summary>
    public override void Init(params object?[] objects)
    {
        base.Init(objects);
        IsInit = true;
        ViewHelper.Instance.UICanvas = GetComponentInParent<Canvas>();
        var setting = GameSetting.Instance;
        setting.init();
        setting.replaceClip(GameSetting.HallMusic);

        CheckNewDay();

        RemoveAllListener();
        RegisterListener(GameEvent.CLASSIC_INFO_WINDOW_SHOW, _ => HideBanner());
        RegisterListener(GameEvent.CLASSIC_INFO_WINDOW_CLOSE, _ =>
        {
            if (!VendraController.Instance.BannerIsShow) ShowBanner();
        });
        RegisterListener(GameEvent.NOTICE_PROP_COUNT_CHANGE, _ => RefreshCoins());

        ShowBanner();
        var level = UserInfoModel.Instance.data.currentLevel;
        if (_levelText is not null) _levelText.text = Word.GetWord(LevelWordKey, level);
        RefreshCoins();
        GlobalFunc.CheckAndSetActive(redPaperBtn, RedPaperConfigModel.Instance.CanShow());
        SendNotification(ZuConst.Event.NOTICE_BACK_TO_HALL);
    }

    /// <summary>A stored day older than today announces the new day once and stores today.</summary>
    private static void CheckNewDay()
    {
        var profile = UserInfoModel.Instance;
        var today = GlobalFunc.CurrentLocalDays();
        var stored = profile.data.todayTime;
        if (stored >= today) return;
        EventManager.Instance.DispatchNotice(ZuConst.Event.NOTICE_TODAY_TIME_CHANGE);
        profile.data.todayTime = today;
        Log.Info(Tag, stored.ToString(CultureInfo.InvariantCulture) + " " + today.ToString(CultureInfo.InvariantCulture) + "  新的一天");
        profile.Save();
    }

    private void RefreshCoins()
    {
        if (coinCount is not null) coinCount.text = UserInfoModel.Instance.data.coin.ToString(CultureInfo.InvariantCulture);
    }

    public void OnClickStartBtn()
    {
        HideBanner();
        BIClientLog.BI_COMMON(BIEventId.WINDOW_BUTTON, "hall_home", "start");
        GameLoadingScene.ShowGame();
    }

    public void OnClickSettingBtn()
    {
        GameWindows.Open("HallSettingWindow", false);
        BIClientLog.BI_COMMON(BIEventId.WINDOW_BUTTON, "hall_home", "setting");
    }

    public void OnClickShopBtn()
    {
        GameWindows.Open("HallShopWindow");
        BIClientLog.BI_COMMON(BIEventId.WINDOW_BUTTON, "hall_home", "shop");
    }

    private static void ShowBanner() => VendraController.Instance.CheckAndShowBannerAd("bottom", "HallBanner");

    private static void HideBanner()
    {
        var ads = VendraController.Instance;
        if (ads.BannerIsShow) ads.hideBannerAd();
    }

    protected override void OnDisable()
    {
        HideBanner();
        RemoveAllListener();
    }
}
