using Marvoon.Engine.Layout;
using Marvoon.Engine.Logging;
using Marvoon.Engine.Timing;
using Marvoon.Engine.UI;
using Marvoon.Game.ui;

namespace Marvoon.Game.redpaper;

/// <summary>A short message of the red-paper windows; it closes itself after three seconds.</summary>
public sealed class RedPaperHwTipWindow : BaseWindow
{
    public static string resourceFile = "prefabs/hall/redbag_hw/Redbaghw_tip";

    public const float ShowSeconds = 3f;

    [LayoutNode("content/tip")] public Text? tip;

    public TimerHandle timer;

    public override void OnShow(object?[] param)
    {
        var text = param.Length > 0 ? param[0]?.ToString() ?? "" : "";
        if (tip is not null) tip.text = text;
        Log.Info(nameof(RedPaperHwTipWindow), "show redpaper tip : " + text);
        // A second message shown before the first has gone gets its own three seconds.
        CancelTimer();
        timer = Engine.Timers.After(ShowSeconds, Close, TimeKind.Game, owner: gameObject);
    }

    public override void OnClose() => CancelTimer();

    private void CancelTimer()
    {
        if (timer.IsValid) Engine.Timers.Cancel(timer);
        timer = default;
    }
}
