using Marvoon.Engine.Layout;
using Marvoon.Engine.Scene;
using Marvoon.Engine.UI;
using Marvoon.Game.core;
using Marvoon.Game.ui;

namespace Marvoon.Game.redpaper;

/// <summary>The player's past withdrawals, one row per record the server sent, newest as the server orders them.</summary>
public sealed class RedPaperHwListWindow : BaseWindow
{
    public static string resourceFile = "prefabs/hall/redbag_hw/Redbaghw_list";

    [LayoutNode("content/list")] public RecyclingList? verticalScrollRect;

    /// <summary>Shown instead of the rows while there are none.</summary>
    [LayoutNode("content/empty", Required = false)] public GameObject? emptyNode;

    public override void OnShow(object?[] param)
    {
        var count = RedPaperConfigModel.Instance.WithdrawRecordList?.Count ?? 0;
        GlobalFunc.CheckAndSetActive(emptyNode, count == 0);
        if (verticalScrollRect is null) return;
        verticalScrollRect.totalCount = count;
        verticalScrollRect.RefillCells(0);
    }

    public override void OnClickReturnBtn() => Close();
}
