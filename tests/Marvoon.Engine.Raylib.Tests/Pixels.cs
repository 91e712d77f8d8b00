using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Marvoon.Engine.Raylib.Tests;

/// <summary>
/// Reads a screenshot and compares regions by their average colour within a tolerance, so a pixel
/// of antialiasing or a driver's rounding does not fail a test while a missing picture does.
/// </summary>
public sealed class Pixels : IDisposable
{
    private readonly Image _image;

    public Pixels(string pngPath)
    {
        Assert.True(File.Exists(pngPath), $"no screenshot at {pngPath}");
        _image = RL.LoadImage(pngPath);
        Assert.True(RL.IsImageValid(_image), $"{pngPath} is not a readable picture");
    }

    public int Width => _image.Width;

    public int Height => _image.Height;

    /// <summary>The mean RGB (0-255) of a rectangle in image pixels.</summary>
    public (double r, double g, double b) Mean(int x, int y, int w, int h)
    {
        double r = 0, g = 0, b = 0;
        var n = 0;
        for (var yy = y; yy < y + h; yy++)
        for (var xx = x; xx < x + w; xx++)
        {
            var c = RL.GetImageColor(_image, xx, yy);
            r += c.R;
            g += c.G;
            b += c.B;
            n++;
        }
        return (r / n, g / n, b / n);
    }

    /// <summary>Asserts the region's mean colour is within <paramref name="tolerance"/> of (r, g, b) on every channel.</summary>
    public void AssertColor(string what, int x, int y, int w, int h, int r, int g, int b, double tolerance = 24)
    {
        var m = Mean(x, y, w, h);
        var ok = Math.Abs(m.r - r) <= tolerance && Math.Abs(m.g - g) <= tolerance && Math.Abs(m.b - b) <= tolerance;
        Assert.True(ok, $"{what}: expected about ({r}, {g}, {b}) at {x},{y} {w}x{h}, got ({m.r:0}, {m.g:0}, {m.b:0})");
    }

    /// <summary>The share (0-1) of pixels in a region that differ from (r, g, b) by more than <paramref name="tolerance"/> on some channel.</summary>
    public double ShareDiffering(int x, int y, int w, int h, int r, int g, int b, int tolerance = 40)
    {
        var differing = 0;
        for (var yy = y; yy < y + h; yy++)
        for (var xx = x; xx < x + w; xx++)
        {
            var c = RL.GetImageColor(_image, xx, yy);
            if (Math.Abs(c.R - r) > tolerance || Math.Abs(c.G - g) > tolerance || Math.Abs(c.B - b) > tolerance) differing++;
        }
        return differing / (double)(w * h);
    }

    public void Dispose() => RL.UnloadImage(_image);
}
