/*
 * Paints small pictures onto an SKCanvas at its current origin, layering simple vector shapes so
 * that later ones cover earlier ones. Methods that take a size work in pixels, directly or through
 * At, which moves the origin and scales to units. Methods that take only a canvas draw a glyph
 * around (0, 0) within −1 … 1 and set no position or scale, so they suit RoundButton, which
 * supplies the disc, the scale and a dark copy. No state passes between calls, and each method
 * leaves the canvas transform as it found it.
 */
using SkiaSharp;
using static Marvoon.Content.Art.Ink;

namespace Marvoon.Content.Art;

/// <summary>Item icons and the small round interface icons, drawn in pixels on their own canvas.</summary>
public static class Icons
{
    private static readonly SKColor Gold = Hex(0xFFC107);
    private static readonly SKColor White = Hex(0xFFFFFF);
    private static readonly SKColor Glyph = Hex(0xFFFFFF);

    /// <summary>Back: a thick orange arrow turning back to the left.</summary>
    public static void Back(SKCanvas c, float s)
    {
        // Half the canvas, s / 2, divided by the scale s / 2.2 is 1.1, so the canvas edge lies at
        // ±1.1 units. The arrow tip at x = −0.95 plus half its 0.09 outline reaches about −1.0 and
        // stays inside.
        At(c, s / 2, s / 2, s / 2.2f, k =>
        {
            var orange = Hex(0xFF8F1F);
            using var p = new SKPath();
            p.MoveTo(-0.1f, -0.85f);
            p.LineTo(-0.95f, -0.3f);
            p.LineTo(-0.1f, 0.25f);
            p.LineTo(-0.1f, -0.08f);
            p.CubicTo(0.35f, -0.12f, 0.62f, 0.1f, 0.45f, 0.85f);
            p.CubicTo(1.05f, 0.3f, 0.95f, -0.55f, -0.1f, -0.52f);
            p.Close();
            Shape(k, p, orange, 0.09f);
            Gloss(k, -0.2f, -0.45f, 0.3f, 0.1f, -10, 170);
        });
    }

    /// <summary>Tips: a glowing light bulb.</summary>
    public static void Tip(SKCanvas c, float s)
    {
        At(c, s / 2, s / 2, s / 2.2f, k =>
        {
            var yellow = Hex(0xFFD633);
            using var glow = Radial(new SKPoint(0, -0.2f), 1f, new SKColor(255, 240, 150, 160), new SKColor(255, 240, 150, 0));
            k.DrawCircle(0, -0.2f, 1f, glow);
            using var screw = RoundRect(new SKRect(-0.3f, 0.4f, 0.3f, 0.85f), 0.1f);
            Shape(k, screw, Hex(0x90A4AE), 0.08f);
            using var thread = Stroke(Hex(0x546E7A), 0.06f);
            k.DrawLine(-0.28f, 0.56f, 0.28f, 0.56f, thread);
            k.DrawLine(-0.28f, 0.7f, 0.28f, 0.7f, thread);
            using var bulb = new SKPath();
            // The outline runs from the left of the neck over the top to the right with mirrored
            // control points, so a change on one side needs the same change, sign flipped, on the
            // other. The neck ends at y = 0.42, just past the screw's top at 0.4, which leaves no
            // gap between them.
            bulb.MoveTo(-0.32f, 0.42f);
            bulb.CubicTo(-0.35f, 0.15f, -0.72f, -0.05f, -0.72f, -0.38f);
            bulb.CubicTo(-0.72f, -0.8f, -0.38f, -1.0f, 0, -1.0f);
            bulb.CubicTo(0.38f, -1.0f, 0.72f, -0.8f, 0.72f, -0.38f);
            bulb.CubicTo(0.72f, -0.05f, 0.35f, 0.15f, 0.32f, 0.42f);
            bulb.Close();
            Shape(k, bulb, yellow, 0.09f);
            using var filament = Stroke(Hex(0xE65100), 0.07f);
            using var f = new SKPath();
            f.MoveTo(-0.15f, 0.35f);
            f.LineTo(-0.2f, -0.3f);
            f.LineTo(0, -0.15f);
            f.LineTo(0.2f, -0.3f);
            f.LineTo(0.15f, 0.35f);
            k.DrawPath(f, filament);
            Gloss(k, -0.35f, -0.6f, 0.22f, 0.12f, -40, 200);
        });
    }

