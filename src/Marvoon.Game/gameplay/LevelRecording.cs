using System.Text.Json;
using System.Text.Json.Serialization;
using Marvoon.Engine.Input;

namespace Marvoon.Game.gameplay;

/// <summary>
/// One recorded level (see <see cref="LevelRecorder"/>): the level id, the seed of the game's random draws,
/// the tile-art order and items at its start, each frame's time and the touches with their frame numbers
/// (positions as shares of the game viewport, so a replay in a window of another size taps the same places).
/// </summary>
public sealed class LevelRecording
{
    public sealed record RecordedTouch(int frame, TouchPhase phase, float x, float y);

    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        Converters = { new JsonStringEnumConverter() },
    };

    public int version = 1;
    public int level;
    public int seed;
    public List<int> shapeGroup = [];
    public int itemBack;
    public int itemTip;
    public int itemRefresh;
    public int coin;
    public List<float> frameTimes = [];
    public List<RecordedTouch> touches = [];

    public string ToJson() => JsonSerializer.Serialize(this, Options);

    /// <summary>The recording in <paramref name="json"/>; <see cref="FormatException"/> with the reason when it is not one.</summary>
    public static LevelRecording Parse(string json)
    {
        try
        {
            var r = JsonSerializer.Deserialize<LevelRecording>(json, Options) ?? throw new FormatException("empty recording");
            if (r.version != 1) throw new FormatException($"recording version {r.version} is not known");
            if (r.level <= 0 || r.shapeGroup.Count == 0) throw new FormatException("the recording names no level");
            return r;
        }
        catch (JsonException ex)
        {
            throw new FormatException("not a level recording: " + ex.Message, ex);
        }
    }
}
