/*
 * Gathers the texts found in the resources folder and looks up each character in the glyph list of
 * an interface face. InterfaceTexts yields the word table first, then the "text" strings that
 * TextProperties finds in the other JSON files, each with its source for the failure message. A
 * second test proves that both sources give texts, because an empty search would let the glyph
 * check pass unnoticed.
 */
using System.Text.Json;

namespace Marvoon.Content.Tests.Font;

/// <summary>
/// Every character the interface can show — the word table and the texts written into layouts and
/// scenes — has a glyph in the interface faces, so no text ever draws a missing-glyph box.
/// </summary>
public class InterfaceTextGlyphTests
{
    private static readonly string Resources = Path.Combine(RepositoryRoot.Locate(), "resources");

    [Theory]
    [InlineData("Fonts/ui_bold_32")]
    [InlineData("Fonts/ui_bold_64")]
    public void Every_character_of_the_interface_texts_has_a_glyph(string face)
    {
        using var metrics = JsonDocument.Parse(File.ReadAllText(Path.Combine(Resources, face + ".json")));
        var glyphs = metrics.RootElement.GetProperty("glyphs").EnumerateArray().Select(g => g.GetProperty("c").GetInt32()).ToHashSet();

        // Runes join surrogate pairs into one code point, which is what the "c" numbers hold.
        // Values below 32, such as the line feed (10), are control characters and need no glyph.
        var missing = InterfaceTexts()
            .SelectMany(t => t.Text.EnumerateRunes().Where(r => r.Value >= 32 && !glyphs.Contains(r.Value)).Select(r => $"U+{r.Value:X4} '{r}' in {t.Where}"))
            .Distinct()
            .ToList();
        Assert.Empty(missing);
    }

    [Fact]
    public void The_text_sources_are_found()
    {
        var texts = InterfaceTexts().ToList();
        Assert.Contains(texts, t => t.Where.StartsWith("Configs/Word", StringComparison.Ordinal));
        Assert.Contains(texts, t => !t.Where.StartsWith("Configs/Word", StringComparison.Ordinal));
    }

    private static IEnumerable<(string Where, string Text)> InterfaceTexts()
    {
        using (var words = JsonDocument.Parse(File.ReadAllText(Path.Combine(Resources, "Configs", "Word.json"))))
        {
            // ToString gives a string entry's own text but the JSON text of an array or object, so
            // brackets and quotes are then checked too.
            foreach (var entry in words.RootElement.EnumerateObject())
                yield return ($"Configs/Word:{entry.Name}", entry.Value.ToString());
        }
        // The separators on both sides make this match whole folder names, so a file called
        // Fonts.json is still read.
        var layoutFiles = Directory.EnumerateFiles(Resources, "*.json", SearchOption.AllDirectories)
            .Where(f => !f.Contains(Path.DirectorySeparatorChar + "Configs" + Path.DirectorySeparatorChar, StringComparison.Ordinal)
                     && !f.Contains(Path.DirectorySeparatorChar + "Fonts" + Path.DirectorySeparatorChar, StringComparison.Ordinal));
        foreach (var file in layoutFiles)
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file));
            foreach (var text in TextProperties(doc.RootElement))
                yield return (Path.GetRelativePath(Resources, file), text);
        }
    }

    private static IEnumerable<string> TextProperties(JsonElement element)
    {
        if (element.ValueKind == JsonValueKind.Object)
        {
            foreach (var prop in element.EnumerateObject())
            {
                // A "text" that is not a string yields nothing itself but is still searched below.
                // {"text":"A","items":[{"text":"B"}]} gives A, then B.
                if (prop.Name == "text" && prop.Value.ValueKind == JsonValueKind.String) yield return prop.Value.GetString()!;
                foreach (var inner in TextProperties(prop.Value)) yield return inner;
            }
        }
        else if (element.ValueKind == JsonValueKind.Array)
        {
            foreach (var item in element.EnumerateArray())
                foreach (var inner in TextProperties(item)) yield return inner;
        }
    }
}
