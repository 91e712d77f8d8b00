/*
 * Checks how the engine's asset cache loads sprites, audio clips and fonts from a folder, and when
 * it lets them go. The constructor writes a small resource tree to a temporary folder and points a
 * new EngineContext at it; xUnit builds the class anew for each test case, so each one starts with
 * an empty cache. The tests load by path without extension, and compare references to prove
 * caching and texture counts to prove that nothing extra was registered. Dispose deletes the
 * folder.
 */
using System.Runtime.CompilerServices;
using Marvoon.Engine.Logging;
using Marvoon.Engine.Rendering;
using Marvoon.Engine.Resources;
using Marvoon.Engine.Tests.Audio;
using Marvoon.Engine.Tests.Rendering;

namespace Marvoon.Engine.Tests.Resources;

public sealed class AssetCacheTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("marvoon-assets-").FullName;
    private readonly EngineContext _engine;

    public AssetCacheTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "Images"));
        Directory.CreateDirectory(Path.Combine(_root, "sounds"));
        Directory.CreateDirectory(Path.Combine(_root, "Fonts"));
        // Has no meta file beside it, so it shows the default settings: 120 by 130 pixels come out
        // as 1.2 by 1.3 units, which is 100 pixels per unit.
        File.WriteAllBytes(Path.Combine(_root, "Images/cube_1_1.png"), PngHeaderTests.Png(120, 130));
        File.WriteAllBytes(Path.Combine(_root, "Images/panel.png"), PngHeaderTests.Png(64, 64));
        File.WriteAllText(Path.Combine(_root, "Images/panel.meta.json"), """{"pivot":[0,1],"pixelsPerUnit":50,"border":[10,12,10,12]}""");
        // Three bytes cannot hold a PNG header, so this file exists but fails to load.
        File.WriteAllBytes(Path.Combine(_root, "Images/broken.png"), [1, 2, 3]);
        // 11025 samples at a rate of 22050 last half a second, the length checked in the audio
        // test.
        File.WriteAllBytes(Path.Combine(_root, "sounds/eff_common_btn.wav"), AudioHeaderTests.Wav(22050, 1, 16, 11025));
        File.WriteAllBytes(Path.Combine(_root, "Fonts/tiny_16_atlas.png"), PngHeaderTests.Png(64, 32));
        // Character codes 32, 65 and 86 are space, A and V, with advances 4, 10 and 10; the
        // kerning entry pulls V two pixels closer after A. The measuring test depends on these
        // numbers.
        File.WriteAllText(Path.Combine(_root, "Fonts/tiny_16.json"), """
            {"size":16,"atlas":"Fonts/tiny_16_atlas","lineHeight":20,"ascent":13,
             "glyphs":[{"c":32,"x":0,"y":0,"w":0,"h":0,"ox":0,"oy":13,"adv":4},
                       {"c":65,"x":1,"y":1,"w":9,"h":11,"ox":0,"oy":2,"adv":10},
                       {"c":86,"x":11,"y":1,"w":9,"h":11,"ox":0,"oy":2,"adv":10}],
             "kerning":[[65,86,-2]]}
            """);
        _engine = new EngineContext { Resources = new FolderResourceSource(_root) };
    }

    public void Dispose() => Directory.Delete(_root, true);

    [Fact]
    public void SpritesLoadOnceWithTheirSizeAndSettings()
    {
        var cube = _engine.Assets.LoadSprite("Images/cube_1_1");
        Assert.NotNull(cube);
        Assert.Same(cube, _engine.Assets.LoadSprite("Images/cube_1_1"));
        Assert.Equal("cube_1_1", cube.name);
        Assert.Equal(new Rect(0, 0, 120, 130), cube.rect);
        Assert.Equal(new System.Numerics.Vector2(1.2f, 1.3f), cube.size);
        // The second load must not register another texture.
        Assert.Equal(1, _engine.Textures.Count);

        var panel = _engine.Assets.LoadSprite("Images/panel")!;
        Assert.Equal(new System.Numerics.Vector2(0, 1), panel.pivot);
        Assert.Equal(50, panel.pixelsPerUnit);
        Assert.Equal(new System.Numerics.Vector4(10, 12, 10, 12), panel.border);
    }

    [Theory]
    [InlineData("images/cube_1_1")]
    [InlineData("IMAGES/Cube_1_1")]
    public void PathsMatchWithoutRegardToCase(string path)
    {
        var sprite = _engine.Assets.LoadSprite(path);
        Assert.NotNull(sprite);
        Assert.Equal(120, sprite.texture.width);
        // The other spelling has to reach the same cached sprite; a cache keyed by the raw path
        // would load the picture twice.
        Assert.Same(sprite, _engine.Assets.LoadSprite("Images/cube_1_1"));
    }

    [Theory]
    [InlineData("Images/nothing_here")]
    [InlineData("Images/broken")]
    [InlineData("../outside")]
    [InlineData("")]
    public void AMissingOrBrokenPictureLogsAnErrorAndGivesNothing(string path)
    {
        using var cap = Log.Capture();
        Assert.Null(_engine.Assets.LoadSprite(path));
        Assert.True(cap.Contains(path, LogLevel.Error));
        // A failed load must not leave a half-registered texture behind.
        Assert.Equal(0, _engine.Textures.Count);
    }

    [Fact]
    public void AudioClipsKnowTheirLength()
    {
        var clip = _engine.Assets.LoadAudioClip("sounds/eff_common_btn");
        Assert.NotNull(clip);
        Assert.Equal(0.5f, clip.length, 4);
        Assert.Same(clip, _engine.Assets.LoadAudioClip("sounds/eff_common_btn"));
        using var cap = Log.Capture();
        Assert.Null(_engine.Assets.LoadAudioClip("sounds/none"));
        Assert.True(cap.Contains("sounds/none", LogLevel.Error));
    }

    [Fact]
    public void UnloadUnusedAssetsDropsOnlyWhatNothingHolds()
    {
        // This local is what keeps the panel alive; its use after the unload stops the runtime
        // from treating it as dead sooner.
        var kept = _engine.Assets.LoadSprite("Images/panel");
        // Only the id comes back, so the test itself holds no reference to the cube's sprite or
        // texture.
        var droppedTextureId = LoadAndForget("Images/cube_1_1");
        Assert.Equal(2, _engine.Textures.Count);

        var dropped = _engine.Assets.UnloadUnusedAssets();

        Assert.Equal(2, dropped); // the cube's sprite and its texture
        Assert.Null(_engine.Textures.Get(droppedTextureId));
        Assert.NotNull(_engine.Textures.Get(kept!.texture.Id));
        Assert.Same(kept, _engine.Assets.LoadSprite("Images/panel"));
        var again = _engine.Assets.LoadSprite("Images/cube_1_1");
        Assert.NotNull(again);
        // The reload gets a new id, so an id kept from before the unload does not point at the new
        // texture.
        Assert.NotEqual(droppedTextureId, again.texture.Id);
    }

    /// <summary>
    /// The sprite reference lives only in this method's frame. Inlined into the test, it could stay
    /// reachable in a register or stack slot there, and the unload would find the cube still in
    /// use.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private int LoadAndForget(string path) => _engine.Assets.LoadSprite(path)!.texture.Id;

    [Fact]
    public void FontsMeasureWithTheirAtlasMetrics()
    {
        var font = _engine.Assets.LoadFont("tiny", "Fonts/tiny_16");
        Assert.NotNull(font);
        Assert.True(font.HasAtlas);
        // "AV": 10 + 10 advance, -2 kerning; at 32 px everything doubles; spacing adds once between two letters.
        Assert.Equal(18, font.MeasureLine("AV", 16, 0));
        // Glyph sizes and kerning scale with the font size, (10 + 10 - 2) * 2 = 36, but the letter
        // spacing of 3 is added unscaled.
        Assert.Equal(36 + 3, font.MeasureLine("AV", 32, 3));
        // The widest line sets the width, 48 against 36 for "AV"; the height is two lines of 20
        // doubled, 80.
        Assert.Equal(new System.Numerics.Vector2(48, 80), font.Measure("AV\nA A", 32)); // second line: 20 + 8 + 20
        Assert.Same(font, _engine.Assets.LoadFont("tiny", "Fonts/tiny_16"));
    }

    [Fact]
    public void WithoutAtlasTheDefaultFontFallsBackAndStillMeasures()
    {
        using var cap = Log.Capture();
        var font = _engine.Assets.DefaultFont;
        Assert.Same(Font.Fallback, font);
        Assert.False(font.HasAtlas);
        // Only growth with the text is checked, since the fallback has no atlas metrics to compute
        // an exact width from.
        Assert.True(font.MeasureLine("abc", 20, 0) > font.MeasureLine("ab", 20, 0));
    }
}
