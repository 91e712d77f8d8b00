using Marvoon.Game.platform;

namespace Marvoon.Game.analytics;

/// <summary>Attribution events: registration, login and level progress.</summary>
public static class AFClientLog
{
    /// <summary>Level thresholds, highest first: the event of the band the new level falls in.</summary>
    private static readonly (int From, string Event)[] LevelBands =
    [
        (100, "af_level_100"),
        (75, "af_level_75"),
        (50, "af_level_50"),
        (35, "af_level_35"),
        (20, "af_level_20"),
        (15, "af_level_15"),
    ];

    /// <param name="uid">The platform user id.</param>
    public static void AF_LOGIN(int uid) => Track("af_login", "uid", Text(uid));

    /// <summary>A new account: the event, then the attribution SDK's customer user id.</summary>
    public static void AF_REGISTRATION(int uid)
    {
        Track("af_registration", "uid", Text(uid));
        NativePlatform.Current.Attribution.SetCustomerUserId(Text(uid));
    }

    /// <summary>Called with the new current level after each won level; the band event follows every win in the band.</summary>
    public static void AF_LEVEL_ACHIEVED(int level)
    {
        var text = Text(level);
        Track("af_level", "af_curlevel", text);
        var band = ThresholdEvent(level);
        if (band is not null) Track(band, "af_curlevel", text);
    }

    /// <summary>The band event of a level, or null below 15.</summary>
    public static string? ThresholdEvent(int level)
    {
        foreach (var (from, name) in LevelBands)
        {
            if (level >= from) return name;
        }
        return null;
    }

    private static string Text(int value) => value.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private static void Track(string eventName, string key, string value) =>
        NativePlatform.Current.Attribution.TrackRichEvent(eventName, new Dictionary<string, string> { [key] = value });
}
