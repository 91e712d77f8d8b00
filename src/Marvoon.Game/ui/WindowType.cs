namespace Marvoon.Game.ui;

/// <summary>How a window takes part in the top-window tracking: only Normal windows become the top window.</summary>
public enum WindowType
{
    Normal = 0,
    Modal = 1,
    /// <summary>Never registered: every open makes a new instance (floating tips).</summary>
    Float = 2,
}
