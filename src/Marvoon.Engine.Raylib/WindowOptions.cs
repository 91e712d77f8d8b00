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

    /// <summary>
    /// Where the window's size, position and fullscreen state are kept between runs (null: nothing is kept,
    /// as for automated runs, which must look the same every time). Without a kept placement the window
    /// opens at a comfortable physical size for the screen's pixel density.
    /// </summary>
    public string? PlacementPath { get; init; }

    /// <summary>The size was asked for (on the command line): it wins over a kept one.</summary>
    public bool ExplicitSize { get; init; }

    /// <summary>Swap on the display's refresh (off for benchmarks, which draw as fast as they can).</summary>
    public bool VSync { get; init; }
}
