namespace Marvoon.Content.Font;

/// <summary>The "font" command: rasterises the interface face into glyph atlases under resources/Fonts.</summary>
public static class FontCommand
{
    public static int Run(string root)
    {
        var source = FontAtlasGenerator.FindSourceFont();
        if (source is null)
        {
            Console.Error.WriteLine($"font: {FontAtlasGenerator.FontFolder} lacks a face; install the Debian package fonts-lato");
            return 1;
        }
        GeneratedFile.WriteAll(root, FontAtlasGenerator.Generate(source), "font");
        return 0;
    }
}
