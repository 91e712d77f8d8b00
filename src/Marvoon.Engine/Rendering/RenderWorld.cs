using System.Numerics;
using Marvoon.Engine.UI;

namespace Marvoon.Engine.Rendering;

/// <summary>
/// The enabled cameras, sprite renderers and root canvases of the loaded scenes. Components add
/// themselves when enabled and leave when disabled, so a frame never searches the object tree for them.
/// </summary>
public sealed class RenderWorld
{
    private readonly List<Camera> _cameras = new();
    private readonly List<SpriteRenderer> _sprites = new();
    private readonly List<Canvas> _canvases = new();
    private int _sequence;

    public RenderLayers Layers { get; } = new();

    public IReadOnlyList<Camera> Cameras => _cameras;

    public IReadOnlyList<Canvas> Canvases => _canvases;

    internal List<SpriteRenderer> Sprites => _sprites;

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
        c.renderMode == CanvasRenderMode.ScreenSpaceCamera && c.worldCamera is { _worldIndex: >= 0 } cam ? cam : null;

    internal void Add(Camera c) => Add(_cameras, c, ref c._worldIndex, ref c._sequence);

    internal void Remove(Camera c) => Remove(_cameras, c, ref c._worldIndex);

    internal void Add(SpriteRenderer s) => Add(_sprites, s, ref s._worldIndex, ref s._sequence);

    internal void Remove(SpriteRenderer s) => Remove(_sprites, s, ref s._worldIndex);

    internal void Add(Canvas c) => Add(_canvases, c, ref c._worldIndex, ref c._sequence);

    internal void Remove(Canvas c) => Remove(_canvases, c, ref c._worldIndex);

    private void Add<T>(List<T> list, T item, ref int index, ref int sequence)
    {
        if (index >= 0) return;
        index = list.Count;
        sequence = ++_sequence;
        list.Add(item);
    }

    private static void Remove<T>(List<T> list, T item, ref int index) where T : class
    {
        var i = index;
        if (i < 0) return;
        index = -1;
        var last = list.Count - 1;
        var moved = list[last];
        list[i] = moved;
        list.RemoveAt(last);
        if (!ReferenceEquals(moved, item)) SetIndex(moved, i);
    }

    private static void SetIndex(object o, int i)
    {
        switch (o)
        {
            case Camera c: c._worldIndex = i; break;
            case SpriteRenderer s: s._worldIndex = i; break;
            case Canvas v: v._worldIndex = i; break;
        }
    }
}
