using System.Numerics;
using Marvoon.Engine.Rendering;
using Marvoon.Engine.Scene;

namespace Marvoon.Engine.UI;

/// <summary>
/// The transform of a UI element: a rectangle placed relative to its parent's rectangle. The
/// anchors (fractions of the parent's rectangle) give a reference point and, when they differ, a
/// stretch; <see cref="sizeDelta"/> is the size beyond what the anchors span; <see cref="pivot"/>
/// (fractions of the own rectangle) is the point the element is positioned, rotated and scaled
/// around; <see cref="anchoredPosition"/> is the pivot's offset from the anchor reference point.
/// The local position stays the one truth (tweens move it); when the parent's rectangle changes,
/// the local position follows so that the anchored position is kept.
/// </summary>
public class RectTransform : Transform
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _sizeDelta = new(100f, 100f);
    private Transform? _syncedParent;
    private Rect _syncedParentRect;

    public Vector2 anchorMin
    {
        get => _anchorMin;
        set => ChangePlacement(ref _anchorMin, value);
    }

    public Vector2 anchorMax
    {
        get => _anchorMax;
        set => ChangePlacement(ref _anchorMax, value);
    }

    public Vector2 pivot
    {
        get => _pivot;
        set => ChangePlacement(ref _pivot, value);
    }

    public Vector2 sizeDelta
    {
        get => _sizeDelta;
        set
        {
            if (_sizeDelta == value) return;
            Sync();
            _sizeDelta = value;
            MarkChanged();
        }
    }

    /// <summary>The pivot's position relative to the anchor reference point.</summary>
    public Vector2 anchoredPosition
    {
        get
        {
            Sync();
            var lp = localPosition;
            return new Vector2(lp.X, lp.Y) - AnchorReference(_syncedParentRect);
        }
        set
        {
            Sync();
            var r = AnchorReference(_syncedParentRect) + value;
            localPosition = new Vector3(r, localPosition.Z);
        }
    }

    public Vector3 anchoredPosition3D
    {
        get => new(anchoredPosition, localPosition.Z);
        set
        {
            anchoredPosition = new Vector2(value.X, value.Y);
            localPosition = new Vector3(localPosition.X, localPosition.Y, value.Z);
        }
    }

    /// <summary>The lower-left corner's offset from the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => anchoredPosition - sizeDelta * pivot;
        set
        {
            var delta = value - offsetMin;
            sizeDelta -= delta;
            anchoredPosition += delta * (Vector2.One - pivot);
        }
    }

    /// <summary>The upper-right corner's offset from the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => anchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var delta = value - offsetMax;
            sizeDelta += delta;
            anchoredPosition += delta * pivot;
        }
    }

    /// <summary>The rectangle in local space: its minimum corner relative to the pivot, and its size.</summary>
    public Rect rect
    {
        get
        {
            var size = Size(ParentRect());
            return new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>Sets the size along one axis, keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var parentSize = ParentRect();
        var d = _sizeDelta;
        if (axis == Axis.Horizontal) d.X = size - parentSize.width * (_anchorMax.X - _anchorMin.X);
        else d.Y = size - parentSize.height * (_anchorMax.Y - _anchorMin.Y);
        sizeDelta = d;
    }

    /// <summary>Fills <paramref name="corners"/> with the world corners: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        if (corners.Length < 4) throw new ArgumentException("needs four places", nameof(corners));
        GetWorldCorners(out corners[0], out corners[1], out corners[2], out corners[3]);
    }

    public void GetWorldCorners(out Vector3 bottomLeft, out Vector3 topLeft, out Vector3 topRight, out Vector3 bottomRight)
    {
        var r = rect;
        var m = localToWorldMatrix;
        bottomLeft = Vector3.Transform(new Vector3(r.xMin, r.yMin, 0), m);
        topLeft = Vector3.Transform(new Vector3(r.xMin, r.yMax, 0), m);
        topRight = Vector3.Transform(new Vector3(r.xMax, r.yMax, 0), m);
        bottomRight = Vector3.Transform(new Vector3(r.xMax, r.yMin, 0), m);
    }

    /// <summary>The world point at the rectangle's centre.</summary>
    public Vector3 worldCenter
    {
        get
        {
            var r = rect;
            return TransformPoint(new Vector3(r.x + r.width * 0.5f, r.y + r.height * 0.5f, 0));
        }
    }

    /// <summary>True when a world point (its x, y) lies inside the rectangle, rotation and scale included.</summary>
    public bool ContainsWorldPoint(Vector2 world)
    {
        if (!TryWorldToLocalPoint(world, out var p)) return false;
        var r = rect;
        return p.X >= r.xMin && p.X <= r.xMax && p.Y >= r.yMin && p.Y <= r.yMax;
    }

    /// <summary>
    /// The point of this element's plane drawn at a world (screen) point: the element's mapping is
    /// undone in x and y only, so a flat z scale or a turn about x or y still finds what is drawn
    /// there. False for an element scaled to nothing, which covers no point.
    /// </summary>
    public bool TryWorldToLocalPoint(Vector2 world, out Vector2 local)
    {
        var m = localToWorldMatrix;
        var det = m.M11 * m.M22 - m.M12 * m.M21;
        if (det == 0 || !float.IsFinite(det))
        {
            local = default;
            return false;
        }
        var dx = world.X - m.M41;
        var dy = world.Y - m.M42;
        local = new Vector2((dx * m.M22 - dy * m.M21) / det, (dy * m.M11 - dx * m.M12) / det);
        return true;
    }

    protected override Matrix4x4 ComputeLocalMatrix()
    {
        Sync();
        return base.ComputeLocalMatrix();
    }

    protected override void CopyFrom(Transform previous)
    {
        base.CopyFrom(previous);
        if (previous is RectTransform r)
        {
            _anchorMin = r._anchorMin;
            _anchorMax = r._anchorMax;
            _pivot = r._pivot;
            _sizeDelta = r._sizeDelta;
        }
    }

    private Rect ParentRect() => parent is RectTransform p ? p.rect : default;

    private Vector2 Size(Rect parentRect) => new(
        parentRect.width * (_anchorMax.X - _anchorMin.X) + _sizeDelta.X,
        parentRect.height * (_anchorMax.Y - _anchorMin.Y) + _sizeDelta.Y);

    private Vector2 AnchorReference(Rect parentRect)
    {
        var a = _anchorMin + (_anchorMax - _anchorMin) * _pivot;
        return new Vector2(parentRect.x + parentRect.width * a.X, parentRect.y + parentRect.height * a.Y);
    }

    /// <summary>Keeps the anchored position when the parent's rectangle changed since last seen.</summary>
    private void Sync()
    {
        var p = parent;
        var pr = ParentRect();
        if (!ReferenceEquals(p, _syncedParent))
        {
            _syncedParent = p;
            _syncedParentRect = pr;
            return;
        }
        if (pr == _syncedParentRect) return;
        var shift = AnchorReference(pr) - AnchorReference(_syncedParentRect);
        _syncedParentRect = pr;
        if (shift != Vector2.Zero)
        {
            var lp = localPosition;
            localPosition = new Vector3(lp.X + shift.X, lp.Y + shift.Y, lp.Z);
        }
    }

    /// <summary>
    /// A re-parent that keeps local values keeps the anchored position (the local position moves to
    /// the new parent's anchor point); one that keeps the world position keeps the local position it was given.
    /// </summary>
    protected override void OnTransformParentChanged(Transform? oldParent, bool worldPositionStays)
    {
        var newRect = ParentRect();
        if (!worldPositionStays)
        {
            var oldRect = ReferenceEquals(oldParent, _syncedParent) ? _syncedParentRect
                : oldParent is RectTransform o ? o.rect : default;
            var shift = AnchorReference(newRect) - AnchorReference(oldRect);
            if (shift != Vector2.Zero)
            {
                var lp = localPosition;
                localPosition = new Vector3(lp.X + shift.X, lp.Y + shift.Y, lp.Z);
            }
        }
        _syncedParent = parent;
        _syncedParentRect = newRect;
    }

    private void ChangePlacement(ref Vector2 field, Vector2 value)
    {
        if (field == value) return;
        var kept = anchoredPosition;
        field = value;
        anchoredPosition = kept;
        MarkChanged();
    }

    public enum Axis
    {
        Horizontal,
        Vertical,
    }
}
