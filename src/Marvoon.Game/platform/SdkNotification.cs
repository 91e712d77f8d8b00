namespace Marvoon.Game.platform;

/// <summary>One event of the SDK event centre: its name, the sender (none for bridge responses) and the payload.</summary>
public sealed class SdkNotification(string message, object? source, object? userInfo) : EventArgs
{
    public string Message { get; } = message;

    public object? Source { get; } = source;

    /// <summary>For bridge responses, the decoded response JSON text.</summary>
    public object? UserInfo { get; } = userInfo;
}
