using System.Numerics;
using Marvoon.Engine;
using Marvoon.Engine.Audio;
using Marvoon.Engine.Rendering;
using Marvoon.Engine.Scene;
using Marvoon.Engine.Tweening;
using Marvoon.Engine.UI;
using EngineImage = Marvoon.Engine.UI.Image;

namespace Marvoon.Desktop;

/// <summary>
/// The engine demo (<c>--demo</c>): a background and two layers of tiles in the world, a title, and a
/// window-like panel whose button makes the top tiles jump (a tween) and plays a sound; the close
/// button hides the panel for a moment. Positions are in the 720 × 1280 reference, origin bottom left,
/// so tests can find every part on the screen.
/// </summary>
public static class DemoScene
{
    public static readonly Vector2 ReferenceCentre = new(360, 640);

    /// <summary>Centre of the title text and its box.</summary>
    public static readonly Vector2 TitleCentre = new(360, 1190);
    public static readonly Vector2 TitleSize = new(680, 80);
    public const string TitleText = "Marvoon engine demo";

    /// <summary>Tiles are 100 reference pixels; the lower layer is a 3 × 3 grid, the upper one 2 × 2 over its gaps.</summary>
    public const float TileSize = 100;
    public static readonly Vector2 TilesCentre = new(360, 860);

    /// <summary>The upper layer's top-left tile (a cube face drawn untinted).</summary>
    public static Vector2 UpperTileCentre => TilesCentre + new Vector2(-TileSize / 2, TileSize / 2);
    public const string UpperTilePicture = "Images/cube_2_1";

    public static readonly Vector2 PanelCentre = new(360, 430);
    public static readonly Vector2 PanelSize = new(600, 460);

    public static readonly Vector2 ButtonCentre = PanelCentre + new Vector2(0, -110);
    public static readonly Vector2 ButtonSize = new(320, 112);
    public const string ButtonPicture = "Images/btn_green_large";

    public const string ClickSound = "sounds/eff_common_btn";

    /// <summary>Seconds the panel stays hidden after its close button.</summary>
    public const float ReopenSeconds = 1.5f;

