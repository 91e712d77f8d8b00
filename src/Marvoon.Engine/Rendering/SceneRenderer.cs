/*
 * Builds a frame in two halves: Build reads the engine's cameras, sprites and canvases into the
 * shared List, then RenderFrame uploads the textures that list names and hands it to the backend.
 * DrawCamera filters, sorts and projects sprites, while DrawCanvas starts the recursive DrawNode
 * walk over a canvas tree. Both work towards coordinates with y growing downward, flipped from the
 * upward y of the scene. The sort buffers, clip stack and UI context are fields reused across
 * calls, so one instance cannot build two frames at once.
 */
using System.Numerics;
using Marvoon.Engine.Scene;
using Marvoon.Engine.UI;

namespace Marvoon.Engine.Rendering;

/// <summary>
/// Turns the loaded scenes into one frame's <see cref="DrawList"/>: cameras by depth, each drawing
/// the sprites of the layers it sees (render layer order, then sorting order, then farther first,
/// then enable order) and then the canvases placed on it; overlay canvases last. UI elements draw
/// depth first in sibling order, with canvas-group alpha and mask clipping. Nothing is allocated in
/// a steady frame: every buffer is kept and reused.
/// </summary>
public sealed class SceneRenderer
{
    /// <summary>
    /// Holds the sort values copied out once per camera, so comparisons need no layer lookup or
    /// matrix transform.
    /// </summary>
    private struct SpriteKey
    {
        public int Layer;
        public int Order;
        public float Depth;
        public int Sequence;
        public SpriteRenderer Renderer;
    }

    private sealed class KeyComparer : IComparer<SpriteKey>
    {
        public int Compare(SpriteKey a, SpriteKey b)
        {
            if (a.Layer != b.Layer) return a.Layer < b.Layer ? -1 : 1;
            if (a.Order != b.Order) return a.Order < b.Order ? -1 : 1;
            // Reversed compared with the other keys: the larger camera depth sorts first, so
            // nearer sprites paint over farther ones.
            if (a.Depth != b.Depth) return a.Depth > b.Depth ? -1 : 1;
            // Span sorting is not stable, so without this tie-break equal sprites could change
            // places.
            return a.Sequence.CompareTo(b.Sequence);
        }
    }

    private sealed class CameraComparer : IComparer<Camera>
    {
        public int Compare(Camera? a, Camera? b)
        {
            if (a!.depth != b!.depth) return a.depth < b.depth ? -1 : 1;
            return a._sequence.CompareTo(b._sequence);
        }
    }

    // Sorting spans with cached delegates: Array.Sort with a comparer object makes a delegate per call.
    private static readonly Comparison<SpriteKey> Keys = new KeyComparer().Compare;
    private static readonly Comparison<Camera> Cameras = new CameraComparer().Compare!;

    private readonly EngineContext _engine;
    private readonly UIDrawContext _ui = new();
    private SpriteKey[] _keys = new SpriteKey[512];
    private Camera[] _cameras = new Camera[8];
    private Canvas[] _canvases = new Canvas[8];
    private readonly Stack<Rect> _clips = new();
    /// <summary>
    /// Indexed by texture id: true while the backend in _ensuredFor holds that texture.
    /// </summary>
    private bool[] _ensured = new bool[256];
    private IRenderBackend? _ensuredFor;
    private readonly List<int> _released = new();

    public SceneRenderer(EngineContext engine)
    {
        _engine = engine;
    }

    /// <summary>The last built frame.</summary>
    public DrawList List { get; } = new();

    /// <summary>Builds the frame and hands it to the render backend (uploading textures it meets first).</summary>
    public void RenderFrame()
    {
        var backend = _engine.RenderBackend;
        Build(backend.ScreenSize);
        // Has to sit between the two calls: it reads the commands just built, and Render needs
        // their textures present.
        SyncTextures(backend);
        backend.Render(List);
    }

    /// <summary>Builds the draw list for a screen size without drawing it.</summary>
    public DrawList Build() => Build(_engine.RenderBackend.ScreenSize);