    /// <summary>Refresh: two green arrows chasing each other round a circle.</summary>
    public static void Refresh(SKCanvas c, float s)
    {
        At(c, s / 2, s / 2, s / 2.2f, k =>
        {
            var green = Hex(0x43C04A);
            for (var i = 0; i < 2; i++)
            {
                k.Save();
                k.RotateDegrees(i * 180);
                using var arc = new SKPath();
                // Angles grow clockwise from the right, so 200° plus the 125° sweep ends at 325°,
                // the angle used again to place the head. The second pass turns the canvas by
                // 180°, which leaves 55° between the two bands for the heads.
                arc.AddArc(new SKRect(-0.78f, -0.78f, 0.78f, 0.78f), 200, 125);
                using var thick = Stroke(SKColors.Black, 0.32f);
                thick.StrokeCap = SKStrokeCap.Butt;
                using var band = new SKPath();
                // Turns the stroked arc into a closed band, because Op merges areas, not strokes.
                // Band and head then form one path that Shape can outline without a seam between
                // them. The paint's colour has no effect here; only its width and butt cap shape
                // the band.
                thick.GetFillPath(arc, band);
                var end = new SKPoint(0.78f * MathF.Cos(325 * MathF.PI / 180), 0.78f * MathF.Sin(325 * MathF.PI / 180));
                using var head = new SKPath();
                head.MoveTo(end.X - 0.36f * 0.57f, end.Y - 0.36f * 0.82f);
                head.LineTo(end.X + 0.36f * 0.57f, end.Y + 0.36f * 0.82f);
                head.LineTo(end.X + 0.45f, end.Y - 0.2f);
                head.Close();
                using var arrow = band.Op(head, SKPathOp.Union);
                Shape(k, arrow, green, 0.08f);
                k.Restore();
            }
            Gloss(k, -0.45f, -0.5f, 0.25f, 0.08f, -40, 170);
        });
    }

    /// <summary>Coin: a gold coin with a raised star.</summary>
    public static void Coin(SKCanvas c, float s)
    {
        var r = s * 0.44f;
        var cx = s / 2;
        var cy = s / 2;
        // The dark disc sits 0.08 r lower than the face, so its bottom is at 1.08 r while the face
        // and its outline end at 0.995 r. The strip left showing reads as the coin's thickness,
        // and at the top the face hides it.
        using (var edge = Fill(Hex(0xD68A00))) c.DrawCircle(cx, cy + r * 0.08f, r, edge);
        using (var face = Vertical(new SKRect(cx - r, cy - r, cx + r, cy + r), Hex(0xFFE26A), Hex(0xFFB300)))
            c.DrawCircle(cx, cy, r * 0.96f, face);
        using (var o = Stroke(Hex(0x9A5B00), r * 0.07f)) c.DrawCircle(cx, cy, r * 0.96f, o);
        using (var ring = Stroke(Hex(0xE09A00), r * 0.06f)) c.DrawCircle(cx, cy, r * 0.74f, ring);
        using var star = Star(cx, cy + r * 0.03f, 5, r * 0.5f, r * 0.22f, r * 0.04f);
        Shape(c, star, Hex(0xFFC928), r * 0.06f);
        Gloss(c, cx - r * 0.38f, cy - r * 0.45f, r * 0.35f, r * 0.15f, -35, 190);
    }

    public static void StarIcon(SKCanvas c, float s)
    {
        // The centre is at 0.53 s because a five-pointed star reaches 0.47 s up but only about
        // 0.38 s down (0.47 × sin 54°). It spans roughly 0.06 s to 0.91 s, which leaves room for
        // the outline.
        using var star = Star(s / 2, s * 0.53f, 5, s * 0.47f, s * 0.22f, s * 0.05f);
        Shape(c, star, Gold, s * 0.04f);
        Gloss(c, s * 0.4f, s * 0.38f, s * 0.14f, s * 0.06f, -35, 200);
    }

