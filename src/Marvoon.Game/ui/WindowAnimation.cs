namespace Marvoon.Game.ui;

/// <summary>The opening animation of a window (there is no closing animation).</summary>
public enum WindowAnimation
{
    None = 0,
    Scale = 1,
    /// <summary>No show behaviour: such a window never signals that its show finished.</summary>
    Fade = 2,
    /// <summary>Runs the window's own <see cref="BaseWindow.MoveFromLeft"/>.</summary>
    MoveFromLeft = 3,
    /// <summary>Slides the window's "content" child in from the left.</summary>
    MoveToRight = 4,
}
