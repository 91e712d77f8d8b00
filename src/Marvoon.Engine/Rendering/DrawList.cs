using System.Numerics;

namespace Marvoon.Engine.Rendering;

/// <summary>
/// The drawing of one frame: world sprites of each camera (cameras by depth), then the UI canvas in
/// sibling order. The array grows when needed and is reused frame to frame, so a steady frame
/// allocates nothing.
/// </summary>
public sealed class DrawList
{
    private DrawCommand[] _items = new DrawCommand[256];

    public int Count { get; private set; }

    /// <summary>The colour the frame is cleared to before the first command.</summary>
    public Color ClearColor { get; set; } = Color.black;

    /// <summary>The game viewport size in pixels the commands were laid out for.</summary>
    public Vector2 ScreenSize { get; set; }

    public ReadOnlySpan<DrawCommand> Commands => _items.AsSpan(0, Count);

    public ref DrawCommand this[int index]
    {
        get
        {
            if ((uint)index >= (uint)Count) throw new ArgumentOutOfRangeException(nameof(index));
            return ref _items[index];
        }
    }

    public void Clear()
    {
        // Text references are dropped so a frame never keeps old strings alive.
        for (var i = 0; i < Count; i++) _items[i].Text = null;
        Count = 0;
    }

    public ref DrawCommand Add(DrawCommandKind kind)
    {
        if (Count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        ref var cmd = ref _items[Count++];
        cmd = default;
        cmd.Kind = kind;
        return ref cmd;
    }

    /// <summary>A quad from four screen corners (top-left, top-right, bottom-right, bottom-left) and a source rectangle in texture pixels.</summary>
    public void AddQuad(int textureId, Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, Rect source, Color color) =>
        AddQuad(textureId, p0, p1, p2, p3,
            new Vector2(source.xMin, source.yMin), new Vector2(source.xMax, source.yMin),
            new Vector2(source.xMax, source.yMax), new Vector2(source.xMin, source.yMax), color);

    /// <summary>A quad with free texture coordinates per corner (radial fill wedges, rotated pictures).</summary>
    public void AddQuad(int textureId, Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, Vector2 uv0, Vector2 uv1, Vector2 uv2, Vector2 uv3, Color color)
    {
        ref var c = ref Add(DrawCommandKind.Quad);
        c.TextureId = textureId;
        c.P0 = p0;
        c.P1 = p1;
        c.P2 = p2;
        c.P3 = p3;
        c.Uv0 = uv0;
        c.Uv1 = uv1;
        c.Uv2 = uv2;
        c.Uv3 = uv3;
        c.Color = color;
    }

    public void AddClipBegin(Rect screenRect)
    {
        ref var c = ref Add(DrawCommandKind.ClipBegin);
        c.Clip = screenRect;
    }

    public void AddClipEnd() => Add(DrawCommandKind.ClipEnd);

    public void AddText(string text, Vector2 topLeft, float fontSize, float spacing, Color color)
    {
        ref var c = ref Add(DrawCommandKind.Text);
        c.Text = text;
        c.P0 = topLeft;
        c.FontSize = fontSize;
        c.Spacing = spacing;
        c.Color = color;
    }
}
