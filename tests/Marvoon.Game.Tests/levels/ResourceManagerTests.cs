/*
 * Pins down how ResourceManager finds level text, sprites and other resources, and what it logs
 * when it does not. Hand-made maps come from the download folder first and the packed folder
 * second; shared maps are tried enciphered, then plain. The tests write files through the
 * LevelsFixture helpers, call the manager, and read the captured log to see which source was
 * tried. A captured log keeps growing within a test, so a check that a message is absent must come
 * before the step that causes it.
 */
using System.Security.Cryptography;
using Marvoon.Engine.Logging;
using Marvoon.Game.levels;

namespace Marvoon.Game.Tests.levels;

public class ResourceManagerTests : LevelsFixture
{
    private const string Packed12 = "{\"from\":\"packed\"}";
    private const string Server12 = "{\"from\":\"server\"}";

    // A 1 × 1 PNG picture.
    private static readonly byte[] Pixel = Convert.FromBase64String("iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mNkYPhfDwAChwGA60e6kgAAAABJRU5ErkJggg==");

    /// <summary>
    /// A null fileText goes with no downloaded file, and {last} is replaced by the enciphered
    /// server map. The last line alone counts: text before it is ignored and one closing newline
    /// adds no line, but a second newline leaves an empty last line, so the packed map is used.
    /// </summary>
    [Theory]
    [InlineData(true, "line one\n{last}", true, Server12)]
    [InlineData(true, "{last}\n", true, Server12)]
    [InlineData(true, "{last}\n\n", true, Packed12)]   // the last line is empty: no text from the folder
    [InlineData(false, null, true, Packed12)]
    [InlineData(false, null, false, null)]
    public void HandMadeMapPrefersTheDownloadedFile(bool downloaded, string? fileText, bool packed, string? expected)
    {
        if (downloaded) Downloaded("h12.txt", fileText!.Replace("{last}", AES.AESEncrypt(Server12)));
        if (packed) Packed("LevelJiaMi/h12.txt", AES.AESEncrypt(Packed12)!);
        using var cap = Log.Capture();

        Assert.Equal(expected, ResourceManager.GetEditLevelData(12));
        Assert.Equal(expected != Server12, cap.Contains("can not find edit level from server folder"));
        Assert.Equal(expected is null, cap.Contains("can not find edit level from levelJiaMi folder"));
        Assert.False(cap.Contains("Resources Load Error::", LogLevel.Error));
    }

    [Fact]
    public void SharedMapIsDecipheredOrReadPlainWithTheLoadErrors()
    {
        Packed("LevelJiaMi/3.txt", AES.AESEncrypt("{\"map\":3}")!);
        Packed("LevelData/5.json", "{\"map\":5}");
        using var cap = Log.Capture();

        Assert.Equal("{\"map\":3}", ResourceManager.GetCommonMapData(3));
        Assert.False(cap.Contains("Resources Load Error::", LogLevel.Error));

        // Map 5 has no enciphered file, so that miss is logged as an error before the plain file
        // is read; map 9 misses in both places and gives null.
        Assert.Equal("{\"map\":5}", ResourceManager.GetCommonMapData(5));
        Assert.True(cap.Contains("Resources Load Error::LevelJiaMi/5", LogLevel.Error));
        Assert.False(cap.Contains("Resources Load Error::LevelData/5", LogLevel.Error));

        Assert.Null(ResourceManager.GetCommonMapData(9));
        Assert.True(cap.Contains("Resources Load Error::LevelJiaMi/9", LogLevel.Error));
        Assert.True(cap.Contains("Resources Load Error::LevelData/9", LogLevel.Error));
    }

    [Fact]
    public void DamagedLevelFilesRaiseSoTheLevelStartStops()
    {
        // The first file fails at Base64 decoding; the second decodes to 32 bytes and fails in
        // deciphering. Neither failure is turned into null or a fallback.
        Packed("LevelJiaMi/h7.txt", "@@not base64@@");
        Packed("LevelJiaMi/8.txt", Convert.ToBase64String(new byte[32]));
        Assert.Throws<FormatException>(() => ResourceManager.GetEditLevelData(7));
        Assert.ThrowsAny<CryptographicException>(() => ResourceManager.GetCommonMapData(8));
    }

    [Fact]
    public void LoadLogsAMissOnlyWhenNotExpected()
    {
        Packed("Configs/Thing.json", "[1]");
        using var cap = Log.Capture();
        Assert.Equal("[1]", ResourceManager.Load("Configs/Thing"));
        Assert.Equal("[1]", ResourceManager.Load<string>("Configs/Thing"));
        Assert.Null(ResourceManager.Load("Configs/Missing", true));
        Assert.False(cap.Contains("Resources Load Error::", LogLevel.Error));
        Assert.Null(ResourceManager.Load("Configs/Missing"));
        Assert.True(cap.Contains("Resources Load Error::Configs/Missing", LogLevel.Error));
    }

    [Fact]
    public void SpritesAreCachedByNameAndAMissIsTriedAgain()
    {
        using var cap = Log.Capture();
        // This miss must not be cached, or the file written below would go unseen. Once loaded,
        // the same object comes back even after its file is deleted.
        Assert.Null(ResourceManager.GetSprite("cube_2_3"));
        Assert.True(cap.Contains("can not find sprite : cube_2_3", LogLevel.Error));

        Directory.CreateDirectory(Path.Combine(ResourcesDir, "Images"));
        File.WriteAllBytes(Path.Combine(ResourcesDir, "Images", "cube_2_3.png"), Pixel);
        var first = ResourceManager.GetSprite("cube_2_3");
        Assert.NotNull(first);
        File.Delete(Path.Combine(ResourcesDir, "Images", "cube_2_3.png"));
        Assert.Same(first, ResourceManager.GetSprite("cube_2_3"));
    }

    [Fact]
    public void AsynchronousLoadCompletesOnALaterFrame()
    {
        Packed("Configs/Thing.json", "[2]");
        var request = ResourceManager.LoadAsy<string>("Configs/Thing");
        string? seen = null;
        // The handler is attached after the request is made and still sees the result, as
        // completion waits until the main thread queue is drained.
        request.completed += r => seen = r.asset;
        Assert.False(request.isDone);
        Engine.MainThread.Drain();
        Assert.True(request.isDone);
        Assert.Equal("[2]", seen);
    }
}
