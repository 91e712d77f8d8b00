/*
 * Draws the symbols that go on tile faces. Draw picks a method from a table by group and number
 * and runs it on a canvas the caller has already moved and scaled, as TileArt.Render does. The
 * face methods share no changing state; they build paths from fixed coordinates and pass them to
 * the Ink helpers, with Stem and LeafShape serving several plants. Parts are painted back to
 * front, so later shapes hide the joints of earlier ones. A method that turns or clips the canvas
 * restores it before returning.
 */
using SkiaSharp;
using static Marvoon.Content.Art.Ink;

namespace Marvoon.Content.Art;

/// <summary>
/// The twenty face symbols, four themed groups of five, drawn in symbol units (−1 … 1, y down).
/// Every face has its own main colour and its own outline, so faces stay apart in greyscale too.
/// </summary>
public static class TileFaces
{
    /// <summary>
    /// Themes, names and drawing methods line up by index, so a change of order in one table must
    /// be made in all three.
    /// </summary>
    public static readonly string[] GroupThemes = ["fruit", "sweets", "sky and garden", "treasure"];

    /// <summary>
    /// Indexed from zero, while Draw counts from one: Names[3][0], "heart", belongs to Draw(canvas,
    /// 4, 1).
    /// </summary>
    public static readonly string[][] Names =
    [
        ["apple", "banana", "grapes", "pear", "carrot"],
        ["donut", "ice cream", "candy", "lollipop", "cupcake"],
        ["sun", "moon", "cloud", "leaf", "flower"],
        ["heart", "gem", "crown", "fish", "mushroom"],
    ];

    /// <summary>
    /// Draw subtracts one from both numbers, so a group or face of 0, or one past the end, throws
    /// an index error rather than drawing a blank tile.
    /// </summary>
    private static readonly Action<SKCanvas>[][] Faces =
    [
        [Apple, Banana, Grapes, Pear, Carrot],
        [Donut, IceCream, Candy, Lollipop, Cupcake],
        [Sun, Moon, Cloud, Leaf, Flower],
        [Heart, Gem, Crown, Fish, Mushroom],
    ];

    /// <summary>Draws face n (1…5) of group g (1…4) in symbol units around the origin.</summary>
    public static void Draw(SKCanvas canvas, int group, int n) => Faces[group - 1][n - 1](canvas);

    private static readonly SKColor Brown = Hex(0x7A4E2D);
    private static readonly SKColor LeafGreen = Hex(0x43A047);
    private static readonly SKColor White = Hex(0xFFFFFF);

    /// <summary>
    /// A line has no fill to outline, so the same line is drawn twice, the wide dark one first. The
    /// extra width of Outline * 2 leaves one Outline showing along each side.
    /// </summary>
    private static void Stem(SKCanvas c, float x0, float y0, float x1, float y1, float width = 0.14f)
    {
        using var dark = Stroke(Darker(Brown, 0.4f), width + Outline * 2);
        using var fill = Stroke(Brown, width);
        c.DrawLine(x0, y0, x1, y1, dark);
        c.DrawLine(x0, y0, x1, y1, fill);
    }

    /// <summary>
    /// Builds the leaf lying flat about its own centre, then moves and turns it there. With y down,
    /// positive degrees turn clockwise, so −25 lifts the right-hand tip.
    /// </summary>
    private static void LeafShape(SKCanvas c, float cx, float cy, float length, float width, float degrees, SKColor color)
    {
        c.Save();
        c.Translate(cx, cy);
        c.RotateDegrees(degrees);
        using var p = new SKPath();
        p.MoveTo(-length / 2, 0);
        // A quadratic curve reaches only half way to its control point, so width is the leaf's
        // full thickness in the middle: 0.2 gives 0.1 above and 0.1 below.
        p.QuadTo(0, -width, length / 2, 0);
        p.QuadTo(0, width, -length / 2, 0);
        p.Close();
        Shape(c, p, color);
        using var vein = Stroke(Darker(color, 0.35f), 0.05f);
        // The vein stops short of both tips, by 0.18 in all, so length must be greater than that.
        c.DrawLine(-length / 2 + 0.08f, 0, length / 2 - 0.1f, 0, vein);
        c.Restore();
    }

