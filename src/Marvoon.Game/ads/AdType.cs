namespace Marvoon.Game.ads;

/// <summary>The ad kinds of the mediation SDK.</summary>
public enum AdType
{
    /// <summary>Rewarded video.</summary>
    Incentive = 0,

    /// <summary>Interstitial.</summary>
    Insert = 1,

    Banner = 2,

    /// <summary>Native-feed (info) ad drawn in a frame of a window.</summary>
    NativeFeed = 3,

    OpenScreen = 4,
}
