using System.Diagnostics;
using System.Numerics;
using System.Text;
using Marvoon.Engine.Logging;
using Marvoon.Engine.Rendering;
using Raylib_cs;
using EngineColor = Marvoon.Engine.Rendering.Color;
using RL = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Marvoon.Engine.Raylib;

/// <summary>
/// Draws the engine's <see cref="DrawList"/> into the window's letterboxed viewport. Textures are
/// decoded and uploaded on the first frame that draws them (by registry id), small ones into shared
/// atlas pages; quads go straight into raylib's vertex batch, so quads on one page in a row cost one
/// draw call. Texts arrive as glyph
/// quads from the font atlas; a <see cref="DrawCommandKind.Text"/> command (no atlas loaded) is drawn
/// with raylib's built-in font. A steady frame allocates nothing.
/// </summary>
public sealed class RaylibRenderBackend : IRenderBackend, IDisposable
{
    public const string Tag = "Render";

    private enum State : byte { Unknown, Pending, Uploaded, Failed }

    /// <summary>Where an uploaded picture lives: a GPU texture (an atlas page or its own) and its corner in it.</summary>
    private struct Entry
    {
        public uint Gl;
        public float X;
        public float Y;
        public float InvWidth;
        public float InvHeight;
        public Texture2D Own;
        public bool HasOwn;
    }

    private readonly TextureRegistry? _registry;
    private readonly TextureAtlas _atlas = new();

    // Atlas places by picture: a picture released and loaded again (a new id, the same file) goes back
    // to its old place, so unloading and reloading assets across scenes never grows the pages.
    private readonly Dictionary<(string name, int width, int height, ulong hash), (uint gl, int x, int y)> _placed = new();
    private Entry[] _textures = new Entry[64];
    private State[] _states = new State[64];
    private TextureInfo?[] _pending = new TextureInfo?[64];
    private byte[] _utf8 = new byte[256];
    private bool _scissor;

    // The last list drawn, to tell a frame that would draw the same picture again.
    private DrawCommand[] _drawn = new DrawCommand[256];
    private int _drawnCount = -1;
    private Rendering.Color _drawnClear;
    private Viewport _drawnViewport;
    private long _drawnAt;

    /// <param name="registry">Where to find a texture the engine did not announce; optional.</param>
    public RaylibRenderBackend(TextureRegistry? registry = null)
    {
        _registry = registry;
    }

    /// <summary>The letterboxed area of the window the game draws in; the host updates it on resize.</summary>
    public Viewport Viewport { get; set; } = Viewport.Fit(540, 960);

    public Vector2 ScreenSize => Viewport.Size;

    /// <summary>Frames drawn so far (the host clears the window itself on a frame nothing was drawn).</summary>
    public int FramesRendered { get; private set; }

    /// <summary>
    /// When set, a frame whose draw list, clear colour and viewport equal the last frame drawn is not drawn
    /// again (<see cref="LastFrameSkipped"/>): the window keeps showing it. The picture is still redrawn at
    /// least every <see cref="RedrawSeconds"/>, in case the window system lost it.
    /// </summary>
    public bool SkipUnchanged { get; set; }

    public const double RedrawSeconds = 1.0;

    /// <summary>True when the last <see cref="Render"/> drew nothing because nothing changed (the host then does not swap).</summary>
    public bool LastFrameSkipped { get; private set; }

    /// <summary>Draws the next frame whatever it holds (a screenshot of it is wanted).</summary>
    public void RedrawNextFrame() => _drawnCount = -1;

    /// <summary>Pictures decoded ahead of their first draw (a start-up's first screen); the backend decodes the others itself.</summary>
    public DecodedPictures? Decoded { get; set; }

    /// <summary>Textures on the GPU now.</summary>
    public int UploadedCount { get; private set; }

    /// <summary>Atlas pages in use.</summary>
    public int AtlasPages => _atlas.PageCount;

    /// <summary>Distinct pictures packed into the atlas pages so far.</summary>
    public int AtlasPictures => _placed.Count;

