namespace Marvoon.Content;

/// <summary>Finds the repository the tool writes into: the nearest folder holding Marvoon.sln.</summary>
public static class RepositoryRoot
{
    public static string Locate()
    {
        foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
        {
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "Marvoon.sln"))) return dir.FullName;
            }
        }
        throw new DirectoryNotFoundException("Marvoon.sln not found above the current folder");
    }
}
