/*
 * Drives the tile board through small scripted levels and checks placement, tints, taps, tray
 * movement, the win and loss notices and the hint hand. A test builds its level with Start, sends
 * input through the fixture's host, advances time in chosen steps, then compares the logical state
 * in LevelManager with the Shape objects that show it. LevelManager, Const, GameSetting and
 * EventManager are reached statically, so what a test needs there has to be set before the code
 * under test reads it. The first two theories start no game and call the calculations directly.
 */
using System.Numerics;
using Marvoon.Engine.Input;
using Marvoon.Engine.Logging;
using Marvoon.Engine.Rendering;
using Marvoon.Engine.UI;
using Marvoon.Game.core;
using Marvoon.Game.gameplay;
using Marvoon.Game.ui;

namespace Marvoon.Game.Tests.gameplay;

public sealed class ChessBoardTests : IDisposable
{
    private const float Dt = 1f / 64f; // binary-exact steps land on the animation times exactly

    /// <summary>
    /// Stays null in the theories that only call static calculations, which is why Dispose checks
    /// for null. Tile and InTray work only after Start has assigned it.
    /// </summary>
    private GameSceneFixture? _game;
    /// <summary>
    /// Holds the success and failure notices in order of arrival. A repeated notice would add a
    /// second entry, so comparing the whole list also proves that it came once.
    /// </summary>
    private readonly List<string> _heard = [];

    public void Dispose() => _game?.Dispose();

    /// <summary>
    /// The listeners are added after the fixture is built, so _heard covers play and not the
    /// construction of the level.
    /// </summary>
    private GameSceneFixture Start(BoardLevels levels, int level = 5)
    {
        _game = new GameSceneFixture(level, levels);
        foreach (var name in new[] { GameEvent.NOTICE_LEVEL_SUCCESS, GameEvent.NOTICE_LEVEL_FAIL })
            EventManager.Instance.RegisterListener(name, _ => _heard.Add(name), this);
        return _game;
    }

    // Tile i of a row level (grid column 2i).
    private Shape Tile(int i) => _game!.TileOf(LevelManager.slotArray[2 * i][0][0]!);

    /// <summary>
    /// Reads the child objects of the tray, so tiles of a completed set still count while they are
    /// parented there. Board.poolShapes is the list to compare once the tray has settled.
    /// </summary>
    private List<Shape> InTray() => _game!.Board.poolTrans!.GetComponentsInChildren<Shape>().ToList();

    /// <summary>
    /// Animated positions end in rounded floats, so they are compared by distance; 1e-4 is tiny
    /// beside the half unit between two grid steps.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    /// <summary>
    /// Each axis is the grid index plus the level's minimum, halved, with depth negated. In the
    /// first row x is (0 - 3) / 2 = -1.5, y is (0 + 2) / 2 = 1 and z is -(0 + 1) / 2 = -0.5. In the
    /// third, layer 2 gives z = -1 and sorting order 100, so higher layers draw on top.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, -3, 2, 1, -1.5f, 1f, -0.5f, 39)]
    [InlineData(2, 1, 0, 0, 0, 0, 1f, 0.5f, 0f, -3)]
    [InlineData(0, 0, 2, 0, 0, 0, 0f, 0f, -1f, 100)]
    public void TilesStandHalfAUnitPerGridStepAndSortUpperLayersLowerRowsAndRightOverLeft(
        int x, int y, int z, int minX, int minY, int minZ, float px, float py, float pz, int order)
    {
        LevelManager.Reset();
        (LevelManager.minX, LevelManager.minY, LevelManager.minZ) = (minX, minY, minZ);
        // BoardPosition takes only the slot and reads the minima from static fields, so they must
        // be in place before the call.
        var slot = new Slot();
        slot.SetArrayPos(x, y, z);
        var pos = ChessBoard.BoardPosition(slot);
        Assert.Equal(new Vector3(px, py, pz), pos);
        Assert.Equal(order, Shape.BoardSortingOrder(pos));
        LevelManager.Reset();
    }

