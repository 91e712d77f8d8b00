using System.Text.Json.Nodes;
using Marvoon.Engine.Layout;
using Marvoon.Engine.Logging;
using Marvoon.Engine.Scene;
using Marvoon.Engine.UI;
using Marvoon.Game.analytics;
using Marvoon.Game.core;
using Marvoon.Game.gameplay;
using Marvoon.Game.models;
using Marvoon.Game.net;
using Marvoon.Game.ui;
using Marvoon.Game.windows;

namespace Marvoon.Game.redpaper;

/// <summary>
/// Opens one red paper after a won red-paper level. A new player's red papers (the setting says
/// "new_redenvelope" and the level is within <see cref="RedPaperConfigModel.LevelMax"/>) pay from the
/// setting's list at once; otherwise the server decides the amount and the window waits for its answer.
/// Without a setting that says which, it first asks the server for one. Closing always leads on to the
/// rate window or the level's success window.
/// <para>
/// A wait for the server ends without an amount when no answer can come (the user is not bound, or the
/// connection closes), when the server refuses or sends no usable amount, or after
/// <see cref="AnswerTimeoutSeconds"/>: the spinner gives way to a notice and the balance as it stands, and the
/// player goes on with Continue. Nothing is paid then; a good answer that still arrives while the window is
/// open is taken as usual, so a red paper the server paid is never dropped by the window.
/// </para>
/// </summary>
public sealed class RedPaperHwOpenWindow : BaseWindow
{
    public static string resourceFile = "prefabs/hall/redbag_hw/Redbaghw_open";

    public const string OPEN = "redenvelope_open";
    public const string NOTICE_OPEN = "Notice_redenvelope_open";
    public const string PROFILE_SETUP = "profile_setup";

    private const string Tag = nameof(RedPaperHwOpenWindow);

    /// <summary>Real seconds the window waits for the server's answer before it gives up waiting.</summary>
    public const float AnswerTimeoutSeconds = 15f;

    /// <summary>The notice when no answer can come: not bound, connection closed, or no answer in time.</summary>
    public const string NoConnectionWord = "RBC_tips_fail";

    /// <summary>The notice when the server answered but paid nothing.</summary>
    public const string RefusedWord = "RBopen_tips_fail";

    public float amountTarget, amountTotal, amountThisTime;

    [LayoutNode("content/envelope/amount")] public Text? amountThisTimeText;
    [LayoutNode("content/total")] public Text? amountTotalText;
    [LayoutNode("content/target")] public Text? amountTargetText;
    [LayoutNode("content/level")] public Text? leveltargetText;
    [LayoutNode("content/envelope/loading")] public GameObject? loadingImg;
    [LayoutNode("content/i_btnNode")] public GameObject? i_btnNode;
    [LayoutNode("content/a_btnNode")] public GameObject? a_btnNode;
    [LayoutNode("content/envelope/notice")] public Text? noticeText;

    /// <summary>The window stopped waiting without an amount (its notice is shown).</summary>
    public bool waitEnded { get; private set; }

    private bool _waiting;
    private AnswerWait? _wait;

    private AnswerWait Wait => _wait ??= new AnswerWait(this, reason => EndWait(NoConnectionWord, reason));

    public RedPaperConfigModel? model;

    public override void OnShow(object?[] param)
    {
        model = RedPaperConfigModel.Instance;
        Log.Info(Tag, "Open redpaper " + UserInfoModel.Instance.data.currentLevel);
        model.openWindowIsShow = true;
        amountTarget = model.AmountTarget;
        if (model.ConfigList?.ContainsKey("new_redenvelope") == true)
        {
            TryOpenRedpaper();
        }
        else
        {
            ShowWaiting(true);
            if (RedPaperText.IsBound)
            {
                // The answer's one-shot handler belongs to this window, not to the request layer: the layer keeps
                // one callback per notice, so a callback left by a closed window that got no answer would take
                // this window's answer and drop it. Closing removes this one.
                RemoveListener(LayerConfigModel.NOTICE_PROFILE_SETUP);
                RegisterListener(LayerConfigModel.NOTICE_PROFILE_SETUP, OnSetupBack, isOnce: true);
                NetworkManager.Instance.Request(PROFILE_SETUP);
                Wait.Start();
            }
            else
            {
                EndWait(NoConnectionWord, "not bound, so no setting can come");
            }
        }
    }

