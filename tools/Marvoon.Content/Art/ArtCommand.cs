using Marvoon.Content.Font;

namespace Marvoon.Content.Art;

/// <summary>The "art" command: draws every picture under resources/Images and the contact sheet.</summary>
public static class ArtCommand
{
    public static int Run(string root)
    {
        using var title = ArtGenerator.LoadTitleFont(root);
        GeneratedFile.WriteAll(root, ArtGenerator.Generate(title), "art");
        GeneratedFile.WriteAll(root, ArtGenerator.Documents(root, title), "art sheets");
        return 0;
    }
}
