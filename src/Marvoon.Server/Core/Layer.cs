using System.Text.Json.Nodes;

namespace Marvoon.Server.Core;

/// <summary>One layer of a configuration group: its name, its share of the players and the section it answers with.</summary>
public sealed record Layer(string Name, int Weight, JsonObject Section);
