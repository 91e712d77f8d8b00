using System.Globalization;
using Marvoon.Engine.Layout;
using Marvoon.Engine.Scene;
using Marvoon.Engine.UI;
using Marvoon.Game.analytics;
using Marvoon.Game.core;
using Marvoon.Game.gameplay;
using Marvoon.Game.levels;
using Marvoon.Game.models;
using Marvoon.Game.ui;

namespace Marvoon.Game.windows;

/// <summary>
/// After a won level: the title of the level just won and its coins, which are added to the profile as the
/// window opens. Next level, home and close leave through an interstitial exit.
/// </summary>
public sealed class GameSuccessWindow : BaseWindow
{
    public static string resourceFile = "Prefabs/game/game_success_window";

    public const string BiName = "success";
    public const string VictorySound = "sounds/eff_game_victory";

    [LayoutNode("content/ribbon/title")] public Text? levelTitle;
    [LayoutNode("content/reward/count")] public Text? coinCount;
    [LayoutNode("content/btnPlay")] public Button? playBtn;
    [LayoutNode("content/btnHome")] public Button? homeBtn;
    [LayoutNode("content/btnClose")] public Button? closeBtn;
    [LayoutNode("infoAd/center", Required = false)] public Transform? adCenterPos;
    [LayoutNode("infoAd/right", Required = false)] public Transform? right;
    [LayoutNode("infoAd/left", Required = false)] public Transform? left;
    [LayoutNode("infoAd", Required = false)] public Image? infoAdBgImage;

    private int _coinReward = 50;
    private InsertAdExit? _exit;
    private InfoAdFrame? _infoAd;

    /// <summary>The level just won (the profile has already moved on to the next one).</summary>
    public int Level { get; private set; }

    public InsertAdExit Exit => _exit ??= new InsertAdExit(this);

    public InfoAdFrame InfoAd => _infoAd ??= new InfoAdFrame(this, ZuConst.ADPos.GameVictoryInfo, "victory")
    {
        adCenterPos = adCenterPos, right = right, left = left, infoAdBgImage = infoAdBgImage,
    };

    public override void Init(params object?[] objects)
    {
        base.Init(objects);
        playBtn?.onClick.AddListener(OnClickPlayBtn);
        homeBtn?.onClick.AddListener(OnClickHomeBtn);
        closeBtn?.onClick.AddListener(OnClickCloseBtn);
    }

    public override void OnShow(object?[] param)
    {
        var firstShow = !IsShow;
        Level = UserInfoModel.Instance.data.currentLevel - 1;
        if (levelTitle is not null) levelTitle.text = GameSceneView.FormatTitle(Word.GetWord("H_Toon_level"), Level);
        if (!firstShow) return;
        // The coins of the level are given once, as the window opens, whatever button is pressed.
        _coinReward = LevelConfigModel.Instance.GetLevelCoinCount(Level);
        if (coinCount is not null) coinCount.text = "x" + _coinReward.ToString(CultureInfo.InvariantCulture);
        // The win left them owed (a kill before this window would not lose them); adding them settles that.
        UserInfoModel.Instance.GiveOwed(UserInfoModel.OwedLevelCoins(Level), ItemNode.CoinId, _coinReward, settles: true);
        InfoAd.TryShowInfoAd();
        GameSetting.Instance.PlayEffect(VictorySound, false);
        BIClientLog.BI_COMMON(BIEventId.WINDOW_SHOW, BiName);
    }

    public override void OnClose()
    {
        _infoAd?.Close();
        _exit?.Cancel();
    }

    public void OnClickHomeBtn() =>
        Exit.Leave(ZuConst.ADPos.VictoryBackHomeInsert, "victory_home", () => LevelExits.ToHall(this), BiName, "success_home");

    public void OnClickPlayBtn() =>
        Exit.Leave(ZuConst.ADPos.VictoryPlayInsert, "victory_play", () => LevelExits.ToGame(this), BiName, "success_play");

    public void OnClickCloseBtn() =>
        Exit.Leave(ZuConst.ADPos.VictoryCloseInsert, "victory_close", () => LevelExits.ToHall(this), BiName, "success_close");

    public override void OnClickReturnBtn() => OnClickCloseBtn();
}