    private static void Apple(SKCanvas c)
    {
        var red = Hex(0xE53935);
        // Stem and leaf go first so that the body covers the foot of the stem, which ends at
        // −0.45, just below the notch at −0.5.
        Stem(c, 0, -0.45f, 0.08f, -0.88f);
        LeafShape(c, 0.34f, -0.76f, 0.5f, 0.2f, -25, LeafGreen);
        using var p = new SKPath();
        // The outline runs clockwise from the notch, and its left half repeats the right with x
        // negated, in reverse order. Change a point on one side and its partner must follow to
        // keep the apple even.
        p.MoveTo(0, -0.5f);
        p.CubicTo(0.35f, -0.82f, 0.98f, -0.62f, 0.9f, 0.05f);
        p.CubicTo(0.84f, 0.62f, 0.45f, 0.95f, 0.16f, 0.86f);
        p.CubicTo(0.06f, 0.83f, -0.06f, 0.83f, -0.16f, 0.86f);
        p.CubicTo(-0.45f, 0.95f, -0.84f, 0.62f, -0.9f, 0.05f);
        p.CubicTo(-0.98f, -0.62f, -0.35f, -0.82f, 0, -0.5f);
        p.Close();
        Shape(c, p, red);
        Gloss(c, -0.45f, -0.2f, 0.22f, 0.12f, -60);
    }

    private static void Banana(SKCanvas c)
    {
        var yellow = Hex(0xFDD835);
        using var p = new SKPath();
        // Down the outer curve, round the blunt right end and back along the inner curve. Close
        // draws the short straight edge at the top, which the larger tip then covers.
        p.MoveTo(-0.66f, -0.8f);
        p.CubicTo(-1.0f, 0.3f, -0.2f, 1.0f, 0.9f, 0.62f);
        p.CubicTo(1.0f, 0.56f, 0.95f, 0.3f, 0.8f, 0.3f);
        p.CubicTo(0.05f, 0.3f, -0.3f, -0.1f, -0.26f, -0.76f);
        p.Close();
        Shape(c, p, yellow);
        using var ridge = Stroke(Darker(yellow, 0.25f), 0.05f);
        using var r = new SKPath();
        // The ridge runs between the outer and inner curves and has to follow if either is
        // reshaped.
        r.MoveTo(-0.48f, -0.5f);
        r.CubicTo(-0.6f, 0.2f, -0.1f, 0.62f, 0.7f, 0.48f);
        c.DrawPath(r, ridge);
        using var tip = Fill(Darker(Brown, 0.1f));
        c.DrawCircle(-0.47f, -0.8f, 0.13f, tip);
        c.DrawCircle(0.9f, 0.46f, 0.09f, tip);
    }

    private static void Grapes(SKCanvas c)
    {
        var purple = Hex(0x8E24AA);
        Stem(c, 0.0f, -0.55f, 0.12f, -0.92f, 0.11f);
        LeafShape(c, -0.32f, -0.72f, 0.55f, 0.22f, 20, LeafGreen);
        (float X, float Y)[] berries =
        [
            (-0.46f, -0.3f), (0f, -0.36f), (0.46f, -0.3f),
            (-0.24f, 0.1f), (0.24f, 0.1f),
            (0f, 0.5f),
        ];
        // Each berry is outlined by itself. Neighbours sit closer than two radii (0.46 against
        // 0.54), so later berries overlap earlier ones and the bunch looks layered from the top
        // down.
        foreach (var (x, y) in berries)
        {
            using var b = Circle(x, y, 0.27f);
            Shape(c, b, purple);
            Gloss(c, x - 0.09f, y - 0.1f, 0.09f, 0.06f);
        }
        // A smaller last berry ends the bunch at y = 0.98, just inside the symbol square; one of
        // the full radius here would pass 1.
        using var low = Circle(0, 0.82f, 0.16f);
        Shape(c, low, purple);
    }

