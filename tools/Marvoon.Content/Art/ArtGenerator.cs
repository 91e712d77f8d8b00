using Marvoon.Content.Font;

namespace Marvoon.Content.Art;

/// <summary>Renders the catalogue to PNG files; the documents show them for people.</summary>
public static class ArtGenerator
{
    public static IReadOnlyList<GeneratedFile> Generate(FontAtlas title) =>
        ArtCatalogue.All(title).Select(p =>
        {
            using var bitmap = p.Render();
            return new GeneratedFile($"resources/{p.ResourcePath}.png", Png.Encode(bitmap));
        }).ToList();

    /// <summary>The committed atlas of the given name (the art reads the font's output, never a system font).</summary>
    public static FontAtlas LoadAtlas(string root, string name)
    {
        var spec = FontAtlasGenerator.Atlases.Single(a => a.Name == name);
        return FontAtlas.Load(File.ReadAllBytes(Path.Combine(root, "resources", spec.MetricsResource + ".json")),
            File.ReadAllBytes(Path.Combine(root, "resources", spec.AtlasResource + ".png")));
    }

    public static FontAtlas LoadTitleFont(string root) => LoadAtlas(root, "title_black_128");

    public static IReadOnlyList<GeneratedFile> Documents(string root, FontAtlas title)
    {
        using var label = LoadAtlas(root, "ui_bold_32");
        using var large = LoadAtlas(root, "ui_bold_64");
        var pictures = ArtCatalogue.All(title);
        var docs = new List<GeneratedFile> { ContactSheet.Render(pictures, label, large, title) };
        if (Manifest.Update(root, pictures) is { } manifest) docs.Add(manifest);
        return docs;
    }
}
