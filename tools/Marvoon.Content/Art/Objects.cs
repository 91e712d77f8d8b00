/*
 * Paints larger objects from layered vector paths, mostly through Shape, which adds the gradient
 * and outline. Positions are mostly fractions of the given size, while many outlines, corner radii
 * and small offsets are fixed pixels, so details look heavier on a smaller picture. Painting order
 * does the hiding: a later shape covers the loose ends of earlier ones. RedPaperButton reuses
 * Envelope, Piggy borrows the coin from Icons, and Hand places the box that HandIn fills.
 */
using SkiaSharp;
using static Marvoon.Content.Art.Ink;

namespace Marvoon.Content.Art;

/// <summary>Reward objects (chest, piggy bank, red paper, gift) and the guide's pointing hand.</summary>
public static class Objects
{
    private static readonly SKColor Wood = Hex(0xB8702F);
    private static readonly SKColor Gold = Hex(0xFFC107);
    private static readonly SKColor RedPaper = Hex(0xE53935);

    /// <summary>A treasure chest; open, its lid stands up and light and coins spill from inside.</summary>
    public static void Chest(SKCanvas c, float w, float h, bool open)
    {
        // The line where lid and body meet. The lid, coins and lock are placed from it, so moving
        // it shifts both the open and the closed chest together.
        var baseTop = h * 0.5f;
        var body = new SKRect(w * 0.08f, baseTop, w * 0.92f, h * 0.96f);
        if (open)
        {
            using var glow = Radial(new SKPoint(w / 2, baseTop), w * 0.5f, new SKColor(255, 236, 140, 230), new SKColor(255, 236, 140, 0));
            c.DrawCircle(w / 2, baseTop, w * 0.5f, glow);
            // The lid, tipped back: its dark inside faces us, framed by its rim and straps.
            using (var lid = Polygon((w * 0.08f, baseTop + 2), (w * 0.15f, h * 0.06f), (w * 0.85f, h * 0.06f), (w * 0.92f, baseTop + 2)))
            using (var rounded = new SKPath())
            using (var corner = new SKPaint { PathEffect = SKPathEffect.CreateCorner(12) })
            {
                // GetFillPath writes the rounded corners into the geometry itself. Shape makes its
                // own paints and would not see the corner effect, so without this step the lid
                // would have sharp corners.
                corner.GetFillPath(lid, rounded);
                Shape(c, rounded, Wood, 4);
            }
            using (var inner = Polygon((w * 0.15f, baseTop - 4), (w * 0.2f, h * 0.12f), (w * 0.8f, h * 0.12f), (w * 0.85f, baseTop - 4)))
            using (var dark = Vertical(inner.Bounds, Hex(0x4A230B), Hex(0x7A3F18)))
                c.DrawPath(inner, dark);
            // Each pair holds the strap's centre at the hinge and at the lid's top. The lid
            // narrows upwards, so the straps lean inwards, from 0.2 to 0.24 and from 0.8 to 0.76.
            // The lower values match the straps on the body, which makes the bands look
            // continuous.
            foreach (var (bottom, top) in new[] { (0.2f, 0.24f), (0.8f, 0.76f) })
            {
                using var strap = Polygon((w * bottom - w * 0.05f, baseTop), (w * top - w * 0.045f, h * 0.06f + 3),
                    (w * top + w * 0.045f, h * 0.06f + 3), (w * bottom + w * 0.05f, baseTop));
                Shape(c, strap, Gold, 3);
            }
            using (var shine = Radial(new SKPoint(w / 2, baseTop - 6), w * 0.42f, new SKColor(255, 240, 160, 230), new SKColor(255, 240, 160, 0)))
                c.DrawCircle(w / 2, baseTop - 6, w * 0.42f, shine);
            using var inside = Fill(Hex(0x5D2E0F));
            c.DrawRoundRect(new SKRect(w * 0.14f, baseTop - 14, w * 0.86f, baseTop + 14), 10, 10, inside);
            // Offsets are a fraction of w across and a fraction of h from baseTop, with negative
            // values higher up. The list is also the painting order, so the last two coins lie in
            // front; their centres are 0.01 h below the rim, and the body painted next hides their
            // lower halves.
            foreach (var (x, y) in new[] { (0.24f, -0.03f), (0.36f, -0.08f), (0.66f, -0.08f), (0.77f, -0.03f), (0.3f, 0.01f), (0.7f, 0.01f) })
            {
                using var coin = Oval(w * x, baseTop + h * y, w * 0.07f, w * 0.05f);
                Shape(c, coin, Gold, 2.5f);
            }
        }
        // The body comes after the open lid and the coins, so that it covers whatever hangs below
        // baseTop and the contents seem to sit inside.
        using (var p = RoundRect(body, 12)) Shape(c, p, Wood, 4);
        using var plank = Stroke(Darker(Wood, 0.35f), 3);
        c.DrawLine(body.Left + 8, body.MidY, body.Right - 8, body.MidY, plank);
        foreach (var x in new[] { 0.2f, 0.8f })
        {
            using var strap = RoundRect(new SKRect(w * x - w * 0.05f, body.Top, w * x + w * 0.05f, body.Bottom), 4);
            Shape(c, strap, Gold, 3);
        }
        if (!open)
        {
            // The closed lid is painted over the body. It sticks out 0.02 w further on each side
            // and reaches 6 px below baseTop, which hides the joint.
            var lid = new SKRect(w * 0.06f, h * 0.18f, w * 0.94f, baseTop + 6);
            using var lidPath = new SKPath();
            lidPath.MoveTo(lid.Left, lid.Bottom);
            lidPath.LineTo(lid.Left, lid.Top + lid.Height * 0.45f);
            // The control points lie 4 px above lid.Top, but the curve does not reach them. With h
            // = 200 the lid rectangle runs from 36 to 106, the sides stop at 67.5 and the crest
            // comes to about 41.
            lidPath.CubicTo(lid.Left, lid.Top - 4, lid.Right, lid.Top - 4, lid.Right, lid.Top + lid.Height * 0.45f);
            lidPath.LineTo(lid.Right, lid.Bottom);
            lidPath.Close();
            Shape(c, lidPath, Lighter(Wood, 0.08f), 4);
            foreach (var x in new[] { 0.2f, 0.8f })
            {
                using var strap = RoundRect(new SKRect(w * x - w * 0.05f, lid.Top + 6, w * x + w * 0.05f, lid.Bottom), 4);
                Shape(c, strap, Gold, 3);
            }
            Gloss(c, w * 0.38f, h * 0.26f, w * 0.2f, h * 0.04f, -5, 150);
        }
        // Straddles the joint, 0.06 h above and 0.14 h below it, and is painted last so that it
        // lies over the lid when closed and over the rim when open.
        var lockRect = new SKRect(w * 0.42f, baseTop - h * 0.06f, w * 0.58f, baseTop + h * 0.14f);
        using (var p = RoundRect(lockRect, 6)) Shape(c, p, Gold, 3);
        using var hole = Fill(Hex(0x5D3A00));
        c.DrawCircle(w / 2, lockRect.MidY - 2, w * 0.02f, hole);
        c.DrawRect(new SKRect(w / 2 - 2, lockRect.MidY - 2, w / 2 + 2, lockRect.MidY + 8), hole);
    }

