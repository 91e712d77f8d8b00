/*
 * Shows the end of a lost level and routes its three buttons out of it. Init wires the buttons
 * once, and OnShow fills in the title and, on a real opening, starts the info ad, plays the sound
 * and records the failure. Each button hands the shared Exit an ad position and the scene change
 * to run, and OnClose cancels that exit and closes the info ad.
 */
using System.Globalization;
using Marvoon.Engine.Layout;
using Marvoon.Engine.Scene;
using Marvoon.Engine.UI;
using Marvoon.Game.analytics;
using Marvoon.Game.core;
using Marvoon.Game.gameplay;
using Marvoon.Game.models;
using Marvoon.Game.ui;

namespace Marvoon.Game.windows;

/// <summary>
/// After a lost level (the revive offer declined or run out): the level's title, retry, home and close,
/// each through an interstitial exit. Every opening counts one more failure in the profile.
/// </summary>
public sealed class GameFinishWindow : BaseWindow
{
    public static string resourceFile = "Prefabs/game/game_finish_window";

    public const string BiName = "fail";
    public const string FailSound = "sounds/eff_game_fail";

    [LayoutNode("content/ribbon/title")] public Text? levelTitle;
    [LayoutNode("content/btnRetry")] public Button? retryBtn;
    [LayoutNode("content/btnHome")] public Button? homeBtn;
    [LayoutNode("content/btnClose")] public Button? closeBtn;
    [LayoutNode("infoAd/center", Required = false)] public Transform? adCenterPos;
    [LayoutNode("infoAd/right", Required = false)] public Transform? right;
    [LayoutNode("infoAd/left", Required = false)] public Transform? left;
    [LayoutNode("infoAd", Required = false)] public Image? infoAdBgImage;

    private InsertAdExit? _exit;
    private InfoAdFrame? _infoAd;

    public InsertAdExit Exit => _exit ??= new InsertAdExit(this);

    /// <summary>
    /// Built on first read, copying the layout nodes as they are then, so it must not be read
    /// before the layout fields are filled.
    /// </summary>
    public InfoAdFrame InfoAd => _infoAd ??= new InfoAdFrame(this, ZuConst.ADPos.GameFailInfo, "end")
    {
        adCenterPos = adCenterPos, right = right, left = left, infoAdBgImage = infoAdBgImage,
    };

    public override void Init(params object?[] objects)
    {
        base.Init(objects);
        retryBtn?.onClick.AddListener(OnClickRetryBtn);
        homeBtn?.onClick.AddListener(OnClickHomeBtn);
        closeBtn?.onClick.AddListener(OnClickCloseBtn);
    }

    public override void OnShow(object?[] param)
    {
        var profile = UserInfoModel.Instance;
        if (levelTitle is not null) levelTitle.text = GameSceneView.FormatTitle(Word.GetWord("H_Toon_level"), profile.data.currentLevel);
        // A repeated call on a window already shown refreshes only the title; going further would
        // count the same loss twice.
        if (IsShow) return;
        InfoAd.TryShowInfoAd();
        GameSetting.Instance.PlayEffect(FailSound, false);
        BIClientLog.BI_COMMON(BIEventId.WINDOW_SHOW, BiName);
        // Raised before the report below, so a profile with 4 failures saves 5 and reports "5".
        profile.data.failTimes += 1;
        profile.Save();
        BIClientLog.BI_COMMON(BIEventId.FAIL_WINDOW_SHOW, profile.data.failTimes.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Uses the backing fields, not the properties, so closing does not build an ad frame or exit
    /// that was never needed.
    /// </summary>
    public override void OnClose()
    {
        _infoAd?.Close();
        _exit?.Cancel();
    }

    public void OnClickCloseBtn() =>
        Exit.Leave(ZuConst.ADPos.FailedCloseInsert, "end_close", () => LevelExits.ToHall(this), BiName, "fail_close");

    public void OnClickRetryBtn() =>
        Exit.Leave(ZuConst.ADPos.FailedRetryInsert, "end_retry", () => LevelExits.ToGame(this), BiName, "fail_retry");

    public void OnClickHomeBtn() =>
        Exit.Leave(ZuConst.ADPos.FailedBackHomeInsert, "end_home", () => LevelExits.ToHall(this), BiName, "fail_home");

    public override void OnClickReturnBtn() => OnClickCloseBtn();
}
