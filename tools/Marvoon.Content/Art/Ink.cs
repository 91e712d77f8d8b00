using SkiaSharp;

namespace Marvoon.Content.Art;

/// <summary>
/// The shared drawing vocabulary of every picture: soft vertical gradients, a darker outline of
/// the same hue and a glossy highlight. Using it everywhere is what keeps the set one look.
/// </summary>
public static class Ink
{
    public static SKColor Hex(uint rgb) => new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);

    public static SKColor Mix(SKColor a, SKColor b, float t) => new(
        (byte)MathF.Round(a.Red + (b.Red - a.Red) * t),
        (byte)MathF.Round(a.Green + (b.Green - a.Green) * t),
        (byte)MathF.Round(a.Blue + (b.Blue - a.Blue) * t),
        (byte)MathF.Round(a.Alpha + (b.Alpha - a.Alpha) * t));

    public static SKColor Darker(SKColor c, float t) => Mix(c, new SKColor(20, 10, 30, c.Alpha), t);
    public static SKColor Lighter(SKColor c, float t) => Mix(c, new SKColor(255, 255, 255, c.Alpha), t);

    public static SKPaint Fill(SKColor c) => new() { Color = c, IsAntialias = true, Style = SKPaintStyle.Fill };

    public static SKPaint Stroke(SKColor c, float width) => new()
    {
        Color = c, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = width,
        StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round,
    };

    public static SKPaint Vertical(SKRect r, SKColor top, SKColor bottom) => new()
    {
        IsAntialias = true,
        Shader = SKShader.CreateLinearGradient(new SKPoint(r.MidX, r.Top), new SKPoint(r.MidX, r.Bottom),
            [top, bottom], SKShaderTileMode.Clamp),
    };

    public static SKPaint Radial(SKPoint centre, float radius, SKColor inner, SKColor outer) => new()
    {
        IsAntialias = true,
        Shader = SKShader.CreateRadialGradient(centre, radius, [inner, outer], SKShaderTileMode.Clamp),
    };

    /// <summary>A filled shape: light-to-base gradient, then an outline in a dark shade of its colour.</summary>
    public static void Shape(SKCanvas canvas, SKPath path, SKColor color, float outline)
    {
        var b = path.Bounds;
        using (var fill = Vertical(b, Lighter(color, 0.35f), Darker(color, 0.12f))) canvas.DrawPath(path, fill);
        if (outline > 0)
        {
            using var stroke = Stroke(Darker(color, 0.55f), outline);
            canvas.DrawPath(path, stroke);
        }
    }

    public static void Shape(SKCanvas canvas, SKPath path, SKColor color) => Shape(canvas, path, color, Outline);

    /// <summary>Outline width of face symbols, in symbol units (about 2.4 px on a tile).</summary>
    public const float Outline = 0.08f;

    /// <summary>A soft white highlight ellipse, as if lit from the top left.</summary>
    public static void Gloss(SKCanvas canvas, float cx, float cy, float rx, float ry, float rotate = -30, byte alpha = 150)
    {
        canvas.Save();
        canvas.Translate(cx, cy);
        canvas.RotateDegrees(rotate);
        using var paint = Radial(new SKPoint(0, 0), Math.Max(rx, ry), new SKColor(255, 255, 255, alpha),
            new SKColor(255, 255, 255, 0));
        canvas.Scale(1, ry / rx);
        canvas.DrawCircle(0, 0, rx, paint);
        canvas.Restore();
    }

    public static SKPath Circle(float cx, float cy, float r)
    {
        var p = new SKPath();
        p.AddCircle(cx, cy, r);
        return p;
    }

    public static SKPath Oval(float cx, float cy, float rx, float ry)
    {
        var p = new SKPath();
        p.AddOval(new SKRect(cx - rx, cy - ry, cx + rx, cy + ry));
        return p;
    }

    public static SKPath RoundRect(SKRect r, float radius)
    {
        var p = new SKPath();
        p.AddRoundRect(r, radius, radius);
        return p;
    }

    public static SKPath Polygon(params (float X, float Y)[] points)
    {
        var p = new SKPath();
        p.MoveTo(points[0].X, points[0].Y);
        foreach (var (x, y) in points.Skip(1)) p.LineTo(x, y);
        p.Close();
        return p;
    }

    /// <summary>A star with the given number of points, pointing up.</summary>
    public static SKPath Star(float cx, float cy, int points, float outer, float inner, float roundness = 0)
    {
        var p = new SKPath();
        for (var i = 0; i < points * 2; i++)
        {
            var r = i % 2 == 0 ? outer : inner;
            var a = -MathF.PI / 2 + i * MathF.PI / points;
            var (x, y) = (cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
            if (i == 0) p.MoveTo(x, y); else p.LineTo(x, y);
        }
        p.Close();
        if (roundness <= 0) return p;
        using var effect = SKPathEffect.CreateCorner(roundness);
        using var paint = new SKPaint { PathEffect = effect, Style = SKPaintStyle.Fill };
        var rounded = new SKPath();
        paint.GetFillPath(p, rounded);
        p.Dispose();
        return rounded;
    }

    /// <summary>Runs a drawing with the canvas moved to a centre and scaled to symbol units.</summary>
    public static void At(SKCanvas canvas, float cx, float cy, float scale, Action<SKCanvas> draw)
    {
        canvas.Save();
        canvas.Translate(cx, cy);
        canvas.Scale(scale);
        draw(canvas);
        canvas.Restore();
    }
}