    /// <summary>A pink piggy bank with a coin above its slot.</summary>
    public static void Piggy(SKCanvas c, float w, float h)
    {
        var pink = Hex(0xF48FB1);
        var outline = Darker(pink, 0.6f);
        // The legs go first, and their tops at 0.72 h end up behind the body, whose lower edge is
        // still at about 0.75 h by the outermost leg.
        foreach (var x in new[] { 0.28f, 0.42f, 0.6f, 0.74f })
        {
            using var leg = RoundRect(new SKRect(w * x - w * 0.055f, h * 0.72f, w * x + w * 0.055f, h * 0.95f), 8);
            Shape(c, leg, Darker(pink, 0.08f), 3.5f);
        }
        using var body = Oval(w * 0.5f, h * 0.56f, w * 0.4f, h * 0.28f);
        Shape(c, body, pink, 4);
        // The ear flops forward over the head.
        using (var ear = Polygon((w * 0.22f, h * 0.4f), (w * 0.27f, h * 0.17f), (w * 0.42f, h * 0.33f)))
        using (var rounded = new SKPath())
        using (var corner = new SKPaint { PathEffect = SKPathEffect.CreateCorner(w * 0.03f) })
        {
            corner.GetFillPath(ear, rounded);
            Shape(c, rounded, Darker(pink, 0.12f), 3.5f);
        }
        using var tail = Stroke(outline, 4);
        // Starts on the left at 0.86 w, inside the body's right edge at 0.9 w, and sweeps
        // clockwise over the top to the bottom, so the curl looks attached.
        c.DrawArc(new SKRect(w * 0.86f, h * 0.45f, w * 0.98f, h * 0.58f), 180, 270, false, tail);
        using var snout = Oval(w * 0.14f, h * 0.58f, w * 0.09f, h * 0.1f);
        Shape(c, snout, Darker(pink, 0.05f), 3.5f);
        using var nostril = Fill(outline);
        c.DrawOval(new SKRect(w * 0.11f, h * 0.55f, w * 0.13f, h * 0.61f), nostril);
        c.DrawOval(new SKRect(w * 0.15f, h * 0.55f, w * 0.17f, h * 0.61f), nostril);
        c.DrawCircle(w * 0.3f, h * 0.5f, w * 0.025f, nostril);
        using var slot = Stroke(outline, 5);
        c.DrawLine(w * 0.44f, h * 0.3f, w * 0.62f, h * 0.3f, slot);
        Gloss(c, w * 0.56f, h * 0.4f, w * 0.16f, h * 0.05f, -8, 160);
        c.Save();
        // Coin draws in a square from the origin, so the canvas is moved instead. The coin is 0.26
        // w wide, which puts its centre at 0.51 w, above the slot that runs from 0.44 w to 0.62 w.
        c.Translate(w * 0.38f, -h * 0.02f);
        Icons.Coin(c, w * 0.26f);
        c.Restore();
    }

