using System.Numerics;
using Marvoon.Engine.Hosting;
using Marvoon.Engine.Rendering;
using Marvoon.Game.core;
using Marvoon.Game.gameplay;
using Marvoon.Game.levels;
using Marvoon.Game.models;
using Marvoon.Game.net;
using Marvoon.Game.ui;
using Marvoon.Testing;

namespace Marvoon.Game.Tests.gameplay;

/// <summary>
/// The real game scene on the headless host at a chosen level, with every game singleton fresh. The level
/// comes from the game's catalogue, or from <paramref name="levels"/> when a test lays out its own board.
/// </summary>
public sealed class GameSceneFixture : IDisposable
{
    public GameSceneFixture(int level, ILevelSource? levels = null, Action<GameSceneFixture>? beforeStart = null)
    {
        ResetStatics();
        Host = new HeadlessHost();
        GameServices.Engine = Host.Engine;
        beforeStart?.Invoke(this);
        var profile = UserInfoModel.Instance;
        profile.RegisterListener();
        profile.data.currentLevel = level;
        ViewFactory.Instance.LoadScene<GameController>(GameController.SceneName, c => Controller = c);
        Host.Step();
        if (Controller is null) throw new InvalidOperationException("the game scene did not load on its first frame");
        if (levels is null) Controller!.Init();
        else Controller!.Init(levels);
        Host.Step();
    }

    public HeadlessHost Host { get; }

    public GameController? Controller { get; private set; }

    public ChessBoard Board => Controller!.chessBoard!;

    public GameSceneView View => Controller!.sceneView!;

    public Camera Camera => Board.chessCamera!;

    /// <summary>Where a tile object shows on the screen.</summary>
    public Vector2 ScreenOf(Shape shape)
    {
        var s = Camera.WorldToScreenPoint(shape.transform.position);
        return new Vector2(s.X, s.Y);
    }

    public void TapTile(Shape shape, float dt = HeadlessHost.DefaultFrameTime) => Host.Tap(ScreenOf(shape), dt);

    /// <summary>The tile objects on the board, as a player sees them: shown and not in the tray.</summary>
    public List<Shape> BoardTiles()
    {
        var list = new List<Shape>();
        foreach (var shape in Board.allShapesDic.Values)
            if (shape.gameObject.activeInHierarchy && !shape.isInPool) list.Add(shape);
        return list;
    }

    public Shape TileOf(Slot slot) => Board.allShapesDic[slot];

    public void Dispose()
    {
        ResetStatics();
        Host.Dispose();
    }

    /// <summary>The game's process-wide state as before any test (kept for callers of the fixture's old name).</summary>
    public static void ResetStatics() => GameProcessState.Reset();
}