    /// <summary>A white glyph on a round coloured button; the glyph draws in −1 … 1 units.</summary>
    public static void RoundButton(SKCanvas c, float s, SKColor color, Action<SKCanvas> glyph)
    {
        Widgets.Disc(c, s / 2, s / 2 - s * 0.03f, s * 0.45f, color);
        At(c, s / 2, s / 2 - s * 0.04f, s * 0.24f, k =>
        {
            // A dark copy under the glyph keeps it readable on any button colour.
            using var shadow = new SKPaint
            {
                ColorFilter = SKColorFilter.CreateBlendMode(Darker(color, 0.55f), SKBlendMode.SrcIn),
            };
            // The glyph runs twice, so it must draw the same thing each time and balance its own
            // Save and Restore calls. The first run goes into a layer whose SrcIn filter keeps the
            // alpha but replaces each colour with the dark shade, so a multi-coloured glyph gives
            // a plain silhouette. Restore merges the layer and also undoes the Translate, so the
            // second run lands 0.1 units higher.
            k.SaveLayer(shadow);
            k.Translate(0, 0.1f);
            glyph(k);
            k.Restore();
            glyph(k);
        });
    }

    public static void Pause(SKCanvas k)
    {
        using var f = Fill(Glyph);
        k.DrawRoundRect(new SKRect(-0.62f, -0.75f, -0.18f, 0.75f), 0.14f, 0.14f, f);
        k.DrawRoundRect(new SKRect(0.18f, -0.75f, 0.62f, 0.75f), 0.14f, 0.14f, f);
    }

    public static void Gear(SKCanvas k)
    {
        using var gear = Circle(0, 0, 0.68f);
        for (var i = 0; i < 8; i++)
        {
            using var tooth = new SKPath();
            tooth.AddRoundRect(new SKRect(-0.17f, -0.98f, 0.17f, -0.5f), 0.07f, 0.07f);
            tooth.Transform(SKMatrix.CreateRotationDegrees(i * 45));
            // The tooth is built at the top and turned about the origin by a multiple of 45°. Its
            // inner end, 0.5 from the centre, lies inside the 0.68 disc, so the union is one solid
            // shape. Op returns a new path, so the result is copied back into gear before merged
            // is disposed.
            using var merged = gear.Op(tooth, SKPathOp.Union);
            gear.Reset();
            gear.AddPath(merged);
        }
        using var hole = Circle(0, 0, 0.28f);
        // Cutting the hole out of the path, instead of painting over it, lets the button show
        // through the middle.
        using var ring = gear.Op(hole, SKPathOp.Difference);
        using var f = Fill(Glyph);
        k.DrawPath(ring, f);
    }

    public static void Note(SKCanvas k)
    {
        using var f = Fill(Glyph);
        k.DrawOval(new SKRect(-0.78f, 0.3f, -0.22f, 0.78f), f);
        k.DrawOval(new SKRect(0.2f, 0.12f, 0.76f, 0.6f), f);
        k.DrawRect(new SKRect(-0.36f, -0.72f, -0.24f, 0.55f), f);
        k.DrawRect(new SKRect(0.62f, -0.9f, 0.74f, 0.36f), f);
        // The beam rises by 0.18 from left to right, as much as the right head sits above the left
        // one. Its corners reuse the outer stem edges and the stem tops, so move them together.
        using var beam = Polygon((-0.36f, -0.72f), (0.74f, -0.9f), (0.74f, -0.6f), (-0.36f, -0.42f));
        k.DrawPath(beam, f);
    }

    public static void Speaker(SKCanvas k)
    {
        using var f = Fill(Glyph);
        using var body = Polygon((-0.85f, -0.3f), (-0.5f, -0.3f), (-0.05f, -0.72f), (-0.05f, 0.72f), (-0.5f, 0.3f), (-0.85f, 0.3f));
        using var round = SKPathEffect.CreateCorner(0.06f);
        f.PathEffect = round;
        k.DrawPath(body, f);
    }

