using Marvoon.Engine.Logging;
using Marvoon.Engine.Scene;
using Marvoon.Engine.Settings;
using Marvoon.Engine.UI;
using Marvoon.Game.core;

namespace Marvoon.Game.ui;

/// <summary>
/// The privacy consent gate of the first scene, asked once per install. The panel's picture carries its
/// wording; over it lie the accept control and the two link controls, which open the terms-of-service and
/// privacy-policy pages named in the settings.
/// </summary>
public sealed class PrivacyPanel : Component
{
    private const string Tag = nameof(PrivacyPanel);

    /// <summary>Preference key: the integer 1 once the player accepted; anything else (absent, 0, a text) is no consent.</summary>
    public const string PrivacyKey = "Privacy_Key";

    public const string TermsSetting = "TermsOfServiceUrl";
    public const string PolicySetting = "PrivacyPolicyUrl";

    public GameObject? _adEnterRoot;
    public GameObject? _iosEnterRoot;
    public GameObject? panel;
    public Text? tip;
    public Text? lable1;
    public Text? lable2;
    public Text? lable3;
    public Text? btnName;

    /// <summary>The accept control.</summary>
    public MyEventTrigger? _adenterObj;

    public MyEventTrigger? _termsObj;
    public MyEventTrigger? _privacyObj;

    private Action<bool>? _cbFun;

    /// <summary>Whether the player has accepted on this install.</summary>
    public static bool HasConsent() => GameServices.Engine.Prefs.GetInt(PrivacyKey) != 0;

    /// <summary>Records consent as the accept control does (also used for kiosks and automated runs).</summary>
    public static void RecordConsent()
    {
        var prefs = GameServices.Engine.Prefs;
        prefs.SetInt(PrivacyKey, 1);
        prefs.Save();
    }

    protected override void Awake()
    {
        HideRoot(_adEnterRoot);
        HideRoot(_iosEnterRoot);
    }

    protected override void Start()
    {
        _adenterObj?.AddListenerSingle(EventTriggerType.PointerClick, _ => OnAccept());
        _termsObj?.AddListenerSingle(EventTriggerType.PointerClick, _ => OpenPage(TermsSetting));
        _privacyObj?.AddListenerSingle(EventTriggerType.PointerClick, _ => OpenPage(PolicySetting));
    }

    /// <summary>Calls <paramref name="cbFun"/> with true at once when consent was given before; otherwise shows the panel and waits.</summary>
    public void CheckPrivacy(Action<bool> cbFun)
    {
        _cbFun = cbFun;
        if (HasConsent())
        {
            cbFun(true);
        }
        else
        {
            GlobalFunc.CheckAndSetActive(panel, true);
            GlobalFunc.CheckAndSetActive(_adEnterRoot, true);
        }
        SetEmpty(tip);
        SetEmpty(lable1);
        SetEmpty(btnName);
        GlobalFunc.CheckAndSetActive(lable2, false);
        GlobalFunc.CheckAndSetActive(lable3, false);
    }

    public void OnAccept()
    {
        RecordConsent();
        GlobalFunc.CheckAndSetActive(panel, false);
        var callback = _cbFun;
        _cbFun = null;
        callback?.Invoke(true);
    }

    private static void OpenPage(string setting)
    {
        var url = AppSettings.Current.Get(setting);
        if (!GameServices.Engine.App.OpenUrl(url)) Log.Warning(Tag, "cannot open the page of " + setting + ": " + url);
    }

    private static void HideRoot(GameObject? root)
    {
        if (root is not null && !root.IsDestroyed && root.activeSelf) root.SetActive(false);
    }

    private static void SetEmpty(Text? text)
    {
        if (text is not null) text.text = "";
    }
}
