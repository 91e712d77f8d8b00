namespace Marvoon.Game.ads;

/// <summary>Where a native-feed ad is drawn, in fractions of the screen (origin lower left; x, y the ad's centre).</summary>
public readonly record struct NativeFeedFrame(float x, float y, float width, float height);
