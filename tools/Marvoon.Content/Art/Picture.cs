using SkiaSharp;

namespace Marvoon.Content.Art;

/// <summary>One generated picture: its resource name under "Images/", its pixel size and how to draw it.</summary>
public sealed record Picture(string Name, int Width, int Height, string Use, Action<SKCanvas> Draw)
{
    public string ResourcePath => "Images/" + Name;

    public SKBitmap Render()
    {
        var bitmap = new SKBitmap(new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(SKColors.Transparent);
        Draw(canvas);
        canvas.Flush();
        return bitmap;
    }
}
