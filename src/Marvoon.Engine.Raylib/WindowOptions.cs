namespace Marvoon.Engine.Raylib;

/// <summary>How the window opens: a resizable portrait window of 540 × 960 unless asked otherwise.</summary>
public sealed record WindowOptions
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;

    /// <summary>The smallest window the interface stays usable in (a third of the default).</summary>
    public const int MinWidth = 180;
    public const int MinHeight = 320;

    public int Width { get; init; } = DefaultWidth;

    public int Height { get; init; } = DefaultHeight;

    public string Title { get; init; } = "Marvoon";

    public bool Resizable { get; init; } = true;

    /// <summary>Swap on the display's refresh (off for benchmarks, which draw as fast as they can).</summary>
    public bool VSync { get; init; }
}