    private static void Pear(SKCanvas c)
    {
        var green = Hex(0x9CCC65);
        Stem(c, 0, -0.62f, 0.1f, -0.95f, 0.12f);
        using var p = new SKPath();
        // Mirrored halves again, from the top round the right side to the base and back up the
        // left.
        p.MoveTo(0, -0.72f);
        p.CubicTo(0.32f, -0.74f, 0.3f, -0.3f, 0.45f, -0.08f);
        p.CubicTo(0.78f, 0.34f, 0.66f, 0.92f, 0, 0.92f);
        p.CubicTo(-0.66f, 0.92f, -0.78f, 0.34f, -0.45f, -0.08f);
        p.CubicTo(-0.3f, -0.3f, -0.32f, -0.74f, 0, -0.72f);
        p.Close();
        Shape(c, p, green);
        Gloss(c, -0.3f, 0.2f, 0.18f, 0.1f, -70);
        // Unlike the apple's, this leaf is drawn after the body and lies in front of it.
        LeafShape(c, 0.34f, -0.78f, 0.42f, 0.16f, -15, Hex(0x2E7D32));
    }

    private static void Carrot(SKCanvas c)
    {
        var orange = Hex(0xFB8C00);
        c.Save();
        // The carrot is laid out upright and turned as a whole: −35° sends the leaves to the upper
        // left and the tip to the lower right. The coordinates below are therefore those before
        // turning.
        c.RotateDegrees(-35);
        var top = Hex(0x388E3C);
        // The outer leaves come first, then the middle one over them, then the root, whose rounded
        // top hides all three bases.
        LeafShape(c, -0.16f, -0.72f, 0.5f, 0.18f, -70, top);
        LeafShape(c, 0.16f, -0.72f, 0.5f, 0.18f, -110, top);
        LeafShape(c, 0, -0.78f, 0.55f, 0.18f, -90, top);
        using var p = new SKPath();
        p.MoveTo(-0.42f, -0.46f);
        p.CubicTo(-0.36f, -0.64f, 0.36f, -0.64f, 0.42f, -0.46f);
        p.LineTo(0.06f, 0.95f);
        p.QuadTo(0, 1.02f, -0.06f, 0.95f);
        p.Close();
        Shape(c, p, orange);
        using var line = Stroke(Darker(orange, 0.35f), 0.05f);
        c.DrawLine(-0.26f, -0.1f, -0.06f, -0.1f, line);
        c.DrawLine(0.06f, 0.2f, 0.2f, 0.2f, line);
        c.DrawLine(-0.14f, 0.5f, 0.0f, 0.5f, line);
        c.Restore();
    }

    private static void Donut(SKCanvas c)
    {
        var dough = Hex(0xD7A15E);
        var pink = Hex(0xF06292);
        // Both circles run the same way round, so the default winding rule would fill the middle.
        // Even-odd leaves it open and the tile shows through.
        using var ring = new SKPath { FillType = SKPathFillType.EvenOdd };
        ring.AddCircle(0, 0.05f, 0.88f);
        ring.AddCircle(0, 0.05f, 0.27f);
        Shape(c, ring, dough);
        using var icing = new SKPath { FillType = SKPathFillType.EvenOdd };
        // The radius alternates between 0.81 and 0.72, making 12 waves. The count must stay even:
        // point 24 then falls on point 0 with the same radius and the edge closes without a jump.
        for (var i = 0; i <= 24; i++)
        {
            var a = i * MathF.PI * 2 / 24;
            var r = 0.76f + (i % 2 == 0 ? 0.05f : -0.04f);
            var (x, y) = (r * MathF.Cos(a), 0.02f + r * MathF.Sin(a));
            if (i == 0) icing.MoveTo(x, y); else icing.LineTo(x, y);
        }
        icing.Close();
        // This hole is wider than the 0.27 one in the dough, so a rim of dough stays visible
        // inside the icing.
        icing.AddCircle(0, 0.05f, 0.36f);
        using (var smooth = SKPathEffect.CreateCorner(0.12f))
        using (var fill = Vertical(icing.Bounds, Lighter(pink, 0.3f), pink))
        using (var edge = Stroke(Darker(pink, 0.45f), Outline * 0.8f))
        {
            // Fill and edge carry the same corner rounding. With it on only one of them, the
            // colour and its outline would follow different curves.
            fill.PathEffect = smooth;
            edge.PathEffect = smooth;
            c.DrawPath(icing, fill);
            c.DrawPath(icing, edge);
        }
        (float X, float Y, float A, uint C)[] sprinkles =
        [
            (-0.5f, -0.35f, 30, 0xFFF176), (0.15f, -0.6f, -20, 0x81D4FA), (0.55f, -0.25f, 70, 0xFFFFFF),
            (0.5f, 0.4f, -40, 0xFFF176), (-0.1f, 0.62f, 10, 0x81D4FA), (-0.58f, 0.3f, 80, 0xFFFFFF),
        ];
        // Sprinkles lie about 0.6 to 0.65 from the middle, within the band of icing, and each
        // turns about its own centre.
        foreach (var (x, y, a, col) in sprinkles)
        {
            c.Save();
            c.Translate(x, y);
            c.RotateDegrees(a);
            using var s = Fill(Hex(col));
            c.DrawRoundRect(new SKRect(-0.1f, -0.035f, 0.1f, 0.035f), 0.035f, 0.035f, s);
            c.Restore();
        }
        Gloss(c, -0.35f, -0.5f, 0.2f, 0.08f, -25);
    }

