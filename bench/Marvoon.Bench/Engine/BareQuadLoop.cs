using System.Diagnostics;
using System.Numerics;
using Marvoon.Engine.Raylib;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Marvoon.Bench.Engine;

/// <summary>
/// The yardstick: the same quads the engine scene draws (same pictures, places and sizes), drawn
/// by a plain raylib loop with DrawTexturePro and nothing else.
/// </summary>
public sealed class BareQuadLoop : IDisposable
{
    private readonly Texture2D[] _textures;
    private readonly Rectangle[] _dest;
    private readonly int[] _which;

    public BareQuadLoop(IReadOnlyList<byte[]> pngs, IReadOnlyList<(Vector2 centre, Vector2 size, int picture)> quads, Viewport viewport)
    {
        _textures = new Texture2D[pngs.Count];
        for (var i = 0; i < pngs.Count; i++)
        {
            var image = RL.LoadImageFromMemory(".png", pngs[i]);
            _textures[i] = RL.LoadTextureFromImage(image);
            RL.SetTextureFilter(_textures[i], TextureFilter.Bilinear);
            RL.UnloadImage(image);
        }
        _dest = new Rectangle[quads.Count];
        _which = new int[quads.Count];
        for (var i = 0; i < quads.Count; i++)
        {
            var (centre, size, picture) = quads[i];
            _dest[i] = new Rectangle(viewport.Offset.X + centre.X - size.X / 2, viewport.Offset.Y + centre.Y - size.Y / 2, size.X, size.Y);
            _which[i] = picture;
        }
    }

    public int QuadCount => _dest.Length;

    /// <summary>A frame that only clears the window: the floor every loop pays (buffer swap, and under Xvfb the copy to the X server).</summary>
    public static double EmptyFrame()
    {
        var start = Stopwatch.GetTimestamp();
        RL.BeginDrawing();
        RL.ClearBackground(Color.Black);
        RL.EndDrawing();
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    /// <summary>One frame; returns its duration in milliseconds (drawing and the buffer swap).</summary>
    /// <param name="onePicture">Draw every quad with the first picture: one texture, so one draw call (the best a bare loop can do).</param>
    public double Frame(bool onePicture = false)
    {
        var start = Stopwatch.GetTimestamp();
        RL.BeginDrawing();
        RL.ClearBackground(Color.Black);
        for (var i = 0; i < _dest.Length; i++)
        {
            var t = _textures[onePicture ? 0 : _which[i]];
            RL.DrawTexturePro(t, new Rectangle(0, 0, t.Width, t.Height), _dest[i], Vector2.Zero, 0, Color.White);
        }
        RL.EndDrawing();
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    public void Dispose()
    {
        foreach (var t in _textures) RL.UnloadTexture(t);
    }
}
