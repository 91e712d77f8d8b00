using System.Text.Json;

namespace Marvoon.Engine.Settings;

/// <summary>
/// Deployment values (server endpoints, keys, passwords) read from the settings file shipped
/// beside the program ("settings.json"), overridden by environment variables
/// "MARVOON_" + key (dots and dashes become underscores, upper case) and then by command-line
/// "--set key=value". Code never holds these values as literals.
/// <para>
/// A settings file that is not a JSON object, or an override of a key the file does not have (a
/// typing error would otherwise be ignored without a word), is refused with
/// <see cref="SettingsException"/>.
/// </para>
/// </summary>
public sealed class AppSettings
{
    public const string FileName = "settings.json";
    public const string EnvPrefix = "MARVOON_";

    private static AppSettings? _current;
    private readonly Dictionary<string, string> _values;

    public AppSettings(IDictionary<string, string> values)
    {
        _values = new Dictionary<string, string>(values, StringComparer.Ordinal);
    }

    /// <summary>The settings of this process: the shipped file beside the program, unless the host set others.</summary>
    public static AppSettings Current
    {
        get => _current ??= Load(Path.Combine(AppContext.BaseDirectory, FileName), Environment.GetEnvironmentVariables(), []);
        set => _current = value;
    }

    public IReadOnlyDictionary<string, string> Values => _values;

    public string Get(string key)
    {
        if (_values.TryGetValue(key, out var value)) return value;
        throw new KeyNotFoundException($"setting '{key}' is missing from {FileName}");
    }

    public string Get(string key, string fallback) => _values.TryGetValue(key, out var value) ? value : fallback;

    public int GetInt(string key, int fallback) =>
        _values.TryGetValue(key, out var value) && int.TryParse(value, out var n) ? n : fallback;

    public AppSettings With(string key, string value)
    {
        var copy = new Dictionary<string, string>(_values) { [key] = value };
        return new AppSettings(copy);
    }

    public static AppSettings Load(string path, System.Collections.IDictionary environment, IReadOnlyList<string> overrides)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        if (File.Exists(path))
        {
            try
            {
                using var doc = JsonDocument.Parse(File.ReadAllText(path));
                if (doc.RootElement.ValueKind != JsonValueKind.Object)
                    throw new SettingsException($"the settings file {path} is not a JSON object");
                foreach (var prop in doc.RootElement.EnumerateObject())
                {
                    values[prop.Name] = prop.Value.ValueKind == JsonValueKind.String ? prop.Value.GetString()! : prop.Value.GetRawText();
                }
            }
            catch (JsonException e)
            {
                throw new SettingsException($"the settings file {path} is not valid JSON: {e.Message}", e);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new SettingsException($"the settings file {path} cannot be read: {e.Message}", e);
            }
        }
        foreach (var key in values.Keys.ToArray())
        {
            if (environment[EnvName(key)] is string env) values[key] = env;
        }
        foreach (var item in overrides)
        {
            var eq = item.IndexOf('=');
            if (eq <= 0) throw new SettingsException($"a setting override needs KEY=VALUE, not '{item}'");
            var key = item[..eq];
            if (!values.ContainsKey(key))
                throw new SettingsException($"unknown setting '{key}'; the settings are: {string.Join(", ", values.Keys.Order(StringComparer.Ordinal))}");
            values[key] = item[(eq + 1)..];
        }
        return new AppSettings(values);
    }

    public static string EnvName(string key) =>
        EnvPrefix + key.Replace('.', '_').Replace('-', '_').ToUpperInvariant();
}
