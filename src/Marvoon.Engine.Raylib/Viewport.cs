using System.Numerics;

namespace Marvoon.Engine.Raylib;

/// <summary>
/// Where the game picture sits in the window: the 720 × 1280 reference fitted whole into the window
/// (scaled by the smaller ratio) and centred, the rest left as black bars.
/// </summary>
public readonly record struct Viewport(Vector2 Offset, Vector2 Size, float Scale)
{
    public const float ReferenceWidth = 720f;
    public const float ReferenceHeight = 1280f;

    public static Viewport Fit(float windowWidth, float windowHeight) =>
        Fit(windowWidth, windowHeight, ReferenceWidth, ReferenceHeight);

    public static Viewport Fit(float windowWidth, float windowHeight, float referenceWidth, float referenceHeight)
    {
        if (windowWidth <= 0 || windowHeight <= 0) return new Viewport(Vector2.Zero, Vector2.One, referenceWidth > 0 ? 1f / referenceWidth : 1f);
        var scale = MathF.Min(windowWidth / referenceWidth, windowHeight / referenceHeight);
        // Whole pixels keep the picture crisp and the bars even.
        var w = MathF.Max(1, MathF.Round(referenceWidth * scale));
        var h = MathF.Max(1, MathF.Round(referenceHeight * scale));
        var x = MathF.Floor((windowWidth - w) / 2);
        var y = MathF.Floor((windowHeight - h) / 2);
        return new Viewport(new Vector2(x, y), new Vector2(w, h), scale);
    }

    /// <summary>A window point (origin top left, y down) in the engine's screen pixels (origin bottom left of the viewport, y up).</summary>
    public Vector2 WindowToScreen(Vector2 window) => new(window.X - Offset.X, Size.Y - (window.Y - Offset.Y));

    public bool Contains(Vector2 window) =>
        window.X >= Offset.X && window.Y >= Offset.Y && window.X < Offset.X + Size.X && window.Y < Offset.Y + Size.Y;
}
