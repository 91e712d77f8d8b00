using Marvoon.Engine.Layout;
using Marvoon.Engine.Scene;
using Marvoon.Engine.UI;
using Marvoon.Game.core;
using Marvoon.Game.gameplay;

namespace Marvoon.Game.redpaper;

/// <summary>One withdrawal of the list: when, where to (PayPal or Amazon, by e-mail) and the amount, or "pending".</summary>
public sealed class RedPaperHwListItem : Component, IRecyclingListItem
{
    [LayoutNode("date")] public Text? dateText;
    [LayoutNode("email")] public Text? emailText;
    [LayoutNode("des")] public Text? desText;
    [LayoutNode("ppLogo")] public GameObject? ppLogo;
    [LayoutNode("amLogo")] public GameObject? amLogo;

    public void ScrollCellIndex(int index)
    {
        var list = RedPaperConfigModel.Instance.WithdrawRecordList;
        if (list is null || index < 0 || index >= list.Count)
        {
            SetText(dateText, "");
            SetText(emailText, "");
            SetText(desText, "");
            return;
        }
        var record = list[index];
        var type = JsonEx.GetString(record, "account_type");
        var email = JsonEx.GetString(record, "email");
        SetText(dateText, JsonEx.GetString(record, "date") + " " + JsonEx.GetString(record, "time"));
        if (JsonEx.GetBool(record, "status"))
        {
            ShowAccount(type, email);
            SetText(desText, JsonEx.GetString(record, "qqq"));
        }
        else
        {
            SetText(desText, Word.GetWord("RBC_ing"));
            ShowAccount(type, email);
        }
    }

    /// <summary>
    /// The address and logo of a PayPal or Amazon record. A record of any other kind shows neither: the row is a
    /// recycled cell, and what it showed before belongs to another record.
    /// </summary>
    private void ShowAccount(string type, string email)
    {
        switch (type)
        {
            case "paypal":
                SetText(emailText, RedPaperText.Format("RBC_opt1", email));
                GlobalFunc.CheckAndSetActive(ppLogo, true);
                GlobalFunc.CheckAndSetActive(amLogo, false);
                break;
            case "amazon":
                SetText(emailText, RedPaperText.Format("RBC_opt2", email));
                GlobalFunc.CheckAndSetActive(ppLogo, false);
                GlobalFunc.CheckAndSetActive(amLogo, true);
                break;
            default:
                SetText(emailText, "");
                GlobalFunc.CheckAndSetActive(ppLogo, false);
                GlobalFunc.CheckAndSetActive(amLogo, false);
                break;
        }
    }

    private static void SetText(Text? text, string value)
    {
        if (text is not null) text.text = value;
    }
}
