namespace Marvoon.Engine.Application;

/// <summary>
/// What the game may ask of the application around it: frame rate, touch mode, the system
/// browser, quitting, network reachability and the persistent data folder.
/// The host reads <see cref="TargetFrameRate"/> and <see cref="QuitRequested"/> every frame.
/// </summary>
public interface IAppServices
{
    /// <summary>Frames per second the host aims for; 0 or less means as fast as the display allows.</summary>
    int TargetFrameRate { get; set; }

    /// <summary>False: one touch at a time (the rest are ignored).</summary>
    bool MultiTouchEnabled { get; set; }

    /// <summary>True once <see cref="Quit"/> was called; the host closes at the end of that frame.</summary>
    bool QuitRequested { get; }

    NetworkReachability Reachability { get; }

    /// <summary>The folder for everything the game keeps between runs.</summary>
    string PersistentDataPath { get; }

    /// <summary>
    /// Opens an http or https address in the system browser. Anything else is refused.
    /// Returns whether the browser was asked to open it.
    /// </summary>
    bool OpenUrl(string url);

    void Quit();
}
