/*
 * Paints buttons, discs, panels, inset boxes and ribbons straight onto the caller's canvas. The
 * methods do not call one another and share only the read-only colours. Within each one later
 * shapes cover parts of earlier ones, so the order of the draw calls is part of the picture.
 * Shades are derived from one base colour with Lighter and Darker, and every paint or path is
 * disposed within the method that made it.
 */
using SkiaSharp;
using static Marvoon.Content.Art.Ink;

namespace Marvoon.Content.Art;

/// <summary>Raised buttons, panels, ribbons, bars: the building blocks of the interface pictures.</summary>
public static class Widgets
{
    public static readonly SKColor Green = Hex(0x5CC23C);
    public static readonly SKColor Orange = Hex(0xFFA62B);
    public static readonly SKColor Blue = Hex(0x3BA9F5);
    public static readonly SKColor Red = Hex(0xF0524A);
    /// <summary>
    /// Panel takes both Cream and Wood from here; its frame, outline and inner rim are all shades
    /// of Wood, so a change to either recolours the panels.
    /// </summary>
    public static readonly SKColor Cream = Hex(0xFFF6E0);
    public static readonly SKColor Wood = Hex(0xE89A3C);
    public static readonly SKColor Ink = Hex(0x6B3A16);

    /// <summary>
    /// A button body: a darker side below the top face, outline, and a glossy band. Pressed, the top
    /// face sinks onto the side and darkens a little, so a finger sees it give way.
    /// </summary>
    public static void Raised(SKCanvas c, SKRect r, float radius, SKColor color, bool pressed, float edge = 10)
    {
        var outline = Darker(color, 0.6f);
        var sideRect = new SKRect(r.Left, r.Top + edge, r.Right, r.Bottom);
        // Both states give a face of height r.Height - edge, so pressing moves it without resizing
        // it. With edge 10 the raised face runs from r.Top to r.Bottom - 10, the pressed one from
        // r.Top + 7.5 to r.Bottom - 2.5, which leaves a thin strip of side in view.
        var top = pressed
            ? new SKRect(r.Left, r.Top + edge * 0.75f, r.Right, r.Bottom - edge * 0.25f)
            : new SKRect(r.Left, r.Top, r.Right, r.Bottom - edge);
        var face = pressed ? Darker(color, 0.12f) : color;
        using (var side = Fill(Darker(color, 0.35f))) c.DrawRoundRect(sideRect, radius, radius, side);
        using (var o = Stroke(outline, 3)) c.DrawRoundRect(sideRect, radius, radius, o);
        using (var fill = Vertical(top, Lighter(face, 0.25f), Darker(face, 0.05f))) c.DrawRoundRect(top, radius, radius, fill);
        using (var o = Stroke(outline, 3)) c.DrawRoundRect(top, radius, radius, o);
        // The gloss follows the face, not r, so it sinks with a pressed button. For a face 90 high
        // it spans 5 to 40.5 below the face's top.
        var band = new SKRect(top.Left + 8, top.Top + 5, top.Right - 8, top.Top + top.Height * 0.45f);
        using var gloss = Vertical(band, new SKColor(255, 255, 255, 150), new SKColor(255, 255, 255, 25));
        // The corner radius is capped at half the band's height: with radius 30 and a band 35.5
        // high it is 17.75, not 26, giving fully round ends.
        var br = Math.Min(radius - 4, band.Height / 2);
        c.DrawRoundRect(band, br, br, gloss);
    }

    /// <summary>A round badge button: a disc with a darker rim and gloss.</summary>
    public static void Disc(SKCanvas c, float cx, float cy, float r, SKColor color)
    {
        // The shadow reaches r * 1.1 below the centre, so the picture needs that much room under
        // the disc.
        using (var shadow = Fill(new SKColor(0, 0, 0, 50))) c.DrawCircle(cx, cy + r * 0.1f, r, shadow);
        using (var side = Fill(Darker(color, 0.35f))) c.DrawCircle(cx, cy + r * 0.06f, r - 1, side);
        // The face is an oval cut short at the bottom, which leaves a crescent of the side
        // visible. With r = 50 the side ends at cy + 52 and the face at cy + 46.
        var top = new SKRect(cx - r + 1, cy - r + 1, cx + r - 1, cy + r - 1 - r * 0.06f);
        using (var fill = Vertical(top, Lighter(color, 0.3f), Darker(color, 0.05f))) c.DrawOval(top, fill);
        // The rim scales with the disc but stays at least 2 wide, so small discs (r below about
        // 33) keep a visible outline.
        using (var o = Stroke(Darker(color, 0.6f), Math.Max(2, r * 0.06f))) c.DrawOval(top, o);
        Gloss(c, cx - r * 0.28f, cy - r * 0.45f, r * 0.5f, r * 0.22f, -15, 140);
    }

