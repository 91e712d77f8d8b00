/*
 * Checks the committed font atlases against the specs in FontAtlasGenerator.Atlases, which also
 * supply the theory names. LoadCommitted turns a spec's metrics and image names into files under
 * resources and loads them as one FontAtlas. Two theories then inspect glyph rectangles, pixels
 * and text widths, while the last test compares a fresh generator run with the committed bytes.
 */
using Marvoon.Content.Font;
using SkiaSharp;

namespace Marvoon.Content.Tests.Font;

public class FontAtlasTests
{
    private static readonly string Root = RepositoryRoot.Locate();

    public static TheoryData<string> Atlases() => new(FontAtlasGenerator.Atlases.Select(a => a.Name));

    private static FontAtlasGenerator.AtlasSpec Spec(string name) => FontAtlasGenerator.Atlases.Single(a => a.Name == name);

    private static FontAtlas LoadCommitted(string name) => FontAtlas.Load(
        File.ReadAllBytes(Path.Combine(Root, "resources", Spec(name).MetricsResource + ".json")),
        File.ReadAllBytes(Path.Combine(Root, "resources", Spec(name).AtlasResource + ".png")));

    [Theory]
    [MemberData(nameof(Atlases))]
    public void Committed_atlas_has_every_glyph_inside_the_atlas_without_overlap(string name)
    {
        using var font = LoadCommitted(name);
        Assert.Equal(Spec(name).Size, font.Size);
        var missing = Spec(name).CodePoints.Where(cp => !font.Glyphs.ContainsKey(cp)).ToList();
        Assert.Empty(missing);

        // Glyphs without width have no picture to place, so they take no part in the bounds and
        // overlap checks.
        var rects = font.Glyphs.Values.Where(g => g.W > 0).Select(g => SKRectI.Create(g.X, g.Y, g.W, g.H)).ToList();
        Assert.All(rects, r => Assert.True(r.Left >= 0 && r.Top >= 0 && r.Right <= font.Atlas.Width && r.Bottom <= font.Atlas.Height, $"{r} outside"));
        for (var i = 0; i < rects.Count; i++)
            for (var j = i + 1; j < rects.Count; j++)
                Assert.False(SKRectI.Intersect(rects[i], rects[j]) is { IsEmpty: false }, $"{rects[i]} overlaps {rects[j]}");
    }

    [Theory]
    [MemberData(nameof(Atlases))]
    public void Glyph_rectangles_hold_ink_and_letters_sit_on_one_baseline(string name)
    {
        using var font = LoadCommitted(name);
        var size = font.Size;
        foreach (var cp in "AMWgj$".Select(c => (int)c))
        {
            var g = font.Glyphs[cp];
            var ink = 0;
            for (var y = g.Y; y < g.Y + g.H; y++)
                for (var x = g.X; x < g.X + g.W; x++)
                    if (font.Atlas.GetPixel(x, y).Alpha > 128) ink++;
            // More than a tenth of the rectangle must be over half opaque: a 20 by 30 glyph needs
            // at least 61 such pixels. This catches metrics that point at a blank part of the
            // image.
            Assert.True(ink > g.W * g.H / 10, $"glyph {cp} has too little ink");
        }
        // Capitals end on the baseline (their 1 px margin aside); descenders go below it.
        foreach (var cp in "HMX")
        {
            var g = font.Glyphs[cp];
            // Oy + H is the glyph's bottom edge in the line. With Ascent 30, Oy 8 and H 23 it lies
            // 1 px below the baseline, which passes.
            Assert.InRange(g.Oy + g.H - font.Ascent, 0f, 2.5f);
        }
        Assert.True(font.Glyphs['g'].Oy + font.Glyphs['g'].H > font.Ascent + size * 0.1f);
        Assert.True(font.MeasureWidth("WWW", size) > font.MeasureWidth("iii", size) * 2);
    }

    [NeedsSourceFontFact]
    public void Regenerating_gives_the_committed_files_byte_for_byte()
    {
        // The attribute skips this test when FindSourceFont returns null, so the result is present
        // here.
        var files = FontAtlasGenerator.Generate(FontAtlasGenerator.FindSourceFont()!);
        Assert.NotEmpty(files);
        foreach (var file in files)
            Assert.True(File.ReadAllBytes(Path.Combine(Root, file.Path)).AsSpan().SequenceEqual(file.Bytes),
                $"{file.Path} differs from a fresh run of the font command");
    }
}
