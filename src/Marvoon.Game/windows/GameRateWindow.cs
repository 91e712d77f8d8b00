using Marvoon.Game.analytics;
using Marvoon.Game.core;
using Marvoon.Game.gameplay;
using Marvoon.Game.ui;

namespace Marvoon.Game.windows;

/// <summary>
/// The rate-us prompt, opened after a won level in place of the success window: rate opens the store page
/// (the window stays), refuse and close leave it; once closed, the success window follows.
/// </summary>
public sealed class GameRateWindow : BaseWindow
{
    public static string resourceFile = "Prefabs/game/game_rate_window";

    public const string WinName = "rate";

    public override void OnShow(object?[] param) => BIClientLog.BI_COMMON(BIEventId.RATE_WINDOW_SHOW);

    public void OnClickRateBtn()
    {
        BIClientLog.BI_COMMON(BIEventId.WINDOW_BUTTON, WinName, "rate");
        HallSettingWindow.OpenStorePage();
    }

    public void OnClickRefuseBtn()
    {
        BIClientLog.BI_COMMON(BIEventId.WINDOW_BUTTON, WinName, "refuse");
        Close();
    }

    public void OnClickCloseBtn()
    {
        BIClientLog.BI_COMMON(BIEventId.WINDOW_BUTTON, WinName, "close");
        Close();
    }

    public override void OnClickReturnBtn() => OnClickCloseBtn();

    public override void OnClose()
    {
        EventManager.Instance.DispatchNotice(GameEvent.CLASSIC_SET_PROGRESS_SEQUENCE, false);
        GameWindows.Open("GameSuccessWindow");
    }
}
