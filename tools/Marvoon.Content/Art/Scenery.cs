/*
 * Paints the large pieces of art straight onto a canvas the caller supplies: full-screen
 * backdrops, the tile tray, the two halves of the progress bar and the logo. Each painter works
 * back to front, so the order of its drawing calls decides what covers what. Scattered details
 * come from fixed-seed random generators, so the same size gives the same picture on each run.
 * Logo joins the other art together: it stamps finished tiles from TileArt, then passes the name
 * and its placement to Lettering, which builds the outlined text from a FontAtlas.
 */
using Marvoon.Content.Font;
using SkiaSharp;
using static Marvoon.Content.Art.Ink;

namespace Marvoon.Content.Art;

/// <summary>Backgrounds, the loading screen, the tray, the progress bar and the logo.</summary>
public static class Scenery
{
    /// <summary>Tray places: centres at x = 385 + (i − 3) × 104, y = 66 (pixels), for i = 0 … 6.</summary>
    public const int TrayWidth = 770, TrayHeight = 136, TrayPitch = 104, TrayCentreY = 66;

    /// <summary>The hall: a sunny sky with soft clouds over rolling hills.</summary>
    public static void Hall(SKCanvas c, int w, int h)
    {
        var all = new SKRect(0, 0, w, h);
        using (var sky = Vertical(all, Hex(0x5EC4F5), Hex(0xBDEBFF))) c.DrawRect(all, sky);
        using (var sun = Radial(new SKPoint(w * 0.78f, h * 0.12f), w * 0.5f, new SKColor(255, 250, 210, 200), new SKColor(255, 250, 210, 0)))
            c.DrawCircle(w * 0.78f, h * 0.12f, w * 0.5f, sun);
        // One generator feeds both the clouds and the flowers, four draws per cloud and two per
        // flower. Adding a cloud or another draw therefore moves everything placed after it.
        var rng = new Random(7);
        for (var i = 0; i < 7; i++)
        {
            var cx = (float)rng.NextDouble() * w;
            // Cloud centres stay between 6% and 61% of the height, above the farthest hills, whose
            // ridge averages 74%.
            var cy = h * (0.06f + 0.55f * (float)rng.NextDouble());
            var s = w * (0.1f + 0.08f * (float)rng.NextDouble());
            SoftCloud(c, cx, cy, s, (byte)(150 + rng.Next(80)));
        }
        // Far to near: each ridge sits lower and covers the foot of the one behind. The differing
        // phases keep the crests from lining up.
        Hills(c, w, h, h * 0.74f, Hex(0x8BD968), 0.0f);
        Hills(c, w, h, h * 0.8f, Hex(0x63C24A), 1.7f);
        Hills(c, w, h, h * 0.88f, Hex(0x47A838), 3.1f);
        for (var i = 0; i < 26; i++)
        {
            var x = (float)rng.NextDouble() * w;
            var y = h * (0.84f + 0.15f * (float)rng.NextDouble());
            var colour = new[] { 0xFFF176u, 0xFFFFFFu, 0xF48FB1u }[i % 3];
            using var petal = Fill(Hex(colour).WithAlpha(220));
            for (var k = 0; k < 5; k++)
            {
                // Five petals at 72° steps, 5 px out. These sizes are fixed pixels, so flowers do
                // not grow with the canvas as clouds and hills do.
                var a = k * MathF.PI * 2 / 5;
                c.DrawCircle(x + MathF.Cos(a) * 5, y + MathF.Sin(a) * 5, 4.5f, petal);
            }
            using var middle = Fill(Hex(0xFFA000));
            c.DrawCircle(x, y, 3.5f, middle);
        }
    }

