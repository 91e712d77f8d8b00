/*
 * Rebuilds the picture table in docs/art.md in memory from the given pictures and hands the result
 * back as a GeneratedFile; nothing is written to disk here.
 */
using System.Text;

namespace Marvoon.Content.Art;

/// <summary>Writes the list of pictures into docs/art.md between its manifest markers, so the list never drifts.</summary>
public static class Manifest
{
    public const string Begin = "<!-- images:begin (written by the art command) -->";
    public const string End = "<!-- images:end -->";

    public static GeneratedFile? Update(string root, IReadOnlyList<Picture> pictures)
    {
        var path = Path.Combine(root, "docs/art.md");
        if (!File.Exists(path)) return null;
        var text = File.ReadAllText(path);
        var start = text.IndexOf(Begin, StringComparison.Ordinal);
        var end = text.IndexOf(End, StringComparison.Ordinal);
        // A missing End gives −1, which is below any valid start, so this one test covers both
        // absent and reversed markers.
        if (start < 0 || end < start) return null;
        var table = new StringBuilder();
        table.Append(Begin).Append('\n');
        table.Append("| resource | size (px) | use |\n|---|---|---|\n");
        foreach (var p in pictures)
            table.Append($"| \"{p.ResourcePath}\" | {p.Width} × {p.Height} | {p.Use.Replace("|", "\\|")} |\n");
        // The table starts with its own Begin, and text[end..] still holds End, so both markers
        // survive for the next run.
        var updated = text[..start] + table + text[end..];
        return new GeneratedFile("docs/art.md", Encoding.UTF8.GetBytes(updated));
    }
}