    /// <summary>The red-paper envelope: red with a gold seal; large for windows, small on the button.</summary>
    public static void Envelope(SKCanvas c, SKRect r)
    {
        var radius = r.Width * 0.08f;
        // The outline grows with the envelope but never drops below 3 px. At 0.015 of the width
        // that floor applies under 200 px; at 400 px the outline is 6 px. The seal and star have
        // floors of their own.
        using (var p = RoundRect(r, radius)) Shape(c, p, RedPaper, Math.Max(3, r.Width * 0.015f));
        using var flap = new SKPath();
        flap.MoveTo(r.Left, r.Top + radius);
        flap.QuadTo(r.Left, r.Top, r.Left + radius, r.Top);
        flap.LineTo(r.Right - radius, r.Top);
        flap.QuadTo(r.Right, r.Top, r.Right, r.Top + radius);
        flap.LineTo(r.Right, r.Top + r.Height * 0.3f);
        // The curve gets only halfway to its control point, so the flap's lowest point is (0.3 +
        // 0.52) / 2 = 0.41 of the height. The seal's centre at 0.4 covers it; move the two
        // together.
        flap.QuadTo(r.MidX, r.Top + r.Height * 0.52f, r.Left, r.Top + r.Height * 0.3f);
        flap.Close();
        Shape(c, flap, Lighter(RedPaper, 0.12f), Math.Max(3, r.Width * 0.015f));
        var sealR = r.Width * 0.17f;
        var sealY = r.Top + r.Height * 0.4f;
        using (var seal = Circle(r.MidX, sealY, sealR)) Shape(c, seal, Gold, Math.Max(2.5f, r.Width * 0.012f));
        using (var star = Star(r.MidX, sealY + sealR * 0.05f, 5, sealR * 0.6f, sealR * 0.26f, sealR * 0.05f))
            Shape(c, star, Lighter(Gold, 0.25f), Math.Max(1.5f, r.Width * 0.008f));
        Gloss(c, r.Left + r.Width * 0.3f, r.Top + r.Height * 0.12f, r.Width * 0.22f, r.Height * 0.03f, -5, 140);
    }

    /// <summary>
    /// The envelope is built around (0, 0) so that it tilts about the button's centre. Its corners
    /// lie at most about 0.48 s from there, so the tilt does not push them past the edge.
    /// </summary>
    public static void RedPaperButton(SKCanvas c, float s)
    {
        using var glow = Radial(new SKPoint(s / 2, s / 2), s / 2, new SKColor(255, 220, 120, 200), new SKColor(255, 220, 120, 0));
        c.DrawCircle(s / 2, s / 2, s / 2, glow);
        c.Save();
        c.Translate(s / 2, s / 2);
        c.RotateDegrees(-10);
        Envelope(c, new SKRect(-s * 0.3f, -s * 0.38f, s * 0.3f, s * 0.38f));
        c.Restore();
    }

    /// <summary>A gift box with a ribbon and bow.</summary>
    public static void Gift(SKCanvas c, float s)
    {
        var box = Hex(0x7E57C2);
        var ribbon = Hex(0xFFCA28);
        var body = new SKRect(s * 0.14f, s * 0.45f, s * 0.86f, s * 0.94f);
        using (var p = RoundRect(body, 10)) Shape(c, p, box, 3.5f);
        var lid = new SKRect(s * 0.08f, s * 0.32f, s * 0.92f, s * 0.5f);
        using (var p = RoundRect(lid, 10)) Shape(c, p, Lighter(box, 0.1f), 3.5f);
        using (var p = RoundRect(new SKRect(s * 0.43f, s * 0.32f, s * 0.57f, s * 0.94f), 3)) Shape(c, p, ribbon, 3);
        foreach (var dir in new[] { -1f, 1f })
        {
            using var loop = Oval(s * 0.5f + dir * s * 0.15f, s * 0.22f, s * 0.15f, s * 0.1f);
            c.Save();
            // Each loop turns about its own centre, and dir flips both the side and the angle. The
            // outer ends droop by 20° on both sides, which keeps the bow symmetric.
            c.RotateDegrees(dir * 20, s * 0.5f + dir * s * 0.15f, s * 0.22f);
            Shape(c, loop, ribbon, 3);
            c.Restore();
        }
        using (var knot = Circle(s * 0.5f, s * 0.3f, s * 0.07f)) Shape(c, knot, Darker(ribbon, 0.1f), 3);
        Gloss(c, s * 0.3f, s * 0.38f, s * 0.12f, s * 0.03f, -5, 150);
    }

