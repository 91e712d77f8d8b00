using System.Text.Json;
using Marvoon.Game.analytics;
using Marvoon.Game.core;
using Marvoon.Game.gameplay;
using Marvoon.Game.net;
using Marvoon.Game.platform;
using Marvoon.Game.Tests.platform;
using Marvoon.Game.Tests.ui;
using Marvoon.Game.ui;

namespace Marvoon.Game.Tests.guides;

/// <summary>The window fixture with a scripted native side recording BI records, and the guide flag and word table reset.</summary>
public abstract class GuideFixture : UiFixture
{
    protected GuideFixture()
    {
        NativePlatform.Current = Native;
    }

    protected FakeNativePlatform Native { get; } = new();

    /// <summary>The values ("param_0", "param_1", …) of every BI record sent under the event id, in order.</summary>
    protected List<string> Bi(int eventId) => BiValues(Native, eventId);

    /// <summary>The values of every BI record the native side received under the event id, each record's joined by spaces.</summary>
    internal static List<string> BiValues(FakeNativePlatform native, int eventId) =>
        native.BiLogs.Where(r => r.Id == eventId).Select(r => Values(r.Json)).ToList();

    protected static T Open<T>(params object?[] param) where T : BaseWindow =>
        ViewHelper.Instance.PopupWindow<T>(param) ?? throw new InvalidOperationException(typeof(T).Name + " did not open");


    private static string Values(string? json)
    {
        using var doc = JsonDocument.Parse(json!);
        return string.Join(" ", doc.RootElement.EnumerateObject().Where(p => p.Name.StartsWith("param_", StringComparison.Ordinal)).Select(p => p.Value.GetString()));
    }
}
