using System.Text.Json.Nodes;
using Marvoon.Engine.Logging;
using Marvoon.Game.core;
using Marvoon.Game.levels;

namespace Marvoon.Game.gameplay;

/// <summary>
/// The interface texts by key, read once from the packed table "Configs/Word" when first used.
/// A lookup never fails: an unknown key, or a missing or broken table, gives the empty text.
/// </summary>
public sealed class Word : Singleton<Word>
{
    public const string ResourcePath = "Configs/Word";

    private const string Tag = "Word";

    /// <summary>The parsed table (key → text); null when the packed text is missing or is not a JSON object.</summary>
    public readonly JsonObject? data;

    public Word()
    {
        var text = ResourceManager.Load(ResourcePath) as string;
        if (text is null) return;
        if (JsonEx.TryParse(text, out var node) && node is JsonObject table)
        {
            data = table;
            return;
        }
        Log.Error(Tag, ResourcePath + " is not a JSON object: every text reads empty");
    }

    /// <summary>The text under <paramref name="key"/>, or the empty text.</summary>
    public static string GetWord(string? key)
    {
        var table = Instance.data;
        if (table is null || string.IsNullOrEmpty(key) || !table.TryGetPropertyValue(key, out var value)) return "";
        return JsonEx.GetString(value);
    }

    /// <summary>
    /// The text under <paramref name="key"/> used as a format ("{0}" for the first value). A text whose
    /// placeholders do not fit the values is shown as it stands rather than failing the screen that asked.
    /// </summary>
    public static string GetWord(string? key, params object?[] values)
    {
        var text = GetWord(key);
        if (text.Length == 0 || values.Length == 0) return text;
        try
        {
            return string.Format(System.Globalization.CultureInfo.InvariantCulture, text, values);
        }
        catch (FormatException)
        {
            Log.Warning(Tag, "text of \"" + key + "\" does not fit its values: " + text);
            return text;
        }
    }
}
