/*
 * Run opens a display and a raylib host, has Build fill the active scene, then lets the host run
 * and write the screenshot. Build creates the camera, the background, the tiles from Pyramid, the
 * tray and the canvas; Picture maps faces to sprite paths, while Element and Label make the canvas
 * children. World objects are measured in units with 100 picture pixels to the unit, canvas
 * elements in offsets from their parent's centre. The tile layout and the random seed match those
 * in BoardPreview, so both images show the same board.
 */
using System.Numerics;
using Marvoon.Engine;
using Marvoon.Engine.Raylib;
using Marvoon.Engine.Rendering;
using Marvoon.Engine.Resources;
using Marvoon.Engine.Scene;
using Marvoon.Engine.Timing;
using Marvoon.Engine.UI;
using EngineImage = Marvoon.Engine.UI.Image;

namespace Marvoon.Content.Art;

/// <summary>
/// The "board-shot" command: builds a seven-layer demo board from the real pictures in the engine,
/// draws it through the raylib host (under a virtual display when there is no screen) and saves
/// docs/board-screenshot.png. Tiles stand where the board view puts them: half a unit per grid
/// step, upper layers nearer, the board's sorting order, covered tiles tinted 0.5 grey.
/// </summary>
public static class BoardShot
{
    private const int Width = 720, Height = 1280;

    // The camera fitting of a 9:16 screen: the 9.625-unit board width decides the half-height.
    private const float OrthographicSize = 9.625f / (2 * (Width / (float)Height));

    public static int Run(string root)
    {
        // The display has to exist before the host opens its window. Using declarations are
        // disposed in reverse order, so the host also closes before the display goes away.
        using var display = VirtualDisplay.EnsureDisplay(Width, Height);
        var engine = new EngineContext
        {
            Clock = new Clock(),
            Resources = new FolderResourceSource(Path.Combine(root, "resources")),
        };
        using var host = RaylibHost.Start(engine, new WindowOptions { Width = Width, Height = Height, Resizable = false }, audio: false);
        host.FixedStep = 1f / 60f;
        Build(engine);
        var path = Path.Combine(root, "docs/board-screenshot.png");
        // The scene must be complete by now, because this call both runs the frames and receives
        // the path for the picture.
        host.Run(3, path);
        Console.WriteLine($"board-shot: {path}");
        return 0;
    }

    private static void Build(EngineContext engine)
    {
        var scene = engine.Scenes.ActiveScene;
        var assets = engine.Assets;
        var cameraObject = scene.CreateGameObject("Main Camera");
        cameraObject.transform.position = new Vector3(0, 0, -10);
        var camera = cameraObject.AddComponent<Camera>();
        // The half-height is 9.625 / 1.125, about 8.556 units; at a 0.5625 aspect ratio that shows
        // exactly 9.625 units across.
        camera.orthographicSize = OrthographicSize;

        var background = scene.CreateGameObject("Background");
        background.layer = "rend_bg";
        var bg = background.AddComponent<SpriteRenderer>();
        bg.sprite = assets.LoadSprite("Images/bg_game");
        bg.sortingOrder = -10000;
        // A 1280 px picture is 12.8 units tall, so a scale of about 1.337 stretches it to the full
        // view height of 17.11 units.
        background.transform.localScale = new Vector3(OrthographicSize * 2 / 12.8f);
        background.transform.position = new Vector3(0, 0, 50);

        var board = scene.CreateGameObject("Board");
        board.transform.position = new Vector3(0, 1.0f, 0);
        var tiles = Pyramid();
        var faces = new Random(5);
        var set = tiles.ToHashSet();
        // The pyramid is centred on step 6, so these offsets put its middle on the board's origin.
        const int minX = -6, minY = -6, minZ = 0;
        foreach (var t in tiles)
        {
            // Call Next once per tile and in list order, or the faces stop matching those of
            // BoardPreview.
            var face = faces.Next(1, 21);
            var go = new GameObject($"shape_{t.X}_{t.Y}_{t.Z}____{face}", board.transform) { layer = "rend_chess" };
            // Higher layers get a smaller z, which is nearer to the camera at -10: tile (0, 2, 0)
            // goes to (-3, -2, 0) and the top tile (6, 6, 6) to (0, 0, -3).
            var pos = new Vector3((t.X + minX) * 0.5f, (t.Y + minY) * 0.5f, (t.Z + minZ) * -0.5f);
            go.transform.localPosition = pos;
            var r = go.AddComponent<SpriteRenderer>();
            r.sprite = assets.LoadSprite(Picture(face));
            // A layer adds 50, a unit down adds 10 and a unit right adds 1. A covering tile
            // differs by half a unit in x and y, so it still gains at least 44. Tile (0, 2, 0)
            // gets 17 and the top tile 300, the highest on the board.
            r.sortingOrder = (int)(pos.X + (pos.Z * -100 + pos.Y * -10) + 0.5f);
            // Tile (0, 2, 0) finds no (1, 1, 1), since that corner is left out, but does find (1,
            // 3, 1) and so counts as covered.
            var covered = new[] { (-1, -1), (-1, 1), (1, -1), (1, 1) }.Any(d => set.Contains((t.X + d.Item1, t.Y + d.Item2, t.Z + 1)));
            if (covered) r.color = new Color(0.5f, 0.5f, 0.5f, 1);
        }

        var tray = scene.CreateGameObject("Tray");
        tray.layer = "rend_chess";
        tray.transform.position = new Vector3(0, -5.4f, 0);
        var trayRenderer = tray.AddComponent<SpriteRenderer>();
        trayRenderer.sprite = assets.LoadSprite("Images/tray_bar");
        // Far above the board's highest order of 300, so the tray draws over the tiles.
        trayRenderer.sortingOrder = 3000;
        int[] inTray = [3, 3, 8, 14];
        // World y points up, so the subtraction runs the other way round than in BoardPreview;
        // dividing by 100 turns picture pixels into units.
        var placeY = (Scenery.TrayHeight / 2f - Scenery.TrayCentreY) / 100f;
        for (var i = 0; i < inTray.Length; i++)
        {
            var go = new GameObject($"pool_{i}", tray.transform) { layer = "rend_chess" };
            go.transform.localPosition = new Vector3((i - 3) * Scenery.TrayPitch / 100f, placeY, -1);
            var r = go.AddComponent<SpriteRenderer>();
            r.sprite = assets.LoadSprite(Picture(inTray[i]));
            // Starts one above the tray's own order and rises to the right, so the tiles lie on
            // the bar and a right neighbour on its left one.
            r.sortingOrder = 3001 + i;
        }

        var canvas = scene.CreateGameObject("Canvas").AddComponent<Canvas>();
        string[] items = ["Images/icon_back", "Images/icon_tip", "Images/icon_refresh"];
        for (var i = 0; i < items.Length; i++)
        {
            var button = Element(canvas.transform, "Item" + i, new Vector2((i - 1) * 170, -540), new Vector2(132, 132), "Images/btn_item", assets);
            Element(button, "Icon", new Vector2(0, 6), new Vector2(96, 96), items[i], assets);
            var badge = Element(button, "Badge", new Vector2(50, 50), new Vector2(48, 48), "Images/badge_count", assets);
            Label(badge, (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), new Vector2(48, 48), 28);
        }
        Element(canvas.transform, "Pause", new Vector2(-296, 570), new Vector2(96, 96), "Images/icon_pause", assets);
        // From the centre of a 720 × 1280 canvas, (-50, 570) is the pixel (310, 70), where
        // BoardPreview draws the same pill.
        var level = Element(canvas.transform, "Level", new Vector2(-50, 570), new Vector2(260, 72), "Images/bar_pill", assets);
        Label(level, "Level 7", new Vector2(240, 60), 36);
        // 195 × 54 is the level pill's 260 × 72 at three quarters.
        var coins = Element(canvas.transform, "Coins", new Vector2(215, 570), new Vector2(195, 54), "Images/bar_pill", assets);
        Element(coins, "Coin", new Vector2(-70, 0), new Vector2(58, 58), "Images/icon_coin", assets);
        // Label leaves its text centred on the parent; moving it 22 to the right makes room for
        // the coin at -70.
        Label(coins, "1,250", new Vector2(120, 50), 30).rectTransform.anchoredPosition = new Vector2(22, 0);
    }

