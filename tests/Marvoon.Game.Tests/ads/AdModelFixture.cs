using System.Text.Json.Nodes;
using Marvoon.Engine;
using Marvoon.Engine.Resources;
using Marvoon.Engine.Storage;
using Marvoon.Game.ads;
using Marvoon.Game.analytics;
using Marvoon.Game.core;
using Marvoon.Game.models;
using Marvoon.Game.net;
using Marvoon.Game.platform;
using Marvoon.Game.Tests.platform;
using Marvoon.Game.Tests.ui;
using Marvoon.Testing;

namespace Marvoon.Game.Tests.ads;

/// <summary>
/// The ad models over the real packed texts (with test texts laid over them), an empty memory store,
/// a wall clock the test sets, and a scripted native side that records BI records.
/// </summary>
public abstract class AdModelFixture : IDisposable
{
    protected AdModelFixture()
    {
        GameProcessState.Reset();
        Resources = new OverlayResources(new FolderResourceSource(FolderResourceSource.LocateDefaultRoot()));
        Engine = new EngineContext { Resources = Resources, Prefs = Prefs, Random = new Random(7), WallClock = Clock };
        GameServices.Engine = Engine;
        NativePlatform.Current = Native;
    }

    protected MemoryPreferenceStore Prefs { get; } = new();

    protected OverlayResources Resources { get; }

    protected EngineContext Engine { get; }

    protected FakeNativePlatform Native { get; } = new();

    protected SettableClock Clock { get; } = new(new DateTimeOffset(2026, 12, 24, 12, 0, 0, TimeSpan.Zero));

    protected static int Level
    {
        get => UserInfoModel.Instance.data.currentLevel;
        set => UserInfoModel.Instance.data.currentLevel = value;
    }

    /// <summary>The stored document under <paramref name="key"/>.</summary>
    protected JsonObject Stored(string key) => JsonNode.Parse(Prefs.GetString(key))!.AsObject();

    /// <summary>The BI records with this id, as JSON objects.</summary>
    protected List<JsonObject> BiRecords(int id) =>
        [.. Native.BiLogs.Where(b => b.Id == id).Select(b => JsonNode.Parse(b.Json!)!.AsObject())];

    /// <summary>Forgets the models, as after a restart of the program (the store stays).</summary>
    protected static void Restart()
    {
        Singleton<AdsConfigModel>.ResetInstance();
        Singleton<InsertAdConfigModel>.ResetInstance();
        Singleton<VendraController>.ResetInstance();
    }

    public virtual void Dispose()
    {
        GameProcessState.Reset();
        GC.SuppressFinalize(this);
    }

    protected sealed class SettableClock(DateTimeOffset now) : TimeProvider
    {
        public DateTimeOffset Now { get; set; } = now;

        public override DateTimeOffset GetUtcNow() => Now;

        public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;
    }
}
