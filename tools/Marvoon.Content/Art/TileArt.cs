using SkiaSharp;
using static Marvoon.Content.Art.Ink;

namespace Marvoon.Content.Art;

/// <summary>
/// Tile pictures: 100 × 100 px, one world unit at the engine's 100 pixels per unit, pivot in the
/// middle. A light face on a darker side edge along the bottom, so overlapping tiles read as a
/// stack of raised blocks; the face symbol sits on the top face.
/// </summary>
public static class TileArt
{
    public const int Size = 100;

    /// <summary>Top face of the tile; the symbol is centred on it.</summary>
    public static readonly SKRect Face = new(4, 2, 96, 90);
    private const float Edge = 8;
    private const float Radius = 15;

    private static readonly SKColor Cream = Hex(0xFFFBF0);
    private static readonly SKColor CreamShade = Hex(0xF1E4C6);
    private static readonly SKColor Side = Hex(0xD9A45B);
    private static readonly SKColor Rim = Hex(0x8C5A2B);

    public static void DrawBody(SKCanvas c)
    {
        var side = new SKRect(Face.Left, Face.Top + Edge, Face.Right, Face.Bottom + Edge);
        using (var sidePaint = Vertical(side, Side, Darker(Side, 0.25f)))
            c.DrawRoundRect(side, Radius, Radius, sidePaint);
        using (var rim = Stroke(Rim, 2.2f))
            c.DrawRoundRect(side, Radius, Radius, rim);
        using (var top = Vertical(Face, Cream, CreamShade))
            c.DrawRoundRect(Face, Radius, Radius, top);
        using (var rim = Stroke(Rim, 2.2f))
            c.DrawRoundRect(Face, Radius, Radius, rim);
        // A thin bright line inside the top edge, fading out down the sides, sells the bevel.
        var inner = new SKRect(Face.Left + 4, Face.Top + 3.5f, Face.Right - 4, Face.Bottom - 5);
        using var bevel = Stroke(SKColors.White, 2.5f);
        bevel.Shader = SKShader.CreateLinearGradient(new SKPoint(0, inner.Top), new SKPoint(0, inner.Top + inner.Height * 0.6f),
            [new SKColor(255, 255, 255, 220), new SKColor(255, 255, 255, 0)], SKShaderTileMode.Clamp);
        c.DrawRoundRect(inner, Radius - 4, Radius - 4, bevel);
    }

    public static SKBitmap Render(int group, int n)
    {
        var bitmap = new SKBitmap(new SKImageInfo(Size, Size, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(SKColors.Transparent);
        DrawBody(canvas);
        At(canvas, Face.MidX, Face.MidY + 1, 35, c => TileFaces.Draw(c, group, n));
        return bitmap;
    }
}
