/*
 * Gathers settings from all sources as texts in one dictionary, where a later source overwrites an
 * earlier one, and only then turns them into typed options. The order of the steps in Read is
 * therefore the order of precedence, and a malformed number in a file does no harm if the command
 * line replaces it. Parsing errors surface here as FormatException, while ranges are left to
 * ServerOptions.Validate, which the caller runs afterwards.
 */
using System.Globalization;
using System.Text.Json;

namespace Marvoon.Server;

/// <summary>
/// The standalone server's settings: the game's settings file beside the program (for the archive
/// password), then "serversettings.json" beside it, then environment variables
/// "MARVOON_SERVER_" + key (upper case, dots as underscores), then the command line.
/// </summary>
public static class ServerSettings
{
    public const string EnvPrefix = "MARVOON_SERVER_";
    public const string FileName = "serversettings.json";
    public const string GameSettingsFile = "gamesettings.json";

    /// <summary>
    /// The keys accepted from the environment and from --set. The settings files are not held to
    /// this list, and a new key also needs its own line in ToOptions to have an effect.
    /// </summary>
    private static readonly string[] Keys =
    [
        "Host", "Port", "PublicUrl", "DataDir", "Database", "ResourcesDir", "LayerFile", "SigningKey", "PackPassword",
        "Limits.MaxFrameBytes", "Limits.CommandsPerSecond", "Limits.CommandBurst", "Limits.MaxConnectionsPerAddress",
        "Limits.IdleSeconds", "Limits.ExemptLoopback", "InlineSockets", "ReusePort",
    ];

    private static readonly (string Option, string Key)[] Options =
    [
        ("--port", "Port"), ("--host", "Host"), ("--data-dir", "DataDir"), ("--db", "Database"),
        ("--resources", "ResourcesDir"), ("--layers", "LayerFile"), ("--public-url", "PublicUrl"),
    ];

    public static string Usage =>
        "usage: marvoon-server [--port N] [--host ADDRESS] [--data-dir DIR] [--db CONNECTION-STRING] [--resources DIR]\n" +
        "                      [--layers FILE] [--public-url http://HOST:PORT] [--set KEY=VALUE]...\n" +
        "keys: " + string.Join(", ", Keys) + "\n";

