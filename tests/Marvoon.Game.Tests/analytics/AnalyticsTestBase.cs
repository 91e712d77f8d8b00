using System.Text.Json;
using Marvoon.Game.analytics;
using Marvoon.Game.core;
using Marvoon.Game.gameplay;
using Marvoon.Game.Tests.platform;

namespace Marvoon.Game.Tests.analytics;

/// <summary>A fresh run of the BI log: counter at 0, hall scene, the envelope sources of a new player (the platform fixture's reset gives all of them).</summary>
public abstract class AnalyticsTestBase : PlatformTestBase
{

    /// <summary>The members of the only record sent, in their order.</summary>
    protected (int Id, List<KeyValuePair<string, string>> Fields) SingleRecord()
    {
        var (id, json) = Assert.Single(Native.BiLogs);
        return (id, Fields(json));
    }

    protected static List<KeyValuePair<string, string>> Fields(string? json)
    {
        Assert.NotNull(json);
        using var doc = JsonDocument.Parse(json);
        return doc.RootElement.EnumerateObject().Select(p => KeyValuePair.Create(p.Name, p.Value.GetString()!)).ToList();
    }

    protected sealed class Profile : IBiProfileSource
    {
        public int currentLevel { get; set; }
        public string abSN { get; set; } = "default";
        public int itemBack { get; set; }
        public int itemTip { get; set; }
        public int itemRefresh { get; set; }
    }

    protected sealed class RedPaper : IBiRedPaperSource
    {
        public int LocalMoneyTime { get; set; }
        public float AmountMax { get; set; }
        public float AmountTotal { get; set; }
    }

    protected sealed class Level : IBiLevelSource
    {
        public bool isEditLevelData { get; set; }
        public BiLevelBoard? Board { get; set; }
    }
}
