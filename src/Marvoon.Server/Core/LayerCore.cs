using System.Buffers;
using System.Collections.Concurrent;
using System.Text.Json;
using System.Text.Json.Nodes;
using Marvoon.Server.Socket;

namespace Marvoon.Server.Core;

/// <summary>
/// "profile_rule" and "profile_setup": the section of the player's layer of a configuration group.
/// A layer's answer is the same for every player of it, so its fields are encoded once and kept
/// until the section's text changes (a download with a new version).
/// </summary>
public sealed class LayerCore(LayerBook layers)
{
    public const int MaxGroupLength = 64;

    private readonly ConcurrentDictionary<(string Group, string Layer), (string Section, byte[] Fields)> _encoded = new();

    public Reply Rule(Session session, string? group)
    {
        if (group is null) return Reply.Refuse(ErrorCodes.BadRequest, "rule needs a group text");
        var layer = group == LayerBook.RedPaperGroup ? null : layers.Choose(group, session.AccountId!.Value);
        if (layer is null)
        {
            // The group is echoed: it is the only way the client tells the answers of its groups apart.
            return Reply.Ok(new JsonObject { ["group"] = group, ["rule_config"] = new JsonObject(), ["rule_result"] = new JsonObject() });
        }
        return Reply.OkEncoded(Encoded(group, layer, static (w, group, layer, section) =>
        {
            w.WriteString("group", group);
            w.WriteStartObject("rule_config");
            w.WritePropertyName(layer.Name);
            w.WriteRawValue(section, skipInputValidation: true);
            w.WriteEndObject();
            w.WriteStartObject("rule_result");
            w.WriteBoolean(layer.Name, true);
            w.WriteEndObject();
        }));
    }

    public Reply Setup(Session session)
    {
        var layer = layers.Choose(LayerBook.RedPaperGroup, session.AccountId!.Value);
        if (layer is null) return Reply.Ok();
        return Reply.OkEncoded(Encoded(LayerBook.RedPaperGroup, layer, static (w, _, _, section) =>
        {
            w.WritePropertyName("redenvelope_setting");
            w.WriteRawValue(section, skipInputValidation: true);
        }));
    }

    /// <summary>The fields of a layer's answer as UTF-8 JSON, each led by a comma (see <see cref="Reply.EncodedFields"/>).</summary>
    private byte[] Encoded(string group, Layer layer, Action<Utf8JsonWriter, string, Layer, string> write)
    {
        var section = layers.SectionJson(group, layer);
        if (_encoded.TryGetValue((group, layer.Name), out var kept) && ReferenceEquals(kept.Section, section)) return kept.Fields;
        var buffer = new ArrayBufferWriter<byte>(section.Length + 128);
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            write(w, group, layer, section);
            w.WriteEndObject();
        }
        // "{…}" becomes ",…": the fields follow "code" in the reply.
        var fields = buffer.WrittenSpan[..^1].ToArray();
        fields[0] = (byte)',';
        _encoded[(group, layer.Name)] = (section, fields);
        return fields;
    }
}
