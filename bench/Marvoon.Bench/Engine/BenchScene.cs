using System.Numerics;
using Marvoon.Engine;
using Marvoon.Engine.Rendering;
using Marvoon.Engine.Scene;
using Marvoon.Engine.Tweening;
using Marvoon.Engine.UI;
using EngineImage = Marvoon.Engine.UI.Image;

namespace Marvoon.Bench.Engine;

/// <summary>
/// The measured scene: 400 tile sprites (20 pictures, a 20 × 20 grid of overlapping tiles, a tenth of
/// them pulsing under a looping tween) under an orthographic camera, and 60 UI elements (a panel,
/// 40 icons, 19 labels) on a canvas. The same on the headless host and in the window.
/// </summary>
public static class BenchScene
{
    public const int SpriteCount = 400;
    public const int Columns = 20;
    public const float Spacing = 34f; // reference pixels between tile centres
    public const float TileScale = 0.6f; // 100-pixel pictures drawn 60 pixels wide: neighbours overlap

    public static string Picture(int i) => $"Images/cube_{1 + i % 4}_{1 + i / 4 % 5}";

    /// <summary>Centre of tile <paramref name="i"/> in reference pixels (origin bottom left).</summary>
    public static Vector2 TileCentre(int i)
    {
        var row = i / Columns;
        var col = i % Columns;
        return new Vector2(360 + (col - (Columns - 1) / 2f) * Spacing, 760 + ((Columns - 1) / 2f - row) * Spacing);
    }

    public static void Build(EngineContext engine)
    {
        var scene = engine.Scenes.ActiveScene;
        var assets = engine.Assets;
        var cam = scene.CreateGameObject("Main Camera");
        cam.transform.position = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>().orthographicSize = 6.4f;

        var board = scene.CreateGameObject("Board");
        for (var i = 0; i < SpriteCount; i++)
        {
            var go = new GameObject("Tile " + i, board.transform) { layer = "rend_chess" };
            var c = (TileCentre(i) - new Vector2(360, 640)) / 100f;
            go.transform.position = new Vector3(c, 0);
            go.transform.localScale = new Vector3(TileScale, TileScale, 1);
            var r = go.AddComponent<SpriteRenderer>();
            r.sprite = assets.LoadSprite(Picture(i));
            r.sortingOrder = i / Columns; // lower rows on top, as stacked layers
            if (i % 10 == 0) go.transform.TweenScale(TileScale * 1.1f, 0.5f).SetLoops(-1, LoopType.Yoyo);
        }

        var canvas = scene.CreateGameObject("Canvas").AddComponent<Canvas>();
        var panel = Element(canvas.transform, "Panel", new Vector2(0, -520), new Vector2(700, 220));
        var panelImage = panel.gameObject.AddComponent<EngineImage>();
        panelImage.sprite = assets.LoadSprite("Images/panel_inset");
        string[] icons = ["icon_coin", "icon_star", "icon_tip", "icon_refresh", "icon_back", "icon_video", "icon_cash", "icon_lock"];
        for (var i = 0; i < 40; i++)
        {
            var icon = Element(panel, "Icon " + i, new Vector2(-315 + i % 10 * 70, 70 - i / 10 * 50), new Vector2(44, 44));
            icon.gameObject.AddComponent<EngineImage>().sprite = assets.LoadSprite("Images/" + icons[i % icons.Length]);
        }
        for (var i = 0; i < 19; i++)
        {
            var label = Element(canvas.transform, "Label " + i, new Vector2(-270 + i % 4 * 180, 600 - i / 4 * 36), new Vector2(170, 34));
            var text = label.gameObject.AddComponent<Text>();
            text.text = "Level " + (100 + i);
            text.fontSize = 28;
            text.color = Color.white;
        }
    }

    private static RectTransform Element(Transform parent, string name, Vector2 offset, Vector2 size)
    {
        var go = new GameObject(name, parent);
        var rt = go.AddComponent<RectTransform>();
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = size;
        rt.anchoredPosition = offset;
        return rt;
    }
}
