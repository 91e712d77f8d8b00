/*
 * Starts levels through LevelManager.Init with a GameLevelSource and checks the result it returns
 * and which map got loaded. The constructor packs two level records, the first with a readable map
 * and the second with a damaged one. The second theory adds an h1.txt as a download, and in some
 * cases a packed h1.txt too, to show the order of fallback: downloaded map, packed hand-made map,
 * then the shared map that the level record names.
 */
using Marvoon.Engine.Logging;
using Marvoon.Game.gameplay;
using Marvoon.Game.levels;

namespace Marvoon.Game.Tests.levels;

public class GameLevelSourceTests : LevelsFixture
{
    /// <summary>
    /// Three tiles, against six in HandMade, so maxCount alone tells which of the two maps a start
    /// has loaded.
    /// </summary>
    private const string Map = "{\"p\":[0,0,0],\"l\":[{\"p\":[0,0,0],\"t\":[[0,0,0],[100,0,0],[200,0,0]]}]}";

    public GameLevelSourceTests()
    {
        // Level 3 has no record here, which is what its NoLevelRecord case needs; record 2 points
        // at map 2, whose text cannot be deciphered.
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

    private const string HandMade = "{\"p\":[0,0,0],\"l\":[{\"p\":[0,0,0],\"t\":[[0,0,1],[100,0,1],[200,0,1],[0,100,2],[100,100,2],[200,100,2]]}]}";

    [Theory]
    [InlineData("@@not base64@@", true)]
    [InlineData("@@not base64@@", false)]
    [InlineData("AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA=", true)]       // wrong padding after deciphering
    [InlineData("{\"l\":[{\"t\":[[1e999,0,1]]}]}", false)]             // deciphers, but is not readable JSON
    [InlineData("[1]", false)]                                              // deciphers to JSON that is not a map
    [InlineData("{\"l\":[{\"t\":[[0,0,1],[100,0,0],[200,0,1]]}]}", true)]   // a tile without a face
    [InlineData("{\"l\":[{\"t\":[[0,0,21],[100,0,1],[200,0,1]]}]}", false)] // a face without a picture
    public void ADownloadedMapThatCannotBeReadFallsBackToThePackedThenTheSharedMap(string downloaded, bool packedHandMade)
    {
        // Texts that start with "@" or end with "=" are written raw, so they fail at deciphering.
        // The others are enciphered first, so "[1]" gets past that stage and fails only when it is
        // read as a map.
        Downloaded("h1.txt", downloaded.StartsWith('@') || downloaded.EndsWith('=') ? downloaded : AES.AESEncrypt(downloaded)!);
        if (packedHandMade) Packed("LevelJiaMi/h1.txt", AES.AESEncrypt(HandMade)!);
        using var cap = Log.Capture();

        Assert.Equal(LevelInitResult.Ready, LevelManager.Init(new GameLevelSource(() => 1)));

        Assert.Equal(packedHandMade, LevelManager.isEditLevelData);
        Assert.Equal(packedHandMade ? 6 : 3, LevelManager.maxCount);
        Assert.True(cap.Contains("downloaded level file h1.txt cannot be read", LogLevel.Error));
    }
}
