using System.Numerics;
using Marvoon.Engine.Rendering;
using Marvoon.Engine.Tweening;

namespace Marvoon.Engine.UI;

/// <summary>
/// A picture stretched over its rect transform (or a plain colour without a sprite). It can be
/// 9-sliced by the sprite's border, or filled partly: horizontally, vertically or radially by
/// <see cref="fillAmount"/> (progress bars, count-downs).
/// </summary>
public sealed class Image : Graphic, IFillTarget
{
    private float _fillAmount = 1f;

    public Sprite? sprite { get; set; }

    public ImageType type { get; set; } = ImageType.Simple;

    /// <summary>The same as <see cref="type"/>, under the name layout files use.</summary>
    [Marvoon.Engine.Layout.DoNotCopy]
    public ImageType imageType
    {
        get => type;
        set => type = value;
    }

    public FillMethod fillMethod { get; set; } = FillMethod.Horizontal;

    /// <summary>Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top. Radial: 0 bottom, 1 right, 2 top, 3 left.</summary>
    public int fillOrigin { get; set; }

    public bool fillClockwise { get; set; } = true;

    /// <summary>0..1, the part shown when <see cref="type"/> is <see cref="ImageType.Filled"/>.</summary>
    public float fillAmount
    {
        get => _fillAmount;
        set => _fillAmount = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>
    /// 9-slice border in sprite pixels (left, bottom, right, top) for pictures whose sprite carries
    /// none; zero uses the sprite's own border.
    /// </summary>
    public Vector4 sliceBorder { get; set; }

    private Vector4 Border(Sprite s) => sliceBorder != Vector4.Zero ? sliceBorder : s.border;

    /// <summary>Keep the sprite's proportions inside the rectangle (centred).</summary>
    public bool preserveAspect { get; set; }

    /// <summary>Sizes the rectangle to the sprite's pixel size (at 100 pixels per unit, one pixel per canvas unit).</summary>
    public void SetNativeSize()
    {
        var s = sprite;
        if (s is null) return;
        var ppu = (transform.parent is null ? null : gameObject.GetComponentInParent<Canvas>())?.referencePixelsPerUnit ?? 100f;
        var k = ppu / s.pixelsPerUnit;
        var rt = rectTransform;
        rt.anchorMax = rt.anchorMin;
        rt.sizeDelta = new Vector2(s.rect.width * k, s.rect.height * k);
    }

    internal override void Draw(UIDrawContext ctx, float groupAlpha)
    {
        var c = DrawColor(groupAlpha);
        if (c.a <= 0f) return;
        var rt = rectTransform;
        var r = rt.rect;
        var m = rt.localToWorldMatrix;
        var s = sprite;
        var tex = s?.texture.Id ?? 0;
        var uv = s?.rect ?? new Rect(0, 0, 1, 1);
        float x0 = r.xMin, y0 = r.yMin, x1 = r.xMax, y1 = r.yMax;
        if (preserveAspect && s is not null && s.rect.width > 0 && s.rect.height > 0)
        {
            var aspect = s.rect.width / s.rect.height;
            if (r.width / r.height > aspect)
            {
                var w = r.height * aspect;
                x0 += (r.width - w) * 0.5f;
                x1 = x0 + w;
            }
            else
            {
                var h = r.width / aspect;
                y0 += (r.height - h) * 0.5f;
                y1 = y0 + h;
            }
        }
        switch (type)
        {
            case ImageType.Sliced when s is not null && Border(s) != Vector4.Zero:
                DrawSliced(ctx, m, s, x0, y0, x1, y1, c);
                break;
            case ImageType.Filled when fillMethod == FillMethod.Horizontal:
            {
                var f = _fillAmount;
                if (fillOrigin == 1)
                    ctx.LocalQuad(m, x1 - (x1 - x0) * f, y0, x1, y1, tex, new Rect(uv.xMax - uv.width * f, uv.y, uv.width * f, uv.height), c);
                else
                    ctx.LocalQuad(m, x0, y0, x0 + (x1 - x0) * f, y1, tex, new Rect(uv.x, uv.y, uv.width * f, uv.height), c);
                break;
            }
            case ImageType.Filled when fillMethod == FillMethod.Vertical:
            {
                var f = _fillAmount;
                if (fillOrigin == 1)
                    ctx.LocalQuad(m, x0, y1 - (y1 - y0) * f, x1, y1, tex, new Rect(uv.x, uv.y, uv.width, uv.height * f), c);
                else
                    ctx.LocalQuad(m, x0, y0, x1, y0 + (y1 - y0) * f, tex, new Rect(uv.x, uv.yMax - uv.height * f, uv.width, uv.height * f), c);
                break;
            }
            case ImageType.Filled:
                DrawRadial(ctx, m, x0, y0, x1, y1, tex, uv, c);
                break;
            default:
                ctx.LocalQuad(m, x0, y0, x1, y1, tex, uv, c);
                break;
        }
    }

    private void DrawSliced(UIDrawContext ctx, in Matrix4x4 m, Sprite s, float x0, float y0, float x1, float y1, Color c)
    {
        // Border in canvas units; shrunk evenly when the rectangle is smaller than both borders.
        var k = ctx.Canvas.referencePixelsPerUnit / s.pixelsPerUnit;
        var b = Border(s); // left, bottom, right, top in pixels
        float l = b.X * k, bo = b.Y * k, ri = b.Z * k, t = b.W * k;
        var w = x1 - x0;
        var h = y1 - y0;
        if (l + ri > w && l + ri > 0) { var f = w / (l + ri); l *= f; ri *= f; }
        if (bo + t > h && bo + t > 0) { var f = h / (bo + t); bo *= f; t *= f; }
        Span<float> xs = [x0, x0 + l, x1 - ri, x1];
        Span<float> ys = [y0, y0 + bo, y1 - t, y1];
        var uv = s.rect;
        // Texture rows run downwards: the bottom border is at the texture's high end.
        Span<float> us = [uv.xMin, uv.xMin + b.X, uv.xMax - b.Z, uv.xMax];
        Span<float> vs = [uv.yMax, uv.yMax - b.Y, uv.yMin + b.W, uv.yMin];
        for (var j = 0; j < 3; j++)
        for (var i = 0; i < 3; i++)
            ctx.LocalQuad(m, xs[i], ys[j], xs[i + 1], ys[j + 1], s.texture.Id, Rect.MinMax(us[i], vs[j + 1], us[i + 1], vs[j]), c);
    }

    private void DrawRadial(UIDrawContext ctx, in Matrix4x4 m, float x0, float y0, float x1, float y1, int tex, Rect uv, Color c)
    {
        var f = _fillAmount;
        if (f <= 0f) return;
        if (f >= 1f)
        {
            ctx.LocalQuad(m, x0, y0, x1, y1, tex, uv, c);
            return;
        }
        var centre = new Vector2((x0 + x1) * 0.5f, (y0 + y1) * 0.5f);
        var hw = (x1 - x0) * 0.5f;
        var hh = (y1 - y0) * 0.5f;
        // Angles in radians, counter-clockwise from +x; origin 0 bottom, 1 right, 2 top, 3 left.
        var start = fillOrigin switch { 1 => 0f, 2 => MathF.PI / 2, 3 => MathF.PI, _ => -MathF.PI / 2 };
        var sweep = f * MathF.Tau * (fillClockwise ? -1f : 1f);
        // Split the sweep where it passes a corner, so each wedge ends on one edge and stays exact.
        var cornerAngle = MathF.Atan2(hh, hw);
        Span<float> corners = [cornerAngle, MathF.PI - cornerAngle, MathF.PI + cornerAngle, MathF.Tau - cornerAngle];
        var a = start;
        var end = start + sweep;
        var dir = MathF.Sign(sweep);
        var guard = 0;
        while ((end - a) * dir > 1e-6f && guard++ < 8)
        {
            var next = end;
            for (var i = -1; i <= 2; i++)
            {
                for (var k = 0; k < 4; k++)
                {
                    var cAngle = corners[k] + i * MathF.Tau;
                    if ((cAngle - a) * dir > 1e-6f && (next - cAngle) * dir > 1e-6f) next = cAngle;
                }
            }
            var p = EdgePoint(centre, hw, hh, a);
            var q = EdgePoint(centre, hw, hh, next);
            ctx.LocalTriangle(m, centre, p, q, Uv(centre), Uv(p), Uv(q), tex, c);
            a = next;
        }

        Vector2 Uv(Vector2 local) => new(
            uv.x + (local.X - x0) / (x1 - x0) * uv.width,
            uv.y + (y1 - local.Y) / (y1 - y0) * uv.height);
    }

    private static Vector2 EdgePoint(Vector2 centre, float hw, float hh, float angle)
    {
        var dx = MathF.Cos(angle);
        var dy = MathF.Sin(angle);
        var tx = MathF.Abs(dx) > 1e-6f ? hw / MathF.Abs(dx) : float.PositiveInfinity;
        var ty = MathF.Abs(dy) > 1e-6f ? hh / MathF.Abs(dy) : float.PositiveInfinity;
        var t = MathF.Min(tx, ty);
        return new Vector2(centre.X + dx * t, centre.Y + dy * t);
    }
}

public enum ImageType
{
    Simple,
    Sliced,
    Filled,
}

public enum FillMethod
{
    Horizontal,
    Vertical,
    Radial360,
}
