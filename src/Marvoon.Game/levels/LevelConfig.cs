using System.Text.Json.Nodes;
using Marvoon.Game.core;

namespace Marvoon.Game.levels;

/// <summary>One level record of the catalogue: which shared map, how many faces, which seed.</summary>
public sealed class LevelConfig
{
    public int ID = 1;

    /// <summary>The shared map laid out when the level has no hand-made map.</summary>
    public int Map = 1;

    /// <summary>The number of different faces dealt (1 … 20).</summary>
    public int Difficulty = 3;

    /// <summary>The first element seeds the deal; a dealt level needs one.</summary>
    public int[] Seed = [];

    /// <summary>A record read from a catalogue element; keys that are absent keep their defaults.</summary>
    public static LevelConfig FromJson(JsonNode? node)
    {
        var config = new LevelConfig();
        if (node is not JsonObject obj) return config;
        if (obj.ContainsKey("ID")) config.ID = JsonEx.GetInt(obj, "ID");
        if (obj.ContainsKey("Map")) config.Map = JsonEx.GetInt(obj, "Map");
        if (obj.ContainsKey("Difficulty")) config.Difficulty = JsonEx.GetInt(obj, "Difficulty");
        if (obj.ContainsKey("Seed")) config.Seed = JsonEx.GetIntArray(obj, "Seed");
        return config;
    }
}
