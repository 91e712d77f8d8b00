namespace Marvoon.Game.ui;

/// <summary>What the window's invisible touch mask covers, so touches do not reach what lies behind.</summary>
public enum TouchMode
{
    None = 0,
    /// <summary>The window's own rectangle.</summary>
    Window = 1,
    /// <summary>The whole screen.</summary>
    Screen = 2,
}
