/*
 * Turns the argument array into one object that the start-up code reads. Parse creates the object,
 * finds each argument in the Options table and runs that entry's Apply, which checks the value and
 * stores it through a private setter. Usage prints the same table, so the help and the accepted
 * options stay in step. A bad argument surfaces as a FormatException, which Main prints with the
 * usage before returning 2. Nullable properties stay null when their option is absent, and the
 * caller picks the default.
 */
using System.Globalization;
using System.Text;

namespace Marvoon.Desktop;

/// <summary>
/// The program's options. Each option is one entry of <see cref="Options"/>: its name, the name
/// of its value (null for a switch), a line of help and what it sets — adding an option is adding
/// an entry.
/// </summary>
public sealed class CommandLine
{
    /// <summary>
    /// Value doubles as the arity: null makes Parse refuse a value and pass Apply an empty string,
    /// while any other text makes a value mandatory and names it in messages.
    /// </summary>
    private sealed record Option(string Name, string? Value, string Help, Action<CommandLine, string> Apply);

    /// <summary>
    /// Parse takes the first entry whose name matches exactly, case included, so names must be
    /// unique. The order here is the order of the help.
    /// </summary>
    private static readonly Option[] Options =
    [
        new("--accept-privacy", null, "record the privacy consent as if the player had tapped accept (kiosks, automated runs)",
            (c, _) => c.AcceptPrivacy = true),
        new("--data-dir", "PATH", "keep preferences, credentials and logs in PATH instead of the user's data folder",
            (c, v) => c.DataDir = v),
        new("--demo", null, "open the engine demo (sprites, text, a button with a tween and a sound, a panel)",
            (c, _) => c.Demo = true),
        new("--gallery", null, "open the window gallery (a sample window of each opening animation, with dimming, over a scene)",
            (c, _) => c.Gallery = true),
        new("--window", "CLASS", "open the gallery scene with only the game window of class CLASS (say RedPaperHwOpen2Window), shown without parameters",
            (c, v) => { c.Gallery = true; c.Window = v; }),
        new("--level", "N", "play level N directly on a throwaway copy of the saved data (nothing is kept)",
            (c, v) => c.Level = Positive("--level", v)),
        new("--server", "URL", "use the game server at URL (http://host:port) instead of the one started in this process",
            (c, v) => c.Server = v),
        new("--offline", null, "start no game server and use none (the game plays offline)",
            (c, _) => c.Offline = true),
        new("--set", "KEY=VALUE", "override a deployment setting (may be repeated)",
            (c, v) =>
            {
                // The key must have at least one character: "=5" has its sign at index 0 and is
                // refused, while "Ads.Fill=" passes with an empty value.
                if (v.IndexOf('=') <= 0) throw new FormatException($"--set needs KEY=VALUE, not '{v}'");
                c.Settings.Add(v);
            }),
        new("--screenshot", "PATH", "save the last frame as a PNG picture at PATH (in a folder that exists), then exit (after 60 frames unless --frames says otherwise)",
            (c, v) => c.ScreenshotPath = ScreenshotTarget(v)),
        new("--frames", "N", "run N frames of 1/60 s each, then exit",
            (c, v) => c.Frames = Positive("--frames", v)),
        new("--replay", "FILE", "play a level recorded in replays/ of the data folder again, frame by frame, then exit",
            (c, v) => c.ReplayPath = v),
        new("--seed", "N", "seed the game's random draws (tile art, chest rewards) with N; a run logs the seed it used (automated runs use 1)",
            (c, v) => c.Seed = Positive("--seed", v)),
        new("--width", "PIXELS", $"window width (default {Engine.Raylib.WindowOptions.DefaultWidth}, at least {Engine.Raylib.WindowOptions.MinWidth})",
            (c, v) => c.Width = AtLeast("--width", v, Engine.Raylib.WindowOptions.MinWidth)),
        new("--height", "PIXELS", $"window height (default {Engine.Raylib.WindowOptions.DefaultHeight}, at least {Engine.Raylib.WindowOptions.MinHeight})",
            (c, v) => c.Height = AtLeast("--height", v, Engine.Raylib.WindowOptions.MinHeight)),
        new("--verbose", null, "show every log line on the console, not only warnings and errors (the log file always has them all)",
            (c, _) => c.Verbose = true),
        new("--version", null, "print the version and exit",
            (c, _) => c.Version = true),
        new("--help", null, "show this help",
            (c, _) => c.Help = true),
    ];

    /// <summary>
    /// Acts only on a plain start: Program ignores it with a gallery, demo, replay or level.
    /// </summary>
    public bool AcceptPrivacy { get; private set; }

    public string? DataDir { get; private set; }

    public bool Demo { get; private set; }

