using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Marvoon.Engine.Layout;
using Marvoon.Engine.Logging;
using Marvoon.Engine.Scene;
using Marvoon.Engine.UI;
using Marvoon.Game.analytics;
using Marvoon.Game.core;
using Marvoon.Game.gameplay;
using Marvoon.Game.net;
using Marvoon.Game.ui;

namespace Marvoon.Game.redpaper;

/// <summary>
/// Asks the server to pay the withdrawal target out to PayPal or as an Amazon gift card, to the e-mail
/// address the player types. The window stays open after the answer; the balance is fetched again after
/// an accepted withdrawal.
/// </summary>
public sealed partial class RedPaperHwWithdrawWindow : BaseWindow
{
    public static string resourceFile = "prefabs/hall/redbag_hw/Redbaghw_withdraw";

    public const string WITHDRAW = "redenvelope_withdraw";

    private const string Tag = nameof(RedPaperHwWithdrawWindow);

    public float amountTarget, amountTotal;

    [LayoutNode("content/target")] public Text? amountTargetText;
    [LayoutNode("content/total")] public Text? amountTotalText;
    [LayoutNode("content/btnPP")] public GameObject? btnPP;
    [LayoutNode("content/btnAM")] public GameObject? btnAM;
    [LayoutNode("content/email")] public InputField? input;

    /// <summary>The selection highlights, index 0 PayPal, 1 Amazon (set by the layout).</summary>
    public GameObject[] platformBtnBg = [];

    public int typeIndex = -1;

    // ECMAScript matching keeps "\w" to ASCII letters, digits and "_".
    [GeneratedRegex(@"^\s*([A-Za-z0-9_-]+(\.\w+)*@(\w+\.)+\w{2,5})\s*$", RegexOptions.ECMAScript)]
    private static partial Regex EmailPattern();

    /// <summary>Whether <paramref name="text"/> as a whole is an e-mail address; white space around it is allowed.</summary>
    public static bool IsEmail(string? text) => text is not null && EmailPattern().IsMatch(text);

    public override void OnShow(object?[] param)
    {
        typeIndex = -1;
        var model = RedPaperConfigModel.Instance;
        amountTarget = RedPaperText.TargetOrDefault(model.AmountMax);
        amountTotal = model.AmountTotal;
        ShowAmounts();
        OnClickPlatformBtn(0);
    }

    private void ShowAmounts()
    {
        if (amountTotalText is not null) amountTotalText.text = RedPaperText.Format("RBC_opt_title2", RedPaperText.General(amountTotal));
        if (amountTargetText is not null) amountTargetText.text = RedPaperText.Format("RBC_amount1", RedPaperText.General(amountTarget));
    }

    public void OnClickPayPalPlatform() => OnClickPlatformBtn(0);

    public void OnClickAmazonPlatform() => OnClickPlatformBtn(1);

    /// <summary>Selects PayPal (0) or Amazon (1); selecting the other one starts the address again.</summary>
    public void OnClickPlatformBtn(int index)
    {
        Log.Info(Tag, "on click platform btn " + index);
        if (index == typeIndex) return;
        typeIndex = index;
        for (var i = 0; i < platformBtnBg.Length; i++) GlobalFunc.CheckAndSetActive(platformBtnBg[i], i == index);
        GlobalFunc.CheckAndSetActive(btnPP, index == 0);
        GlobalFunc.CheckAndSetActive(btnAM, index == 1);
        input?.SetTextWithoutNotify(Word.GetWord("RBC_email"));
    }

    protected override void Update()
    {
        // The prompt stands in the field as its text; it goes away as soon as the player starts typing.
        if (input is { isFocused: true } field && field.text.Length > 0 && field.text == Word.GetWord("RBC_email"))
            field.SetTextWithoutNotify("");
    }

    public void OnClickPPBtn()
    {
        Log.Info(Tag, "on click PP btn ");
        BIClientLog.HW_REDPAPER_CLICK_BTN("withdraw", "paypal", amountTotal);
        if (IsEmail(input?.text))
        {
            Log.Info(Tag, "is email");
            RequestWithdraw("paypal");
        }
        else
        {
            RedPaperText.Tip("RBC_tips_email1");
        }
    }

    public void OnClickAMBtn()
    {
        Log.Info(Tag, "on click AM btn ");
        BIClientLog.HW_REDPAPER_CLICK_BTN("withdraw", "amazon", amountTotal);
        if (IsEmail(input?.text)) RequestWithdraw("amazon");
        else RedPaperText.Tip("RBC_tips_email2");
    }

    /// <summary>Asks for the target amount to be paid out to <paramref name="accountType"/>; without a connection nothing is sent.</summary>
    public void RequestWithdraw(string accountType)
    {
        if (!TCP.IsConnected())
        {
            RedPaperText.Tip("RBC_tips_fail");
            return;
        }
        amountTarget = RedPaperText.TargetOrDefault(amountTarget);
        Log.Info(Tag, "request withdraw");
        NetworkManager.Instance.Request(WITHDRAW, new JsonObject
        {
            ["qqq"] = (double)amountTarget,
            ["type"] = 2,
            ["account_type"] = accountType,
            ["email"] = input?.text ?? "",
        }, OnWithdrawBack);
    }

    /// <summary>
    /// The server's answer. An accepted withdrawal takes the new balance from the server whether or not the
    /// answer says the feature ends, so the money shown never stays above what the ledger holds.
    /// </summary>
    public void OnWithdrawBack(object? msg)
    {
        var result = msg as JsonObject;
        if (!JsonEx.GetBool(result, "status"))
        {
            BIClientLog.GAME_REDPAPER_WITHDRAW_FAIL(amountTarget, amountTotal);
            RedPaperText.Tip("RBC_tips_fail1");
            return;
        }
        BIClientLog.GAME_REDPAPER_WITHDRAW_SUCCESS(amountTarget, amountTotal);
        EventManager.Instance.DispatchNotice(ZuConst.Event.NOTICE_RED_PAPER_HW_WITHDRAW_SUCCESS, true);
        RedPaperText.Tip("RBC_tips_succ");
        var model = RedPaperConfigModel.Instance;
        if (result!.ContainsKey("is_end") && model.data?["requestResult"] is JsonObject requestResult)
            requestResult["is_end"] = JsonEx.GetBool(result, "is_end");
        NetworkManager.Instance.Request(RedPaperHwOpen2Window.BALANCE, null, balance =>
        {
            if (!RedPaperConfigModel.TryReadServerAmount(balance as JsonNode, "qqq", out var total)) return;
            model.AmountTotal = total;
            amountTotal = total;
            if (!gameObject.IsDestroyed) ShowAmounts();
            EventManager.Instance.DispatchNotice(ZuConst.Event.NOTICE_PROP_EDBAG_UPDATE_UI);
        });
    }

    public void OnClickRecordBtn()
    {
        BIClientLog.GAME_REDPAPER_CLICK_RECORD_BTN();
        ViewHelper.Instance.PopupWindow<RedPaperHwListWindow>();
    }

    public void OnClickHelpBtn() => ViewHelper.Instance.PopupWindow<RedPaperHwHelpWindow>();

    public override void OnClickReturnBtn() => Close();
}
