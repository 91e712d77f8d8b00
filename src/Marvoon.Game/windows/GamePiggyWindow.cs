using System.Globalization;
using Marvoon.Engine.Layout;
using Marvoon.Engine.Scene;
using Marvoon.Engine.UI;
using Marvoon.Game.core;
using Marvoon.Game.models;
using Marvoon.Game.ui;

namespace Marvoon.Game.windows;

/// <summary>
/// The piggy bank: its coins (kept by the server, shown from the profile and following every change) and a
/// rewarded video that counts toward breaking it: every third video starts the count again. The window stays
/// open after a video.
/// </summary>
public sealed class GamePiggyWindow : BaseWindow
{
    public static string resourceFile = "prefabs/game_prefabs/game_piggy_window";

    /// <summary>Videos per round of the piggy bank; the count goes back to 0 after the last.</summary>
    public const int WatchesPerRound = 3;

    [LayoutNode("content/coins/count")] public Text? coinCount;
    [LayoutNode("content/btnAd")] public Button? adBtn;
    [LayoutNode("content/btnClose")] public Button? closeBtn;

    /// <summary>One mark per video of the round, lit for the videos already watched.</summary>
    [LayoutNode("content/marks", Required = false)] public Transform? marks;

    private RewardAdButton? _ad;

    public RewardAdButton Ad => _ad ??= new RewardAdButton(this, ZuConst.ADPos.PiggyBankReward, "piggy_bank") { grant = Grant };

    public override void Init(params object?[] objects)
    {
        base.Init(objects);
        adBtn?.onClick.AddListener(Ad.Press);
        closeBtn?.onClick.AddListener(Close);
    }

    public override void RegisterAllListener()
    {
        if (isRegisterAllListener) return;
        base.RegisterAllListener();
        RegisterListener(GameEvent.NOTICE_PROP_COUNT_CHANGE, _ => ShowData());
    }

    public override void OnShow(object?[] param) => ShowData();

    public override void OnClose() => _ad?.StopListening();

    public override void OnClickReturnBtn() => Close();

    private void ShowData()
    {
        var data = UserInfoModel.Instance.data;
        if (coinCount is not null) coinCount.text = data.piggyCoin.ToString(CultureInfo.InvariantCulture);
        if (marks is null) return;
        for (var i = 0; i < marks.childCount; i++)
        {
            var lit = marks.GetChild(i).Find("lit");
            GlobalFunc.CheckAndSetActive(lit?.gameObject, i < data.piggyWatchCount);
        }
    }

    private void Grant()
    {
        var profile = UserInfoModel.Instance;
        profile.data.piggyWatchCount += 1;
        if (profile.data.piggyWatchCount >= WatchesPerRound) profile.data.piggyWatchCount = 0;
        profile.Save();
        ShowData();
    }
}