    private static void IceCream(SKCanvas c)
    {
        var cone = Hex(0xE0A458);
        var mint = Hex(0x4DB6AC);
        using var p = Polygon((-0.5f, -0.05f), (0.5f, -0.05f), (0.04f, 0.95f), (-0.04f, 0.95f));
        Shape(c, p, cone);
        c.Save();
        // The grid lines run well past the cone and are trimmed by this clip. It must be lifted
        // before the scoop, which is wider than the cone, is drawn.
        c.ClipPath(p);
        using var grid = Stroke(Darker(cone, 0.35f), 0.05f);
        for (var i = -3; i <= 3; i++)
        {
            // Each pass draws two lines leaning opposite ways, and the 0.25 shift between passes
            // sets the size of the waffle squares.
            c.DrawLine(i * 0.25f - 0.5f, -0.1f, i * 0.25f + 0.5f, 1f, grid);
            c.DrawLine(i * 0.25f + 0.5f, -0.1f, i * 0.25f - 0.5f, 1f, grid);
        }
        c.Restore();
        using var scoop = new SKPath();
        scoop.MoveTo(-0.62f, 0.02f);
        scoop.CubicTo(-0.8f, -0.95f, 0.8f, -0.95f, 0.62f, 0.02f);
        // Four small curves from right to left make the melting lower edge. They hang below the
        // cone's top at −0.05 and so hide the join.
        scoop.QuadTo(0.45f, 0.16f, 0.3f, 0.02f);
        scoop.QuadTo(0.15f, 0.2f, 0f, 0.04f);
        scoop.QuadTo(-0.2f, 0.22f, -0.32f, 0.02f);
        scoop.QuadTo(-0.48f, 0.15f, -0.62f, 0.02f);
        scoop.Close();
        Shape(c, scoop, mint);
        // The scoop's cubic peaks at about −0.71, so a cherry centred at −0.72 sits half sunk into
        // its top once drawn over it.
        using var cherry = Circle(0.05f, -0.72f, 0.16f);
        Shape(c, cherry, Hex(0xE53935));
        Gloss(c, -0.3f, -0.42f, 0.2f, 0.09f, -35);
    }

    private static void Candy(SKCanvas c)
    {
        var blue = Hex(0x1E88E5);
        c.Save();
        c.RotateDegrees(-20);
        using var left = new SKPath();
        // The wrapper ends start at ±0.38, inside the body's ±0.5, so the sweet covers their
        // points and they seem to come out from behind it.
        left.MoveTo(-0.38f, 0);
        left.LineTo(-0.95f, -0.42f);
        left.QuadTo(-0.82f, 0, -0.95f, 0.42f);
        left.Close();
        Shape(c, left, Lighter(blue, 0.15f));
        using var right = new SKPath();
        right.MoveTo(0.38f, 0);
        right.LineTo(0.95f, -0.42f);
        right.QuadTo(0.82f, 0, 0.95f, 0.42f);
        right.Close();
        Shape(c, right, Lighter(blue, 0.15f));
        using var body = Oval(0, 0, 0.5f, 0.42f);
        Shape(c, body, blue);
        c.Save();
        // This inner save holds only the clip. Restoring it frees the canvas for the outline but
        // keeps the −20° turn, which the outer restore then undoes.
        c.ClipPath(body);
        using var stripe = Stroke(new SKColor(255, 255, 255, 210), 0.1f);
        for (var i = -2; i <= 2; i++) c.DrawLine(i * 0.26f - 0.3f, -0.5f, i * 0.26f + 0.3f, 0.5f, stripe);
        c.Restore();
        // The stripes were painted over the inner half of the body's outline, so it is stroked
        // again on top.
        using var edge = Stroke(Darker(blue, 0.55f), Outline);
        c.DrawPath(body, edge);
        c.Restore();
    }

