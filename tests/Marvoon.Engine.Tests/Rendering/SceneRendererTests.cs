/*
 * Checks what the renderer emits for a scene: the order of the quads, where they land, and when
 * textures reach the backend. The helpers fill the scene of a headless host with cameras and
 * sprites, each sprite on a texture of its own, so a list of texture ids shows the draw order.
 * Most tests call Build and read the command list without a backend; the last one calls
 * RenderFrame and counts what a NullRenderBackend received. The host is made anew for each test
 * and disposed after it.
 */
using System.Numerics;
using Marvoon.Engine.Hosting;
using Marvoon.Engine.Rendering;
using Marvoon.Engine.Scene;

namespace Marvoon.Engine.Tests.Rendering;

public sealed class SceneRendererTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Registers a fresh texture on each call, so two sprites made here differ in texture id even
    /// when their names match.
    /// </summary>
    private Sprite MakeSprite(string name, int w = 100, int h = 100)
    {
        var info = _host.Engine.Textures.Register(name, w, h, null);
        return Sprite.Create(new Texture(info), name);
    }

    /// <summary>
    /// With no layers given the culling list is null, which lets the camera draw sprites of every
    /// layer, as the first test relies on.
    /// </summary>
    private Camera MakeCamera(string name, float depth, params string[] layers)
    {
        var go = _host.Scene.CreateGameObject(name);
        go.transform.position = new Vector3(0, 0, -10);
        var cam = go.AddComponent<Camera>();
        cam.depth = depth;
        cam.cullingLayers = layers.Length == 0 ? null : layers;
        return cam;
    }

    private SpriteRenderer MakeSprite(string name, string layer, int order, Vector3 position, Sprite sprite)
    {
        var go = _host.Scene.CreateGameObject(name);
        go.layer = layer;
        go.transform.position = position;
        var r = go.AddComponent<SpriteRenderer>();
        r.sprite = sprite;
        r.sortingOrder = order;
        return r;
    }

    /// <summary>
    /// Builds a new command list on each call, so a test can change the scene and call again;
    /// commands other than quads are left out.
    /// </summary>
    private List<int> DrawnTextures() =>
        _host.Engine.Renderer.Build().Commands.ToArray().Where(c => c.Kind == DrawCommandKind.Quad).Select(c => c.TextureId).ToList();

    [Fact]
    public void SpritesDrawByLayerThenSortingOrderThenDistance()
    {
        MakeCamera("board", 0);
        var a = MakeSprite("a");
        var b = MakeSprite("b");
        var c = MakeSprite("c");
        var d = MakeSprite("d");
        // Has the lowest sorting order yet is expected last, because the layer is compared before
        // the order.
        MakeSprite("ui-layer", "rend_ui", -5, Vector3.Zero, a);
        MakeSprite("high", "rend_chess", 3001, Vector3.Zero, b);
        // The camera stands at z = -10, so this sprite is 9 units away and low-far 10; with equal
        // layer and order the farther one draws first.
        MakeSprite("low-near", "rend_chess", 39, new Vector3(0, 0, -1), c);
        MakeSprite("low-far", "rend_chess", 39, new Vector3(0, 0, 0), d);

        Assert.Equal([d.texture.Id, c.texture.Id, b.texture.Id, a.texture.Id], DrawnTextures());
    }

    [Fact]
    public void CamerasDrawByDepthAndOnlyTheirLayers()
    {
        var top = MakeCamera("guide", 2, "rend_ui");
        MakeCamera("board", 0, "rend_chess");
        // The upper camera must not clear, as it draws over what the board camera has already
        // drawn.
        top.clearFlags = CameraClearFlags.Nothing;
        var tile = MakeSprite("tile");
        var lifted = MakeSprite("lifted");
        MakeSprite("tile", "rend_chess", 0, Vector3.Zero, tile);
        var moved = MakeSprite("lifted", "rend_chess", 0, new Vector3(1, 0, 0), lifted);

        Assert.Equal([tile.texture.Id, lifted.texture.Id], DrawnTextures());

        // The list stays the same but for another reason: the guide camera now draws the sprite,
        // after the board because its depth is 2 against 0.
        moved.gameObject.layer = "rend_ui";
        Assert.Equal([tile.texture.Id, lifted.texture.Id], DrawnTextures());
        // With the guide camera off no enabled camera covers rend_ui, so the lifted sprite drops
        // out.
        top.enabled = false;
        Assert.Equal([tile.texture.Id], DrawnTextures());
    }

    [Fact]
    public void ACameraCanvasDrawsBetweenCamerasAndAnOverlayCanvasLast()
    {
        var board = MakeCamera("board", 0, "rend_chess");
        var guide = MakeCamera("guide", 2, "rend_ui");
        guide.clearFlags = CameraClearFlags.Nothing;
        var tile = MakeSprite("tile");
        var lifted = MakeSprite("lifted");
        MakeSprite("tile", "rend_chess", 0, Vector3.Zero, tile);
        MakeSprite("lifted", "rend_ui", 0, Vector3.Zero, lifted);
        var uiCanvas = _host.Scene.CreateGameObject("Canvas").AddComponent<Marvoon.Engine.UI.Canvas>();
        uiCanvas.renderMode = Marvoon.Engine.UI.CanvasRenderMode.ScreenSpaceCamera;
        // Ties the canvas to the board camera, so it draws after that camera's sprites and before
        // the guide camera of depth 2.
        uiCanvas.worldCamera = board;
        var maskTex = _host.Engine.Textures.Register("mask", 4, 4, null);
        new GameObject("windowMask", uiCanvas.transform).AddComponent<Marvoon.Engine.UI.Image>().sprite = Sprite.Create(new Texture(maskTex));
        // No render mode is set here, so this canvas is an overlay by default and comes after all
        // cameras.
        var loading = _host.Scene.CreateGameObject("game_loading").AddComponent<Marvoon.Engine.UI.Canvas>();
        var coverTex = _host.Engine.Textures.Register("cover", 4, 4, null);
        new GameObject("bg", loading.transform).AddComponent<Marvoon.Engine.UI.Image>().sprite = Sprite.Create(new Texture(coverTex));

        // The board, the window's dimming layer over it, the lifted guide tiles over that, the loading screen over all.
        Assert.Equal([tile.texture.Id, maskTex.Id, lifted.texture.Id, coverTex.Id], DrawnTextures());
    }

    [Fact]
    public void ASpriteLandsWhereTheCameraSeesIt()
    {
        var cam = MakeCamera("board", 0);
        cam.orthographicSize = 6.4f; // 1280 px tall screen: 100 px per unit
        cam.backgroundColor = Color.gray;
        var s = MakeSprite("cube", 120, 130);
        var r = MakeSprite("cube", "Default", 0, new Vector3(1, 2, 0), s);
        r.color = new Color(0.5f, 0.5f, 0.5f, 1f);

        var list = _host.Engine.Renderer.Build(new Vector2(720, 1280));

        Assert.Equal(Color.gray, list.ClearColor);
        var q = list.Commands[0];
        // Centre at screen (360 + 100, 640 + 200) in y-up pixels; draw coordinates are y-down.
        Assert.True(Vector2.Distance(new Vector2(460 - 60, 1280 - 840 - 65), q.P0) < 1e-3f, q.P0.ToString());
        // P0 is the top left corner (400, 375) and P2 the bottom right (520, 505), which keeps the
        // sprite at 120 by 130 pixels.
        Assert.True(Vector2.Distance(new Vector2(460 + 60, 1280 - 840 + 65), q.P2) < 1e-3f, q.P2.ToString());
        Assert.Equal(new Vector2(0, 0), q.Uv0);
        // Texture coordinates are in pixels of the texture, not in the range 0 to 1.
        Assert.Equal(new Vector2(120, 130), q.Uv2);
        Assert.Equal(r.color, q.Color);
    }

    [Fact]
    public void TexturesAreHandedToTheBackendOnceAndReleasedWhenDropped()
    {
        var backend = new NullRenderBackend();
        _host.Engine.RenderBackend = backend;
        MakeCamera("board", 0);
        var s = MakeSprite("cube");
        MakeSprite("one", "Default", 0, Vector3.Zero, s);
        // Both renderers share one sprite, so two frames with two quads each must still give a
        // single upload.
        MakeSprite("two", "Default", 1, Vector3.One, s);

        _host.Engine.Renderer.RenderFrame();
        _host.Engine.Renderer.RenderFrame();

        Assert.Equal(1, backend.TexturesUploaded);
        Assert.Equal(2, backend.FramesRendered);
        _host.Engine.Textures.Release(s.texture.Id);
        // The backend lets go of a released texture during the next rendered frame, so the check
        // has to follow this call.
        _host.Engine.Renderer.RenderFrame();
        Assert.False(backend.HasTexture(s.texture.Id));
    }
}
