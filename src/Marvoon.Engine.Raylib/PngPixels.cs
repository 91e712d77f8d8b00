using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Marvoon.Engine.Raylib;

/// <summary>
/// A PNG picture's pixels for visual checks (screenshots against the pictures they show). Regions
/// are compared coarsely — mean colours, shares of pixels near a colour, grey grids — so that a
/// pixel of filtering or a driver's rounding passes while a missing or misplaced picture does not.
/// Needs no window.
/// </summary>
public sealed class PngPixels : IDisposable
{
    private readonly Image _image;

    private PngPixels(Image image) => _image = image;

    public static PngPixels Load(string path)
    {
        if (!File.Exists(path)) throw new FileNotFoundException("no picture", path);
        var image = RL.LoadImage(path);
        if (!RL.IsImageValid(image)) throw new InvalidDataException($"{path} is not a readable picture");
        return new PngPixels(image);
    }

    public int Width => _image.Width;

    public int Height => _image.Height;

    public (byte r, byte g, byte b, byte a) At(int x, int y)
    {
        var c = RL.GetImageColor(_image, Math.Clamp(x, 0, Width - 1), Math.Clamp(y, 0, Height - 1));
        return (c.R, c.G, c.B, c.A);
    }

    /// <summary>The mean RGB (0-255) of a rectangle.</summary>
    public (double r, double g, double b) Mean(int x, int y, int w, int h)
    {
        double r = 0, g = 0, b = 0;
        var n = 0;
        for (var yy = y; yy < y + h; yy++)
        for (var xx = x; xx < x + w; xx++)
        {
            var c = At(xx, yy);
            r += c.r;
            g += c.g;
            b += c.b;
            n++;
        }
        return n == 0 ? (0, 0, 0) : (r / n, g / n, b / n);
    }

    /// <summary>The share (0-1) of a rectangle's pixels within <paramref name="tolerance"/> of (r, g, b) on every channel.</summary>
    public double ShareNear(int x, int y, int w, int h, int r, int g, int b, int tolerance = 40)
    {
        var near = 0;
        for (var yy = y; yy < y + h; yy++)
        for (var xx = x; xx < x + w; xx++)
        {
            var c = At(xx, yy);
            if (Math.Abs(c.r - r) <= tolerance && Math.Abs(c.g - g) <= tolerance && Math.Abs(c.b - b) <= tolerance) near++;
        }
        return w * h == 0 ? 0 : near / (double)(w * h);
    }

    /// <summary>A rectangle down-sampled to <paramref name="cells"/> × <paramref name="cells"/> grey means (0-255), row by row.</summary>
    public double[] GreyGrid(double x, double y, double w, double h, int cells = 8)
    {
        var grid = new double[cells * cells];
        for (var cy = 0; cy < cells; cy++)
        for (var cx = 0; cx < cells; cx++)
        {
            var x0 = (int)Math.Floor(x + w * cx / cells);
            var x1 = Math.Max(x0 + 1, (int)Math.Floor(x + w * (cx + 1) / cells));
            var y0 = (int)Math.Floor(y + h * cy / cells);
            var y1 = Math.Max(y0 + 1, (int)Math.Floor(y + h * (cy + 1) / cells));
            var m = Mean(x0, y0, x1 - x0, y1 - y0);
            grid[cy * cells + cx] = 0.299 * m.r + 0.587 * m.g + 0.114 * m.b;
        }
        return grid;
    }

    /// <summary>1 for equal grids, falling with the mean absolute grey difference (0 when every cell is off by 255).</summary>
    public static double Similarity(double[] a, double[] b)
    {
        if (a.Length != b.Length || a.Length == 0) throw new ArgumentException("grids of different sizes");
        double diff = 0;
        for (var i = 0; i < a.Length; i++) diff += Math.Abs(a[i] - b[i]);
        return 1 - diff / a.Length / 255.0;
    }

    public void Dispose() => RL.UnloadImage(_image);
}