    /// <summary>
    /// Returns the shared List, so a result lasts only until the next build.
    /// </summary>
    public DrawList Build(Vector2 screen)
    {
        var list = List;
        list.Clear();
        list.ScreenSize = screen;
        list.ClearColor = Color.black;
        var world = _engine.World;

        var camCount = world.Cameras.Count;
        if (_cameras.Length < camCount) Array.Resize(ref _cameras, camCount * 2);
        for (var i = 0; i < camCount; i++) _cameras[i] = world.Cameras[i];
        _cameras.AsSpan(0, camCount).Sort(Cameras);

        var canvasCount = world.SortedRootCanvases(ref _canvases, screen);

        for (var ci = 0; ci < camCount; ci++)
        {
            var cam = _cameras[ci];
            DrawCamera(cam, screen, ci == 0);
            for (var k = 0; k < canvasCount; k++)
            {
                var canvas = _canvases[k];
                if (ReferenceEquals(RenderWorld.DrawnWith(canvas), cam)) DrawCanvas(canvas, screen);
            }
        }
        for (var k = 0; k < canvasCount; k++)
        {
            var canvas = _canvases[k];
            if (RenderWorld.DrawnWith(canvas) is null) DrawCanvas(canvas, screen);
        }
        // The buffers outlive the frame, so used slots are emptied to avoid keeping destroyed
        // cameras and canvases reachable.
        for (var i = 0; i < camCount; i++) _cameras[i] = null!;
        for (var i = 0; i < canvasCount; i++) _canvases[i] = null!;
        return list;
    }

    private void DrawCamera(Camera cam, Vector2 screen, bool first)
    {
        var list = List;
        var pr = cam.pixelRect;
        var full = pr.x <= 0 && pr.y <= 0 && pr.xMax >= screen.X && pr.yMax >= screen.Y;
        // Flips the viewport to y down: on a 1280 high screen, a rectangle with y 0 and height 640
        // covers the lower half and gets clip y 1280 - 640 = 640.
        var clip = new Rect(pr.x, screen.Y - pr.yMax, pr.width, pr.height);
        if (!full) list.AddClipBegin(clip);
        if (cam.clearFlags == CameraClearFlags.SolidColor)
        {
            // The clear colour belongs to the whole frame, so only a first camera that fills the
            // screen sets it; others paint a quad over their own area.
            if (first && full) list.ClearColor = cam.backgroundColor;
            else SolidRect(clip, cam.backgroundColor);
        }

        Matrix4x4.Invert(cam.transform.localToWorldMatrix, out var toCamera);
        var h = cam.orthographicSize * 2f;
        var w = h * cam.aspect;
        var layers = _engine.World.Layers;
        var sprites = _engine.World.Sprites;
        if (_keys.Length < sprites.Count) Array.Resize(ref _keys, sprites.Count * 2);
        var n = 0;
        for (var i = 0; i < sprites.Count; i++)
        {
            var s = sprites[i];
            if (s.sprite is null || s.color.a <= 0f) continue;
            var go = s.gameObject;
            if (!cam.CullsLayer(go.layer)) continue;
            var local = Vector3.Transform(s.transform.position, toCamera);
            // Depth is measured along the camera's positive z axis, and a sprite exactly on either
            // plane is kept.
            if (local.Z < cam.nearClipPlane || local.Z > cam.farClipPlane) continue;
            ref var key = ref _keys[n++];
            key.Layer = layers.OrderOf(go.layer);
            key.Order = s.sortingOrder;
            key.Depth = local.Z;
            key.Sequence = s._sequence;
            key.Renderer = s;
        }
        _keys.AsSpan(0, n).Sort(Keys);
        for (var i = 0; i < n; i++)
        {
            var s = _keys[i].Renderer;
            _keys[i].Renderer = null!;
            if (!s.GetWorldCorners(out var tl, out var tr, out var br, out var bl)) continue;
            var p0 = ToScreen(tl, toCamera, w, h, pr, screen.Y);
            var p1 = ToScreen(tr, toCamera, w, h, pr, screen.Y);
            var p2 = ToScreen(br, toCamera, w, h, pr, screen.Y);
            var p3 = ToScreen(bl, toCamera, w, h, pr, screen.Y);
            var minX = MathF.Min(MathF.Min(p0.X, p1.X), MathF.Min(p2.X, p3.X));
            var maxX = MathF.Max(MathF.Max(p0.X, p1.X), MathF.Max(p2.X, p3.X));
            var minY = MathF.Min(MathF.Min(p0.Y, p1.Y), MathF.Min(p2.Y, p3.Y));
            var maxY = MathF.Max(MathF.Max(p0.Y, p1.Y), MathF.Max(p2.Y, p3.Y));
            // Compares the bounding box of the four projected corners, so a rotated sprite may
            // pass although only its box touches the viewport.
            if (maxX < clip.x || minX > clip.xMax || maxY < clip.y || minY > clip.yMax) continue;
            var sp = s.sprite!;
            list.AddQuad(sp.texture.Id, p0, p1, p2, p3, sp.rect, s.color);
        }
        if (!full) list.AddClipEnd();
    }

