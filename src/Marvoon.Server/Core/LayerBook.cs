/*
 * Picks a configuration layer for each player and renders its section as JSON. Load reads the file
 * and hands it to Parse, which refuses bad groups, weights and file names at once, so the later
 * steps can rely on them. Choose maps an account to a layer by hash and weight without storing
 * anything. SectionJson then expands a copy of the section with the current downloads and caches
 * the text until the catalogue's generation changes; Section parses that text into a fresh object
 * for each caller.
 */
using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Marvoon.Server.Files;

namespace Marvoon.Server.Core;

/// <summary>
/// The layers of every configuration group, read from the layer file. A player's layer in a group
/// is a stable hash of the group and the account, spread over the layers by their weights, so the
/// same player always gets the same answer. A section may name a download as {"$file": name}; the
/// server writes that file's "version" and absolute "url" in its place.
/// </summary>
public sealed class LayerBook
{
    public const string FileKey = "$file";
    public const string RedPaperGroup = "redenvelope_setting";

    private readonly Dictionary<string, Layer[]> _groups;
    private readonly FileCatalogue _files;
    private readonly Func<string> _publicUrl;
    /// <summary>
    /// The generation sits in the value and not in the key, so a newer text replaces the older one
    /// and the cache holds at most one entry per layer.
    /// </summary>
    private readonly ConcurrentDictionary<(string, string), (int Generation, string Json)> _expanded = new();

    private LayerBook(Dictionary<string, Layer[]> groups, FileCatalogue files, Func<string> publicUrl)
    {
        _groups = groups;
        _files = files;
        _publicUrl = publicUrl;
    }

    public IReadOnlyCollection<string> Groups => _groups.Keys;

    public static LayerBook Load(string path, FileCatalogue files, Func<string> publicUrl)
    {
        JsonNode? root;
        try
        {
            // Comments and trailing commas are accepted in the file. Broken JSON is rethrown below
            // with the path in its message, while errors in reading the file pass through as they
            // are.
            root = JsonNode.Parse(File.ReadAllText(path), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{path} is not JSON: {e.Message}", e);
        }
        return Parse(root as JsonObject ?? throw new InvalidDataException($"{path} is not a JSON object"), files, publicUrl, path);
    }

    public static LayerBook Parse(JsonObject root, FileCatalogue files, Func<string> publicUrl, string source = "layer file")
    {
        if (root["groups"] is not JsonObject groupsNode) throw new InvalidDataException($"{source}: no \"groups\" object");
        var groups = new Dictionary<string, Layer[]>(StringComparer.Ordinal);
        foreach (var (group, value) in groupsNode)
        {
            if (value is not JsonArray layersNode || layersNode.Count == 0) throw new InvalidDataException($"{source}: group {group} needs a non-empty array of layers");
            var layers = new List<Layer>();
            foreach (var item in layersNode)
            {
                if (item is not JsonObject layer) throw new InvalidDataException($"{source}: a layer of {group} is not an object");
                var name = ClientJson.Text(layer["layer"]);
                // A missing weight counts as 1. An unreadable one such as "abc" falls back to 0
                // and is refused below, while the text "2" counts as 2 and 2.7 is cut to 2.
                var weight = layer["weight"] is null ? 1 : ClientJson.Int(layer["weight"]);
                // Names must be unique within a group because group and name together are the
                // cache key; two layers of one name would share a text.
                if (name.Length == 0 || layers.Any(l => l.Name == name)) throw new InvalidDataException($"{source}: a layer of {group} has no name or a repeated one");
                if (weight < 1) throw new InvalidDataException($"{source}: layer {name} of {group} needs a positive weight");
                if (layer["section"] is not JsonObject section) throw new InvalidDataException($"{source}: layer {name} of {group} has no \"section\" object");
                CheckFiles(section, files, $"{source}: layer {name} of {group}");
                layers.Add(new Layer(name, weight, section));
            }
            groups[group] = [.. layers];
        }
        return new LayerBook(groups, files, publicUrl);
    }

    /// <summary>The player's layer of <paramref name="group"/>, or null for a group the file does not have.</summary>
    public Layer? Choose(string group, long accountId)
    {
        if (!_groups.TryGetValue(group, out var layers)) return null;
        // With a single layer the weight has no effect and no hash is needed.
        if (layers.Length == 1) return layers[0];
        // Summed as long, since several large int weights could overflow an int.
        var total = layers.Sum(l => (long)l.Weight);
        // Changing the group name, the separator or the hash would move players to other layers.
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(group + ":" + accountId));
        // The point lies from 0 to total - 1. With weights 1 and 3 the total is 4: point 0 takes
        // the first layer, while point 2 is not below 1, drops to 1, and is below 3, so it takes
        // the second. The order of layers in the file therefore matters as much as their weights.
        var point = (long)(BitConverter.ToUInt64(hash, 0) % (ulong)total);
        foreach (var layer in layers)
        {
            if (point < layer.Weight) return layer;
            point -= layer.Weight;
        }
        // The point starts below the sum of the weights, so the loop has already returned; the
        // method still needs a value here.
        return layers[^1];
    }

