namespace Marvoon.Engine.Input;

/// <summary>The keys game code reacts to. Window keys (fullscreen, screenshots) stay with the host.</summary>
public enum GameKey
{
    /// <summary>Leave: the top window's own close button, or the pause window in a level.</summary>
    Escape,

    /// <summary>Go on: the top window's main button.</summary>
    Enter,

    /// <summary>The H key: covered tiles in high contrast, or back.</summary>
    Contrast,
}
