namespace Marvoon.Engine.Raylib.Tests;

/// <summary>Assertions over a screenshot.</summary>
internal sealed class Shot(string path) : IDisposable
{
    private readonly PngPixels _png = PngPixels.Load(path);

    public int Width => _png.Width;

    public int Height => _png.Height;

    public double ShareDiffering(int x, int y, int w, int h, int r, int g, int b) => 1 - _png.ShareNear(x, y, w, h, r, g, b);

    /// <summary>Asserts the region's mean colour is within <paramref name="tolerance"/> of (r, g, b) on every channel.</summary>
    public void AssertColor(string what, int x, int y, int w, int h, int r, int g, int b, double tolerance = 24)
    {
        var m = _png.Mean(x, y, w, h);
        var ok = Math.Abs(m.r - r) <= tolerance && Math.Abs(m.g - g) <= tolerance && Math.Abs(m.b - b) <= tolerance;
        Assert.True(ok, $"{what}: expected about ({r}, {g}, {b}) at {x},{y} {w}x{h}, got ({m.r:0}, {m.g:0}, {m.b:0})");
    }

    public void Dispose() => _png.Dispose();
}