    /// <summary>Seven layers; each layer sits one grid step diagonally inside the one below, as the cover rule expects.</summary>
    private static List<(int X, int Y, int Z)> Pyramid()
    {
        var list = new List<(int, int, int)>();
        for (var z = 0; z < 7; z++)
        {
            // The layers hold 45, 32, 21, 16, 9, 4 and 1 tiles, 128 in all, with the corners
            // already left out of the first three.
            var n = 7 - z;
            for (var i = 0; i < n; i++)
            {
                for (var j = 0; j < n; j++)
                {
                    // The lower layers lose their corners so the outline is not a plain square.
                    if (z < 3 && (i == 0 || i == n - 1) && (j == 0 || j == n - 1)) continue;
                    list.Add((z + 2 * i, z + 2 * j, z));
                }
            }
        }
        return list;
    }

    /// <summary>
    /// Expects a face from 1 to 20 and gives each a different path: 3 is cube_1_4, 8 is cube_2_4,
    /// 14 is cube_3_5 and 20 is cube_4_1.
    /// </summary>
    private static string Picture(int face) => $"Images/cube_{(face - 1) / 5 + 1}_{face % 5 + 1}";

    /// <summary>
    /// Makes an image of a fixed size. Both anchors sit at the parent's centre, so the offset is
    /// measured from there with y upwards, and children such as an icon or badge follow their
    /// button.
    /// </summary>
    private static RectTransform Element(Transform parent, string name, Vector2 offset, Vector2 size, string picture, AssetCache assets)
    {
        var go = new GameObject(name, parent);
        var rt = go.AddComponent<RectTransform>();
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = size;
        rt.anchoredPosition = offset;
        go.AddComponent<EngineImage>().sprite = assets.LoadSprite(picture);
        return rt;
    }

    /// <summary>
    /// Returns the Text so that a caller can still shift it, as the coin counter does; by itself
    /// the box stays on the parent's centre.
    /// </summary>
    private static Text Label(Transform parent, string text, Vector2 size, float fontSize)
    {
        var go = new GameObject("Label", parent);
        var rt = go.AddComponent<RectTransform>();
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = size;
        var t = go.AddComponent<Text>();
        t.text = text;
        t.fontSize = fontSize;
        t.color = Color.white;
        t.alignment = TextAnchor.MiddleCenter;
        return t;
    }
}