    private static void Lollipop(SKCanvas c)
    {
        var magenta = Hex(0xD81B60);
        using var stickDark = Stroke(Hex(0x9E9E9E), 0.2f);
        using var stick = Stroke(Hex(0xFAFAFA), 0.12f);
        // The stick starts at 0.2, well inside the disc, whose lower edge is at 0.41 and covers
        // the end.
        c.DrawLine(0, 0.2f, 0, 0.95f, stickDark);
        c.DrawLine(0, 0.2f, 0, 0.95f, stick);
        using var disc = Circle(0, -0.25f, 0.66f);
        Shape(c, disc, magenta);
        using var swirl = new SKPath();
        // A spiral of 80 short segments: 5.2π is 2.6 turns, while the radius grows from 0.06 to
        // 0.58. With half the stroke added it reaches 0.635, just inside the disc's 0.66.
        for (var i = 0; i <= 80; i++)
        {
            var t = i / 80f;
            var a = t * MathF.PI * 5.2f;
            var r = 0.06f + t * 0.52f;
            var (x, y) = (r * MathF.Cos(a), -0.25f + r * MathF.Sin(a));
            if (i == 0) swirl.MoveTo(x, y); else swirl.LineTo(x, y);
        }
        using var white = Stroke(new SKColor(255, 255, 255, 235), 0.11f);
        c.DrawPath(swirl, white);
        using var edge = Stroke(Darker(magenta, 0.55f), Outline);
        c.DrawPath(disc, edge);
        // The two triangles meet at y = 0.42, right under the disc, and are drawn last so that the
        // bow lies over the stick.
        using var bow = Polygon((0, 0.42f), (-0.3f, 0.28f), (-0.3f, 0.58f));
        using var bow2 = Polygon((0, 0.42f), (0.3f, 0.28f), (0.3f, 0.58f));
        Shape(c, bow, Hex(0x26C6DA));
        Shape(c, bow2, Hex(0x26C6DA));
    }

    private static void Cupcake(SKCanvas c)
    {
        var chocolate = Hex(0x795548);
        var wrapper = Hex(0xF5D76E);
        using var cup = Polygon((-0.66f, 0.12f), (0.66f, 0.12f), (0.46f, 0.92f), (-0.46f, 0.92f));
        Shape(c, cup, wrapper);
        using var pleat = Stroke(Darker(wrapper, 0.35f), 0.05f);
        // The pleats are 0.24 apart at the top and 0.17 at the bottom, narrowing in nearly the
        // same proportion as the cup, from 0.66 to 0.46.
        for (var i = -2; i <= 2; i++) c.DrawLine(i * 0.24f, 0.2f, i * 0.17f, 0.86f, pleat);
        using var cream = new SKPath();
        // The topping ends at 0.16, below the cup's upper edge at 0.12, so it covers that edge.
        cream.MoveTo(-0.8f, 0.16f);
        cream.CubicTo(-0.95f, -0.2f, -0.6f, -0.35f, -0.45f, -0.3f);
        cream.CubicTo(-0.45f, -0.7f, 0.45f, -0.7f, 0.45f, -0.3f);
        cream.CubicTo(0.6f, -0.35f, 0.95f, -0.2f, 0.8f, 0.16f);
        cream.Close();
        Shape(c, cream, chocolate);
        using var cherry = Circle(0, -0.68f, 0.2f);
        Shape(c, cherry, Hex(0xE53935));
        Gloss(c, -0.06f, -0.74f, 0.07f, 0.05f);
        Gloss(c, -0.4f, -0.15f, 0.2f, 0.07f, -15);
    }

