/*
 * Checks the real level files rather than made-up ones, through LevelConfigModel and LevelManager.
 * The constructor resets the process state and then points a new engine at the default resource
 * root; the reset on disposal keeps that engine from reaching later tests.
 */
using Marvoon.Engine;
using Marvoon.Engine.Logging;
using Marvoon.Engine.Resources;
using Marvoon.Game.core;
using Marvoon.Game.gameplay;
using Marvoon.Game.levels;
using Marvoon.Testing;

namespace Marvoon.Game.Tests.levels;

/// <summary>The shipped level content read the way the game reads it: packed catalogue, level files, level model.</summary>
public class PackedContentTests : IDisposable
{
    public PackedContentTests()
    {
        GameProcessState.Reset();
        GameServices.Engine = new EngineContext { Resources = new FolderResourceSource(FolderResourceSource.LocateDefaultRoot()) };
    }

    public void Dispose() => GameProcessState.Reset();

    [Fact]
    public void PackedCatalogueIsRight()
    {
        using var cap = Log.Capture();
        var model = LevelConfigModel.Instance;
        model.CheckAndDebugLevelData();
        Assert.True(cap.Contains("level data is right"));
        Assert.NotNull(model.GetLevelConfig(1200));
        Assert.Null(model.GetLevelConfig(1201));
        Assert.True(model.masterArray.Length >= 300);
        Assert.All(Enumerable.Range(1, 1200), n => Assert.True(model.GetLevelCoinCount(n) > 0));
        // Levels past 1200 have no entry of their own and are mapped back into 5 to 1200; with 300
        // master entries this asks for level 2101.
        Assert.InRange(model.GetConfigLevel(1201 + model.masterArray.Length * 3), 5, 1200);
    }

    /// <summary>
    /// Levels 1 and 4 use hand-made maps and the others do not; 5000 lies past the catalogue and
    /// must still start. As 0 is also a multiple of 3, maxCount is checked to be positive as well.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(4, true)]
    [InlineData(5, false)]
    [InlineData(600, false)]
    [InlineData(1200, false)]
    [InlineData(5000, false)]
    public void EveryKindOfLevelStartsFromThePackedFiles(int level, bool handMade)
    {
        Assert.Equal(LevelInitResult.Ready, LevelManager.Init(new GameLevelSource(() => level)));
        Assert.Equal(handMade, LevelManager.isEditLevelData);
        Assert.True(LevelManager.maxCount > 0 && LevelManager.maxCount % 3 == 0);
    }
}
