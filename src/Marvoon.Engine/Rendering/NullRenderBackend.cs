/*
 * Fulfils the backend contract by bookkeeping alone: it tracks which texture ids are held now,
 * while Render raises a frame counter and replaces the last command count.
 */
using System.Numerics;

namespace Marvoon.Engine.Rendering;

/// <summary>The headless backend: a fixed screen size; it only counts what it was given.</summary>
public sealed class NullRenderBackend : IRenderBackend
{
    private readonly HashSet<int> _textures = new();

    public NullRenderBackend(float width = 720, float height = 1280)
    {
        ScreenSize = new Vector2(width, height);
    }

    public Vector2 ScreenSize { get; set; }

    public int FramesRendered { get; private set; }

    public int LastCommandCount { get; private set; }

    /// <summary>
    /// Falls when a texture is released, and a repeated EnsureTexture does not raise it.
    /// </summary>
    public int TexturesUploaded => _textures.Count;

    public bool HasTexture(int id) => _textures.Contains(id);

    public void EnsureTexture(int id, TextureInfo texture) => _textures.Add(id);

    public void ReleaseTexture(int id) => _textures.Remove(id);

    public void Render(DrawList list)
    {
        FramesRendered++;
        LastCommandCount = list.Count;
    }
}
