using System.Numerics;
using Marvoon.Engine;
using Marvoon.Engine.Raylib;
using Marvoon.Engine.Resources;
using Marvoon.Game.core;
using Marvoon.Game.gameplay;
using Marvoon.Game.models;
using Marvoon.Game.Tests.gameplay;
using Marvoon.Game.ui;

namespace Marvoon.Desktop.Tests.Game;

/// <summary>
/// Runs levels of the game in the real window (under a virtual X server when no display is set) and checks the
/// screenshots: the first level's guide, the refresh guide of level 4, and the deepest board of the catalogue
/// (seven layers on the shipped set) in play with a covered tile, two tiles in the tray and the hint hand. The pictures stay in the temporary folder "marvoon-game-shots/&lt;process id&gt;".
/// </summary>
[Collection(GameWindowCollection.Name)]
public sealed class GameScreenshotTests : IDisposable
{
    // One folder per test process: runs in other worktrees at the same time must not overwrite a shot being read.
    private static readonly string Shots = Path.Combine(Path.GetTempPath(), "marvoon-game-shots", Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
    private readonly string _images = Path.Combine(FolderResourceSource.LocateDefaultRoot(), "Images");
    private VirtualDisplay? _display;
    private RaylibLevelRun? _run;

    public void Dispose()
    {
        _run?.Dispose();
        _display?.Dispose();
    }

    private RaylibLevelRun Run => _run!;

    private void Start(int level, Action<EngineContext>? before = null)
    {
        _display = VirtualDisplay.EnsureDisplay();
        _run = new RaylibLevelRun(Shots, level, before);
    }

    private void Frames(int n) => Run.Frames(n);

    private PngPixels Shoot(string name) => Run.Shoot(name);

    // Screenshot pixels (top-left origin) of a world point seen by the board camera.
    private (int x, int y) OnShot(Vector3 world)
    {
        var s = Run.Controller.chessBoard!.chessCamera!.WorldToScreenPoint(world);
        return ((int)s.X, (int)(Run.ViewportHeight - s.Y));
    }

    private (double r, double g, double b) TileMean(PngPixels shot, Shape tile)
    {
        var (x, y) = OnShot(tile.transform.position);
        return shot.Mean(x - 8, y - 8, 16, 16);
    }

    private double SimilarToPicture(PngPixels shot, Shape tile)
    {
        var (x, y) = OnShot(tile.transform.position);
        var half = (int)(OnShot(tile.transform.position + new Vector3(0.5f * tile.transform.lossyScale.X, 0, 0)).x - x);
        var seen = shot.GreyGrid(x - half * 0.7, y - half * 0.7, half * 1.4, half * 1.4);
        using var png = PngPixels.Load(Path.Combine(_images, Shape.PictureName(tile.curStyle) + ".png"));
        return PngPixels.Similarity(seen, png.GreyGrid(png.Width * 0.15, png.Height * 0.15, png.Width * 0.7, png.Height * 0.7));
    }

    // How dark a tile shows against its own picture: about 0.5 for the lock tint, 1 when drawn plainly.
    private double ShadeOf(PngPixels shot, Shape tile)
    {
        var (x, y) = OnShot(tile.transform.position);
        var half = (int)(OnShot(tile.transform.position + new Vector3(0.5f * tile.transform.lossyScale.X, 0, 0)).x - x);
        var seen = shot.GreyGrid(x - half * 0.5, y - half * 0.5, half, half);
        using var png = PngPixels.Load(Path.Combine(_images, Shape.PictureName(tile.curStyle) + ".png"));
        var own = png.GreyGrid(png.Width * 0.25, png.Height * 0.25, png.Width * 0.5, png.Height * 0.5);
        return seen.Average() / own.Average();
    }

    private static double Brightness((double r, double g, double b) c) => (c.r + c.g + c.b) / 3;

    [Fact]
    public void TheFirstLevelGuideShowsItsThreeTilesBrightAboveTheDimmedBoard()
    {
        Start(1);
        // The help pages come first; the level guide follows when they are closed.
        ViewHelper.Instance.GetWindow<HallHelpWindow>()?.OnClickCloseBtn();
        Frames(90);
        var guide = Run.Engine.Scenes.FindObjectOfType<GameGuideWindow>();
        Assert.NotNull(guide);
        var shot = Shoot("level1-guide");

        var guideTiles = Run.Controller.chessBoard!.GetGuideShapes();
        Assert.Equal(3, guideTiles.Count);
        var other = Run.Controller.chessBoard.allShapesDic.Values.First(s => !guideTiles.Contains(s) && s.lockCount == 0);
        foreach (var tile in guideTiles) Assert.True(SimilarToPicture(shot, tile) > 0.9, "a guide tile is not shown plainly");
        Assert.True(Brightness(TileMean(shot, other)) < Brightness(TileMean(shot, guideTiles[0])) - 40, "the rest of the board is not dimmed");
    }

    [Fact]
    public void TheRefreshGuideOfLevelFourLiftsTheRefreshButtonAboveItsMask()
    {
        Start(4, engine =>
        {
            for (var g = 1; g <= 3; g++) engine.Prefs.SetInt(GameSceneView.GuideKeyPrefix + g, 1);
        });
        Frames(90);
        Assert.True(Run.Controller.sceneView!.isGuideRefresh);
        var shot = Shoot("level4-refresh-guide");

        (int x, int y) Centre(string path)
        {
            var c = Run.Engine.Scenes.Find(path)!.GetComponent<Marvoon.Engine.UI.RectTransform>()!.worldCenter;
            return ((int)c.X, (int)(Run.ViewportHeight - c.Y));
        }
        var refresh = Centre("UICanvas/refreshBtn");
        var back = Centre("UICanvas/game_view/bottom/backBtn");
        var lifted = Brightness(shot.Mean(refresh.x - 30, refresh.y + 10, 20, 20));
        var dimmed = Brightness(shot.Mean(back.x - 30, back.y + 10, 20, 20));
        Assert.True(lifted > dimmed + 60, $"the refresh button ({lifted:0}) is not brighter than the masked back button ({dimmed:0})");
    }

    [Fact]
    public void TheDeepestBoardInPlayShowsACoveredTileTwoTilesInTheTrayAndTheHintHand()
    {
        var level = 0;
        var picks = new List<(int X, int Y, int Z)>();
        Start(1, _ =>
        {
            (level, picks) = DeepLevel();
            LayerConfigModel.Instance.Config.guideLevelList ??= [];
            LayerConfigModel.Instance.Config.guideLevelList.Add(level);
        });
        // The level is started again at the deep level, with every first-level guide already seen.
        for (var g = 1; g <= 4; g++) Run.Engine.Prefs.SetInt(GameSceneView.GuideKeyPrefix + g, 1);
        UserInfoModel.Instance.data.currentLevel = level;
        Run.Restart();
        var board = Run.Controller.chessBoard!;
        Console.WriteLine($"level {level}: {LevelManager._arrayMaxZ} layers");
        Assert.True(LevelManager._arrayMaxZ >= 5, "the catalogue's deepest workable board has fewer than five layers");

        var tiles = picks.Select(p => board.allShapesDic[LevelManager.slotArray[p.X][p.Y][p.Z]!]).ToList();
        for (var i = 0; i < tiles.Count; i++)
        {
            board.OnClickShape(tiles[i]);
            Frames(70);
        }
        var free = board.poolShapes.ToList();
        Assert.Equal(2, free.Count);
        var seconds = LayerConfigModel.Instance.Config.guideIntervalTime;
        Frames((int)(seconds * 60) + 60);
        Assert.True(board.IsHandShowing);
        var shot = Shoot("deep-board-in-play");

        Assert.True(SimilarToPicture(shot, free[0]) > 0.9, "the first tray tile is not shown");
        Assert.True(SimilarToPicture(shot, free[1]) > 0.9, "the second tray tile is not shown");
        var covered = board.allShapesDic.Values.First(s => s.lockCount > 0 && s.gameObject.activeSelf && IsOnTop(board, s));
        var shade = ShadeOf(shot, covered);
        Assert.InRange(shade, 0.35, 0.7);
        var hand = OnShot(board.handSke!.transform.position);
        Assert.True(shot.ShareNear(hand.x - 20, hand.y - 10, 50, 80, 255, 214, 170, 60) > 0.05, "no hand near its target");
    }

    // A covered tile whose centre no other tile hides.
    private static bool IsOnTop(ChessBoard board, Shape shape)
    {
        var camera = board.chessCamera!;
        var s = camera.WorldToScreenPoint(shape.transform.position);
        return GameServices.Engine.Physics.Raycast(camera.ScreenPointToRay(new Vector2(s.X, s.Y)), out var hit, 2000f) && hit.gameObject == shape.gameObject;
    }

    // The deepest level of the catalogue (seven layers on the shipped set) and picks (grid places) after which
    // the tray holds just two tiles of one face whose third is free for the hint hand: found by seeded
    // playouts that complete sets when they can.
    private static (int Level, List<(int X, int Y, int Z)> Picks) DeepLevel()
    {
        var depths = new List<(int Level, int Layers)>();
        for (var n = 1; n <= 1200; n++)
        {
            var level = n;
            if (LevelManager.Init(new Marvoon.Game.levels.GameLevelSource(() => level)) == LevelInitResult.Ready) depths.Add((n, LevelManager._arrayMaxZ));
        }
        var random = new Random(7);
        foreach (var (n, _) in depths.OrderByDescending(d => d.Layers).ThenBy(d => d.Level).Take(20))
        {
            var source = new Marvoon.Game.levels.GameLevelSource(() => n);
            for (var playout = 0; playout < 300; playout++)
            {
                LevelManager.Init(source);
                var picks = new List<(int X, int Y, int Z)>();
                while (picks.Count < 40 && LevelManager.gameState == LevelManager.GameState.none)
                {
                    var pool = LevelManager.slotPool;
                    if (pool.Count == 2 && pool[0].style == pool[1].style && LevelManager.GetCanRemoveSlot() is not null) return (n, picks);
                    var free = FreeSlots();
                    if (free.Count == 0) break;
                    var slot = LevelManager.GetCanRemoveSlot() ?? free[random.Next(free.Count)];
                    if (pool.Count >= 5 && LevelManager.GetCanRemoveSlot() is null) break;
                    picks.Add((slot.arrayX, slot.arrayY, slot.arrayZ));
                    LevelManager.RemoveSlotStyle(slot, false);
                }
            }
        }
        throw new InvalidOperationException("no deep level allows a pair with its third free");
    }

    private static List<Slot> FreeSlots()
    {
        var free = new List<Slot>();
        foreach (var column in LevelManager.slotArray)
        foreach (var row in column)
        foreach (var slot in row)
            if (slot is { style: > 0, lockCount: 0 }) free.Add(slot);
        return free;
    }
}
