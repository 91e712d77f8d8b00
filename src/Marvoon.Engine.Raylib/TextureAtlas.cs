using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Marvoon.Engine.Raylib;

/// <summary>
/// Packs small pictures into large GPU pages (shelf by shelf), so a frame of many different tiles,
/// icons and glyphs binds few textures and raylib's batch rarely breaks. Each picture gets a border
/// of its own edge pixels, so smooth filtering never picks up a neighbour. Space of released
/// pictures is not reused: a page lives as long as the window.
/// </summary>
internal sealed class TextureAtlas : IDisposable
{
    public const int PageSize = 2048;

    /// <summary>Pictures wider or taller than this get a texture of their own.</summary>
    public const int MaxPicture = 1024;

    private const int Padding = 2;

    private readonly List<Texture2D> _pages = [];
    private int _x;
    private int _y;
    private int _shelfHeight;

    public int PageCount => _pages.Count;

    public static bool Fits(int width, int height) => width <= MaxPicture && height <= MaxPicture;

    /// <summary>Copies the picture into a page; returns the page and the picture's top-left corner in it.</summary>
    public unsafe (Texture2D page, int x, int y) Add(Image image)
    {
        var w = image.Width;
        var h = image.Height;
        var pw = w + 2 * Padding;
        var ph = h + 2 * Padding;
        if (_pages.Count == 0 || !Reserve(pw, ph))
        {
            NewPage();
            Reserve(pw, ph);
        }
        var page = _pages[^1];
        var px = _x - pw;
        var py = _y;

        var padded = new Color[pw * ph];
        var colors = RL.LoadImageColors(image);
        try
        {
            // Row by row: the picture's row in the middle, its edge pixels repeated either side; the rows of the
            // border above and below repeat the picture's first and last rows.
            for (var row = 0; row < ph; row++)
            {
                var source = new ReadOnlySpan<Color>(colors + Math.Clamp(row - Padding, 0, h - 1) * w, w);
                var target = padded.AsSpan(row * pw, pw);
                source.CopyTo(target[Padding..]);
                target[..Padding].Fill(source[0]);
                target[(Padding + w)..].Fill(source[w - 1]);
            }
        }
        finally
        {
            RL.UnloadImageColors(colors);
        }
        RL.UpdateTextureRec(page, new Rectangle(px, py, pw, ph), padded);
        return (page, px + Padding, py + Padding);
    }

    /// <summary>Moves the pen past a free place of the given size on the current page; false when the page is full.</summary>
    private bool Reserve(int w, int h)
    {
        if (_x + w > PageSize)
        {
            _y += _shelfHeight;
            _x = 0;
            _shelfHeight = 0;
        }
        if (_y + h > PageSize) return false;
        _x += w;
        _shelfHeight = Math.Max(_shelfHeight, h);
        return true;
    }

    private unsafe void NewPage()
    {
        // An empty GPU texture: no page-sized picture is built on the CPU first, since every pixel that is
        // ever sampled (each picture with its border) is written by Add.
        var page = new Texture2D
        {
            Id = Rlgl.LoadTexture(null, PageSize, PageSize, PixelFormat.UncompressedR8G8B8A8, 1),
            Width = PageSize,
            Height = PageSize,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
        if (page.Id == 0) throw new InvalidOperationException("the GPU refused a texture atlas page");
        RL.SetTextureFilter(page, TextureFilter.Bilinear);
        RL.SetTextureWrap(page, TextureWrap.Clamp);
        _pages.Add(page);
        _x = _y = _shelfHeight = 0;
    }

    public void Dispose()
    {
        foreach (var page in _pages) RL.UnloadTexture(page);
        _pages.Clear();
    }
}
