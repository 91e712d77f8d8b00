using System.Numerics;
using Marvoon.Engine.Scene;
using Marvoon.Engine.UI;

namespace Marvoon.Engine.Rendering;

/// <summary>
/// The enabled cameras, sprite renderers and root canvases of the loaded scenes. Components add
/// themselves when enabled and leave when disabled, so a frame never searches the object tree for them.
/// </summary>
public sealed class RenderWorld
{
    private readonly ComponentRegistry<Camera> _cameras = new();
    private readonly ComponentRegistry<SpriteRenderer> _sprites = new();
    private readonly ComponentRegistry<Canvas> _canvases = new();
    private int _sequence;

    public RenderLayers Layers { get; } = new();

    public IReadOnlyList<Camera> Cameras => _cameras.Items;

    public IReadOnlyList<Canvas> Canvases => _canvases.Items;

    internal List<SpriteRenderer> Sprites => _sprites.Items;

    public int SpriteCount => _sprites.Count;

    /// <summary>The enabled camera tagged "MainCamera", else the enabled camera of lowest depth; null when none.</summary>
    public Camera? mainCamera
    {
        get
        {
            Camera? best = null;
            for (var i = 0; i < _cameras.Count; i++)
            {
                var c = _cameras[i];
                if (c.CompareTag("MainCamera")) return c;
                if (best is null || c.depth < best.depth) best = c;
            }
            return best;
        }
    }

    /// <summary>
    /// Fills <paramref name="buffer"/> with the root canvases fitted to <paramref name="screen"/>, in
    /// the order they are drawn: canvases on an enabled camera with that camera (cameras by depth,
    /// then age), overlay canvases after every camera; at the same place by sorting order, then age.
    /// The renderer draws in this order and the UI ray cast walks it backwards, so what is seen on
    /// top is what a touch reaches first. Returns how many; the caller clears the slots it used.
    /// </summary>
    internal int SortedRootCanvases(ref Canvas[] buffer, Vector2 screen)
    {
        if (buffer.Length < _canvases.Count) Array.Resize(ref buffer, _canvases.Count * 2);
        var n = 0;
        for (var i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (c.transform.parent is not null) continue; // nested canvases draw as part of their root
            c.FitToScreen(screen);
            buffer[n++] = c;
        }
        buffer.AsSpan(0, n).Sort(CanvasDrawOrder);
        return n;
    }

    private static readonly Comparison<Canvas> CanvasDrawOrder = CompareDrawOrder;

    private static int CompareDrawOrder(Canvas a, Canvas b)
    {
        var ca = DrawnWith(a);
        var cb = DrawnWith(b);
        if (!ReferenceEquals(ca, cb))
        {
            if (ca is null) return 1;
            if (cb is null) return -1;
            if (ca.depth != cb.depth) return ca.depth < cb.depth ? -1 : 1;
            return ca._sequence.CompareTo(cb._sequence);
        }
        if (a.sortingOrder != b.sortingOrder) return a.sortingOrder < b.sortingOrder ? -1 : 1;
        return a._sequence.CompareTo(b._sequence);
    }

    /// <summary>The camera a canvas draws with, or null when it draws as an overlay.</summary>
    internal static Camera? DrawnWith(Canvas c) =>
        c.renderMode == CanvasRenderMode.ScreenSpaceCamera && c.worldCamera is { } cam && ComponentRegistry<Camera>.Contains(cam) ? cam : null;

    internal void Add(Camera c)
    {
        if (_cameras.Add(c)) c._sequence = ++_sequence;
    }

    internal void Remove(Camera c) => _cameras.Remove(c);

    internal void Add(SpriteRenderer s)
    {
        if (_sprites.Add(s)) s._sequence = ++_sequence;
    }

    internal void Remove(SpriteRenderer s) => _sprites.Remove(s);

    internal void Add(Canvas c)
    {
        if (_canvases.Add(c)) c._sequence = ++_sequence;
    }

    internal void Remove(Canvas c) => _canvases.Remove(c);
}