    /// <summary>The section of a layer as JSON text, with its downloads written in.</summary>
    public string SectionJson(string group, Layer layer)
    {
        // Read before the files are looked up: if the generation moves on during the expansion,
        // the text is stored under the old number and the next call builds it again.
        var generation = _files.Generation;
        if (_expanded.TryGetValue((group, layer.Name), out var cached) && cached.Generation == generation) return cached.Json;
        // Expand edits in place, so it works on a copy; the shared section must keep its file
        // markers for the next generation.
        var expanded = (JsonObject)layer.Section.DeepClone();
        Expand(expanded);
        var json = expanded.ToJsonString();
        _expanded[(group, layer.Name)] = (generation, json);
        return json;
    }

    /// <summary>The section of a layer as a JSON object the caller may keep.</summary>
    public JsonObject Section(string group, Layer layer) => (JsonObject)JsonNode.Parse(SectionJson(group, layer))!;

    private void Expand(JsonNode node)
    {
        if (node is JsonObject obj)
        {
            if (obj[FileKey] is JsonValue fileName)
            {
                // Relies on CheckFiles having found this name in the catalogue when the layers
                // were parsed.
                var file = _files.Get(ClientJson.Text(fileName))!;
                // Only the marker is taken out. Other keys of the object stay, except that a
                // "version" or "url" already there is overwritten.
                obj.Remove(FileKey);
                obj["version"] = file.Version;
                obj["url"] = _publicUrl().TrimEnd('/') + "/files/" + file.Name;
            }
            foreach (var (_, child) in obj.ToArray())
            {
                if (child is not null) Expand(child);
            }
        }
        else if (node is JsonArray array)
        {
            foreach (var child in array)
            {
                if (child is not null) Expand(child);
            }
        }
    }

    /// <summary>
    /// Walks objects and arrays the same way as Expand, so each marker Expand will meet has been
    /// checked; a change to one walk belongs in the other too.
    /// </summary>
    private static void CheckFiles(JsonNode node, FileCatalogue files, string where)
    {
        if (node is JsonObject obj)
        {
            // ContainsKey tells a marker set to null from an absent one: {"$file": null} is
            // refused here, while an object without the key passes.
            if (obj.ContainsKey(FileKey) && (obj[FileKey] is not JsonValue name || files.Get(ClientJson.Text(name)) is null))
                throw new InvalidDataException($"{where} names a file the server does not serve: {obj[FileKey]?.ToJsonString()}");
            foreach (var (_, child) in obj)
            {
                if (child is not null) CheckFiles(child, files, where);
            }
        }
        else if (node is JsonArray array)
        {
            foreach (var child in array)
            {
                if (child is not null) CheckFiles(child, files, where);
            }
        }
    }
}
