using System.Text.Json;
using System.Text.Json.Nodes;
using Marvoon.Engine.Logging;
using Marvoon.Game.core;
using Marvoon.Game.levels;

namespace Marvoon.Game.net;

/// <summary>
/// The protocol table of the game server, read from "Configs/Protocols" on first use and kept for
/// the process. Each member, under its protocol key ("cmd" + "_" + "action"), holds the server
/// command "cmd", the fixed "params" copied into every request (chiefly the "action"), and the
/// "notice" under which replies are announced ("Notice_" + key). A missing or unreadable table is
/// logged and read as empty, so every request is dropped and the game plays offline.
/// </summary>
public static class ProtocolConfig
{
    public const string Path = "Configs/Protocols";

    private const string Tag = "ProtocolConfig";
    private static readonly Lock Gate = new();
    private static JsonObject? _protocols;

    public static JsonObject Protocols
    {
        get
        {
            lock (Gate) return _protocols ??= Load();
        }
    }

    /// <summary>The table entry of <paramref name="protoKey"/>, or null when the table has none.</summary>
    public static JsonObject? Get(string? protoKey) =>
        protoKey is not null && Protocols.TryGetPropertyValue(protoKey, out var entry) ? entry as JsonObject : null;

    public static bool Has(string? protoKey) => Get(protoKey) is not null;

    private static JsonObject Load()
    {
        if (ResourceManager.Load(Path) is not string text)
        {
            return new JsonObject();
        }
        try
        {
            if (JsonEx.Parse(text) is JsonObject table) return table;
            Log.Error(Tag, Path + " is not a JSON object; no server command can be sent");
        }
        catch (JsonException e)
        {
            Log.Error(Tag, Path + " is not JSON; no server command can be sent: " + e.Message);
        }
        return new JsonObject();
    }

    /// <summary>Forgets the table so the next use reads it again (tests only; play reads it once).</summary>
    internal static void Reset()
    {
        lock (Gate) _protocols = null;
    }
}
