using System.Text.Json.Nodes;
using Marvoon.Engine.Layout;
using Marvoon.Engine.Logging;
using Marvoon.Engine.Scene;
using Marvoon.Engine.Timing;
using Marvoon.Engine.UI;
using Marvoon.Game.analytics;
using Marvoon.Game.core;
using Marvoon.Game.models;
using Marvoon.Game.net;
using Marvoon.Game.ui;

namespace Marvoon.Game.redpaper;

/// <summary>
/// The balance window of the red-paper button: the cash total (from the profile for a new player's local
/// red papers, otherwise from the server), the withdrawal target, how many levels to the next red paper,
/// and the way to the withdrawal. When the server's total cannot come (not bound, the connection closes
/// during the wait, or no answer in time) the window shows the last total it knows instead of waiting;
/// a server answer that still comes replaces it.
/// </summary>
public sealed class RedPaperHwOpen2Window : BaseWindow
{
    public static string resourceFile = "prefabs/hall/redbag_hw/Redbaghw_open2";

    public const string BALANCE = "redenvelope_balance";
    public const string NOTICE_BALANCE = "Notice_redenvelope_balance";

    private const string Tag = nameof(RedPaperHwOpen2Window);

    public float amountTarget, amountTotal;

    [LayoutNode("content/target")] public Text? amountTargettext;
    [LayoutNode("content/cash/total")] public Text? amountTotalText;
    [LayoutNode("content/level")] public Text? leveltargetText;
    [LayoutNode("content/cash/loading")] public GameObject? loadingImg;
    [LayoutNode("content/i_btnNode")] public GameObject? i_btnNode;
    [LayoutNode("content/a_btnNode")] public GameObject? a_btnNode;

    public int nextLevel;
    public RedPaperConfigModel? model;

    private TimerHandle _timeout;

    public override void OnShow(object?[] param)
    {
        var m = model = RedPaperConfigModel.Instance;
        GlobalFunc.CheckAndSetActive(loadingImg, true);
        GlobalFunc.CheckAndSetActive(amountTotalText, false);
        if (m.NewPlayer && m.LevelMax >= UserInfoModel.Instance.data.currentLevel)
        {
            amountTotal = m.AmountTotal;
            ShowTotal();
        }
        else
        {
            EventManager.Instance.RemoveListener(NOTICE_BALANCE, null, this);
            RegisterListener(NOTICE_BALANCE, OnRedpaperDataBack);
            if (RedPaperText.IsBound)
            {
                NetworkManager.Instance.Request(BALANCE);
                AwaitBalance();
            }
            else
            {
                ShowKnownTotal("not bound");
            }
            EventManager.Instance.RemoveListener(ZuConst.Event.NOTICE_APP_PAUSE, null, this);
            RegisterListener(ZuConst.Event.NOTICE_APP_PAUSE, OnAppPause);
        }
        amountTarget = RedPaperText.TargetOrDefault(m.AmountMax);
        nextLevel = m.FindNextRedPaperLevel(RedPaperConfigModel.CurrentLevel);
        if (amountTargettext is not null) amountTargettext.text = RedPaperText.Format("RBopen1_stn3", RedPaperText.General(amountTarget));
        GlobalFunc.CheckAndSetActive(leveltargetText, true);
        GlobalFunc.CheckAndSetActive(amountTargettext, m.ConfigList?.ContainsKey("new_redenvelope") == true);
        if (leveltargetText is not null)
            leveltargetText.text = nextLevel == -1 ? "" : RedPaperText.Format("RBopen2_stn2", nextLevel.ToString(System.Globalization.CultureInfo.InvariantCulture));
        GlobalFunc.CheckAndSetActive(a_btnNode, true);
        GlobalFunc.CheckAndSetActive(i_btnNode, false);
    }

    /// <summary>
    /// The server's balance, reconciled by the model (which keeps its own figures while a local report waits for
    /// its answer); one that is not a finite amount of at least 0 is ignored and the window keeps waiting.
    /// </summary>
    public void OnRedpaperDataBack(object? msg)
    {
        if (!RedPaperConfigModel.TryReadServerAmount(msg as JsonNode, "qqq", out _)) return;
        CancelTimeout();
        var m = model ?? RedPaperConfigModel.Instance;
        m.TakeBalance(msg as JsonNode);
        amountTotal = m.AmountTotal;
        ShowTotal();
    }

    public void OnAppPause(object? msg)
    {
        if (RedPaperText.IsBound) NetworkManager.Instance.Request(BALANCE);
        (model ?? RedPaperConfigModel.Instance).RequestRedpaperStatus();
    }

    private void AwaitBalance()
    {
        EventManager.Instance.RemoveListener(ZuConst.Event.NOTICE_CONNECTON_CLOSE, null, this);
        RegisterListener(ZuConst.Event.NOTICE_CONNECTON_CLOSE, _ => ShowKnownTotal("the connection closed"));
        CancelTimeout();
        _timeout = Engine.Timers.After(RedPaperHwOpenWindow.AnswerTimeoutSeconds, () => ShowKnownTotal("no answer in time"), TimeKind.Real, owner: gameObject);
    }

    // The total of the last red paper or balance answer, kept in the profile.
    private void ShowKnownTotal(string reason)
    {
        CancelTimeout();
        if (loadingImg is { activeSelf: false }) return;
        Log.Info(Tag, "showing the last known balance: " + reason);
        amountTotal = (model ?? RedPaperConfigModel.Instance).AmountTotal;
        ShowTotal();
    }

    private void CancelTimeout()
    {
        if (_timeout.IsValid) Engine.Timers.Cancel(_timeout);
        _timeout = default;
    }

    private void ShowTotal()
    {
        GlobalFunc.CheckAndSetActive(loadingImg, false);
        GlobalFunc.CheckAndSetActive(amountTotalText, true);
        if (amountTotalText is not null) amountTotalText.text = RedPaperText.Format("RBopen1_stn1", RedPaperText.Money(MathF.Max(0f, amountTotal)));
    }

    public void OnClickPaypalBtn() => OnClickWithdraw("paypal", "点击paypal提现");

    public void OnClickAmazonBtn() => OnClickWithdraw("amazon", "点击amazon提现");

    private void OnClickWithdraw(string account, string log)
    {
        Log.Info(Tag, log);
        BIClientLog.HW_REDPAPER_CLICK_BTN("open2", account, amountTotal);
        if (amountTotal >= amountTarget) ViewHelper.Instance.PopupWindow<RedPaperHwWithdrawWindow>();
        else RedPaperText.Tip("RBC_tips_unquali");
    }

    public void OnClickHelpBtn() => ViewHelper.Instance.PopupWindow<RedPaperHwHelpWindow>();

    public override void OnClickReturnBtn() => Close();

    public override void OnClose()
    {
        CancelTimeout();
        RemoveAllListener();
    }
}