    /// <summary>The level: a calm deep-teal field with a faint pattern of rounded squares, so cream tiles stand out.</summary>
    public static void Game(SKCanvas c, int w, int h)
    {
        var all = new SKRect(0, 0, w, h);
        using (var field = Vertical(all, Hex(0x2F9DB8), Hex(0x1F6E9E))) c.DrawRect(all, field);
        using (var light = Radial(new SKPoint(w / 2f, h * 0.42f), h * 0.55f, new SKColor(255, 255, 255, 60), new SKColor(255, 255, 255, 0)))
            c.DrawRect(all, light);
        using var pattern = Fill(new SKColor(255, 255, 255, 12));
        const int step = 60;
        // Starting one step early and ending past the edge keeps the borders covered once rows are
        // shifted and the grid is centred.
        for (var y = -step; y < h + step; y += step)
        {
            for (var x = -step; x < w + step; x += step)
            {
                // Alternate rows move half a step, 30 px. In the row above the canvas, −60 / 60 %
                // 2 gives −1 rather than 0, so it is shifted too and the alternation holds.
                var ox = (y / step) % 2 == 0 ? 0 : step / 2;
                c.Save();
                // The remainder is split between both sides: a width of 1000 leaves 1000 % 60 =
                // 40, so the grid moves right by 20.
                c.Translate(x + ox + w % step / 2f, y + h % step / 2f);
                c.RotateDegrees(45);
                c.DrawRoundRect(new SKRect(-14, -14, 14, 14), 6, 6, pattern);
                c.Restore();
            }
        }
        // Drawn last so that it darkens the pattern along with the field towards the corners.
        using var vignette = Radial(new SKPoint(w / 2f, h / 2f), h * 0.75f, new SKColor(0, 0, 0, 0), new SKColor(0, 20, 50, 90));
        c.DrawRect(all, vignette);
    }

    /// <summary>The loading screen: warm sun rays behind where the logo and bar stand.</summary>
    public static void Loading(SKCanvas c, int w, int h)
    {
        var all = new SKRect(0, 0, w, h);
        using (var field = Vertical(all, Hex(0xFFB74D), Hex(0xFF7A59))) c.DrawRect(all, field);
        var centre = new SKPoint(w / 2f, h * 0.38f);
        using var ray = Fill(new SKColor(255, 255, 255, 28));
        for (var i = 0; i < 16; i++)
        {
            // Turned off the axes: an edge lying along a pixel row shows as a hard line.
            var a0 = 0.11f + i * MathF.PI * 2 / 16;
            // Rays start every 22.5° and are 11.25° wide, so rays and gaps are equal.
            var a1 = a0 + MathF.PI / 16;
            // Long enough to put the outer ends of the rays off the canvas, as long as the width
            // is under about twice the height.
            var r = h * 1.2f;
            using var p = Polygon((centre.X, centre.Y), (centre.X + r * MathF.Cos(a0), centre.Y + r * MathF.Sin(a0)),
                (centre.X + r * MathF.Cos(a1), centre.Y + r * MathF.Sin(a1)));
            c.DrawPath(p, ray);
        }
        using var glow = Radial(centre, w * 0.6f, new SKColor(255, 246, 200, 170), new SKColor(255, 246, 200, 0));
        c.DrawCircle(centre.X, centre.Y, w * 0.6f, glow);
        // Each dot takes three draws in argument order: x, y, then a radius from 2 to 6 px.
        var rng = new Random(11);
        using var dot = Fill(new SKColor(255, 255, 255, 90));
        for (var i = 0; i < 40; i++)
            c.DrawCircle((float)rng.NextDouble() * w, (float)rng.NextDouble() * h, 2 + (float)rng.NextDouble() * 4, dot);
    }

    /// <summary>
    /// Here s is roughly half the cloud's width; the puffs, base and gradient are all fractions of
    /// it, so a cloud keeps its shape at any size.
    /// </summary>
    private static void SoftCloud(SKCanvas c, float cx, float cy, float s, byte alpha)
    {
        // The puffs are drawn opaque into a layer that is then laid down translucent, so their
        // overlaps do not show as rings.
        using var layer = new SKPaint { Color = new SKColor(255, 255, 255, alpha) };
        c.SaveLayer(layer);
        // One gradient spans the whole cloud, from the top of the middle puff at cy − 0.75s to the
        // base at cy + 0.5s, so shading runs on unbroken from puff to puff.
        using var paint = Vertical(new SKRect(cx - s, cy - s * 0.75f, cx + s, cy + s * 0.5f), SKColors.White, Hex(0xDDEFFC));
        c.DrawCircle(cx - s * 0.6f, cy + s * 0.1f, s * 0.45f, paint);
        c.DrawCircle(cx, cy - s * 0.15f, s * 0.6f, paint);
        c.DrawCircle(cx + s * 0.6f, cy + s * 0.1f, s * 0.42f, paint);
        c.DrawRoundRect(new SKRect(cx - s * 1.0f, cy, cx + s * 1.0f, cy + s * 0.5f), s * 0.25f, s * 0.25f, paint);
        c.Restore();
    }

