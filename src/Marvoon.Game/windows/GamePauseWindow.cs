using Marvoon.Engine.Layout;
using Marvoon.Engine.Scene;
using Marvoon.Engine.UI;
using Marvoon.Game.analytics;
using Marvoon.Game.core;
using Marvoon.Game.ui;

namespace Marvoon.Game.windows;

/// <summary>
/// The setting window inside a level: sound and music switches, resume (close), and the two ways out of the
/// level, retry and home, each through an interstitial exit. While it is open the board behind takes no taps.
/// </summary>
public sealed class GamePauseWindow : BaseWindow
{
    public static string resourceFile = "Prefabs/game/game_pause_window";

    public const string BiName = "pause";

    [LayoutNode("content/sound/on")] public GameObject? _effectOpenIcon;
    [LayoutNode("content/sound/off")] public GameObject? _effectCloseIcon;
    [LayoutNode("content/music/on")] public GameObject? _musicOpenIcon;
    [LayoutNode("content/music/off")] public GameObject? _musicCloseIcon;
    [LayoutNode("content/sound")] public Button? soundBtn;
    [LayoutNode("content/music")] public Button? musicBtn;
    [LayoutNode("content/btnResume")] public Button? resumeBtn;
    [LayoutNode("content/btnRetry")] public Button? retryBtn;
    [LayoutNode("content/btnHome")] public Button? homeBtn;
    [LayoutNode("content/btnClose")] public Button? closeBtn;
    [LayoutNode("infoAd", Required = false)] public GameObject? infoAdBgNode;
    [LayoutNode("infoAd/center", Required = false)] public Transform? adCenterPos;
    [LayoutNode("infoAd/right", Required = false)] public Transform? right;
    [LayoutNode("infoAd/left", Required = false)] public Transform? left;
    [LayoutNode("infoAd", Required = false)] public Image? infoAdBgImage;

    private InsertAdExit? _exit;
    private InfoAdFrame? _infoAd;

    public InsertAdExit Exit => _exit ??= new InsertAdExit(this);

    public InfoAdFrame InfoAd => _infoAd ??= new InfoAdFrame(this, ZuConst.ADPos.GameSettingInfo, "setting_inside")
    {
        adCenterPos = adCenterPos, right = right, left = left, infoAdBgNode = infoAdBgNode, infoAdBgImage = infoAdBgImage,
        logFrame = true,
    };

    public override void Init(params object?[] objects)
    {
        base.Init(objects);
        soundBtn?.onClick.AddListener(OnClickSoundBtn);
        musicBtn?.onClick.AddListener(OnClickMusicBtn);
        resumeBtn?.onClick.AddListener(OnClickCloseBtn);
        closeBtn?.onClick.AddListener(OnClickCloseBtn);
        retryBtn?.onClick.AddListener(OnClickRetryBtn);
        homeBtn?.onClick.AddListener(OnClickHomeBtn);
    }

    public override void OnShow(object?[] param)
    {
        ShowSwitches();
        if (IsShow) return;
        EventManager.Instance.DispatchNotice(GameEvent.CLASSIC_INFO_WINDOW_SHOW);
        BIClientLog.BI_COMMON(BIEventId.WINDOW_SHOW, BiName);
        InfoAd.TryShowInfoAd();
    }

    public override void OnClose()
    {
        EventManager.Instance.DispatchNotice(GameEvent.CLASSIC_INFO_WINDOW_CLOSE);
        _infoAd?.Close();
        _exit?.Cancel();
    }

    public void OnClickSoundBtn()
    {
        var setting = GameSetting.Instance;
        setting.init();
        setting.isEffect = !setting.isEffect;
        setting.save();
        ShowSwitches();
        BIClientLog.BI_COMMON(BIEventId.WINDOW_BUTTON, BiName, "sound");
    }

    public void OnClickMusicBtn()
    {
        var setting = GameSetting.Instance;
        setting.init();
        setting.SetMusicState(!setting.isMusic);
        setting.save();
        ShowSwitches();
        BIClientLog.BI_COMMON(BIEventId.WINDOW_BUTTON, BiName, "music");
    }

    public void OnClickCloseBtn()
    {
        if (Exit.IsLeaving) return;
        BIClientLog.BI_COMMON(BIEventId.WINDOW_BUTTON, BiName, "close");
        Close();
    }

    public override void OnClickReturnBtn() => OnClickCloseBtn();

    public void OnClickHomeBtn() => Exit.Leave(ZuConst.ADPos.PauseBackHomeInsert, "setting_home", () => LevelExits.ToHall(this));

    public void OnClickRetryBtn() => Exit.Leave(ZuConst.ADPos.PauseRetryInsert, "setting_retry", () => LevelExits.ToGame(this));

    private void ShowSwitches()
    {
        var setting = GameSetting.Instance;
        setting.init();
        GlobalFunc.CheckAndSetActive(_effectOpenIcon, setting.isEffect);
        GlobalFunc.CheckAndSetActive(_effectCloseIcon, !setting.isEffect);
        GlobalFunc.CheckAndSetActive(_musicOpenIcon, setting.isMusic);
        GlobalFunc.CheckAndSetActive(_musicCloseIcon, !setting.isMusic);
    }
}