    /// <summary>
    /// Faces come in runs of five per art group: the group is shapeGroup[(face - 1) / 5] and the
    /// picture is face % 5 + 1. Face 5 is still in the first run, so it gives group 3 and picture
    /// 1; face 6 starts the second run and gives group 1 and picture 2.
    /// </summary>
    [Theory]
    [InlineData(1, "cube_3_2")]
    [InlineData(4, "cube_3_5")]
    [InlineData(5, "cube_3_1")]
    [InlineData(6, "cube_1_2")]
    [InlineData(20, "cube_2_1")]
    public void FacesShowTheirPictureThroughTheShuffledArtGroups(int face, string picture)
    {
        // The order is static and shared, so the test puts 1, 2, 3, 4 back once it has compared
        // the name.
        Const.shapeGroup = [3, 1, 4, 2];
        Assert.Equal(picture, Shape.PictureName(face));
        Const.shapeGroup = [1, 2, 3, 4];
    }

    [Fact]
    public void TheBoardBuildsATileObjectPerTileWithItsNamePictureAndTint()
    {
        // An entry is x, y, layer and face, with 50 units to a grid step, so (50, 50, 1, 2) lands
        // in slotArray[1][1][1]. A tile spans two steps, so this one overlaps a quarter of each
        // lower tile and locks both.
        var game = Start(new BoardLevels((0, 0, 0, 2), (100, 0, 0, 2), (50, 50, 1, 2)));
        Assert.Equal(3, game.Board.allShapesDic.Count);
        var covered = game.TileOf(LevelManager.slotArray[0][0][0]!);
        var upper = game.TileOf(LevelManager.slotArray[1][1][1]!);
        Assert.Equal("shape_0_0_0____2", covered.name);
        Assert.Equal(Shape.LockColor, covered.spRender!.color);
        Assert.Equal(Color.white, upper.spRender!.color);
        // The sprite's name carries a path, so only its last segment is compared with the picture
        // name.
        Assert.Equal(Shape.PictureName(2), covered.spRender.sprite!.name.Split('/')[^1]);
        Assert.True(upper.spRender.sortingOrder > covered.spRender.sortingOrder);
    }

    /// <summary>
    /// The refusal shows in four places: the log line, the empty tray, the sound and the shake. The
    /// second lower tile stands at x = 200, clear of the upper one, so just the tile at the origin
    /// is covered.
    /// </summary>
    [Fact]
    public void ATapOnACoveredTileShakesItWithASoftClickAndLeavesItOnTheBoard()
    {
        var game = Start(new BoardLevels((0, 0, 0, 2), (200, 0, 0, 2), (50, 50, 1, 2)));
        var covered = game.TileOf(LevelManager.slotArray[0][0][0]!);
        using var cap = Log.Capture();
        // Its lower left quarter lies outside the tile above it.
        game.Host.Tap(game.ScreenOf(covered) - new Vector2(20, 20));
        Assert.True(cap.Contains("shape_0_0_0____2 islock"));
        Assert.Empty(LevelManager.slotPool);
        Assert.False(covered.isInPool);
        Assert.True(GameSetting.Instance.PlayingSounds.ContainsKey(ChessBoard.CoveredSound));
        // A sixth of the way in, the picture must be off its place. Another full ShakeSeconds
        // carries the time past the end, where the offset must be exactly zero again.
        game.Host.StepSeconds(Shape.ShakeSeconds / 6, Dt);
        Assert.NotEqual(0f, covered.spRender!.drawOffset.X);
        game.Host.StepSeconds(Shape.ShakeSeconds, Dt);
        Assert.Equal(Vector2.Zero, covered.spRender.drawOffset);
    }