    private static void Sun(SKCanvas c)
    {
        var amber = Hex(0xFFA000);
        using var rays = Star(0, 0, 10, 0.98f, 0.6f, 0.06f);
        Shape(c, rays, Lighter(amber, 0.1f));
        // Painted over the rays, leaving only their outer parts in view.
        using var disc = Circle(0, 0, 0.55f);
        Shape(c, disc, Hex(0xFFC107));
        using var eye = Fill(Darker(amber, 0.7f));
        c.DrawCircle(-0.2f, -0.08f, 0.07f, eye);
        c.DrawCircle(0.2f, -0.08f, 0.07f, eye);
        using var smile = Stroke(Darker(amber, 0.7f), 0.07f);
        // Arc angles run clockwise from the right because y points down, so 30° to 150° passes
        // through the bottom and gives a smile. A negative sweep from −30° would give a frown.
        c.DrawArc(new SKRect(-0.24f, -0.12f, 0.24f, 0.26f), 30, 120, false, smile);
        Gloss(c, -0.26f, -0.3f, 0.16f, 0.08f);
    }

    private static void Moon(SKCanvas c)
    {
        var indigo = Hex(0x5C6BC0);
        using var a = Circle(0, 0, 0.88f);
        using var b = Circle(0.42f, -0.28f, 0.7f);
        // Subtracting the second circle leaves one crescent path, so the outline follows the inner
        // curve as well. The circle lies up and to the right, which is where the moon opens.
        using var moon = a.Op(b, SKPathOp.Difference);
        Shape(c, moon, indigo);
        using var small = Star(0.55f, 0.42f, 4, 0.28f, 0.09f);
        Shape(c, small, Hex(0xFFD54F), 0.05f);
        Gloss(c, -0.55f, -0.1f, 0.16f, 0.07f, -75);
    }

    private static void Cloud(SKCanvas c)
    {
        var sky = Hex(0x64B5F6);
        using var drop = new SKPath();
        // All three drops go into one path and are painted together. Each is closed before the
        // next begins; its point is at 0.45, just below the cloud's base at 0.4.
        foreach (var x in new[] { -0.4f, 0.05f, 0.5f })
        {
            drop.MoveTo(x, 0.45f);
            drop.CubicTo(x + 0.17f, 0.7f, x + 0.14f, 0.9f, x, 0.9f);
            drop.CubicTo(x - 0.14f, 0.9f, x - 0.17f, 0.7f, x, 0.45f);
            drop.Close();
        }
        Shape(c, drop, Hex(0x1565C0), 0.06f);
        using var cloud = new SKPath();
        cloud.AddCircle(-0.45f, 0.02f, 0.38f);
        cloud.AddCircle(0.05f, -0.22f, 0.5f);
        cloud.AddCircle(0.52f, 0.02f, 0.36f);
        cloud.AddRoundRect(new SKRect(-0.82f, -0.05f, 0.88f, 0.4f), 0.22f, 0.22f);
        // The three circles and the base overlap. Merging them leaves only the outer contour;
        // without that the outline would also cross the inside of the cloud.
        using var merged = cloud.Simplify();
        Shape(c, merged, sky);
        Gloss(c, -0.1f, -0.38f, 0.24f, 0.1f, -10);
    }

    private static void Leaf(SKCanvas c)
    {
        var green = Hex(0x2E7D32);
        c.Save();
        // Drawn lying flat, then turned so that the tip points to the upper right.
        c.RotateDegrees(-45);
        using var p = new SKPath();
        p.MoveTo(-0.92f, 0);
        p.CubicTo(-0.5f, -0.75f, 0.5f, -0.7f, 0.92f, 0);
        p.CubicTo(0.5f, 0.7f, -0.5f, 0.75f, -0.92f, 0);
        p.Close();
        Shape(c, p, green);
        using var vein = Stroke(Lighter(green, 0.45f), 0.07f);
        // The vein starts at −1.05, beyond the leaf's end at −0.92, so 0.13 of it sticks out as a
        // stalk. After the turn that end is at about (−0.74, 0.74), still inside the symbol
        // square.
        c.DrawLine(-1.05f, 0, 0.7f, 0, vein);
        for (var i = 0; i < 3; i++)
        {
            // Side veins leave the middle one in pairs at −0.45, −0.07 and 0.31, slanting towards
            // the tip.
            var x = -0.45f + i * 0.38f;
            c.DrawLine(x, 0, x + 0.25f, -0.3f, vein);
            c.DrawLine(x, 0, x + 0.25f, 0.3f, vein);
        }
        c.Restore();
    }

