using Marvoon.Engine.Scene;
using Marvoon.Engine.UI;

namespace Marvoon.Game.core;

/// <summary>Wall-clock time, the local day number of every once-a-day rule, list shuffling and scene-object conveniences.</summary>
public static class GlobalFunc
{
    private static TimeProvider WallClock => GameServices.HasEngine ? GameServices.Engine.WallClock : TimeProvider.System;

    /// <summary>Seconds since 1970-01-01 00:00:00 UTC, with fraction.</summary>
    public static double CurrentTimeSec() => SecondsOf(WallClock.GetUtcNow());

    /// <summary>The number of the current local calendar day since 1970-01-01.</summary>
    public static int CurrentLocalDays()
    {
        var clock = WallClock;
        var now = clock.GetUtcNow();
        return LocalDays(now, clock.LocalTimeZone.GetUtcOffset(now));
    }

    /// <summary>
    /// The local day number at <paramref name="utcNow"/> for a device <paramref name="utcOffset"/> from UTC.
    /// Only whole hours of the offset count (+05:30 counts as +5), so devices of one hour band change day together.
    /// </summary>
    public static int LocalDays(DateTimeOffset utcNow, TimeSpan utcOffset)
    {
        var seconds = (long)Math.Floor(SecondsOf(utcNow));
        var hours = utcOffset.Hours + utcOffset.Days * 24;
        return (int)((seconds + hours * 3600L) / 86400);
    }

    /// <summary>
    /// Shuffles <paramref name="list"/> in place into a random cyclic permutation (no element keeps its place;
    /// two elements always swap) with the general random source, and returns it.
    /// </summary>
    public static List<T> RandomList<T>(List<T> list)
    {
        if (list.Count <= 1) return list;
        var random = GameServices.Engine.Random;
        var k = list.Count;
        for (var n = 0; n < list.Count; n++)
        {
            k--;
            var j = k == 0 ? 0 : random.Next(0, k);
            (list[j], list[k]) = (list[k], list[j]);
        }
        return list;
    }

    /// <summary>Sets the object's own active flag only when it differs, so no enable or disable hooks run for nothing.</summary>
    public static void CheckAndSetActive(GameObject? obj, bool show)
    {
        if (obj is not null && obj.activeSelf != show) obj.SetActive(show);
    }

    public static void CheckAndSetActive(Component? component, bool show) => CheckAndSetActive(component?.gameObject, show);

    /// <summary>Sets the alpha of an image's or a text's colour, keeping red, green and blue.</summary>
    public static void SetOpacity(Graphic? graphic, float opacity)
    {
        if (graphic is null) return;
        var c = graphic.color;
        c.a = opacity;
        graphic.color = c;
    }

    public static void SetOpacity(GameObject? obj, float opacity) => SetOpacity(obj?.GetComponent<Graphic>(), opacity);

    public static void SetLocalPositionX(Transform transform, float x)
    {
        var p = transform.localPosition;
        p.X = x;
        transform.localPosition = p;
    }

    /// <summary>The text without every character that is not an ASCII digit, an ASCII letter or "_"; empty for none.</summary>
    public static string GetNumberAlpha(string? source)
    {
        if (string.IsNullOrEmpty(source)) return "";
        var kept = new System.Text.StringBuilder(source.Length);
        foreach (var c in source)
        {
            if (char.IsAsciiLetterOrDigit(c) || c == '_') kept.Append(c);
        }
        return kept.ToString();
    }

    private static double SecondsOf(DateTimeOffset utc) => (utc - DateTimeOffset.UnixEpoch).Ticks / (double)TimeSpan.TicksPerSecond;
}