    /// <summary>
    /// The switch recolours tiles already on the board, and just the covered ones: the free tile
    /// stays white. The saved settings text is read after each press, so the choice is stored at
    /// once and not when the game closes.
    /// </summary>
    [Fact]
    public void TheHighContrastKeyDarkensCoveredTilesAndIsKept()
    {
        var game = Start(new BoardLevels((0, 0, 0, 2), (200, 0, 0, 2), (50, 50, 1, 2)));
        var covered = game.TileOf(LevelManager.slotArray[0][0][0]!);
        var upper = game.TileOf(LevelManager.slotArray[1][1][1]!);
        WindowKeys.Install(game.Host.Engine);

        game.Host.PressKey(GameKey.Contrast);
        Assert.Equal(Shape.HighContrastLockColor, covered.spRender!.color);
        Assert.Equal(Color.white, upper.spRender!.color);
        Assert.Contains("\"isHighContrast\":1", game.Host.Engine.Prefs.GetString(GameSetting.SettingKey));
        var lit = Shape.HighContrastLockColor;
        // Compares the summed channels: the high contrast tint must have less than 60% of the
        // brightness sum of the normal lock tint.
        Assert.True(lit.r + lit.g + lit.b < 0.6f * (Shape.LockColor.r + Shape.LockColor.g + Shape.LockColor.b), "not clearly darker");

        game.Host.PressKey(GameKey.Contrast);
        Assert.Equal(Shape.LockColor, covered.spRender.color);
        Assert.Contains("\"isHighContrast\":0", game.Host.Engine.Prefs.GetString(GameSetting.SettingKey));
    }

    /// <summary>
    /// Button and key must change one shared setting. The test switches contrast on in the pause
    /// window and off with the key, and after each change checks both the tile's tint and the
    /// window's icons.
    /// </summary>
    [Fact]
    public void ThePauseWindowsContrastSwitchIsTheKeysSwitch()
    {
        var game = Start(new BoardLevels((0, 0, 0, 2), (200, 0, 0, 2), (50, 50, 1, 2)));
        var covered = game.TileOf(LevelManager.slotArray[0][0][0]!);
        WindowKeys.Install(game.Host.Engine);
        game.Host.TapObject(game.View.transform.Find("top/pauseBtn")!.gameObject);
        game.Host.StepSeconds(0.5f, Dt);
        var pause = ViewHelper.Instance.GetWindow<Marvoon.Game.windows.GamePauseWindow>()!;
        Assert.True(pause.IsShow);
        // The close icon stands for contrast being off and the open icon for it being on, so
        // exactly one of them is active.
        Assert.True(pause._contrastCloseIcon!.activeSelf);

        game.Host.TapObject(pause.transform.Find("content/contrast")!.gameObject);
        Assert.Equal(Shape.HighContrastLockColor, covered.spRender!.color);
        Assert.Contains("\"isHighContrast\":1", game.Host.Engine.Prefs.GetString(GameSetting.SettingKey));
        Assert.True(pause._contrastOpenIcon!.activeSelf);
        Assert.False(pause._contrastCloseIcon.activeSelf);

        // The key switches it back, and the open pause window shows it at once.
        game.Host.PressKey(GameKey.Contrast);
        Assert.Equal(Shape.LockColor, covered.spRender.color);
        Assert.True(pause._contrastCloseIcon.activeSelf);
        Assert.False(pause._contrastOpenIcon.activeSelf);
    }

    /// <summary>
    /// The lift is a draw offset and leaves the transform alone, so the place where a tap hits
    /// stays put. Hover is evaluated per frame, hence a step after each pointer move.
    /// </summary>
    [Fact]
    public void APickableTileLiftsUnderTheMouseWithoutMovingWhereTapsLand()
    {
        var game = Start(new BoardLevels((0, 0, 0, 2), (200, 0, 0, 2), (50, 50, 1, 2)));
        var covered = game.TileOf(LevelManager.slotArray[0][0][0]!);
        var upper = game.TileOf(LevelManager.slotArray[1][1][1]!);
        var input = game.Host.Engine.Input;

        input.PointerHover(game.ScreenOf(upper));
        game.Host.Step();
        Assert.True(upper.spRender!.drawOffset.Y > 0);
        // Taken during the first lift and compared during the second, so a lift that shifted the
        // tile a little more each time would be noticed.
        var place = upper.transform.position;

        input.PointerHover(game.ScreenOf(covered) - new Vector2(20, 20)); // the covered tile: nothing lifts
        game.Host.Step();
        Assert.Equal(Vector2.Zero, upper.spRender.drawOffset);
        Assert.Equal(Vector2.Zero, covered.spRender!.drawOffset);

        input.PointerHover(game.ScreenOf(upper));
        game.Host.Step();
        Assert.Equal(place, upper.transform.position);
        game.Host.Tap(game.ScreenOf(upper));
        Assert.True(upper.isInPool);
        // Picking the tile must also clear the lift, or it would be drawn above its tray place.
        Assert.Equal(Vector2.Zero, upper.spRender.drawOffset);
    }

