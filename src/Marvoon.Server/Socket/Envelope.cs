using System.Buffers;
using System.Text.Json;

namespace Marvoon.Server.Socket;

/// <summary>
/// The game's request envelope {"cmd", "version", "params": {"action", …}} and the reply
/// {"cmd": request cmd, "result": {"action": request action, "code", …}}.
/// </summary>
public static class Envelope
{
    public const int MaxDepth = 32;

    // A key given twice would leave it open which of the two a check saw: such a frame is refused.
    private static readonly JsonDocumentOptions ParseOptions = new() { MaxDepth = MaxDepth, AllowDuplicateProperties = false };

    [ThreadStatic]
    private static Utf8JsonWriter? t_writer;

    /// <summary>
    /// The request in a frame, or null with a reason; invalid UTF-8 and bad JSON are reasons, never
    /// exceptions. The request reads <paramref name="frame"/> until it is disposed.
    /// </summary>
    public static Request? Parse(ReadOnlyMemory<byte> frame, out string error)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(frame, ParseOptions);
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
        try
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("cmd", out var cmdNode) || cmdNode.ValueKind != JsonValueKind.String)
            {
                document.Dispose();
                error = "no \"cmd\" text";
                return null;
            }
            var cmd = cmdNode.GetString()!;
            var p = root.TryGetProperty("params", out var pNode) && pNode.ValueKind == JsonValueKind.Object ? pNode : default;
            var action = p.ValueKind == JsonValueKind.Object && p.TryGetProperty("action", out var a) && a.ValueKind == JsonValueKind.String ? a.GetString()! : "";
            if (cmd.Length is 0 or > 64 || action.Length > 64)
            {
                document.Dispose();
                error = "\"cmd\" or \"action\" out of range";
                return null;
            }
            error = "";
            return new Request(document, cmd, action, p);
        }
        catch (InvalidOperationException e)
        {
            // A text that is not valid UTF-8 inside the JSON.
            document.Dispose();
            error = "not JSON: " + e.Message;
            return null;
        }
    }

    /// <summary>Writes the reply frame of a request into <paramref name="output"/>.</summary>
    public static void Write(IBufferWriter<byte> output, string cmd, string action, Reply reply)
    {
        var writer = t_writer ??= new Utf8JsonWriter(output);
        writer.Reset(output);
        try
        {
            writer.WriteStartObject();
            writer.WriteString("cmd", cmd);
            writer.WriteStartObject("result");
            writer.WriteString("action", action);
            writer.WriteNumber("code", reply.Code);
            if (!reply.EncodedFields.IsEmpty)
            {
                writer.Flush();
                var span = output.GetSpan(reply.EncodedFields.Length);
                reply.EncodedFields.Span.CopyTo(span);
                output.Advance(reply.EncodedFields.Length);
            }
            foreach (var (name, value) in reply.Fields)
            {
                writer.WritePropertyName(name);
                if (value is null) writer.WriteNullValue();
                else value.WriteTo(writer);
            }
            writer.WriteEndObject();
            writer.WriteEndObject();
            writer.Flush();
        }
        finally
        {
            // The writer is kept for the next reply of this thread, never the buffer.
            writer.Reset(Stream.Null);
        }
    }

    /// <summary>The reply frame as a new array (tests and tools).</summary>
    public static byte[] Write(string cmd, string action, Reply reply)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        Write(buffer, cmd, action, reply);
        return buffer.WrittenSpan.ToArray();
    }
}