    private static void Flower(SKCanvas c)
    {
        var violet = Hex(0xBA68C8);
        for (var i = 0; i < 5; i++)
        {
            // Saving and restoring around each petal makes the angle i * 72 count from upright.
            // Without it the turns would add up: 72, then 216.
            c.Save();
            c.RotateDegrees(i * 72);
            using var petal = Oval(0, -0.5f, 0.3f, 0.42f);
            Shape(c, petal, violet);
            c.Restore();
        }
        // Covers the inner ends of the petals, which come within 0.08 of the middle.
        using var centre = Circle(0, 0, 0.3f);
        Shape(c, centre, Hex(0xFFCA28));
        Gloss(c, -0.08f, -0.1f, 0.1f, 0.06f);
    }

    private static void Heart(SKCanvas c)
    {
        var red = Hex(0xC62828);
        using var p = new SKPath();
        p.MoveTo(0, -0.42f);
        // The control point at 1.1 lies outside the symbol square but the curve does not follow it
        // that far; it peaks at about x = 0.95. The left half mirrors these numbers.
        p.CubicTo(0.25f, -0.95f, 1.1f, -0.85f, 0.92f, -0.12f);
        p.CubicTo(0.8f, 0.35f, 0.3f, 0.6f, 0, 0.9f);
        p.CubicTo(-0.3f, 0.6f, -0.8f, 0.35f, -0.92f, -0.12f);
        p.CubicTo(-1.1f, -0.85f, -0.25f, -0.95f, 0, -0.42f);
        p.Close();
        Shape(c, p, red);
        Gloss(c, -0.5f, -0.35f, 0.22f, 0.12f, -40, 170);
    }

    private static void Gem(SKCanvas c)
    {
        var cyan = Hex(0x00BCD4);
        using var outline = Polygon((-0.5f, -0.68f), (0.5f, -0.68f), (0.95f, -0.2f), (0, 0.92f), (-0.95f, -0.2f));
        Shape(c, outline, cyan);
        using var facetLight = Fill(new SKColor(255, 255, 255, 110));
        // The facets reuse the outline's corners plus one inner point at (0, −0.2). Moving a
        // corner means changing the outline, the triangles and the edge lines together.
        using var t1 = Polygon((-0.5f, -0.68f), (0, -0.2f), (-0.95f, -0.2f));
        using var t2 = Polygon((0.5f, -0.68f), (0.95f, -0.2f), (0, -0.2f));
        using var t3 = Polygon((-0.95f, -0.2f), (0, -0.2f), (0, 0.92f));
        c.DrawPath(t1, facetLight);
        c.DrawPath(t2, facetLight);
        using var facetDark = Fill(new SKColor(0, 60, 80, 60));
        c.DrawPath(t3, facetDark);
        // The edges go on after the tinted facets, so the lines cover the seams between light,
        // plain and dark areas.
        using var edge = Stroke(Darker(cyan, 0.5f), 0.05f);
        c.DrawLine(-0.95f, -0.2f, 0.95f, -0.2f, edge);
        c.DrawLine(-0.5f, -0.68f, 0, -0.2f, edge);
        c.DrawLine(0.5f, -0.68f, 0, -0.2f, edge);
        c.DrawLine(0, -0.2f, 0, 0.92f, edge);
        using var shine = Star(-0.45f, -0.42f, 4, 0.2f, 0.05f);
        using var white = Fill(White);
        c.DrawPath(shine, white);
    }

