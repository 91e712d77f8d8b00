using System.Text.Json.Nodes;

namespace Marvoon.Server.Tests;

/// <summary>The shipped layer file, or a copy with a changed red-paper setting, for a test.</summary>
public static class TestLayers
{
    public static readonly string[] ClientGroups =
    [
        "handlevel_config", "ad_config", "ad_insert_config", "ad_reward_config", "rate_config", "level_config",
        "piggy_bank", "shop_config", "chest_config", "level_coin", "guide_config",
    ];

    public static string ShippedPath => Path.Combine(AppContext.BaseDirectory, ServerPaths.DataFolder, "layers.json");

    public static JsonObject Shipped() => JsonNode.Parse(File.ReadAllText(ShippedPath))!.AsObject();

    /// <summary>A layer file whose red-paper section <paramref name="change"/> has changed; its path.</summary>
    public static string WithRedPaper(Action<JsonObject> change) => Write(root =>
        change(root["groups"]!["redenvelope_setting"]![0]!["section"]!.AsObject()));

    public static string Write(Action<JsonObject> change)
    {
        var root = Shipped();
        change(root);
        var path = Path.Combine(Path.GetTempPath(), "marvoon-layers-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(path, root.ToJsonString());
        return path;
    }
}