    /// <summary>
    /// Maps camera space, centred on 0, to pixels. With orthographicSize 5, h is 10; at l.Y = 2.5
    /// in a 1280 high full-screen viewport, sy is (0.25 + 0.5) * 1280 = 960, and the flip gives 320
    /// from the top.
    /// </summary>
    private static Vector2 ToScreen(Vector3 world, in Matrix4x4 toCamera, float w, float h, Rect pr, float screenHeight)
    {
        var l = Vector3.Transform(world, toCamera);
        var sx = pr.x + (l.X / w + 0.5f) * pr.width;
        var sy = pr.y + (l.Y / h + 0.5f) * pr.height;
        return new Vector2(sx, screenHeight - sy);
    }

    private void SolidRect(Rect r, Color c) =>
        List.AddQuad(0, new Vector2(r.x, r.y), new Vector2(r.xMax, r.y), new Vector2(r.xMax, r.yMax), new Vector2(r.x, r.yMax), new Rect(0, 0, 1, 1), c);

    private void DrawCanvas(Canvas canvas, Vector2 screen)
    {
        _ui.List = List;
        _ui.ScreenHeight = screen.Y;
        _ui.Engine = _engine;
        _ui.Canvas = canvas;
        _clips.Clear();
        DrawNode(canvas.transform, 1f);
        _ui.Canvas = null!;
    }

    private void DrawNode(Transform t, float alpha)
    {
        var go = t.gameObject;
        if (!go.activeInHierarchy) return;
        var comps = go.Components;
        Mask? mask = null;
        // Groups and masks are gathered before anything draws, so their place in the component
        // list relative to graphics does not matter.
        for (var i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case CanvasGroup g when g.enabled:
                    // The parameter is passed by value, so the change reaches this object and its
                    // descendants but not its siblings: 0.5 from the parent and 0.5 here give
                    // 0.25, or 0.5 when parent groups are ignored.
                    alpha = g.ignoreParentGroups ? g.alpha : alpha * g.alpha;
                    break;
                case Mask m when m.enabled:
                    mask = m;
                    break;
            }
        }
        if (alpha <= 0f) return;
        for (var i = 0; i < comps.Count; i++)
        {
            // Drawn before this mask's clip begins, so the mask clips only its children; hiding
            // its graphic leaves that clipping on.
            if (comps[i] is Graphic g && g.enabled && (mask is null || mask.showMaskGraphic)) g.Draw(_ui, alpha);
        }
        var kids = t.Children;
        if (kids.Count == 0) return;
        if (mask is not null && t is RectTransform rt)
        {
            var r = ScreenBounds(rt);
            // Keeps a nested mask inside its parent: x 0..100 and x 50..150 leave 50..100.
            if (_clips.Count > 0) r = r.Intersect(_clips.Peek());
            _clips.Push(r);
            List.AddClipBegin(r);
            for (var i = 0; i < kids.Count; i++) DrawNode(kids[i], alpha);
            _clips.Pop();
            List.AddClipEnd();
            // The outer clip is begun again so later siblings stay inside it.
            if (_clips.Count > 0) List.AddClipBegin(_clips.Peek());
            return;
        }
        for (var i = 0; i < kids.Count; i++) DrawNode(kids[i], alpha);
    }

    /// <summary>The screen-aligned bounds of a rect transform in draw coordinates (y down).</summary>
    private Rect ScreenBounds(RectTransform rt)
    {
        // A rotated rectangle gets its enclosing upright box. The flip swaps the y edges: the
        // highest y becomes the top.
        rt.GetWorldCorners(out var a, out var b, out var c, out var d);
        var minX = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X));
        var maxX = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        var minY = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y));
        var maxY = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        return Rect.MinMax(minX, _ui.ScreenHeight - maxY, maxX, _ui.ScreenHeight - minY);
    }

    private void SyncTextures(IRenderBackend backend)
    {
        // A new backend has received nothing yet, so earlier marks must not stop uploads to it.
        if (!ReferenceEquals(backend, _ensuredFor))
        {
            Array.Clear(_ensured);
            _ensuredFor = backend;
        }
        _engine.Textures.DrainReleased(_released);
        for (var i = 0; i < _released.Count; i++)
        {
            var id = _released[i];
            if (id < _ensured.Length && _ensured[id])
            {
                _ensured[id] = false;
                backend.ReleaseTexture(id);
            }
        }
        _released.Clear();
        var cmds = List.Commands;
        for (var i = 0; i < cmds.Length; i++)
        {
            var id = cmds[i].TextureId;
            if (id <= 0) continue;
            // Grows to fit the id even when doubling is too little: id 600 with 256 slots gives
            // max(601, 512) = 601.
            if (id >= _ensured.Length) Array.Resize(ref _ensured, Math.Max(id + 1, _ensured.Length * 2));
            if (_ensured[id]) continue;
            var info = _engine.Textures.Get(id);
            if (info is null) continue;
            backend.EnsureTexture(id, info);
            _ensured[id] = true;
        }
    }
}
