using System.Globalization;
using System.Numerics;
using Marvoon.Engine.Logging;
using Marvoon.Engine.Scene;
using Marvoon.Engine.Settings;
using Marvoon.Engine.Timing;
using Marvoon.Engine.UI;
using Marvoon.Game.ads;
using Marvoon.Game.analytics;
using Marvoon.Game.core;
using Marvoon.Game.gameplay;
using Marvoon.Game.net;
using Marvoon.Game.platform;
using Marvoon.Game.ui;

namespace Marvoon.Game.windows;

/// <summary>
/// The setting window: music and sound switches, help, rate, the terms and privacy pages, the player's id
/// and the version, and an info ad in its reserved frame. In a level it is the base of the pause window,
/// which overrides how the ad frame reaches the screen.
/// </summary>
public class HallSettingWindow : BaseWindow
{
    private const string Tag = nameof(HallSettingWindow);

    public static string resourceFile = "Prefabs/hall/hall_setting_window";

    public const string HallInfoPosition = "HallSettingInfo";
    public const string GameInfoPosition = "GameSettingInfo";

    /// <summary>Seconds between the window's opening and the info ad's placement.</summary>
    public const float InfoAdDelay = 0.1f;

    public GameObject? _effectCloseIcon;
    public GameObject? _musicCloseIcon;
    public GameObject? _effectOpenIcon;
    public GameObject? _musicOpenIcon;
    public Text? idText;
    public Text? versionText;
    public Button? commentBtn;

    /// <summary>The BI window name: "setting" in the hall, "pause" in a level.</summary>
    public string _winName = "setting";

    public RectTransform? adCenterPos;
    public RectTransform? right;
    public RectTransform? left;
    public GameObject? infoAdBgNode;
    public Image? infoAdBgImage;

    private TimerHandle? _infoAdTimer;

    protected bool InLevel => ZuConst.IsGaming;

    protected string InfoPosition => InLevel ? GameInfoPosition : HallInfoPosition;

    protected string InfoBiName => InLevel ? "setting_inside" : "setting_hall";

    public override void OnShow(object?[] param)
    {
        EventManager.Instance.DispatchNotice(GameEvent.CLASSIC_INFO_WINDOW_SHOW);
        RefreshIcons();
        if (idText is not null) idText.text = "ID:" + SDKBaseInfo.UserInfo.userId.ToString(CultureInfo.InvariantCulture);
        if (versionText is not null) versionText.text = "Version:" + ZuConst.Version;
        _winName = InLevel ? "pause" : "setting";
        BIClientLog.BI_COMMON(BIEventId.WINDOW_SHOW, _winName);
        TryShowInfoAd();
    }

    public override void OnClose()
    {
        EventManager.Instance.DispatchNotice(GameEvent.CLASSIC_INFO_WINDOW_CLOSE);
        if (_infoAdTimer is { } timer) GameServices.Engine.Timers.Cancel(timer);
        _infoAdTimer = null;
        RemoveAllListener();
        VendraController.Instance.hideNativeFeedAd();
    }

    private void RefreshIcons()
    {
        var setting = GameSetting.Instance;
        setting.init();
        GlobalFunc.CheckAndSetActive(_effectOpenIcon, setting.isEffect);
        GlobalFunc.CheckAndSetActive(_effectCloseIcon, !setting.isEffect);
        GlobalFunc.CheckAndSetActive(_musicOpenIcon, setting.isMusic);
        GlobalFunc.CheckAndSetActive(_musicCloseIcon, !setting.isMusic);
    }

    public void OnClickMusicBtn()
    {
        var setting = GameSetting.Instance;
        setting.SetMusicState(!setting.isMusic);
        RefreshIcons();
        setting.save();
        Click("music");
    }

    public void OnClickSoundBtn()
    {
        var setting = GameSetting.Instance;
        setting.isEffect = !setting.isEffect;
        RefreshIcons();
        setting.save();
        Click("sound");
    }

    public void OnClickCloseBtn()
    {
        Click("close");
        Close();
    }

    public override void OnClickReturnBtn() => OnClickCloseBtn();

    public void OnClickHelpBtn()
    {
        Click("help");
        ViewHelper.Instance.PopupWindow<HallHelpWindow>();
    }

    public void OnClickRateBtn()
    {
        Click("rate");
        OpenStorePage();
    }

    public void OnClickServiceBtn()
    {
        Click("service");
        OpenSettingPage(PrivacyPanel.TermsSetting);
    }

    public void OnClickPolicyBtn()
    {
        Click("policy");
        OpenSettingPage(PrivacyPanel.PolicySetting);
    }

    private void Click(string value) => BIClientLog.BI_COMMON(BIEventId.WINDOW_BUTTON, _winName, value);

    /// <summary>The store's app-details page of this application ("id" = the package id).</summary>
    public static void OpenStorePage()
    {
        var url = AppSettings.Current.Get("StoreDetailsUrl") + "?id=" + Uri.EscapeDataString(AndroidSDKClass.UniqueID);
        if (!GameServices.Engine.App.OpenUrl(url)) Log.Warning(Tag, "cannot open the store page: " + url);
    }

    private static void OpenSettingPage(string setting)
    {
        var url = AppSettings.Current.Get(setting);
        if (!GameServices.Engine.App.OpenUrl(url)) Log.Warning(Tag, "cannot open the page of " + setting + ": " + url);
    }

    /// <summary>Places an info ad in the window's frame when the ad controller allows one here.</summary>
    protected void TryShowInfoAd()
    {
        if (!VendraController.Instance.CanPlayInfoAd(InfoPosition))
        {
            GlobalFunc.CheckAndSetActive(infoAdBgNode, false);
            return;
        }
        GlobalFunc.CheckAndSetActive(infoAdBgNode, true);
        _infoAdTimer = GameServices.Engine.Timers.After(InfoAdDelay, SetupInfoAd, TimeKind.Game, owner: gameObject);
    }

    /// <summary>Loads the info ad into the frame given by the three anchors, as fractions of the screen.</summary>
    protected void SetupInfoAd()
    {
        _infoAdTimer = null;
        if (adCenterPos is null || left is null || right is null || !isShown) return;
        var position = InfoPosition;
        var biName = InfoBiName;
        RegisterListener(ZuConst.Event.NOTICE_VENDRA_INFOAD_SUCCESS, _ =>
        {
            AdsConfigModel.Instance.AddInfoUseTime(position);
            BIClientLog.PLAY_InfoAD_SUCCESS(biName);
        });
        RegisterListener(ZuConst.Event.NOTICE_VENDRA_INFOAD_FAIL, _ =>
        {
            Log.Info(Tag, "play info ad fail");
            BIClientLog.PLAY_InfoAD_Fail(biName);
        });
        var screen = GameServices.Engine.RenderBackend.ScreenSize;
        var centre = ScreenPoint(adCenterPos);
        var l = ScreenPoint(left);
        var r = ScreenPoint(right);
        VendraController.Instance.LoadNativeFeedAd(centre.X / screen.X, centre.Y / screen.Y, (r.X - l.X) / screen.X, (r.Y - l.Y) / screen.Y);
    }

    /// <summary>
    /// An anchor's screen point (pixels, origin lower left). The hall's canvas works in screen pixels, so its
    /// canvas position is the point; the pause window converts through the scene camera instead.
    /// </summary>
    protected virtual Vector2 ScreenPoint(RectTransform anchor)
    {
        var p = anchor.worldCenter;
        return new Vector2(p.X, p.Y);
    }
}
