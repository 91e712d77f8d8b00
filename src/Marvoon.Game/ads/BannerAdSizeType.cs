/*
 * Fixes the integers that the banner load passes to the SDK, so members must keep their values.
 */
namespace Marvoon.Game.ads;

/// <summary>Banner sizes the mediation SDK knows.</summary>
public enum BannerAdSizeType
{
    BannerSizeUndefined = 0,
    BannerStandardSizeGlobal = 1,
    BannerLargerSizeGlobal = 2,
    BannerRectangleSizeGlobal = 3,
    BannerLeaderSizeGlobal = 4,
    BannerStandardSizeCN = 5,
    BannerLargerSizeCN = 6,
}