    /// <summary>The answer to "profile_setup": its red-paper setting decides the path; an answer without one ends the wait.</summary>
    private void OnSetupBack(object? result)
    {
        Log.Info(Tag, "layerDataBack --------------> redenvelope_setting");
        if (JsonEx.Get(result as JsonNode, ZuConst.ProfileRuleKeys.RedPaperConfig) is not { } setting)
        {
            EndWait(RefusedWord, "the set-up answer has no red-paper setting");
            return;
        }
        // A setting that comes after the wait gave up still opens the red paper: the window is open (closing removes this handler).
        model!.UpdateConfig(setting);
        TryOpenRedpaper();
    }

    /// <summary>A new player's red papers within the level limit open locally; all others ask the server.</summary>
    public void TryOpenRedpaper()
    {
        var m = model!;
        if (m.NewPlayer && m.LevelMax >= UserInfoModel.Instance.data.currentLevel) OpenLocal();
        else OpenFromServer();
        ShowCommon();
    }

    private void OpenLocal()
    {
        var m = model!;
        amountThisTime = m.OpenLocalRedPaper();
        amountTarget = RedPaperText.TargetOrDefault(m.AmountMax);
        ShowWaiting(false);
        amountTotal = m.AmountTotal;
        ShowAmounts();
        BIClientLog.GAME_REDPAPER_OPEN_SUCCESS("local", amountThisTime, amountTotal);
        m.SyncLocalOpen(amountTotal, m.LocalMoneyTime);
        BIClientLog.BI_COMMON(BIEventId.REDPAPER_OPEN_PATH, "local");
        BIClientLog.HW_REDPAPER_OPEN_WINDOW_DATA_BACK(amountTotal, amountThisTime, "local");
        EventManager.Instance.DispatchNotice(ZuConst.Event.NOTICE_PROP_EDBAG_UPDATE_UI);
    }

    private void OpenFromServer()
    {
        ShowWaiting(true);
        RemoveListener(NOTICE_OPEN);
        RegisterListener(NOTICE_OPEN, OnRedpaperDataBack);
        if (RedPaperText.IsBound)
        {
            BIClientLog.NO_PARAM_LOG(BIEventId.REDPAPER_OPEN_REQUEST);
            NetworkManager.Instance.Request(OPEN, new JsonObject { ["type"] = 2 });
            Wait.Start();
        }
        else
        {
            EndWait(NoConnectionWord, "not bound, so no amount can come");
        }
        BIClientLog.BI_COMMON(BIEventId.REDPAPER_OPEN_PATH, "server");
    }

    /// <summary>Stops waiting without an amount: the notice of <paramref name="word"/> and the balance as it stands.</summary>
    private void EndWait(string word, string reason)
    {
        // Closing clears the wait, so a late notice finds nothing to end.
        if (!_waiting) return;
        Log.Info(Tag, "red paper not opened: " + reason);
        ShowWaiting(false);
        waitEnded = true;
        GlobalFunc.CheckAndSetActive(amountThisTimeText, false);
        amountTotal = MathF.Max(0f, (model ?? RedPaperConfigModel.Instance).AmountTotal);
        if (amountTotalText is not null) amountTotalText.text = RedPaperText.Format("RBopen1_stn2", RedPaperText.Money(amountTotal));
        if (noticeText is not null) noticeText.text = Word.GetWord(word);
        GlobalFunc.CheckAndSetActive(noticeText, true);
    }

    private void ShowCommon()
    {
        amountTarget = RedPaperText.TargetOrDefault(amountTarget);
        if (amountTargetText is not null) amountTargetText.text = RedPaperText.Format("RBopen1_stn3", RedPaperText.General(amountTarget));
        GlobalFunc.CheckAndSetActive(leveltargetText, true);
        GlobalFunc.CheckAndSetActive(amountTargetText, model!.ConfigList?.ContainsKey("new_redenvelope") == true);
        if (leveltargetText is not null) leveltargetText.text = RedPaperText.Format("RBopen2_stn2", "1");
        GlobalFunc.CheckAndSetActive(a_btnNode, true);
        GlobalFunc.CheckAndSetActive(i_btnNode, false);
    }

