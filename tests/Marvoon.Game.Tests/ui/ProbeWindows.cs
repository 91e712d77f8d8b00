/*
 * Supplies windows for tests of window handling: ProbeWindow writes each hook to Calls in order,
 * and its subclasses give the same behaviour under other types and layout paths. Init, Close and
 * RemoveAllListener also run the base version, while the remaining hooks only record.
 */
using Marvoon.Engine.Layout;
using Marvoon.Engine.UI;
using Marvoon.Game.ui;

namespace Marvoon.Game.Tests.ui;

/// <summary>A window that records its hooks; its subclasses differ only by class (and so by registry entry).</summary>
public class ProbeWindow : BaseWindow
{
    public static string resourceFile = "Prefabs/test/probe_window";

    /// <summary>
    /// Not being required, the node may be absent from a layout used for this window.
    /// </summary>
    [LayoutNode("content/btnOk", Required = false)] public Button? okButton;

    public readonly List<string> Calls = [];
    public object?[]? LastParam;
    public Exception? ThrowOnShow;
    /// <summary>
    /// Counted from Calls on each read, so clearing that list also resets this number.
    /// </summary>
    public int Shows => Calls.Count(c => c == "OnShow");
    public int ShowFinishes => Calls.Count(c => c == "OnShowFinish");

    public override void Init(params object?[] objects)
    {
        Calls.Add("Init");
        base.Init(objects);
    }

    /// <summary>
    /// The throw comes before the recording, so a failed show leaves no OnShow entry and keeps the
    /// previous LastParam.
    /// </summary>
    public override void OnShow(object?[] param)
    {
        if (ThrowOnShow is not null) throw ThrowOnShow;
        Calls.Add("OnShow");
        LastParam = param;
    }

    public override void OnShowFinish() => Calls.Add("OnShowFinish");

    public override void OnClose() => Calls.Add("OnClose");

    public override void Close()
    {
        // Recorded before the base call, so hooks that the base triggers appear after Close in the
        // list.
        Calls.Add("Close");
        base.Close();
    }

    public override void OnHideFinish() => Calls.Add("OnHideFinish");

    public override void Clear() => Calls.Add("Clear");

    public override void RemoveAllListener()
    {
        Calls.Add("RemoveAllListener");
        base.RemoveAllListener();
    }

    private void OnClickOk() => Calls.Add("OnClickOk");

    /// <summary>Leaves the window registered as top but not shown, as a show that failed half-way does.</summary>
    public void MarkNotShown() => isShown = false;
}

public sealed class SecondProbeWindow : ProbeWindow
{
    public static new string resourceFile = "Prefabs/test/second_probe_window";
}

public sealed class ThirdProbeWindow : ProbeWindow
{
    public static new string resourceFile = "Prefabs/test/third_probe_window";
}

public sealed class MissingLayoutWindow : ProbeWindow
{
    public static new string resourceFile = "Prefabs/test/nowhere";
}

/// <summary>
/// Shares ProbeWindow's layout path, so if it cannot be created the reason is the abstract class
/// and not the layout.
/// </summary>
public abstract class AbstractProbeWindow : BaseWindow
{
    public static string resourceFile = "Prefabs/test/probe_window";
}
