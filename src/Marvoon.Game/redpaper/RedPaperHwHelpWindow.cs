/*
 * Shows the reward rules as up to four text blocks, writing only the second from code, because it
 * carries the withdrawal target; the target is read again on each show.
 */
using Marvoon.Engine.Layout;
using Marvoon.Engine.UI;
using Marvoon.Game.core;
using Marvoon.Game.ui;

namespace Marvoon.Game.redpaper;

/// <summary>The rules of the cash rewards, with the current withdrawal target.</summary>
public sealed class RedPaperHwHelpWindow : BaseWindow
{
    public static string resourceFile = "prefabs/hall/redbag_hw/Redbaghw_help";

    [LayoutNode("content/word1")] public Text? word1;
    [LayoutNode("content/word2")] public Text? word2;
    [LayoutNode("content/word3")] public Text? word3;
    [LayoutNode("content/word4")] public Text? word4;

    public override void OnShow(object?[] param)
    {
        // Uses AmountMax through TargetOrDefault, as the balance window does, so both quote the
        // same target.
        var target = RedPaperText.TargetOrDefault(RedPaperConfigModel.Instance.AmountMax);
        if (word2 is not null) word2.text = RedPaperText.Format("RBcontent_2", RedPaperText.General(target));
        GlobalFunc.CheckAndSetActive(word1, true);
        GlobalFunc.CheckAndSetActive(word2, true);
        GlobalFunc.CheckAndSetActive(word3, true);
        // The fourth block is switched off on each show, and no text is set for it here.
        GlobalFunc.CheckAndSetActive(word4, false);
    }

    public override void OnClickReturnBtn() => Close();
}
