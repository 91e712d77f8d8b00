using Marvoon.Engine;
using Marvoon.Engine.Resources;
using Marvoon.Engine.Storage;
using Marvoon.Game.core;
using Marvoon.Game.gameplay;
using Marvoon.Game.levels;
using Marvoon.Game.models;
using Marvoon.Game.Tests.ui;
using Marvoon.Testing;

namespace Marvoon.Game.Tests.models;

/// <summary>A fresh engine over the real resources (with test texts laid over them) and an empty memory store; the configuration singletons reset.</summary>
public abstract class ModelFixture : IDisposable
{
    protected ModelFixture()
    {
        GameProcessState.Reset();
        DownloadZip.Instance = new DownloadZip();
        Resources = new OverlayResources(new FolderResourceSource(FolderResourceSource.LocateDefaultRoot()));
        Engine = new EngineContext { Resources = Resources, Prefs = Prefs, Random = new Random(7) };
        GameServices.Engine = Engine;
    }

    protected MemoryPreferenceStore Prefs { get; } = new();

    protected OverlayResources Resources { get; }

    protected EngineContext Engine { get; }

    public virtual void Dispose()
    {
        GameProcessState.Reset();
        DownloadZip.Instance = new DownloadZip();
        GC.SuppressFinalize(this);
    }
}
