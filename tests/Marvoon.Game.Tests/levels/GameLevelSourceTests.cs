using Marvoon.Engine.Logging;
using Marvoon.Game.gameplay;
using Marvoon.Game.levels;

namespace Marvoon.Game.Tests.levels;

public class GameLevelSourceTests : LevelsFixture
{
    private const string Map = "{\"p\":[0,0,0],\"l\":[{\"p\":[0,0,0],\"t\":[[0,0,0],[100,0,0],[200,0,0]]}]}";

    public GameLevelSourceTests()
    {
        Packed("Configs/Level.json", "[{\"ID\":1,\"Map\":1,\"Difficulty\":1,\"Seed\":[7]},{\"ID\":2,\"Map\":2,\"Difficulty\":1,\"Seed\":[7]}]");
        Packed("Configs/MasterLevel.json", "[1]");
        Packed("Configs/LevelCoin.json", "[10,10]");
        Packed("LevelJiaMi/1.txt", AES.AESEncrypt(Map)!);
        Packed("LevelJiaMi/2.txt", "%%% damaged %%%");
    }

    [Theory]
    [InlineData(1, LevelInitResult.Ready)]
    [InlineData(2, LevelInitResult.BadMapData)]
    [InlineData(3, LevelInitResult.NoLevelRecord)]
    public void LevelStartReportsWhatStoppedIt(int level, LevelInitResult expected)
    {
        using var cap = Log.Capture();
        Assert.Equal(expected, LevelManager.Init(new GameLevelSource(() => level)));
        if (expected == LevelInitResult.Ready) Assert.Equal(3, LevelManager.maxCount);
        if (expected == LevelInitResult.BadMapData) Assert.True(cap.Contains("level file 2 cannot be deciphered", LogLevel.Error));
    }
}