    public bool IsUploaded(int id) => id > 0 && id < _states.Length && _states[id] == State.Uploaded;

    public void EnsureTexture(int id, TextureInfo texture)
    {
        if (id <= 0) return;
        Grow(id);
        if (_states[id] is State.Uploaded or State.Failed) return;
        _pending[id] = texture;
        _states[id] = State.Pending;
    }

    public void ReleaseTexture(int id)
    {
        if (id <= 0 || id >= _states.Length) return;
        if (_states[id] == State.Uploaded)
        {
            if (_textures[id].HasOwn) RL.UnloadTexture(_textures[id].Own);
            UploadedCount--;
        }
        Decoded?.Drop(id);
        _textures[id] = default;
        _pending[id] = null;
        _states[id] = State.Unknown;
    }

    public void Render(DrawList list)
    {
        LastFrameSkipped = SkipUnchanged && SameAsDrawn(list);
        if (LastFrameSkipped) return;
        Remember(list);
        FramesRendered++;
        var vp = Viewport;
        // Clearing is far cheaper than filling a rectangle (the software rasteriser under Xvfb feels
        // it most): the bars black, then the viewport alone in the frame's clear colour.
        var clear = ToRaylib(list.ClearColor with { a = 1f });
        var letterboxed = vp.Offset != Vector2.Zero || vp.Size.X < RL.GetScreenWidth() || vp.Size.Y < RL.GetScreenHeight();
        if (letterboxed)
        {
            RL.ClearBackground(RlColor.Black);
            RL.BeginScissorMode((int)vp.Offset.X, (int)vp.Offset.Y, (int)vp.Size.X, (int)vp.Size.Y);
            RL.ClearBackground(clear);
            RL.EndScissorMode();
        }
        else
        {
            RL.ClearBackground(clear);
        }

        Rlgl.DisableBackfaceCulling(); // mirrored sprites wind the other way round
        Rlgl.PushMatrix();
        Rlgl.Translatef(vp.Offset.X, vp.Offset.Y, 0);
        var commands = list.Commands;
        for (var i = 0; i < commands.Length; i++)
        {
            ref readonly var c = ref commands[i];
            switch (c.Kind)
            {
                case DrawCommandKind.Quad:
                    DrawQuad(in c);
                    break;
                case DrawCommandKind.Text:
                    DrawText(in c);
                    break;
                case DrawCommandKind.ClipBegin:
                    BeginClip(c.Clip, vp);
                    break;
                case DrawCommandKind.ClipEnd:
                    EndClip();
                    break;
            }
        }
        EndClip();
        Rlgl.PopMatrix();
        Rlgl.EnableBackfaceCulling();
        if (letterboxed) DrawBars(vp);
    }

