using System.Globalization;
using Marvoon.Engine.Settings;

namespace Marvoon.Desktop.Ads;

/// <summary>
/// How the desktop ad network behaves, from the settings file (so <c>--set</c> and environment
/// variables change it): how often a load finds an ad, how long a load takes, and which failures
/// to play, so every error path of the game's ad handling can be seen on the desktop.
/// </summary>
/// <param name="FillRate">Share of loads that find an ad: "always" is 1, "never" 0, or a number from 0 to 1.</param>
/// <param name="LoadDelaySeconds">Seconds from a load request to its answer.</param>
/// <param name="InitFail">The ad SDK fails to start (every start and re-start).</param>
/// <param name="LoadFail">Every load fails with a network error.</param>
/// <param name="PlaybackError">Every play fails with a playback error.</param>
public sealed record DesktopAdSettings(double FillRate, float LoadDelaySeconds, bool InitFail, bool LoadFail, bool PlaybackError)
{
    public const string FillKey = "Ads.Fill";
    public const string LoadDelayKey = "Ads.LoadDelay";
    public const string InitFailKey = "Ads.InitFail";
    public const string LoadFailKey = "Ads.LoadFail";
    public const string PlaybackErrorKey = "Ads.PlaybackError";

    public static readonly DesktopAdSettings Default = new(1, 1f, false, false, false);

    public static DesktopAdSettings From(AppSettings settings) => new(
        Fill(settings.Get(FillKey, "always")),
        (float)Math.Clamp(Number(settings.Get(LoadDelayKey, "1"), 1), 0, 600),
        Flag(settings.Get(InitFailKey, "false")),
        Flag(settings.Get(LoadFailKey, "false")),
        Flag(settings.Get(PlaybackErrorKey, "false")));

    private static double Fill(string text) => text.Trim().ToLowerInvariant() switch
    {
        "always" or "" => 1,
        "never" => 0,
        var rate => Math.Clamp(Number(rate, 1), 0, 1),
    };

    private static double Number(string text, double fallback) =>
        double.TryParse(text.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && double.IsFinite(value) ? value : fallback;

    private static bool Flag(string text) => text.Trim() is var t && (t == "1" || t.Equals("true", StringComparison.OrdinalIgnoreCase));
}
