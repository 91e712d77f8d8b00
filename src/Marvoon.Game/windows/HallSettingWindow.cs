/*
 * Lets the player flip settings, open help and web pages, and read the id and version, from the
 * hall or inside a level. OnShow decides which of the two it is and sets the reporting name and ad
 * position to match. Each switch handler changes the shared GameSetting state, redraws the icons
 * from it and reports the click. Opening and closing send a pair of notices that the hall's home
 * screen uses to hide its banner and bring it back. OpenStorePage is static, so the rate prompt
 * uses it too.
 */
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
/// The setting window: music, sound and high-contrast switches, help, rate, the terms and privacy pages, the player's id
/// and the version, and an info ad in its reserved frame. In a level the pause window derives from it.
/// </summary>
public class HallSettingWindow : BaseWindow
{
    private const string Tag = nameof(HallSettingWindow);

    public static string resourceFile = "Prefabs/hall/hall_setting_window";

    /// <summary>
    /// The position is what the ad controller is asked about and what successful ads are counted
    /// under, so hall and level are kept apart.
    /// </summary>
    public const string HallInfoPosition = "HallSettingInfo";
    public const string GameInfoPosition = "GameSettingInfo";

    public GameObject? _effectCloseIcon;
    public GameObject? _musicCloseIcon;
    public GameObject? _effectOpenIcon;
    public GameObject? _musicOpenIcon;
    public GameObject? _contrastOpenIcon;
    public GameObject? _contrastCloseIcon;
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

    private InfoAdFrame? _infoAd;

    /// <summary>The info-ad frame of the current opening.</summary>
    public InfoAdFrame? InfoAd => _infoAd;

    /// <summary>
    /// Read afresh at each use; nothing here caches it except _winName and the ad frame, both set
    /// in OnShow.
    /// </summary>
    protected static bool InLevel => ZuConst.IsGaming;

    private static string InfoPosition => InLevel ? GameInfoPosition : HallInfoPosition;

    private static string InfoBiName => InLevel ? "setting_inside" : "setting_hall";

    public override void OnShow(object?[] param)
    {
        // Must be matched by the close notice in OnClose, or the hall's banner would stay hidden
        // after this window goes.
        EventManager.Instance.DispatchNotice(GameEvent.CLASSIC_INFO_WINDOW_SHOW);
        RefreshIcons();
        if (idText is not null) idText.text = "ID:" + SDKBaseInfo.UserInfo.userId.ToString(CultureInfo.InvariantCulture);
        if (versionText is not null) versionText.text = "Version:" + ZuConst.Version;
        // Set before the show report, and used by Click for every later button, so one opening
        // reports under one name.
        _winName = InLevel ? "pause" : "setting";
        BIClientLog.BI_COMMON(BIEventId.WINDOW_SHOW, _winName);
        // The previous frame stays in the field after OnClose. Closing it before it is replaced
        // cancels any placement timer it still holds, which could not be reached afterwards.
        _infoAd?.Close();
        // A frame's position and reporting name are fixed when it is built, so each opening needs
        // a new one to follow InLevel.
        _infoAd = new InfoAdFrame(this, InfoPosition, InfoBiName)
        {
            adCenterPos = adCenterPos, left = left, right = right, infoAdBgNode = infoAdBgNode, infoAdBgImage = infoAdBgImage,
            logFrame = InLevel,
        };
        _infoAd.TryShowInfoAd();
    }

    public override void OnClose()
    {
        EventManager.Instance.DispatchNotice(GameEvent.CLASSIC_INFO_WINDOW_CLOSE);
        RemoveAllListener();
        // Without a frame there is nothing to call Close on, so the native ad is hidden directly;
        // otherwise the frame's own Close hides it.
        if (_infoAd is null) VendraController.Instance.hideNativeFeedAd();
        _infoAd?.Close();
    }

    /// <summary>Shows each switch's on or off picture as the setting now stands.</summary>
    internal void RefreshIcons()
    {
        var setting = GameSetting.Instance;
        setting.init();
        // Each pair is driven by one flag and its negation: with isEffect true the open icon is on
        // and the close icon off.
        GlobalFunc.CheckAndSetActive(_effectOpenIcon, setting.isEffect);
        GlobalFunc.CheckAndSetActive(_effectCloseIcon, !setting.isEffect);
        GlobalFunc.CheckAndSetActive(_musicOpenIcon, setting.isMusic);
        GlobalFunc.CheckAndSetActive(_musicCloseIcon, !setting.isMusic);
        GlobalFunc.CheckAndSetActive(_contrastOpenIcon, setting.isHighContrast);
        GlobalFunc.CheckAndSetActive(_contrastCloseIcon, !setting.isHighContrast);
    }

    public void OnClickMusicBtn()
    {
        var setting = GameSetting.Instance;
        // The state changes first because RefreshIcons reads it back from GameSetting; save then
        // keeps the new value.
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

    /// <summary>The same switch as the H key: kept at once, and the board in play retinted.</summary>
    public void OnClickContrastBtn()
    {
        // Switch first, then refresh, since the icons are drawn from isHighContrast as it stands
        // after the call.
        WindowKeys.SwitchContrast(Engine);
        RefreshIcons();
        Click("contrast");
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
        // Help opens without closing this window.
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

    /// <summary>
    /// Reports under the name chosen in OnShow, so the same button counts as "pause" in a level and
    /// "setting" in the hall.
    /// </summary>
    private void Click(string value) => BIClientLog.BI_COMMON(BIEventId.WINDOW_BUTTON, _winName, value);

    /// <summary>The store's app-details page of this application ("id" = the package id).</summary>
    public static void OpenStorePage()
    {
        // The configured address must not carry a query of its own, since "?id=" is appended as it
        // is. Escaping leaves letters, digits and dots unchanged and turns a space, for example,
        // into %20.
        var url = AppSettings.Current.Get("StoreDetailsUrl") + "?id=" + Uri.EscapeDataString(AndroidSDKClass.UniqueID);
        // A failed open is only logged; the player sees no message from here and the caller gets
        // no result.
        if (!GameServices.Engine.App.OpenUrl(url)) Log.Warning(Tag, "cannot open the store page: " + url);
    }

    /// <summary>
    /// Takes the settings key, not an address. The key is logged beside the address on failure,
    /// which shows which entry to check.
    /// </summary>
    private static void OpenSettingPage(string setting)
    {
        var url = AppSettings.Current.Get(setting);
        if (!GameServices.Engine.App.OpenUrl(url)) Log.Warning(Tag, "cannot open the page of " + setting + ": " + url);
    }
}
