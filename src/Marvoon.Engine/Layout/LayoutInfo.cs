using System.Text.Json.Nodes;
using Marvoon.Engine.Scene;

namespace Marvoon.Engine.Layout;

/// <summary>
/// Put on the root of every instantiated layout: where it came from and the layout's free-form
/// "window" settings, which the window system reads (<see cref="ApplyWindowSettings"/> copies them
/// onto a window's fields of the same names).
/// </summary>
public sealed class LayoutInfo : Component
{
    public string path { get; internal set; } = "";

    /// <summary>The layout's "window" object, or null when it has none.</summary>
    public JsonObject? window { get; internal set; }

    internal LayoutLoader? Loader { get; set; }

    /// <summary>Sets every public field or property of <paramref name="target"/> named in "window"; returns how many.</summary>
    public int ApplyWindowSettings(object target)
    {
        if (window is null || Loader is null) return 0;
        return Loader.ApplyProperties(target, window, null, path);
    }
}