    public static void SpeakerOn(SKCanvas k)
    {
        Speaker(k);
        using var wave = Stroke(Glyph, 0.14f);
        // Sweeping 100° clockwise from −50° passes through 0°, the right-hand side, so both waves
        // bulge away from the speaker.
        k.DrawArc(new SKRect(-0.3f, -0.4f, 0.5f, 0.4f), -50, 100, false, wave);
        k.DrawArc(new SKRect(-0.45f, -0.75f, 0.85f, 0.75f), -50, 100, false, wave);
    }

    public static void SpeakerOff(SKCanvas k)
    {
        Speaker(k);
        using var x = Stroke(Glyph, 0.15f);
        k.DrawLine(0.2f, -0.3f, 0.75f, 0.3f, x);
        k.DrawLine(0.75f, -0.3f, 0.2f, 0.3f, x);
    }

    /// <summary>The high-contrast mark: a ring with its right half filled.</summary>
    public static void Contrast(SKCanvas k)
    {
        using var ring = Stroke(Glyph, 0.16f);
        k.DrawCircle(0, 0, 0.74f, ring);
        using var half = new SKPath();
        half.AddArc(new SKRect(-0.74f, -0.74f, 0.74f, 0.74f), -90, 180);
        // Closing the arc adds the straight vertical edge. The radius equals the ring's centre
        // line, so the fill meets the ring without a gap.
        half.Close();
        using var f = Fill(Glyph);
        k.DrawPath(half, f);
    }

    /// <summary>The "off" slash: red with a white edge so it reads on the glyph and the button.</summary>
    public static void Slash(SKCanvas k)
    {
        using var edge = Stroke(Glyph, 0.34f);
        using var red = Stroke(Hex(0xE53935), 0.18f);
        // The white line is 0.16 wider than the red one and goes first, which leaves a 0.08 border
        // on either side. Draw the slash after the glyph it crosses out.
        k.DrawLine(-0.8f, -0.8f, 0.8f, 0.8f, edge);
        k.DrawLine(-0.8f, -0.8f, 0.8f, 0.8f, red);
    }

    public static void Cross(SKCanvas k)
    {
        using var x = Stroke(Glyph, 0.32f);
        k.DrawLine(-0.55f, -0.55f, 0.55f, 0.55f, x);
        k.DrawLine(0.55f, -0.55f, -0.55f, 0.55f, x);
    }

    public static void Play(SKCanvas k)
    {
        using var f = Fill(Glyph);
        // The corners run from −0.4 to 0.75 so that the triangle's centre of mass, (−0.4 + 0.75 −
        // 0.4) / 3 ≈ −0.02, falls on the button's centre.
        using var tri = Polygon((-0.4f, -0.7f), (0.75f, 0), (-0.4f, 0.7f));
        using var round = SKPathEffect.CreateCorner(0.12f);
        f.PathEffect = round;
        k.DrawPath(tri, f);
    }

    /// <summary>A shopping bag with a handle and a star on its front (the shop).</summary>
    public static void Bag(SKCanvas k)
    {
        using (var handle = Stroke(Glyph, 0.14f)) k.DrawArc(new SKRect(-0.36f, -0.92f, 0.36f, -0.2f), 180, 180, false, handle);
        using var f = Fill(Glyph);
        using var body = Polygon((-0.7f, -0.48f), (0.7f, -0.48f), (0.8f, 0.8f), (-0.8f, 0.8f));
        using var round = SKPathEffect.CreateCorner(0.12f);
        f.PathEffect = round;
        k.DrawPath(body, f);
        using var star = Fill(Hex(0xF57C00));
        using var s = new SKPath();
        for (var i = 0; i < 10; i++)
        {
            var r = i % 2 == 0 ? 0.36f : 0.15f;
            // Steps of 36° from −90° put corner 0 at the top, (0, −0.16), around a centre at y =
            // 0.2. Even corners are tips and odd ones are notches.
            var a = (float)(Math.PI * (i * 36 - 90) / 180);
            var (x, y) = (r * MathF.Cos(a), 0.2f + r * MathF.Sin(a));
            if (i == 0) s.MoveTo(x, y);
            else s.LineTo(x, y);
        }
        s.Close();
        k.DrawPath(s, star);
    }

