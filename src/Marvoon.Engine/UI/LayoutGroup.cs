using System.Numerics;
using Marvoon.Engine.Scene;

namespace Marvoon.Engine.UI;

/// <summary>
/// Lines up the active child elements of its object in a row or a column (sibling order), with
/// spacing and padding, aligned inside its rectangle by <see cref="childAlignment"/> (reward item
/// lines, shop rows). It places children after the frame's tweens, so it owns their positions; with
/// <see cref="fitToContent"/> its own size along the line follows the children.
/// </summary>
public sealed class LayoutGroup : Component
{
    public bool vertical { get; set; }

    public float spacing { get; set; }

    /// <summary>Left, bottom, right, top, in canvas units.</summary>
    public Vector4 padding { get; set; }

    public TextAnchor childAlignment { get; set; } = TextAnchor.MiddleCenter;

    public bool fitToContent { get; set; }

    /// <summary>Places the children now (it also happens every frame).</summary>
    public void Arrange()
    {
        if (transform is not RectTransform self) return;
        var kids = self.Children;
        float total = 0;
        var count = 0;
        for (var i = 0; i < kids.Count; i++)
        {
            if (kids[i] is not RectTransform c || !c.gameObject.activeSelf) continue;
            var r = c.rect;
            total += vertical ? r.height : r.width;
            count++;
        }
        if (count == 0) return;
        total += spacing * (count - 1);
        if (fitToContent)
        {
            var want = total + (vertical ? padding.Y + padding.W : padding.X + padding.Z);
            self.SetSizeWithCurrentAnchors(vertical ? RectTransform.Axis.Vertical : RectTransform.Axis.Horizontal, want);
        }
        var box = self.rect;
        float left = box.xMin + padding.X, right = box.xMax - padding.Z, bottom = box.yMin + padding.Y, top = box.yMax - padding.W;
        var h = (int)childAlignment % 3; // 0 left, 1 centre, 2 right
        var v = (int)childAlignment / 3; // 0 upper, 1 middle, 2 lower
        // Along the line: where the first child starts. Rows run left to right, columns top to bottom.
        var pos = vertical
            ? v switch { 0 => top, 1 => (top + bottom + total) * 0.5f, _ => bottom + total }
            : h switch { 0 => left, 1 => (left + right - total) * 0.5f, _ => right - total };
        for (var i = 0; i < kids.Count; i++)
        {
            if (kids[i] is not RectTransform c || !c.gameObject.activeSelf) continue;
            var r = c.rect;
            float cx, cy;
            if (vertical)
            {
                cy = pos - r.height * 0.5f;
                pos -= r.height + spacing;
                cx = h switch { 0 => left + r.width * 0.5f, 1 => (left + right) * 0.5f, _ => right - r.width * 0.5f };
            }
            else
            {
                cx = pos + r.width * 0.5f;
                pos += r.width + spacing;
                cy = v switch { 0 => top - r.height * 0.5f, 1 => (top + bottom) * 0.5f, _ => bottom + r.height * 0.5f };
            }
            // The child's pivot sits off its rectangle's centre by the rectangle's own offset.
            var lp = c.localPosition;
            var want = new Vector3(cx - (r.x + r.width * 0.5f), cy - (r.y + r.height * 0.5f), lp.Z);
            if (lp != want) c.localPosition = want;
        }
    }

    protected override void LateUpdate() => Arrange();

    protected override void OnEnable() => Arrange();
}