    public static void Build(EngineContext engine)
    {
        var scene = engine.Scenes.ActiveScene;
        var assets = engine.Assets;

        var cameraObject = scene.CreateGameObject("Main Camera");
        cameraObject.transform.position = new Vector3(0, 0, -10);
        var camera = cameraObject.AddComponent<Camera>();
        camera.orthographicSize = 6.4f; // 1280 reference pixels tall at 100 pixels per unit
        camera.backgroundColor = new Color(0.35f, 0.7f, 0.95f);

        var background = scene.CreateGameObject("Background");
        background.layer = "rend_bg";
        background.AddComponent<SpriteRenderer>().sprite = assets.LoadSprite("Images/bg_hall");

        var tiles = new List<Transform>();
        var board = scene.CreateGameObject("Board");
        for (var row = 0; row < 3; row++)
        for (var col = 0; col < 3; col++)
        {
            var tile = Tile(engine, board.transform, $"Lower {row}-{col}", $"Images/cube_1_{1 + (row * 3 + col) % 5}",
                TilesCentre + new Vector2((col - 1) * TileSize, (1 - row) * TileSize), 0);
            // Covered tiles are shaded, as on the game's board.
            tile.color = new Color(0.55f, 0.55f, 0.6f);
        }
        for (var row = 0; row < 2; row++)
        for (var col = 0; col < 2; col++)
        {
            var picture = row == 0 && col == 0 ? UpperTilePicture : $"Images/cube_{2 + (row * 2 + col) % 3}_{2 + col}";
            var tile = Tile(engine, board.transform, $"Upper {row}-{col}", picture,
                TilesCentre + new Vector2((col - 0.5f) * TileSize, (0.5f - row) * TileSize), 1);
            tiles.Add(tile.transform);
        }

        var canvasObject = scene.CreateGameObject("Canvas");
        var canvas = canvasObject.AddComponent<Canvas>();

        Text(canvas.transform, "Title", TitleText, TitleCentre - ReferenceCentre, TitleSize, 52, new Color(0.08f, 0.2f, 0.45f));

        var panel = Element(canvas.transform, "Panel", PanelCentre - ReferenceCentre, PanelSize);
        var panelImage = panel.gameObject.AddComponent<EngineImage>();
        panelImage.sprite = Sliced(assets.LoadSprite("Images/panel_window"), 48);
        panelImage.type = ImageType.Sliced;

        var ribbon = Element(panel, "Ribbon", new Vector2(0, PanelSize.Y / 2 - 8), new Vector2(460, 104));
        ribbon.gameObject.AddComponent<EngineImage>().sprite = assets.LoadSprite("Images/ribbon_title");
        Text(ribbon, "Caption", "Window", new Vector2(0, 8), new Vector2(420, 70), 44, Color.white);

        var message = Text(panel, "Message", "Press the button", new Vector2(0, 50), new Vector2(520, 60), 36, new Color(0.45f, 0.25f, 0.1f));

        var buttonRect = Element(panel, "Button", ButtonCentre - PanelCentre, ButtonSize);
        buttonRect.gameObject.AddComponent<EngineImage>().sprite = assets.LoadSprite(ButtonPicture);
        var button = buttonRect.gameObject.AddComponent<Button>();
        Text(buttonRect, "Label", "Play", new Vector2(0, 6), new Vector2(280, 80), 44, Color.white).raycastTarget = false;

        var sound = buttonRect.gameObject.AddComponent<AudioSource>();
        var click = assets.LoadAudioClip(ClickSound);
        var presses = 0;
        button.onClick.AddListener(() =>
        {
            presses++;
            message.text = presses == 1 ? "Pressed once" : $"Pressed {presses} times";
            sound.PlayOneShot(click);
            foreach (var t in tiles)
            {
                engine.Tweens.Kill(t);
                t.localScale = Vector3.One;
                t.TweenScale(1.25f, 0.15f).SetEase(Ease.OutQuad).SetLoops(2, LoopType.Yoyo);
            }
        });

        var close = Element(panel, "Close", new Vector2(PanelSize.X / 2 - 30, PanelSize.Y / 2 - 30), new Vector2(72, 72));
        close.gameObject.AddComponent<EngineImage>().sprite = assets.LoadSprite("Images/btn_close");
        close.gameObject.AddComponent<Button>().onClick.AddListener(() =>
        {
            panel.gameObject.SetActive(false);
            engine.Timers.After(ReopenSeconds, () => panel.gameObject.SetActive(true), owner: canvasObject);
        });
    }

    private static SpriteRenderer Tile(EngineContext engine, Transform parent, string name, string picture, Vector2 reference, int order)
    {
        var go = new GameObject(name, parent) { layer = "rend_chess" };
        // World units: the camera shows the reference at 100 pixels per unit around its centre.
        var world = (reference - ReferenceCentre) / 100f;
        go.transform.position = new Vector3(world, 0);
        var r = go.AddComponent<SpriteRenderer>();
        r.sprite = engine.Assets.LoadSprite(picture);
        r.sortingOrder = order;
        return r;
    }

    /// <summary>A UI element of a size, its centre at <paramref name="offset"/> from the parent's centre.</summary>
    private static RectTransform Element(Transform parent, string name, Vector2 offset, Vector2 size)
    {
        var go = new GameObject(name, parent);
        var rt = go.AddComponent<RectTransform>();
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = size;
        rt.anchoredPosition = offset;
        return rt;
    }

    private static Text Text(Transform parent, string name, string text, Vector2 offset, Vector2 size, float fontSize, Color color)
    {
        var t = Element(parent, name, offset, size).gameObject.AddComponent<Text>();
        t.text = text;
        t.fontSize = fontSize;
        t.color = color;
        t.alignment = TextAnchor.MiddleCenter;
        return t;
    }

    private static Sprite? Sliced(Sprite? sprite, float border)
    {
        if (sprite is not null) sprite.border = new Vector4(border);
        return sprite;
    }
}
