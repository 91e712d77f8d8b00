using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Marvoon.Engine.Logging;
using Marvoon.Game.core;
using Marvoon.Game.platform;

namespace Marvoon.Desktop.Sdk;

/// <summary>
/// The BI service's inbox on the desktop: every BI record and operating event the game hands the SDK,
/// appended as one JSON line to "bi/yyyy-MM-dd.jsonl" (UTC day) in the data folder:
/// {"event": id or name, "time": ISO-8601 UTC, "record": the record object, or null}.
/// Secret members are masked before anything is written. A write failure is logged and the record dropped.
/// The inbox keeps the last <see cref="KeepDays"/> days: older day files are deleted when a day's first
/// record is written.
/// </summary>
public sealed class BiInbox(string dataPath, Func<DateTimeOffset> clock)
{
    public const string FolderName = "bi";

    /// <summary>Day files kept, today's included.</summary>
    public const int KeepDays = 14;

    private DateOnly _prunedOn;
    private const string Tag = "DesktopSdk";

    private static readonly JsonDocumentOptions StrictJson = new() { AllowDuplicateProperties = false };

    public string Folder { get; } = Path.Combine(dataPath, FolderName);

    public string FileFor(DateTimeOffset time) =>
        Path.Combine(Folder, time.UtcDateTime.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture) + ".jsonl");

    public void Write(int eventId, string? json) => Append(JsonValue.Create(eventId), json);

    public void Write(string eventName, string? json) => Append(JsonValue.Create(eventName), json);

    private void Append(JsonNode eventKey, string? json)
    {
        var time = clock();
        var line = new JsonObject
        {
            ["event"] = eventKey,
            ["time"] = time.UtcDateTime.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture),
            ["record"] = Record(json),
        };
        try
        {
            Directory.CreateDirectory(Folder);
            File.AppendAllText(FileFor(time), SdkJson.WriteMasked(line) + "\n");
            Prune(DateOnly.FromDateTime(time.UtcDateTime));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning(Tag, $"BI record {eventKey} not written: {ex.Message}");
        }
    }

    /// <summary>Deletes the day files older than the last <see cref="KeepDays"/> days (once per day).</summary>
    private void Prune(DateOnly today)
    {
        if (today == _prunedOn) return;
        _prunedOn = today;
        var oldest = today.AddDays(1 - KeepDays);
        foreach (var file in Directory.EnumerateFiles(Folder, "*.jsonl"))
        {
            if (DateOnly.TryParseExact(Path.GetFileNameWithoutExtension(file), "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var day) && day < oldest)
                File.Delete(file);
        }
    }

    /// <summary>
    /// The record as JSON; a text that is not JSON, repeats a member name or holds a text that cannot
    /// be read back (half a surrogate pair) is kept as a text, so nothing given is lost and the line
    /// can always be written.
    /// </summary>
    private static JsonNode? Record(string? json)
    {
        if (string.IsNullOrEmpty(json)) return null;
        try
        {
            var record = JsonNode.Parse(json, documentOptions: StrictJson);
            _ = JsonEx.ToJson(record);
            return record;
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException)
        {
            return JsonValue.Create(json);
        }
    }
}