    private static void Crown(SKCanvas c)
    {
        var gold = Hex(0xFFC107);
        using var p = Polygon((-0.9f, -0.5f), (-0.45f, -0.05f), (0, -0.75f), (0.45f, -0.05f), (0.9f, -0.5f),
            (0.72f, 0.55f), (-0.72f, 0.55f));
        using var smooth = SKPathEffect.CreateCorner(0.06f);
        using var rounded = new SKPath();
        // Shape is given a path, not a paint, so the corner rounding is first worked into a new
        // path here. Both fill and outline then use the rounded points.
        using (var tmp = new SKPaint { PathEffect = smooth }) tmp.GetFillPath(p, rounded);
        Shape(c, rounded, gold);
        // The band starts at 0.5, slightly above the crown's lower edge at 0.55, and hides it.
        using var band = RoundRect(new SKRect(-0.78f, 0.5f, 0.78f, 0.82f), 0.08f);
        Shape(c, band, Darker(gold, 0.1f));
        using var jewel = Circle(0, 0.2f, 0.16f);
        Shape(c, jewel, Hex(0xE53935), 0.05f);
        foreach (var x in new[] { -0.9f, 0f, 0.9f })
        {
            // Each ball is centred 0.05 above its peak, at −0.8 in the middle and −0.55 at the
            // sides, so the balls must move if the peaks do. Comparing with 0 is exact because x
            // comes from the literals above.
            using var ball = Circle(x, x == 0 ? -0.8f : -0.55f, 0.12f);
            Shape(c, ball, Lighter(gold, 0.2f), 0.05f);
        }
        Gloss(c, -0.35f, 0.15f, 0.2f, 0.07f, -20);
    }

    private static void Fish(SKCanvas c)
    {
        var coral = Hex(0xFF7043);
        using var tail = new SKPath();
        // Tail and fin are drawn before the body, which hides their roots: the tail starts at 0.45
        // and the body reaches 0.6.
        tail.MoveTo(0.45f, 0);
        tail.LineTo(0.98f, -0.5f);
        tail.QuadTo(0.86f, 0, 0.98f, 0.5f);
        tail.Close();
        Shape(c, tail, Darker(coral, 0.1f));
        using var fin = new SKPath();
        fin.MoveTo(-0.2f, -0.4f);
        fin.QuadTo(0.05f, -0.82f, 0.3f, -0.35f);
        fin.Close();
        Shape(c, fin, Darker(coral, 0.1f));
        using var body = new SKPath();
        body.MoveTo(-0.9f, 0);
        body.CubicTo(-0.6f, -0.62f, 0.3f, -0.62f, 0.6f, 0);
        body.CubicTo(0.3f, 0.62f, -0.6f, 0.62f, -0.9f, 0);
        body.Close();
        Shape(c, body, coral);
        using var gill = Stroke(Darker(coral, 0.45f), 0.06f);
        // From −60° through 0° to 60° the arc takes the right side of its oval, so the gill bulges
        // towards the tail while the head faces left.
        c.DrawArc(new SKRect(-0.55f, -0.3f, -0.15f, 0.3f), -60, 120, false, gill);
        using var eyeWhite = Fill(White);
        using var eye = Fill(Hex(0x212121));
        c.DrawCircle(-0.58f, -0.08f, 0.12f, eyeWhite);
        c.DrawCircle(-0.6f, -0.08f, 0.06f, eye);
        Gloss(c, -0.1f, -0.28f, 0.2f, 0.07f, -5);
    }

    private static void Mushroom(SKCanvas c)
    {
        var teal = Hex(0x00897B);
        var stem = Hex(0xFFF3E0);
        using var s = new SKPath();
        // The stem's top at 0.05 is hidden by the cap, whose lower edge sags to about 0.22 in the
        // middle.
        s.MoveTo(-0.3f, 0.05f);
        s.LineTo(0.3f, 0.05f);
        s.QuadTo(0.38f, 0.6f, 0.34f, 0.9f);
        s.LineTo(-0.34f, 0.9f);
        s.QuadTo(-0.38f, 0.6f, -0.3f, 0.05f);
        s.Close();
        Shape(c, s, stem);
        using var cap = new SKPath();
        cap.MoveTo(-0.95f, 0.15f);
        cap.CubicTo(-0.95f, -0.95f, 0.95f, -0.95f, 0.95f, 0.15f);
        cap.QuadTo(0, 0.3f, -0.95f, 0.15f);
        cap.Close();
        Shape(c, cap, teal);
        // The spots have no outline and no clip, so they must fit inside the cap: the highest
        // reaches −0.61 and the cap peaks at about −0.67.
        using var dot = Fill(new SKColor(255, 255, 255, 235));
        c.DrawCircle(-0.45f, -0.15f, 0.14f, dot);
        c.DrawCircle(0.1f, -0.45f, 0.16f, dot);
        c.DrawCircle(0.52f, -0.05f, 0.12f, dot);
        c.DrawCircle(-0.05f, 0.02f, 0.09f, dot);
    }
}