    public static void Plus(SKCanvas k)
    {
        using var f = Fill(Glyph);
        k.DrawRoundRect(new SKRect(-0.2f, -0.75f, 0.2f, 0.75f), 0.12f, 0.12f, f);
        k.DrawRoundRect(new SKRect(-0.75f, -0.2f, 0.75f, 0.2f), 0.12f, 0.12f, f);
    }

    /// <summary>A padlock: grey shackle over a gold body with a keyhole.</summary>
    public static void Lock(SKCanvas c, float w, float h)
    {
        var body = new SKRect(w * 0.12f, h * 0.42f, w * 0.88f, h * 0.95f);
        // The same arc is stroked twice, and the 0.22 w and 0.12 w widths leave a dark rim of 0.05
        // w on each side. The body is painted afterwards and covers the shackle's lower ends.
        using (var shackleDark = Stroke(Hex(0x455A64), w * 0.22f))
            c.DrawArc(new SKRect(w * 0.26f, h * 0.08f, w * 0.74f, h * 0.72f), 180, 180, false, shackleDark);
        using (var shackle = Stroke(Hex(0xB0BEC5), w * 0.12f))
            c.DrawArc(new SKRect(w * 0.26f, h * 0.08f, w * 0.74f, h * 0.72f), 180, 180, false, shackle);
        using (var p = RoundRect(body, w * 0.14f)) Shape(c, p, Hex(0xFFB300), w * 0.06f);
        using var hole = Fill(Hex(0x6D4C00));
        c.DrawCircle(w / 2, h * 0.63f, w * 0.09f, hole);
        c.DrawRect(new SKRect(w * 0.46f, h * 0.63f, w * 0.54f, h * 0.82f), hole);
        Gloss(c, w * 0.32f, h * 0.52f, w * 0.14f, h * 0.04f, -10, 170);
    }

    /// <summary>A green banknote, for cash rewards.</summary>
    public static void Cash(SKCanvas c, float s)
    {
        var green = Hex(0x4CAF50);
        // Counts down so that the darker note, tilted by −14°, is painted first and the lighter
        // one, tilted by 4°, lies on top. With the origin moved to the centre, each note turns
        // about its own middle.
        for (var i = 1; i >= 0; i--)
        {
            c.Save();
            c.Translate(s / 2, s / 2);
            c.RotateDegrees(i == 1 ? -14 : 4);
            var r = new SKRect(-s * 0.44f, -s * 0.26f, s * 0.44f, s * 0.26f);
            using (var p = RoundRect(r, s * 0.05f)) Shape(c, p, i == 1 ? Darker(green, 0.1f) : green, s * 0.03f);
            using var inner = Stroke(Lighter(green, 0.5f), s * 0.02f);
            c.DrawRoundRect(new SKRect(r.Left + s * 0.05f, r.Top + s * 0.05f, r.Right - s * 0.05f, r.Bottom - s * 0.05f), s * 0.03f, s * 0.03f, inner);
            using var disc = Fill(Lighter(green, 0.35f));
            c.DrawCircle(0, 0, s * 0.14f, disc);
            using var mark = Stroke(Darker(green, 0.5f), s * 0.035f);
            c.DrawLine(0, -s * 0.1f, 0, s * 0.1f, mark);
            // The upper arc runs from its bottom round the left side, and the lower arc from its
            // top round the right. They join at (0, 0) into an S, which the vertical line turns
            // into a dollar sign.
            c.DrawArc(new SKRect(-s * 0.06f, -s * 0.08f, s * 0.06f, 0.0f), 90, 220, false, mark);
            c.DrawArc(new SKRect(-s * 0.06f, 0, s * 0.06f, s * 0.08f), -90, 220, false, mark);
            c.Restore();
        }
    }
}
