namespace Marvoon.Desktop.Ads;

/// <summary>Where the desktop ad SDK's start-up stands.</summary>
public enum AdInitPhase
{
    NotStarted,
    Starting,
    Ready,
    Failed,
}