    /// <summary>The server's answer to "redenvelope_open"; a refused or malformed one ends the wait without an amount.</summary>
    public void OnRedpaperDataBack(object? msg)
    {
        Log.Info(Tag, "data back");
        var result = msg as JsonNode;
        if (JsonEx.GetBool(result, "status")
            && RedPaperConfigModel.TryReadServerAmount(result, "qqq", out var thisTime) && thisTime > 0
            && RedPaperConfigModel.TryReadServerAmount(result, "total_qqq", out var total))
        {
            RedPaperConfigModel.TryReadServerAmount(result, "max_qqq", out var target);
            ShowWaiting(false);
            amountThisTime = thisTime;
            amountTotal = total;
            amountTarget = RedPaperText.TargetOrDefault(target);
            ShowAmounts();
            var m = model ?? RedPaperConfigModel.Instance;
            // What the server paid and the count reach the disk in one flush.
            using (GameServices.Engine.Prefs.Batch())
            {
                m.AmountThisTime = amountThisTime;
                m.AmountTotal = amountTotal;
                m.AmountTarget = amountTarget;
                m.LocalMoneyTime += 1;
                m.Save();
            }
            if (amountTargetText is not null) amountTargetText.text = RedPaperText.Format("RBopen1_stn3", RedPaperText.General(amountTarget));
            BIClientLog.GAME_REDPAPER_OPEN_SUCCESS("server", amountThisTime, amountTotal);
            BIClientLog.HW_REDPAPER_OPEN_WINDOW_DATA_BACK(amountTotal, amountThisTime, "server");
            EventManager.Instance.DispatchNotice(ZuConst.Event.NOTICE_PROP_EDBAG_UPDATE_UI);
        }
        else
        {
            EndWait(RefusedWord, "the server paid nothing");
        }
        BIClientLog.NO_PARAM_LOG(BIEventId.REDPAPER_OPEN_ANSWER);
    }

    private void ShowAmounts()
    {
        if (amountThisTimeText is not null) amountThisTimeText.text = RedPaperText.Format("RBopen1_stn1", RedPaperText.Money(amountThisTime));
        if (amountTotalText is not null) amountTotalText.text = RedPaperText.Format("RBopen1_stn2", RedPaperText.Money(amountTotal));
        if (amountTargetText is not null) amountTargetText.text = RedPaperText.Format("RBopen1_stn3", RedPaperText.General(amountTarget));
    }

    private void ShowWaiting(bool waiting)
    {
        _waiting = waiting;
        if (!waiting) _wait?.Cancel();
        waitEnded = false;
        GlobalFunc.CheckAndSetActive(noticeText, false);
        GlobalFunc.CheckAndSetActive(loadingImg, waiting);
        GlobalFunc.CheckAndSetActive(amountThisTimeText, !waiting);
        GlobalFunc.CheckAndSetActive(amountTotalText, !waiting);
    }

    public void OnClickPaypalBtn() => OnClickWithdraw("paypal", "点击paypal提现");

    public void OnClickAmazonBtn() => OnClickWithdraw("amazon", "点击amazon提现");

    private void OnClickWithdraw(string account, string log)
    {
        Log.Info(Tag, log);
        BIClientLog.HW_REDPAPER_CLICK_BTN("open", account, amountTotal);
        if (amountTarget <= amountTotal)
        {
            ViewHelper.Instance.PopupWindow<RedPaperHwWithdrawWindow>();
            Close();
        }
        else
        {
            RedPaperText.Tip("RBC_tips_unquali");
        }
    }

    public void OnClickHelpBtn() => ViewHelper.Instance.PopupWindow<RedPaperHwHelpWindow>();

    public override void OnClickReturnBtn() => Close();

    public override void OnClose()
    {
        var m = model ?? RedPaperConfigModel.Instance;
        m.openWindowIsShow = false;
        _waiting = false;
        _wait?.Cancel();
        var next = NextWindow(m);
        if (next == RateWindow) Log.Info(Tag, "弹窗出现!");
        LeadOn(next);
        RemoveAllListener();
    }

    public const string RateWindow = "GameRateWindow";
    public const string SuccessWindow = "GameSuccessWindow";

    /// <summary>The window that follows: the rate window when the count of red papers is one of the rate points, else the success window.</summary>
    public static string NextWindow(RedPaperConfigModel model)
    {
        var layer = LayerConfigModel.Instance.Config;
        return layer.rateSwitch && layer.rateArray is { } rates && rates.Contains(model.LocalMoneyTime) ? RateWindow : SuccessWindow;
    }

    // A rate window that cannot open must not leave the player without the success window.
    private static void LeadOn(string next)
    {
        if (next == RateWindow && ViewHelper.Instance.PopupWindow<GameRateWindow>() is not null) return;
        ViewHelper.Instance.PopupWindow<GameSuccessWindow>();
    }

    private void RemoveListener(string notice) => EventManager.Instance.RemoveListener(notice, null, this);
}
