namespace Marvoon.Game.platform;

/// <summary>The crash-reporting SDK as the login sets it up: configuration, start with the app id, the player's id.</summary>
public interface ICrashReporter
{
    void Configure(string channel, string version, string user, long delayMs);

    void Init(string appId);

    void EnableExceptionHandler();

    void SetUserId(string userId);
}