    private void DrawQuad(in DrawCommand c)
    {
        uint textureId;
        float x = 0, y = 0, invW, invH;
        if (c.TextureId == 0)
        {
            textureId = Rlgl.GetTextureIdDefault();
            invW = invH = 0; // every corner samples the white texel
        }
        else
        {
            if (!TryGetTexture(c.TextureId, out var entry)) return;
            textureId = entry.Gl;
            x = entry.X;
            y = entry.Y;
            invW = entry.InvWidth;
            invH = entry.InvHeight;
        }
        var color = ToRaylib(c.Color);
        if (color.A == 0) return;
        Rlgl.SetTexture(textureId);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        // raylib winds quads top-left, bottom-left, bottom-right, top-right.
        Rlgl.TexCoord2f((x + c.Uv0.X) * invW, (y + c.Uv0.Y) * invH);
        Rlgl.Vertex2f(c.P0.X, c.P0.Y);
        Rlgl.TexCoord2f((x + c.Uv3.X) * invW, (y + c.Uv3.Y) * invH);
        Rlgl.Vertex2f(c.P3.X, c.P3.Y);
        Rlgl.TexCoord2f((x + c.Uv2.X) * invW, (y + c.Uv2.Y) * invH);
        Rlgl.Vertex2f(c.P2.X, c.P2.Y);
        Rlgl.TexCoord2f((x + c.Uv1.X) * invW, (y + c.Uv1.Y) * invH);
        Rlgl.Vertex2f(c.P1.X, c.P1.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private unsafe void DrawText(in DrawCommand c)
    {
        if (string.IsNullOrEmpty(c.Text)) return;
        var needed = Encoding.UTF8.GetMaxByteCount(c.Text.Length) + 1;
        if (_utf8.Length < needed) _utf8 = new byte[Math.Max(needed, _utf8.Length * 2)];
        var n = Encoding.UTF8.GetBytes(c.Text, _utf8);
        _utf8[n] = 0;
        var font = RL.GetFontDefault();
        var size = c.FontSize > 0 ? c.FontSize : 20;
        fixed (byte* text = _utf8)
        {
            RL.DrawTextEx(font, (sbyte*)text, c.P0, size, MathF.Max(c.Spacing, size / 10f), ToRaylib(c.Color));
        }
    }

    private void BeginClip(Rect clip, Viewport vp)
    {
        if (_scissor) RL.EndScissorMode();
        var x0 = (int)MathF.Floor(clip.xMin + vp.Offset.X);
        var y0 = (int)MathF.Floor(clip.yMin + vp.Offset.Y);
        var x1 = (int)MathF.Ceiling(clip.xMax + vp.Offset.X);
        var y1 = (int)MathF.Ceiling(clip.yMax + vp.Offset.Y);
        RL.BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        _scissor = true;
    }

    private void EndClip()
    {
        if (!_scissor) return;
        RL.EndScissorMode();
        _scissor = false;
    }

    /// <summary>Covers what lies outside the viewport, so nothing drawn past its edges shows in the bars.</summary>
    private static void DrawBars(Viewport vp)
    {
        var w = RL.GetScreenWidth();
        var h = RL.GetScreenHeight();
        var right = vp.Offset.X + vp.Size.X;
        var bottom = vp.Offset.Y + vp.Size.Y;
        if (vp.Offset.X > 0) DrawSolid(0, 0, vp.Offset.X, h, RlColor.Black);
        if (right < w) DrawSolid(right, 0, w - right, h, RlColor.Black);
        if (vp.Offset.Y > 0) DrawSolid(0, 0, w, vp.Offset.Y, RlColor.Black);
        if (bottom < h) DrawSolid(0, bottom, w, h - bottom, RlColor.Black);
    }

    private static void DrawSolid(float x, float y, float w, float h, RlColor color) =>
        RL.DrawRectangleRec(new Rectangle(x, y, w, h), color);

    private bool TryGetTexture(int id, out Entry texture)
    {
        if (id < _states.Length && _states[id] == State.Uploaded)
        {
            texture = _textures[id];
            return true;
        }
        texture = default;
        Grow(id);
        if (_states[id] == State.Failed) return false;
        var info = _pending[id] ?? _registry?.Get(id);
        _pending[id] = null;
        if (info is null)
        {
            Fail(id, $"texture {id} is not registered");
            return false;
        }
        if (!Upload(info, out texture))
        {
            _states[id] = State.Failed;
            return false;
        }
        _textures[id] = texture;
        _states[id] = State.Uploaded;
        UploadedCount++;
        return true;
    }

    private bool Upload(TextureInfo info, out Entry entry)
    {
        entry = default;
        if (info.Bytes is not { Length: > 0 } bytes)
        {
            Log.Error(Tag, $"texture '{info.Name}' has no picture data");
            return false;
        }
        var image = Decoded is { } decoded && decoded.TryTake(info.Id, out var ready) ? ready : RL.LoadImageFromMemory(".png", bytes);
        if (!RL.IsImageValid(image))
        {
            Log.Error(Tag, $"texture '{info.Name}' is not a readable PNG picture");
            return false;
        }
        try
        {
            if (TextureAtlas.Fits(image.Width, image.Height))
            {
                var key = (info.Name, image.Width, image.Height, Fnv1a(bytes));
                if (!_placed.TryGetValue(key, out var place))
                {
                    var (page, px, py) = _atlas.Add(image);
                    place = (page.Id, px, py);
                    _placed[key] = place;
                }
                entry = new Entry { Gl = place.gl, X = place.x, Y = place.y, InvWidth = 1f / TextureAtlas.PageSize, InvHeight = 1f / TextureAtlas.PageSize };
                return true;
            }
            var texture = RL.LoadTextureFromImage(image);
            if (!RL.IsTextureValid(texture))
            {
                Log.Error(Tag, $"texture '{info.Name}' could not be uploaded");
                return false;
            }
            // Sprites are scaled to the window: smooth rather than blocky.
            RL.SetTextureFilter(texture, TextureFilter.Bilinear);
            RL.SetTextureWrap(texture, TextureWrap.Clamp);
            entry = new Entry { Gl = texture.Id, InvWidth = 1f / texture.Width, InvHeight = 1f / texture.Height, Own = texture, HasOwn = true };
            return true;
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }

    private static ulong Fnv1a(byte[] bytes)
    {
        var h = 14695981039346656037UL;
        foreach (var b in bytes) h = (h ^ b) * 1099511628211UL;
        return h;
    }

    private void Fail(int id, string message)
    {
        _states[id] = State.Failed;
        Log.Error(Tag, message);
    }

    private void Grow(int id)
    {
        if (id < _states.Length) return;
        var size = _states.Length;
        while (size <= id) size *= 2;
        Array.Resize(ref _textures, size);
        Array.Resize(ref _states, size);
        Array.Resize(ref _pending, size);
    }

    private static RlColor ToRaylib(EngineColor c) => new(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    private bool SameAsDrawn(DrawList list)
    {
        if (list.Count != _drawnCount || list.ClearColor != _drawnClear || Viewport != _drawnViewport) return false;
        if (Stopwatch.GetElapsedTime(_drawnAt).TotalSeconds >= RedrawSeconds) return false;
        var commands = list.Commands;
        for (var i = 0; i < commands.Length; i++)
        {
            if (!Same(in commands[i], in _drawn[i])) return false;
        }
        return true;
    }

    private static bool Same(in DrawCommand a, in DrawCommand b) =>
        a.Kind == b.Kind && a.TextureId == b.TextureId && a.Color == b.Color &&
        a.P0 == b.P0 && a.P1 == b.P1 && a.P2 == b.P2 && a.P3 == b.P3 &&
        a.Uv0 == b.Uv0 && a.Uv1 == b.Uv1 && a.Uv2 == b.Uv2 && a.Uv3 == b.Uv3 &&
        a.Clip == b.Clip && a.FontSize == b.FontSize && a.Spacing == b.Spacing &&
        string.Equals(a.Text, b.Text, StringComparison.Ordinal);

    private void Remember(DrawList list)
    {
        if (!SkipUnchanged) return;
        var commands = list.Commands;
        if (_drawn.Length < commands.Length) _drawn = new DrawCommand[commands.Length * 2];
        commands.CopyTo(_drawn);
        // Texts are compared by content, so an old string kept here holds nothing but memory.
        for (var i = commands.Length; i < _drawnCount; i++) _drawn[i].Text = null;
        _drawnCount = commands.Length;
        _drawnClear = list.ClearColor;
        _drawnViewport = Viewport;
        _drawnAt = Stopwatch.GetTimestamp();
    }

    public void Dispose()
    {
        for (var id = 0; id < _states.Length; id++)
        {
            if (_states[id] == State.Uploaded && _textures[id].HasOwn) RL.UnloadTexture(_textures[id].Own);
            _states[id] = State.Unknown;
        }
        _atlas.Dispose();
        _placed.Clear();
        Decoded?.Dispose();
        UploadedCount = 0;
    }
}
