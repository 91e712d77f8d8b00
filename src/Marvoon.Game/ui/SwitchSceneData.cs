namespace Marvoon.Game.ui;

/// <summary>A request handed to the loading screen: whether it leads into a level, and its kind.</summary>
public sealed class SwitchSceneData
{
    public bool isEnterGame;

    public LoadingType type = LoadingType.defaultType;

    /// <summary>Back to the hall from a level or a window.</summary>
    public static SwitchSceneData ToHall => new() { isEnterGame = false, type = LoadingType.defaultType };

    /// <summary>Into a level.</summary>
    public static SwitchSceneData ToGame => new() { isEnterGame = true, type = LoadingType.defaultType };

    /// <summary>The first change after start-up, while the login runs.</summary>
    public static SwitchSceneData Login => new() { isEnterGame = false, type = LoadingType.login };
}