    /// <summary>
    /// Fills everything from a wavy ridge down to the bottom edge. The ridge is sampled every 8 px
    /// around the height given by top.
    /// </summary>
    private static void Hills(SKCanvas c, int w, int h, float top, SKColor colour, float phase)
    {
        using var p = new SKPath();
        p.MoveTo(0, h);
        for (var x = 0; x <= w; x += 8)
        {
            // Two sines of different length keep the ridge from looking regular. Together they
            // move it by at most 3.5% of h, so the gradient, which starts 4% above top, takes in
            // the highest crest. The cast to float avoids integer division, which would give 0 for
            // each x below w.
            var y = top + MathF.Sin(x / (float)w * MathF.PI * 2.2f + phase) * h * 0.025f
                        + MathF.Sin(x / (float)w * MathF.PI * 5.1f + phase * 2) * h * 0.01f;
            p.LineTo(x, y);
        }
        p.LineTo(w, h);
        p.Close();
        using var fill = Vertical(new SKRect(0, top - h * 0.04f, w, h), Lighter(colour, 0.15f), Darker(colour, 0.15f));
        c.DrawPath(p, fill);
    }

    /// <summary>The tray: a dark wooden bar with seven recessed places that tiles sit in.</summary>
    public static void Tray(SKCanvas c)
    {
        // The margin leaves room for the shadow: the body ends at y = 132 and the shadow at 135,
        // inside the 136 px height.
        var body = new SKRect(4, 6, TrayWidth - 4, TrayHeight - 4);
        using (var shadow = Fill(new SKColor(0, 0, 0, 70))) c.DrawRoundRect(new SKRect(body.Left, body.Top + 4, body.Right, body.Bottom + 3), 30, 30, shadow);
        using (var p = RoundRect(body, 30)) Shape(c, p, Hex(0x9C5B2E), 4);
        using (var hl = Stroke(new SKColor(255, 255, 255, 70), 3))
            c.DrawRoundRect(new SKRect(body.Left + 6, body.Top + 5, body.Right - 6, body.Bottom - 6), 26, 26, hl);
        for (var i = 0; i < 7; i++)
        {
            // Centres run from 73 to 697. Wells are 98 px wide at a pitch of 104, leaving 6 px of
            // wood between them; whatever places tiles in the tray must use the same constants.
            var cx = TrayWidth / 2f + (i - 3) * TrayPitch;
            var place = new SKRect(cx - 49, TrayCentreY - 48, cx + 49, TrayCentreY + 50);
            using (var well = Vertical(place, Hex(0x5A2E12), Hex(0x7A4321))) c.DrawRoundRect(place, 16, 16, well);
            using (var o = Stroke(Hex(0x3E1E0A), 2.5f)) c.DrawRoundRect(place, 16, 16, o);
            // Light caught on the wood just below the well, with the darker top of the well, makes
            // it look sunk in. The line stops 12 px short at each side because of the rounded
            // corners.
            using var lip = Stroke(new SKColor(255, 220, 170, 90), 2);
            c.DrawLine(place.Left + 12, place.Bottom + 1.5f, place.Right - 12, place.Bottom + 1.5f, lip);
        }
    }

    public static void ProgressBack(SKCanvas c, int w, int h)
    {
        // Inset by half the 3 px outline so that the stroke is not cut off at the image edge.
        var r = new SKRect(1.5f, 1.5f, w - 1.5f, h - 1.5f);
        using (var fill = Vertical(r, Hex(0x5A2E12), Hex(0x8A4E24))) c.DrawRoundRect(r, h / 2f, h / 2f, fill);
        using var o = Stroke(Hex(0x3E1E0A), 3);
        c.DrawRoundRect(r, h / 2f - 1, h / 2f - 1, o);
    }

    public static void ProgressFill(SKCanvas c, int w, int h)
    {
        var r = new SKRect(1, 1, w - 1, h - 1);
        var green = Hex(0x7ED321);
        using (var fill = Vertical(r, Lighter(green, 0.35f), Darker(green, 0.15f))) c.DrawRoundRect(r, h / 2f, h / 2f, fill);
        using (var o = Stroke(Darker(green, 0.5f), 2)) c.DrawRoundRect(r, h / 2f - 1, h / 2f - 1, o);
        // The shine keeps clear of the round ends. At h = 40 it runs from x = 17 to w − 17 and
        // from y = 4 to 17.8, so w must exceed 0.8h + 2 for it to have any width.
        var band = new SKRect(r.Left + h * 0.4f, r.Top + 3, r.Right - h * 0.4f, r.Top + h * 0.42f);
        using var gloss = Fill(new SKColor(255, 255, 255, 110));
        c.DrawRoundRect(band, band.Height / 2, band.Height / 2, gloss);
    }

