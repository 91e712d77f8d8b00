/*
 * Guards the rule that a steady frame, once warmed up, allocates no managed memory. BuildBusyScene
 * makes a scene with moving tiles, a masked and fading canvas, text, filled bars and buttons, and
 * hooks the renderer into the loop so that each host step also draws. The test holds a finger down
 * and moves it each frame, first through a warm-up and then through a measured run, and compares
 * the thread's allocation counter around the second. Anything added to the scene is therefore held
 * to the same rule.
 */
using System.Numerics;
using Marvoon.Engine.Hosting;
using Marvoon.Engine.Physics;
using Marvoon.Engine.Rendering;
using Marvoon.Engine.Scene;
using Marvoon.Engine.Tweening;
using Marvoon.Engine.UI;

namespace Marvoon.Engine.Tests.Rendering;

public class SteadyDrawFrameAllocationTests
{
    /// <summary>A board of 400 tiles and a hall-like canvas of 60 elements, drawn every frame.</summary>
    internal static HeadlessHost BuildBusyScene(out NullRenderBackend backend)
    {
        var host = new HeadlessHost();
        backend = new NullRenderBackend();
        host.Engine.RenderBackend = backend;
        // Without this hook Step would run the loop but not draw into the backend, and the test
        // would measure too little.
        host.Engine.Loop.Render = host.Engine.Renderer.RenderFrame;
        var textures = host.Engine.Textures;
        var faces = new Sprite[20];
        for (var i = 0; i < faces.Length; i++) faces[i] = Sprite.Create(new Texture(textures.Register("cube_" + i, 120, 130, null)));

        var cam = host.Scene.CreateGameObject("Main Camera");
        cam.transform.position = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>().orthographicSize = 8.3125f;
        var board = host.Scene.CreateGameObject("board");
        for (var i = 0; i < 400; i++)
        {
            var tile = new GameObject("shape_" + i, board.transform) { layer = "rend_chess" };
            // Four stacked layers of 10 by 10 tiles, relying on integer division: tile 237 gets x
            // = (7 - 5) * 0.5 = 1, y = (3 - 5) * 0.5 = -1 and z = 2 * -0.5 = -1.
            tile.transform.localPosition = new Vector3((i % 10 - 5) * 0.5f, (i / 10 % 10 - 5) * 0.5f, i / 100 * -0.5f);
            var r = tile.AddComponent<SpriteRenderer>();
            r.sprite = faces[i % faces.Length];
            r.sortingOrder = i;
            if (i % 3 == 0) r.color = new Color(0.5f, 0.5f, 0.5f, 1f);
            tile.AddComponent<BoxCollider>();
            if (i % 10 == 0) tile.transform.TweenLocalMoveY(3f, 0.5f).SetLoops(-1, LoopType.Yoyo);
        }

        var canvas = host.Scene.CreateGameObject("Canvas").AddComponent<Canvas>();
        var panel = new GameObject("panel", canvas.transform).AddComponent<Image>();
        panel.gameObject.AddComponent<CanvasGroup>().alpha = 0.9f;
        panel.TweenFade(0.5f, 0.4f).SetLoops(-1, LoopType.Yoyo);
        var list = new GameObject("list", panel.transform).AddComponent<Image>();
        list.gameObject.AddComponent<Mask>();
        // The canvas, the panel, the list and these 57 make 60 elements.
        for (var i = 0; i < 57; i++)
        {
            // The first 20 sit under the masked list, the rest straight under the fading panel, so
            // both clipped and unclipped drawing take part.
            var parent = i < 20 ? list.transform : panel.transform;
            var go = new GameObject("e" + i, parent);
            var rt = go.AddComponent<RectTransform>();
            rt.sizeDelta = new Vector2(200, 60);
            rt.anchoredPosition = new Vector2(i % 3 * 210 - 210, i / 3 * 65 - 600);
            switch (i % 4)
            {
                case 0:
                    go.AddComponent<Image>().sprite = faces[i % faces.Length];
                    go.AddComponent<Button>();
                    break;
                case 1:
                    var text = go.AddComponent<Text>();
                    text.text = "Level " + i;
                    text.alignment = TextAnchor.MiddleCenter;
                    break;
                case 2:
                    var bar = go.AddComponent<Image>();
                    bar.type = ImageType.Filled;
                    // Here i % 8 is 2 or 6, so the bars alternate between radial and horizontal
                    // fill.
                    bar.fillMethod = i % 8 == 2 ? FillMethod.Radial360 : FillMethod.Horizontal;
                    bar.fillAmount = 0.3f;
                    bar.TweenFill(0.9f, 0.7f).SetLoops(-1, LoopType.Yoyo);
                    break;
                default:
                    go.AddComponent<Image>().color = new Color(0, 0, 0, 0.5f);
                    go.transform.TweenScale(1.1f, 0.3f).SetLoops(-1, LoopType.Yoyo);
                    break;
            }
        }
        return host;
    }

    [Fact]
    public void A_steady_drawn_frame_of_400_sprites_and_60_ui_elements_allocates_nothing()
    {
        using var host = BuildBusyScene(out var backend);
        // A finger held and moving over the UI: the UI step ray-casts every frame.
        host.TouchDown(new Vector2(360, 640));
        var x = 360f;
        // Warm-up: one-time costs such as compiling methods and growing buffers fall into these 60
        // frames, outside the measurement.
        for (var i = 0; i < 60; i++)
        {
            host.TouchMove(new Vector2(x += 1, 640));
            host.Step();
        }

        // The counter covers the calling thread alone, so work moved to another thread would not
        // show up here.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 120; i++)
        {
            host.TouchMove(new Vector2(x += 1, 640));
            host.Step();
        }
        // Read before the assertions, because building their arguments and messages allocates too.
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Keeps the test from passing on an empty picture: a frame that draws nothing would also
        // allocate nothing.
        Assert.True(backend.LastCommandCount > 400, $"only {backend.LastCommandCount} commands drawn");
        // 60 warm-up and 120 measured steps, one drawn frame each.
        Assert.Equal(180, backend.FramesRendered);
    }
}