    /// <summary>A window panel: wooden frame, cream inside, soft inner shadow.</summary>
    public static void Panel(SKCanvas c, SKRect r)
    {
        const float radius = 36;
        var outline = Darker(Wood, 0.6f);
        using (var shadow = Fill(new SKColor(0, 0, 0, 60)))
            c.DrawRoundRect(new SKRect(r.Left + 4, r.Top + 12, r.Right - 4, r.Bottom), radius, radius, shadow);
        // The body stops 10 above r.Bottom while the shadow runs down to it, so the shadow shows
        // as a strip below and the panel's fills stay within r.
        var body = new SKRect(r.Left, r.Top, r.Right, r.Bottom - 10);
        using (var frame = Vertical(body, Lighter(Wood, 0.2f), Darker(Wood, 0.15f))) c.DrawRoundRect(body, radius, radius, frame);
        using (var o = Stroke(outline, 4)) c.DrawRoundRect(body, radius, radius, o);
        var inner = new SKRect(body.Left + 18, body.Top + 18, body.Right - 18, body.Bottom - 18);
        using (var fill = Vertical(inner, Cream, Hex(0xFCE9C2))) c.DrawRoundRect(inner, radius - 14, radius - 14, fill);
        using (var o = Stroke(Darker(Wood, 0.3f), 3)) c.DrawRoundRect(inner, radius - 14, radius - 14, o);
        using var hl = Stroke(new SKColor(255, 255, 255, 120), 3);
        // Five units in from the body's edge, this line lies on the 18-wide wooden frame, just
        // clear of the outline.
        c.DrawRoundRect(new SKRect(body.Left + 5, body.Top + 5, body.Right - 5, body.Bottom - 5), radius - 4, radius - 4, hl);
    }

    /// <summary>A lighter inset box for lists and reward rows inside a panel.</summary>
    public static void Inset(SKCanvas c, SKRect r)
    {
        using (var fill = Vertical(r, Hex(0xF3D9A8), Hex(0xF8E6C4))) c.DrawRoundRect(r, 22, 22, fill);
        using (var o = Stroke(Hex(0xD9AE6A), 3)) c.DrawRoundRect(r, 22, 22, o);
        using var shade = Stroke(new SKColor(120, 70, 20, 40), 6);
        c.Save();
        // The clip keeps only the top 14 units of the shade stroke, so the box looks sunken from
        // above. Save and Restore enclose it, otherwise later drawing on this canvas would be
        // clipped too.
        c.ClipRect(new SKRect(r.Left, r.Top, r.Right, r.Top + 14));
        c.DrawRoundRect(new SKRect(r.Left + 3, r.Top + 3, r.Right - 3, r.Bottom), 20, 20, shade);
        c.Restore();
    }

    /// <summary>A title ribbon: a wide band with folded ends behind it.</summary>
    public static void Ribbon(SKCanvas c, SKRect r, SKColor color)
    {
        var outline = Darker(color, 0.6f);
        var back = Darker(color, 0.3f);
        var h = r.Height;
        var bandTop = r.Top + h * 0.08f;
        var bandBottom = r.Bottom - h * 0.22f;
        // The tails come first so that the band covers their inner ends. dir mirrors the offsets:
        // +1 goes right from the left edge, -1 goes left from the right edge.
        foreach (var left in new[] { true, false })
        {
            var x0 = left ? r.Left : r.Right;
            var dir = left ? 1 : -1;
            // With h = 100 the tail reaches 70 inward and its outer edge is notched 25 deep.
            using var tail = Polygon((x0, bandTop + h * 0.22f), (x0 + dir * h * 0.7f, bandTop + h * 0.22f),
                (x0 + dir * h * 0.7f, r.Bottom), (x0, r.Bottom), (x0 + dir * h * 0.25f, (bandTop + h * 0.22f + r.Bottom) / 2));
            using (var f = Fill(back)) c.DrawPath(tail, f);
            using (var o = Stroke(outline, 3)) c.DrawPath(tail, o);
            // The dark triangle hangs below the band between its end (0.45 h) and the tail's end
            // (0.7 h), reading as cloth folded behind.
            using var fold = Polygon((x0 + dir * h * 0.45f, bandBottom), (x0 + dir * h * 0.7f, bandBottom), (x0 + dir * h * 0.7f, r.Bottom));
            using (var f = Fill(Darker(color, 0.5f))) c.DrawPath(fold, f);
        }
        // Both ends lose 0.45 h, so r must be wider than 0.9 h for the band to have any width.
        var band = new SKRect(r.Left + h * 0.45f, bandTop, r.Right - h * 0.45f, bandBottom);
        using var bandPath = new SKPath();
        bandPath.MoveTo(band.Left, band.Top);
        // A quadratic curve rises only half way to its control point, so the bow is 0.05 h. The
        // bottom edge bows up equally, keeping the band's thickness even.
        bandPath.QuadTo(band.MidX, band.Top - h * 0.1f, band.Right, band.Top);
        bandPath.LineTo(band.Right, band.Bottom);
        bandPath.QuadTo(band.MidX, band.Bottom - h * 0.1f, band.Left, band.Bottom);
        bandPath.Close();
        using (var f = Vertical(band, Lighter(color, 0.2f), Darker(color, 0.1f))) c.DrawPath(bandPath, f);
        using (var o = Stroke(outline, 3.5f)) c.DrawPath(bandPath, o);
        using var hl = Stroke(new SKColor(255, 255, 255, 110), 3);
        c.DrawLine(band.Left + 10, band.Top + 8, band.Right - 10, band.Top + 8, hl);
    }
}
