using System.Buffers;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Marvoon.Server.Socket;

/// <summary>
/// The game's request envelope {"cmd", "version", "params": {"action", …}} and the reply
/// {"cmd": request cmd, "result": {"action": request action, "code", …}}.
/// </summary>
public static class Envelope
{
    public const int MaxDepth = 32;

    private static readonly JsonDocumentOptions ParseOptions = new() { MaxDepth = MaxDepth };

    /// <summary>The request in a frame, or null with a reason; invalid UTF-8 and bad JSON are reasons, never exceptions.</summary>
    public static (string Cmd, string Action, JsonObject Params)? Parse(ReadOnlySpan<byte> frame, out string error)
    {
        JsonNode? node;
        try
        {
            node = JsonNode.Parse(frame, documentOptions: ParseOptions);
        }
        catch (JsonException e)
        {
            error = "not JSON: " + e.Message;
            return null;
        }
        catch (ArgumentException e)
        {
            error = "not JSON: " + e.Message;
            return null;
        }
        if (node is not JsonObject obj || obj["cmd"] is not JsonValue cmdNode || cmdNode.GetValueKind() != JsonValueKind.String)
        {
            error = "no \"cmd\" text";
            return null;
        }
        var cmd = cmdNode.GetValue<string>();
        var p = obj["params"] as JsonObject ?? [];
        var action = p["action"] is JsonValue a && a.GetValueKind() == JsonValueKind.String ? a.GetValue<string>() : "";
        if (cmd.Length is 0 or > 64 || action.Length > 64)
        {
            error = "\"cmd\" or \"action\" out of range";
            return null;
        }
        error = "";
        return (cmd, action, p);
    }

    public static byte[] Write(string cmd, string action, Reply reply)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            writer.WriteString("cmd", cmd);
            writer.WriteStartObject("result");
            writer.WriteString("action", action);
            writer.WriteNumber("code", reply.Code);
            foreach (var (name, value) in reply.Fields)
            {
                writer.WritePropertyName(name);
                if (value is null) writer.WriteNullValue();
                else value.WriteTo(writer);
            }
            foreach (var (name, json) in reply.RawFields)
            {
                writer.WritePropertyName(name);
                writer.WriteRawValue(json, skipInputValidation: true);
            }
            writer.WriteEndObject();
            writer.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }
}
