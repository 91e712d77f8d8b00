using Marvoon.Engine.Timing;
using Marvoon.Game.core;
using Marvoon.Game.ui;

namespace Marvoon.Game.redpaper;

/// <summary>
/// A window's wait for a server answer that may never come: it gives up, with the reason, when the connection
/// closes (which drops the answer) or after <see cref="RedPaperHwOpenWindow.AnswerTimeoutSeconds"/> of real time.
/// An answer that still comes later is the window's to take.
/// </summary>
internal sealed class AnswerWait(BaseWindow window, Action<string> giveUp)
{
    private TimerHandle _timeout;

    public void Start()
    {
        EventManager.Instance.RemoveListener(ZuConst.Event.NOTICE_CONNECTON_CLOSE, null, window);
        window.RegisterListener(ZuConst.Event.NOTICE_CONNECTON_CLOSE, _ => giveUp("the connection closed"));
        Cancel();
        _timeout = window.Engine.Timers.After(RedPaperHwOpenWindow.AnswerTimeoutSeconds, () => giveUp("no answer in time"), TimeKind.Real, owner: window.gameObject);
    }

    /// <summary>Stops the clock (the connection notice stays with the window, which ignores it once it stopped waiting).</summary>
    public void Cancel()
    {
        if (_timeout.IsValid) window.Engine.Timers.Cancel(_timeout);
        _timeout = default;
    }
}