    /// <summary>
    /// A pick needs both press and release on the board. Each press, move and release gets its own
    /// frame, so the board sees them as separate stages of one touch.
    /// </summary>
    [Fact]
    public void ATapThatEndsOnAnItemButtonDoesNothingOnTheBoard()
    {
        var game = Start(BoardLevels.Row(1, 1, 2));
        var button = game.Host.CenterOf(game.View.backBtn!.gameObject);
        game.Host.TouchDown(game.ScreenOf(Tile(0)));
        game.Host.Step();
        game.Host.TouchMove(button);
        game.Host.Step();
        game.Host.TouchUp(button);
        game.Host.Step();
        Assert.Empty(LevelManager.slotPool);
        Assert.Equal(0, LevelManager.clickSlotCount);

        // And one that starts on the button and ends on the board neither.
        game.Host.TouchDown(button);
        game.Host.Step();
        game.Host.TouchUp(game.ScreenOf(Tile(0)));
        game.Host.Step();
        Assert.Empty(LevelManager.slotPool);
    }

    /// <summary>
    /// The tag alone decides whether a touch on the interface is passed on as a guide notice. The
    /// same mask is tapped twice, with the tag and then without it, and the count must stay at 1
    /// the second time.
    /// </summary>
    [Fact]
    public void ATapOnAnInterfaceElementTaggedGuideReachesTheGuideAndNotTheBoard()
    {
        var game = Start(BoardLevels.Row(1, 1, 2));
        var touches = 0;
        EventManager.Instance.RegisterListener(GameEvent.NOTICE_GUIDE_TOUCH, _ => touches++, this);
        var mask = new Marvoon.Engine.Scene.GameObject("guideMask", game.Controller!.transform) { tag = ChessBoard.GuideTag };
        var rect = mask.AddComponent<RectTransform>();
        (rect.anchorMin, rect.anchorMax, rect.sizeDelta) = (Vector2.Zero, Vector2.One, Vector2.Zero);
        // Fully transparent, yet the image still catches the touch. With its anchors stretched
        // over the parent it lies over the whole board.
        mask.AddComponent<Image>().color = new Color(0, 0, 0, 0);
        game.Host.Step();

        game.TapTile(Tile(0));
        Assert.Equal(1, touches);
        Assert.Empty(LevelManager.slotPool);

        mask.tag = "Untagged";
        game.TapTile(Tile(0));
        Assert.Equal(1, touches);
    }

    /// <summary>
    /// The game state turns to win with the pick itself, while the notice follows one second later.
    /// Three tiles of one face are the whole level, so the third pick clears it.
    /// </summary>
    [Fact]
    public void AWinningTapAnnouncesSuccessOnceOneSecondLater()
    {
        var game = Start(BoardLevels.Row(1, 1, 1));
        game.TapTile(Tile(0), Dt);
        game.TapTile(Tile(1), Dt);
        game.TapTile(Tile(2), Dt);      // the pick happens in the tap's last frame
        Assert.Equal(LevelManager.GameState.win, LevelManager.gameState);
        // 63 steps of 1/64 s make 0.984 s, just short of the second; the next step reaches exactly
        // 1 s.
        game.Host.Step(63, Dt);
        Assert.Empty(_heard);
        game.Host.Step(1, Dt);
        Assert.Equal([GameEvent.NOTICE_LEVEL_SUCCESS], _heard);
        game.Host.StepSeconds(2f, Dt);
        Assert.Single(_heard);
        Assert.All(InTray(), s => Assert.Equal(Vector3.Zero, s.transform.localScale));
    }

