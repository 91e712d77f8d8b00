/*
 * Compares two copies of the ad settings held in the repository, the server's layers.json and the
 * packed Configs files, so that an edit to just one of them fails the test.
 */
using System.Text.Json.Nodes;

namespace Marvoon.Content.Tests.Ads;

public class ShippedAdLayersTests
{
    private static JsonNode Read(params string[] path) =>
        JsonNode.Parse(File.ReadAllText(Path.Combine([RepositoryRoot.Locate(), .. path])))!;

    [Theory]
    [InlineData("ad_config", "display", "ADConfig", "display")]
    [InlineData("ad_reward_config", "reward", "ADConfig", "reward")]
    [InlineData("ad_insert_config", "InsertConfig", "InsertAdConfig", "InsertConfig")]
    public void The_game_servers_ad_layers_pace_like_the_packed_configuration(string group, string section, string packed, string key)
    {
        var layers = Read("src", "Marvoon.Server", "Data", "layers.json")["groups"]![group]!.AsArray();
        var config = Read("resources", "Configs", packed + ".json")[key];

        // Each layer of the group must match, not just one; DeepEquals ignores property order and
        // whitespace, but array order counts.
        Assert.All(layers, layer => Assert.True(JsonNode.DeepEquals(config, layer!["section"]![section]),
            $"the {group} layer {layer!["layer"]} differs from Configs/{packed} \"{key}\""));
    }
}