    /// <summary>The options of a standalone run; <see cref="FormatException"/> for a wrong argument or value.</summary>
    public static ServerOptions Read(IReadOnlyList<string> args, System.Collections.IDictionary environment, string baseDir)
    {
        // Starting values for a standalone run, which any later source may replace. Without the
        // entry here, ToOptions would leave the console log off.
        var values = new Dictionary<string, string>(StringComparer.Ordinal) { ["DataDir"] = "server-data", ["ConsoleLog"] = "true" };
        // Only the password is taken from the game's file, so its other settings cannot leak into
        // the server's.
        ReadFile(Path.Combine(baseDir, GameSettingsFile), values, only: "PackPassword");
        ReadFile(Path.Combine(baseDir, FileName), values, only: null);
        foreach (var key in Keys)
        {
            // "Limits.IdleSeconds", for example, is looked up as
            // MARVOON_SERVER_LIMITS_IDLESECONDS.
            if (environment[EnvPrefix + key.Replace('.', '_').ToUpperInvariant()] is string env) values[key] = env;
        }
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            // Each argument takes a value, so a last one standing alone is refused before its name
            // is looked at. That is why Program handles --help before calling Read.
            if (i + 1 >= args.Count) throw new FormatException($"{arg} needs a value");
            var value = args[++i];
            if (arg == "--set")
            {
                // Splits at the first '=' only, so a value may contain more of them:
                // "Database=Host=db;Port=5432" sets Database to "Host=db;Port=5432". A text with
                // no '=' or nothing before it is refused.
                var eq = value.IndexOf('=');
                if (eq <= 0 || !Keys.Contains(value[..eq])) throw new FormatException($"--set needs KEY=VALUE with a known key, not '{value}'");
                values[value[..eq]] = value[(eq + 1)..];
                continue;
            }
            var option = Array.Find(Options, o => o.Option == arg);
            // Array.Find gives a default tuple when nothing matches, so Key can be null here
            // despite its type.
            if (option.Key is null) throw new FormatException($"unknown option '{arg}'");
            values[option.Key] = value;
        }
        return ToOptions(values);
    }

    public static ServerOptions ToOptions(IReadOnlyDictionary<string, string> v)
    {
        // Empty turns an empty text into null for the optional settings, so the fallbacks in
        // ServerPaths apply to them. DataDir and PackPassword stay empty instead, which Validate
        // rejects.
        var o = new ServerOptions
        {
            Host = v.GetValueOrDefault("Host", "127.0.0.1"),
            Port = Int(v, "Port", 0),
            PublicUrl = Empty(v.GetValueOrDefault("PublicUrl")),
            DataDir = v.GetValueOrDefault("DataDir", ""),
            Database = Empty(v.GetValueOrDefault("Database")),
            ResourcesDir = Empty(v.GetValueOrDefault("ResourcesDir")),
            LayerFile = Empty(v.GetValueOrDefault("LayerFile")),
            SigningKey = Empty(v.GetValueOrDefault("SigningKey")),
            PackPassword = v.GetValueOrDefault("PackPassword", ""),
            ConsoleLog = v.GetValueOrDefault("ConsoleLog") == "true",
            InlineSockets = v.GetValueOrDefault("InlineSockets") is "true" or "1",
            ReusePort = v.GetValueOrDefault("ReusePort") is "true" or "1",
        };
        // The fallback is the value the new options already hold, so the default limits are kept
        // in ServerLimits alone.
        o.Limits.MaxFrameBytes = Int(v, "Limits.MaxFrameBytes", o.Limits.MaxFrameBytes);
        o.Limits.CommandBurst = Int(v, "Limits.CommandBurst", o.Limits.CommandBurst);
        o.Limits.MaxConnectionsPerAddress = Int(v, "Limits.MaxConnectionsPerAddress", o.Limits.MaxConnectionsPerAddress);
        o.Limits.IdleSeconds = Int(v, "Limits.IdleSeconds", o.Limits.IdleSeconds);
        if (v.TryGetValue("Limits.CommandsPerSecond", out var rate))
            o.Limits.CommandsPerSecond = double.TryParse(rate, NumberStyles.Float, CultureInfo.InvariantCulture, out var r) ? r : throw new FormatException($"Limits.CommandsPerSecond is not a number: '{rate}'");
        if (v.TryGetValue("Limits.ExemptLoopback", out var exempt)) o.Limits.ExemptLoopback = exempt is "true" or "1";
        return o;
    }

    private static void ReadFile(string path, Dictionary<string, string> values, string? only)
    {
        if (!File.Exists(path)) return;
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        foreach (var prop in doc.RootElement.EnumerateObject())
        {
            if (only is not null && prop.Name != only) continue;
            // Numbers and booleans keep their raw JSON text, so 8080 and "8080" both arrive as the
            // same text and pass through the same parsing as the other sources.
            values[prop.Name] = prop.Value.ValueKind == JsonValueKind.String ? prop.Value.GetString()! : prop.Value.GetRawText();
        }
    }

    /// <summary>
    /// The fallback serves only an absent key. A text that is present but malformed, or too large
    /// for an int such as "3000000000", throws instead of quietly becoming the default.
    /// </summary>
    private static int Int(IReadOnlyDictionary<string, string> v, string key, int fallback) =>
        !v.TryGetValue(key, out var text) ? fallback
        : int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n
        : throw new FormatException($"{key} is not a whole number: '{text}'");

    private static string? Empty(string? s) => string.IsNullOrEmpty(s) ? null : s;
}