    /// <summary>
    /// Seven different faces fill the tray without making a set, which loses the level on the
    /// seventh pick. The six earlier tiles get a second to settle first, so the delay is measured
    /// from the losing pick alone.
    /// </summary>
    [Fact]
    public void ALosingTapAnnouncesFailureOnceAfterSevenTenthsAndTipsOnTheFullTrayDoNotRepeatIt()
    {
        var game = Start(BoardLevels.Row(1, 2, 3, 4, 5, 6, 7, 1, 1, 7, 7));
        for (var i = 0; i < 6; i++) game.TapTile(Tile(i), Dt);
        game.Host.StepSeconds(1f, Dt);
        game.TapTile(Tile(6), Dt);
        Assert.Equal(LevelManager.GameState.failed, LevelManager.gameState);
        // 44 steps are 0.6875 s and 45 are 0.703 s, so the notice must fall in the very step that
        // passes 0.7 s.
        game.Host.Step(44, Dt);         // 0.6875 s
        Assert.Empty(_heard);
        game.Host.Step(1, Dt);
        Assert.Equal([GameEvent.NOTICE_LEVEL_FAIL], _heard);

        // Further taps are ignored; tips still bring tiles but no second failure is announced.
        game.TapTile(Tile(7), Dt);
        Assert.Equal(7, LevelManager.slotPool.Count);
        LevelManager.UseTipsItem();
        game.Host.StepSeconds(2f, Dt);
        Assert.Equal([GameEvent.NOTICE_LEVEL_FAIL], _heard);
    }

    /// <summary>
    /// The tray starts with six single faces. Tips adds two tiles to complete a set, so 6 + 2 = 8
    /// stand there briefly, and 8 - 3 = 5 remain. Going past seven in this way must not count as a
    /// loss, so the state stays none.
    /// </summary>
    [Fact]
    public void TipsOnATrayOfSixFacesStandEightTilesInTheTrayForAMomentThenFiveCloseUp()
    {
        var game = Start(BoardLevels.Row(1, 2, 3, 4, 5, 6, 6, 6, 1, 2, 3, 4, 5, 1, 2, 3, 4, 5));
        for (var i = 0; i < 6; i++) game.TapTile(Tile(i), Dt);
        game.Host.StepSeconds(1f, Dt);

        LevelManager.UseTipsItem();
        Assert.Equal(LevelManager.GameState.none, LevelManager.gameState);
        var tray = InTray();
        Assert.Equal(8, tray.Count);
        Assert.Contains(tray, s => s.poolIndex == 7);
        // The sorting order is checked a frame later; it follows the tray index, so the extra
        // eighth tile gets index 7.
        game.Host.Step(1, Dt);
        var eighth = tray.Single(s => s.poolIndex == 7);
        Assert.Equal(Shape.PoolSortingOrder + 7, eighth.spRender!.sortingOrder);

        game.Host.StepSeconds(1.5f, Dt);
        Assert.Equal(5, game.Board.poolShapes.Count);
        for (var i = 0; i < 5; i++)
            AssertNear(game.Board.poolPosTrans[i].localPosition, game.Board.poolShapes[i].transform.localPosition);
    }

    /// <summary>
    /// A picked tile is placed beside its own face, not at the end: the tray reads 1, 2, 2, 3
    /// before the last pick and 1, 2, 2, 2, 3 after it. Once the set has gone, face 3 has to move
    /// from index 4 to index 1.
    /// </summary>
    [Fact]
    public void AfterASetLeavesTheMiddleOfTheTrayTheTilesBehindItCloseTheGap()
    {
        var game = Start(BoardLevels.Row(1, 2, 2, 3, 2, 1, 1, 3, 3));
        foreach (var i in new[] { 0, 1, 2, 3 }) game.TapTile(Tile(i), Dt);
        game.Host.StepSeconds(1f, Dt);
        game.TapTile(Tile(4), Dt); // the third face 2 completes a set in the middle: 1, 2, 2, 2, 3
        game.Host.StepSeconds(1.6f, Dt);

        var tray = game.Board.poolShapes;
        Assert.Equal([1, 3], tray.Select(s => s.curStyle));
        for (var i = 0; i < tray.Count; i++)
        {
            // Index, position and sorting order must agree; a stale index would leave the tile
            // drawn in the wrong order.
            Assert.Equal(i, tray[i].poolIndex);
            AssertNear(game.Board.poolPosTrans[i].localPosition, tray[i].transform.localPosition);
            Assert.Equal(Shape.PoolSortingOrder + i, tray[i].spRender!.sortingOrder);
        }
    }