    /// <summary>The logo: the game's name in outlined, glowing letters, with two tiles leaning on it.</summary>
    public static void Logo(SKCanvas c, int w, int h, FontAtlas title)
    {
        // Three tiles fanned out above the name, as if just picked from the board.
        (int Group, int Face, float X, float Y, float Angle)[] tiles =
        [
            (1, 1, w * 0.34f, h * 0.27f, -16), (4, 1, w * 0.66f, h * 0.27f, 16), (2, 4, w * 0.5f, h * 0.22f, 0),
        ];
        // Array order is stacking order: the upright middle tile comes last and overlaps the two
        // leaning ones.
        foreach (var (group, face, x, y, angle) in tiles)
        {
            c.Save();
            c.Translate(x, y);
            c.RotateDegrees(angle);
            c.Scale(0.92f);
            using var shadow = Fill(new SKColor(0, 0, 0, 50));
            c.DrawRoundRect(new SKRect(-44, -40, 50, 54), 15, 15, shadow);
            // Render hands over a new bitmap, which is disposed on each pass after the image made
            // from it.
            using var tile = TileArt.Render(group, face);
            using var image = SKImage.FromBitmap(tile);
            // The tile is 100 px square, so −50 puts its middle on the point the canvas turns
            // about. Linear filtering smooths the turned and shrunken pixels.
            c.DrawImage(image, -50, -50, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.None));
            c.Restore();
        }
        const string name = "Marvoon";
        var px = 124f;
        var width = title.MeasureWidth(name, px);
        var x0 = (w - width) / 2;
        // Places the line box so that it ends 2 px above the bottom edge.
        var y0 = h - title.LineHeight * px / title.Size - 2;
        Lettering(c, title, name, x0, y0, px, Hex(0xFFF176), Hex(0xFF8F00), Hex(0x7A2E0E), 10, new SKColor(0, 0, 0, 90));
    }

    /// <summary>
    /// Outlined, gradient-filled lettering from a glyph atlas: the outline is the text stamped round
    /// a circle, the fill a gradient masked by the glyphs.
    /// </summary>
    public static void Lettering(SKCanvas c, FontAtlas font, string text, float x, float y, float px,
        SKColor top, SKColor bottom, SKColor outline, float outlineWidth, SKColor shadow)
    {
        var scale = px / font.Size;
        var box = new SKRect(x - outlineWidth * 2, y, x + font.MeasureWidth(text, px) + outlineWidth * 2, y + font.LineHeight * scale);
        // The shadow ring is the outline ring moved down by 0.6 of its width. With a width of 10
        // it reaches 16 px below the glyphs against the outline's 9, so it shows only underneath.
        for (var i = 0; i < 24; i++)
        {
            var a = i * MathF.PI * 2 / 24;
            font.Draw(c, text, x + MathF.Cos(a) * outlineWidth, y + outlineWidth * 0.6f + MathF.Sin(a) * outlineWidth, px, shadow);
        }
        for (var i = 0; i < 24; i++)
        {
            var a = i * MathF.PI * 2 / 24;
            font.Draw(c, text, x + MathF.Cos(a) * outlineWidth, y + MathF.Sin(a) * outlineWidth * 0.9f, px, outline);
        }
        // SrcIn keeps the gradient wherever the destination is already opaque. The separate layer
        // holds nothing but the glyphs; drawn straight on the canvas, the gradient would fill the
        // box over any opaque background.
        c.SaveLayer();
        font.Draw(c, text, x, y, px, SKColors.White);
        var glyphTop = y + font.Ascent * scale * 0.28f;
        var glyphBottom = y + font.Ascent * scale;
        using var gradient = new SKPaint
        {
            BlendMode = SKBlendMode.SrcIn,
            Shader = SKShader.CreateLinearGradient(new SKPoint(0, glyphTop), new SKPoint(0, glyphBottom), [top, bottom], SKShaderTileMode.Clamp),
        };
        // The box must enclose all the glyphs, since any part outside it would stay white.
        c.DrawRect(box, gradient);
        c.Restore();
        c.Save();
        // Drawing the text again through this clip lightens a band from 30% to 52% of the ascent,
        // which gives the letters a shine.
        c.ClipRect(new SKRect(box.Left, y + font.Ascent * scale * 0.3f, box.Right, y + font.Ascent * scale * 0.52f));
        font.Draw(c, text, x, y, px, new SKColor(255, 255, 255, 120));
        c.Restore();
    }
}
