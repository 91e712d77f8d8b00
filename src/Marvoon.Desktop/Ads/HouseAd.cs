using Marvoon.Engine.Rendering;

namespace Marvoon.Desktop.Ads;

/// <summary>One of our own ads the desktop ad network shows: a headline, a line of text, a picture (made by the content tool) and a colour.</summary>
public sealed record HouseAd(string Headline, string Line, string Picture, Color Tint)
{
    /// <summary>The ads in the order the network serves them.</summary>
    public static readonly IReadOnlyList<HouseAd> All =
    [
        new("Try the daily puzzle", "A new board every day. Three of a kind clears it.", "Images/ad_daily_puzzle", new Color(0.16f, 0.45f, 0.78f)),
        new("Collect all 20 tiles", "Every face has a story. Find them all.", "Images/ad_collect_tiles", new Color(0.55f, 0.25f, 0.65f)),
        new("Fill the piggy bank", "Every video you watch drops coins in.", "Images/ad_piggy_bank", new Color(0.85f, 0.42f, 0.45f)),
        new("Open every chest", "Clear levels to reach the chests on the bar.", "Images/ad_open_chests", new Color(0.2f, 0.58f, 0.35f)),
    ];
}
