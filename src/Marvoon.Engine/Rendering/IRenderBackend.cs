using System.Numerics;

namespace Marvoon.Engine.Rendering;

/// <summary>
/// What a host draws with. The engine never calls a graphics library: it fills a <see cref="DrawList"/>
/// and hands it over. Before a frame that uses a texture for the first time the engine calls
/// <see cref="EnsureTexture"/> with it; when an unused texture is dropped, <see cref="ReleaseTexture"/>.
/// A host draws by setting <c>engine.RenderBackend</c> and <c>engine.Loop.Render = engine.Renderer.RenderFrame</c>.
/// </summary>
public interface IRenderBackend
{
    /// <summary>The game viewport in pixels (the letterboxed area of the window; the host adds its own offset).</summary>
    Vector2 ScreenSize { get; }

    /// <summary>Upload (or remember) a texture; called once per id before the first frame that draws it.</summary>
    void EnsureTexture(int id, TextureInfo texture);

    /// <summary>The texture will not be drawn again; its id is never reused.</summary>
    void ReleaseTexture(int id);

    void Render(DrawList list);
}
