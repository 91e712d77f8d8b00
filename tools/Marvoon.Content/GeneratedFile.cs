namespace Marvoon.Content;

/// <summary>One output of a generator: a path relative to the repository root and its bytes.</summary>
public sealed record GeneratedFile(string Path, byte[] Bytes)
{
    public void WriteUnder(string root)
    {
        var full = System.IO.Path.Combine(root, Path);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, Bytes);
    }

    /// <summary>Writes every file and reports how many bytes went out.</summary>
    public static void WriteAll(string root, IEnumerable<GeneratedFile> files, string what)
    {
        long total = 0;
        var count = 0;
        foreach (var file in files)
        {
            file.WriteUnder(root);
            total += file.Bytes.Length;
            count++;
        }
        Console.WriteLine($"{what}: {count} files, {total / 1024} KiB");
    }
}