    public bool Gallery { get; private set; }

    /// <summary>The class name of the one window the gallery shows instead of its samples.</summary>
    public string? Window { get; private set; }

    /// <summary>
    /// Program gives the gallery, the demo and a replay precedence over this.
    /// </summary>
    public int? Level { get; private set; }

    /// <summary>
    /// Repeats add up here in the order given; for the other options that take a value, the last
    /// one wins.
    /// </summary>
    public List<string> Settings { get; } = [];

    /// <summary>The game server to use, or null for the "GameServer" setting (empty: the embedded one).</summary>
    public string? Server { get; private set; }

    public bool Offline { get; private set; }

    public string? ScreenshotPath { get; private set; }

    /// <summary>
    /// A frame limit also switches Program to fixed 1/60 s steps on a manual clock.
    /// </summary>
    public int? Frames { get; private set; }

    /// <summary>
    /// When null, Program uses 1 for automated runs and a random seed otherwise.
    /// </summary>
    public int? Seed { get; private set; }

    public string? ReplayPath { get; private set; }

    public int? Width { get; private set; }

    public int? Height { get; private set; }

    /// <summary>
    /// Main looks at this after the whole line has parsed, so a wrong argument beside --help still
    /// ends in an error.
    /// </summary>
    public bool Help { get; private set; }

    public bool Verbose { get; private set; }

    public bool Version { get; private set; }

    /// <summary>Frames to run before exiting; null runs until the window closes.</summary>
    public int? FrameLimit => Frames ?? (ScreenshotPath is not null ? 60 : null);

    /// <summary>Reads the arguments; <see cref="FormatException"/> with a message for the user when they are wrong.</summary>
    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        var result = new CommandLine();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string? inline = null;
            var eq = arg.IndexOf('=');
            // Only the first equals sign splits, so "--set=Ads.Fill=0.5" becomes "--set" with the
            // value "Ads.Fill=0.5". Without the "--" test a bare "KEY=VALUE" would be cut too.
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 0)
            {
                inline = arg[(eq + 1)..];
                arg = arg[..eq];
            }
            if (arg is "-h" or "-?") arg = "--help";
            // The message quotes args[i], not arg, so the user sees the text as typed, inline
            // value included.
            var option = Array.Find(Options, o => o.Name == arg) ?? throw new FormatException($"unknown option '{args[i]}'");
            string value;
            if (option.Value is null)
            {
                // Tests for null rather than empty, so even "--demo=" is refused.
                if (inline is not null) throw new FormatException($"{option.Name} takes no value");
                value = "";
            }
            else if (inline is not null)
            {
                value = inline;
            }
            else
            {
                if (i + 1 >= args.Count) throw new FormatException($"{option.Name} needs {option.Value}");
                // Advancing i consumes the value, so the loop does not read it as an option.
                value = args[++i];
            }
            option.Apply(result, value);
        }
        return result;
    }

    public static string Usage()
    {
        var sb = new StringBuilder("usage: marvoon [options]\n\noptions:\n");
        foreach (var o in Options)
        {
            var left = o.Value is null ? o.Name : $"{o.Name} {o.Value}";
            // PadRight never cuts: a name and value of 24 characters or more would touch the help
            // text.
            sb.Append("  ").Append(left.PadRight(24)).Append(o.Help).Append('\n');
        }
        return sb.ToString();
    }

    private static int AtLeast(string name, string value, int minimum)
    {
        // Positive runs first, so "abc" gets the whole-number message and a small number such as 1
        // gets the minimum one.
        var n = Positive(name, value);
        return n >= minimum ? n : throw new FormatException($"{name} must be at least {minimum} pixels, not {n}");
    }

    // A screenshot goes into a folder that exists: a mistyped folder is an error, not a new folder.
    private static string ScreenshotTarget(string path)
    {
        string? folder;
        try
        {
            // The full path gives a bare "shot.png" the current directory as its folder; an empty
            // path throws and is reported as not a file path.
            folder = Path.GetDirectoryName(Path.GetFullPath(path));
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new FormatException($"--screenshot: '{path}' is not a file path");
        }
        if (!string.IsNullOrEmpty(folder) && !Directory.Exists(folder) && !File.Exists(folder))
            throw new FormatException($"--screenshot: the folder {folder} does not exist");
        // Returns the path as typed; the full form served only the check.
        return path;
    }

    /// <summary>
    /// NumberStyles.None admits digits only, so "+5", "-5", " 5" and "1,000" fail. So do 0 and
    /// 2147483648, which overflows int, all with the same message.
    /// </summary>
    private static int Positive(string name, string value) =>
        int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0
            ? n
            : throw new FormatException($"{name} needs a positive whole number, not '{value}'");
}
