using System.Text.Json.Nodes;

namespace Marvoon.Server.Socket;

/// <summary>
/// What a command answers: its code and the data fields of "result". An answer that is the same for
/// every request of its kind (a layer's section) comes as its fields already encoded.
/// </summary>
public sealed class Reply
{
    private Reply(int code, JsonObject fields, ReadOnlyMemory<byte> encoded = default)
    {
        Code = code;
        Fields = fields;
        EncodedFields = encoded;
    }

    public int Code { get; }

    public JsonObject Fields { get; }

    /// <summary>UTF-8 JSON of fields written after "code" and before <see cref="Fields"/>, each led by a comma ("" when none).</summary>
    public ReadOnlyMemory<byte> EncodedFields { get; }

    /// <summary>Heartbeats are answered with nothing.</summary>
    public static Reply None { get; } = new(0, []);

    public static Reply Ok(JsonObject? fields = null) => new(ErrorCodes.Ok, fields ?? []);

    /// <summary>A success whose fields are already encoded (<see cref="EncodedFields"/>); the caller must not change it.</summary>
    public static Reply OkEncoded(ReadOnlyMemory<byte> fields) => new(ErrorCodes.Ok, [], fields);

    /// <summary>A refusal: a non-zero code, a reason for a maintainer, and "status" false for the commands whose client reads it.</summary>
    public static Reply Refuse(int code, string info, JsonObject? fields = null)
    {
        var all = fields ?? [];
        all["status"] = false;
        all["info"] = info;
        return new Reply(code, all);
    }
}
