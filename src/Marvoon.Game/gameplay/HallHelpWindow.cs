/*
 * Runs a paged window around one index, curPage: showing it starts the demonstrations of all pages
 * at once, the arrows go through GoToPage, which changes the index, arrow tints and strip position
 * together, and closing stops the demonstrations before running the opener's action. Page views
 * and button presses are logged under the page's name.
 */
using Marvoon.Engine.Rendering;
using Marvoon.Engine.Scene;
using Marvoon.Engine.Tweening;
using Marvoon.Engine.UI;
using Marvoon.Game.analytics;
using Marvoon.Game.ui;

namespace Marvoon.Game.gameplay;

/// <summary>
/// Four help pages side by side on a strip, each with a looping demonstration; the arrows move
/// between them. Opened from the hall and before the first level's guide, optionally with an action
/// that runs when the window closes.
/// </summary>
public sealed class HallHelpWindow : BaseWindow
{
    public static string resourceFile = "prefabs/hall/hall_help_window";

    public const float PageWidth = 650f;
    public const float PageMoveTime = 1f;
    /// <summary>
    /// Index of the last entry in PageNames; both change together when a page is added.
    /// </summary>
    public const int LastPage = 3;

    private static readonly string[] PageNames = ["guide_method", "guide_back", "guide_tips", "guide_refresh"];

    public Button? leftBtn;
    public Button? rightBtn;
    public HelpAniPage[] pages = [];
    public Transform? pageTrans;
    public int curPage;

    private readonly Color _transparent = new(1f, 1f, 1f, 0.5f);
    private Action? _closeCallback;

    /// <summary>The analytics name of a page; the empty text for any other index.</summary>
    public static string GetPageName(int page) => page >= 0 && page < PageNames.Length ? PageNames[page] : "";

    public override void OnShow(object?[] param)
    {
        if (param.Length > 0 && param[0] is Action callback) _closeCallback = callback;
        SetButtonColors();
        foreach (var page in pages) page.StartAni();
        BIClientLog.BI_COMMON(BIEventId.WINDOW_SHOW, GetPageName(curPage));
    }

    public void OnClickLeftBtn()
    {
        if (curPage > 0)
        {
            GoToPage(curPage - 1);
            BIClientLog.BI_COMMON(BIEventId.WINDOW_SHOW, GetPageName(curPage));
        }
        // Logged after the move, so the name is that of the page arrived at: left from page 2
        // reports "guide_back". On page 0 only this press is logged.
        BIClientLog.BI_COMMON(BIEventId.WINDOW_BUTTON, GetPageName(curPage), "left");
    }

    public void OnClickRightBtn()
    {
        if (curPage <= LastPage - 1)
        {
            GoToPage(curPage + 1);
            BIClientLog.BI_COMMON(BIEventId.WINDOW_SHOW, GetPageName(curPage));
        }
        BIClientLog.BI_COMMON(BIEventId.WINDOW_BUTTON, GetPageName(curPage), "right");
    }

    public void OnClickCloseBtn()
    {
        var page = GetPageName(curPage);
        Close();
        BIClientLog.BI_COMMON(BIEventId.WINDOW_BUTTON, page, "close");
    }

    public override void OnClickReturnBtn() => OnClickCloseBtn();

    public void GoToPage(int page)
    {
        // The index changes at once while the strip is still sliding, so a quick second click
        // counts on from the new page. Page 2 puts the strip at x = -1300.
        curPage = Math.Clamp(page, 0, LastPage);
        SetButtonColors();
        pageTrans?.TweenLocalMoveX(curPage * -PageWidth, PageMoveTime).SetLink(gameObject);
    }

    public override void OnClose()
    {
        foreach (var page in pages) page.StopAni();
        var callback = _closeCallback;
        // Cleared before the call, so one stored action runs at most once.
        _closeCallback = null;
        callback?.Invoke();
    }

    private void SetButtonColors()
    {
        if (leftBtn?.GetComponent<Image>() is { } left) left.color = curPage <= 0 ? _transparent : Color.white;
        // Only the tint changes at the ends; the button stays enabled, and the click handlers
        // check the range.
        if (rightBtn?.GetComponent<Image>() is { } right) right.color = curPage > LastPage - 1 ? _transparent : Color.white;
    }
}
