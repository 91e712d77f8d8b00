using System.Globalization;
using Marvoon.Game.gameplay;
using Marvoon.Game.models;
using Marvoon.Game.ui;

namespace Marvoon.Game.redpaper;

/// <summary>How the red-paper windows write money and open their short messages.</summary>
public static class RedPaperText
{
    /// <summary>Money with exactly two decimals ("6.01", "48.00").</summary>
    public static string Money(float amount) => amount.ToString("0.00", CultureInfo.InvariantCulture);

    /// <summary>An amount in its shortest general form, up to 7 significant digits ("50", "6.01").</summary>
    public static string General(float amount) => amount.ToString("G7", CultureInfo.InvariantCulture);

    /// <summary>The text of <paramref name="key"/> with <paramref name="value"/> in its "{0}".</summary>
    public static string Format(string key, string value) => Word.GetWord(key).Replace("{0}", value, StringComparison.Ordinal);

    /// <summary>The target the windows show and ask for: the setting's target, or 20 when it is not above 0.</summary>
    public static float TargetOrDefault(float target) => target <= 0 ? 20f : target;

    /// <summary>Shows a short message window with the text of <paramref name="key"/>.</summary>
    public static void Tip(string key) => ViewHelper.Instance.PopupWindow<RedPaperHwTipWindow>(Word.GetWord(key));

    /// <summary>Whether the login has bound the user on the socket.</summary>
    public static bool IsBound => UserInfoModel.Instance.IsUserBound();
}
