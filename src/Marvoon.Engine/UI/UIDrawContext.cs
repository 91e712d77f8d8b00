using System.Numerics;
using Marvoon.Engine.Rendering;

namespace Marvoon.Engine.UI;

/// <summary>What a graphic draws into: the frame's list, the screen height (to flip y) and the engine's fonts.</summary>
internal sealed class UIDrawContext
{
    public DrawList List = null!;
    public float ScreenHeight;
    public EngineContext Engine = null!;
    public Canvas Canvas = null!;

    public Vector2 ToScreen(Vector3 world) => new(world.X, ScreenHeight - world.Y);

    /// <summary>A quad of a local rectangle through a matrix, with its texture rectangle (pixels, y down).</summary>
    public void LocalQuad(in Matrix4x4 m, float x0, float y0, float x1, float y1, int textureId, Rect uv, Color color)
    {
        if (x1 <= x0 || y1 <= y0) return;
        List.AddQuad(textureId,
            ToScreen(Vector3.Transform(new Vector3(x0, y1, 0), m)),
            ToScreen(Vector3.Transform(new Vector3(x1, y1, 0), m)),
            ToScreen(Vector3.Transform(new Vector3(x1, y0, 0), m)),
            ToScreen(Vector3.Transform(new Vector3(x0, y0, 0), m)),
            uv, color);
    }

    /// <summary>A triangle (as a quad whose last corner repeats the third) with free texture coordinates.</summary>
    public void LocalTriangle(in Matrix4x4 m, Vector2 a, Vector2 b, Vector2 c, Vector2 uvA, Vector2 uvB, Vector2 uvC, int textureId, Color color)
    {
        var sc = ToScreen(Vector3.Transform(new Vector3(c, 0), m));
        List.AddQuad(textureId,
            ToScreen(Vector3.Transform(new Vector3(a, 0), m)),
            ToScreen(Vector3.Transform(new Vector3(b, 0), m)),
            sc, sc, uvA, uvB, uvC, uvC, color);
    }
}
