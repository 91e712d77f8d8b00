/*
 * Gives level tests an engine and two folders of their own under one temporary root. The engine
 * and the download folder are set through statics, so tests built on this must not run side by
 * side in one process; the state is reset both before set-up and on disposal. Derived tests fill
 * the folders with Packed and Downloaded.
 */
using Marvoon.Engine;
using Marvoon.Engine.Resources;
using Marvoon.Game.core;
using Marvoon.Game.levels;
using Marvoon.Testing;

namespace Marvoon.Game.Tests.levels;

/// <summary>A fresh engine over a temporary resources folder and a temporary downloaded-levels folder.</summary>
public abstract class LevelsFixture : IDisposable
{
    protected LevelsFixture()
    {
        GameProcessState.Reset();
        Root = Directory.CreateTempSubdirectory("marvoon-levels-").FullName;
        ResourcesDir = Path.Combine(Root, "resources");
        // Just the path is set here; the folder appears with the first Downloaded call, so a test
        // can also cover its absence.
        DownloadDir = Path.Combine(Root, "LevelData") + "/";
        Directory.CreateDirectory(ResourcesDir);
        Engine = new EngineContext { Resources = new FolderResourceSource(ResourcesDir), DataPath = Root };
        GameServices.Engine = Engine;
        ZuConst.ServerLevelDataDir = DownloadDir;
    }

    protected string Root { get; }

    protected string ResourcesDir { get; }

    protected string DownloadDir { get; }

    protected EngineContext Engine { get; }

    protected void Packed(string path, string text)
    {
        var file = Path.Combine(ResourcesDir, path);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
    }

    protected void Downloaded(string name, string text)
    {
        Directory.CreateDirectory(DownloadDir);
        File.WriteAllText(Path.Combine(DownloadDir, name), text);
    }

    public virtual void Dispose()
    {
        GameProcessState.Reset();
        Directory.Delete(Root, true);
    }
}