    /// <summary>The pointing hand of the guides; pressed, the finger bends and a ring marks the tap.</summary>
    public static void Hand(SKCanvas c, float width, float height, bool pressed)
    {
        // The hand fills a 120 × 150 box whose fingertip is at (36, 8); the rest of the picture
        // leaves room for the press rings round the fingertip.
        c.Save();
        // Anchors the box to the bottom right corner. In a 160 × 190 picture it starts at (40,
        // 40). The outer press ring reaches 13 px above the box (18 − 29 − 2), so a pressed
        // picture needs a height of at least 163.
        c.Translate(width - 120, height - 150);
        HandIn(c, 120, 150, pressed);
        c.Restore();
    }

    private static void HandIn(SKCanvas c, float w, float h, bool pressed)
    {
        var skin = Hex(0xFFE0C2);
        var outline = Hex(0x8D5A3B);
        if (pressed)
        {
            using var ring = Stroke(new SKColor(255, 255, 255, 220), 5);
            c.DrawCircle(w * 0.3f, h * 0.12f, 20, ring);
            using var ring2 = Stroke(new SKColor(255, 255, 255, 120), 4);
            c.DrawCircle(w * 0.3f, h * 0.12f, 29, ring2);
        }
        // The rings are painted before this shift, so they stay fixed while the pressed hand sinks
        // by 0.03 h. A larger tipY also shortens the finger: its top, a quarter of 0.2 h plus
        // three quarters of tipY, goes from 0.08 h to 0.14 h, or from 12 to 21 px before the
        // shift.
        c.Save();
        if (pressed) c.Translate(0, h * 0.03f);
        var tipY = pressed ? h * 0.12f : h * 0.04f;
        using var hand = new SKPath();
        hand.MoveTo(w * 0.22f, h * 0.2f);
        hand.CubicTo(w * 0.22f, tipY, w * 0.4f, tipY, w * 0.4f, h * 0.2f);
        hand.LineTo(w * 0.4f, h * 0.45f);
        hand.CubicTo(w * 0.5f, h * 0.4f, w * 0.6f, h * 0.44f, w * 0.6f, h * 0.5f);
        hand.CubicTo(w * 0.7f, h * 0.46f, w * 0.8f, h * 0.5f, w * 0.79f, h * 0.57f);
        hand.CubicTo(w * 0.9f, h * 0.55f, w * 0.96f, h * 0.62f, w * 0.94f, h * 0.7f);
        hand.LineTo(w * 0.9f, h * 0.86f);
        hand.CubicTo(w * 0.86f, h * 0.94f, w * 0.78f, h * 0.96f, w * 0.66f, h * 0.96f);
        hand.LineTo(w * 0.42f, h * 0.96f);
        hand.CubicTo(w * 0.3f, h * 0.9f, w * 0.12f, h * 0.72f, w * 0.06f, h * 0.6f);
        hand.CubicTo(w * 0.02f, h * 0.52f, w * 0.12f, h * 0.46f, w * 0.22f, h * 0.56f);
        hand.Close();
        // Painted directly because Shape would derive the outline from the skin colour, while this
        // one uses its own brown.
        using (var fill = Vertical(hand.Bounds, Lighter(skin, 0.4f), Darker(skin, 0.08f))) c.DrawPath(hand, fill);
        using (var o = Stroke(outline, 4)) c.DrawPath(hand, o);
        using var crease = Stroke(Lighter(outline, 0.35f), 3);
        // Both creases start where two knuckle curves meet in the path above, at (0.6, 0.5) and
        // (0.79, 0.57), so they must follow if those points move.
        c.DrawLine(w * 0.6f, h * 0.5f, w * 0.6f, h * 0.6f, crease);
        c.DrawLine(w * 0.79f, h * 0.57f, w * 0.78f, h * 0.65f, crease);
        using var nail = Fill(new SKColor(255, 255, 255, 150));
        c.DrawRoundRect(new SKRect(w * 0.26f, tipY + h * 0.03f, w * 0.36f, tipY + h * 0.1f), 4, 4, nail);
        // Painted last, over the bottom of the palm, so the hand seems to come out of the cuff.
        using var cuff = RoundRect(new SKRect(w * 0.38f, h * 0.87f, w * 0.92f, h * 0.95f), 6);
        Shape(c, cuff, Hex(0x42A5F5), 3.5f);
        c.Restore();
    }
}
