namespace Marvoon.Desktop.Ads;

/// <summary>The ad kinds the desktop ad network serves.</summary>
public enum AdKind
{
    Reward,
    Interstitial,
    Banner,
    NativeFeed,
}
