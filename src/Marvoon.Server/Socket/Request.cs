using System.Text.Json;
using System.Text.Json.Nodes;

namespace Marvoon.Server.Socket;

/// <summary>
/// One parsed request: "cmd", "params.action" and the parameters, read from the received bytes
/// without copying them. The parameters become a <see cref="JsonObject"/> only for a handler that
/// asks for one; the request is valid until it is disposed (the frame's buffer is read again then).
/// </summary>
public sealed class Request : IDisposable
{
    private readonly JsonDocument _document;
    private readonly JsonElement _params;
    private JsonObject? _paramsObject;

    internal Request(JsonDocument document, string cmd, string action, JsonElement parameters)
    {
        _document = document;
        Cmd = cmd;
        Action = action;
        _params = parameters;
    }

    public string Cmd { get; }

    public string Action { get; }

    /// <summary>"params" as an object (empty when the request has none or it is not an object).</summary>
    public JsonObject Params => _paramsObject ??= _params.ValueKind == JsonValueKind.Object ? JsonObject.Create(_params)! : [];

    /// <summary>A text parameter of at most <paramref name="maxLength"/> characters; null when absent, of another JSON type or longer.</summary>
    public string? Text(string name, int maxLength) =>
        _params.ValueKind == JsonValueKind.Object && _params.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String
        && v.GetString() is { } s && s.Length <= maxLength ? s : null;

    public void Dispose() => _document.Dispose();
}