    /// <summary>
    /// Undoing a pick must restore both tiles involved: the upper one regains its parent, place and
    /// sorting order, and the lower one, freed by the pick, is locked and tinted again.
    /// </summary>
    [Fact]
    public void BackFliesTheTraysLastTileHomeAndCoversTheTilesBelowAgain()
    {
        var game = Start(new BoardLevels((0, 0, 0, 1), (200, 0, 0, 2), (50, 50, 1, 2), (400, 0, 0, 1), (600, 0, 0, 1), (800, 0, 0, 2)));
        var upper = game.TileOf(LevelManager.slotArray[1][1][1]!);
        var below = game.TileOf(LevelManager.slotArray[0][0][0]!);
        game.TapTile(upper, Dt);
        Assert.Equal(Color.white, below.spRender!.color);
        game.Host.StepSeconds(1f, Dt);

        Assert.True(LevelManager.ReturnSlotFromPool());
        game.Host.StepSeconds(0.6f, Dt);
        Assert.False(upper.isInPool);
        Assert.Empty(game.Board.poolShapes);
        Assert.Same(game.Board.boardTrans, upper.transform.parent);
        AssertNear(upper.pos, upper.transform.localPosition);
        Assert.Equal(Shape.BoardSortingOrder(upper.pos), upper.spRender!.sortingOrder);
        Assert.Equal(Shape.LockColor, below.spRender.color);
    }

    /// <summary>
    /// The hand needs a guide level, a pair in the tray and a quiet interval. Waiting longer than
    /// the interval before any pick shows that time without a target does not count: after the pair
    /// is made, the hand still takes a full interval to appear.
    /// </summary>
    [Fact]
    public void TheHintHandPointsAtTheThirdTileOfAPairAfterThePauseOnlyOnGuideLevels()
    {
        var game = Start(BoardLevels.Row(1, 1, 2, 1, 2, 2), level: 5);
        Assert.True(game.Board.NeedShowGuideHand);
        var interval = Marvoon.Game.models.LayerConfigModel.Instance.Config.guideIntervalTime;
        game.Host.StepSeconds(interval + 1f, Dt);
        Assert.False(game.Board.IsHandShowing); // no pair yet, so no target

        game.TapTile(Tile(0), Dt);
        game.TapTile(Tile(1), Dt);
        // The target is known as soon as the pair exists, though the hand is not visible yet.
        // Columns are two apart, so slotArray[6] is tile 3, the third face 1.
        Assert.Same(LevelManager.slotArray[6][0][0], game.Board.HandTarget);
        game.Host.StepSeconds(interval - 0.25f, Dt);
        Assert.False(game.Board.IsHandShowing);
        game.Host.StepSeconds(0.5f, Dt);
        Assert.True(game.Board.IsHandShowing);
        Assert.Equal(Tile(3).transform.position, game.Board.handSke!.transform.position);

        game.TapTile(Tile(3), Dt);
        Assert.False(game.Board.IsHandShowing);
    }

    /// <summary>
    /// Pair, free third tile and elapsed interval are all present here, so the failed state is the
    /// one thing that keeps the hand away.
    /// </summary>
    [Fact]
    public void TheHintHandDoesNotInviteATapOnceTheLevelIsLost()
    {
        // The losing tray holds a pair of face 1 whose third tile is still free on the board.
        var game = Start(BoardLevels.Row(1, 1, 2, 3, 4, 5, 6, 1), level: 5);
        for (var i = 0; i < 7; i++) game.TapTile(Tile(i), Dt);
        Assert.Equal(LevelManager.GameState.failed, LevelManager.gameState);
        var interval = Marvoon.Game.models.LayerConfigModel.Instance.Config.guideIntervalTime;
        game.Host.StepSeconds(interval + 1f, Dt);
        Assert.False(game.Board.IsHandShowing);
        Assert.False(game.Board.handSke!.activeSelf);
    }

    [Fact]
    public void ALevelNotInTheGuideListNeverShowsTheHand()
    {
        var game = Start(BoardLevels.Row(1, 1, 2, 1, 2, 2), level: 400);
        Assert.False(game.Board.NeedShowGuideHand);
        game.TapTile(Tile(0), Dt);
        game.TapTile(Tile(1), Dt);
        // Coarse quarter-second steps will do, since no exact moment is checked, just that nothing
        // appears in 30 s.
        game.Host.StepSeconds(30f, 0.25f);
        Assert.False(game.Board.IsHandShowing);
        Assert.False(game.Board.handSke!.activeSelf);
    }
}
