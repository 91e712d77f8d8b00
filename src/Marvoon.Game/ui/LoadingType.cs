namespace Marvoon.Game.ui;

/// <summary>What a scene change is for; only <see cref="defaultType"/> and <see cref="login"/> are used.</summary>
public enum LoadingType
{
    none = 0,
    defaultType = 1,
    refresh = 2,
    login = 3,
    Build = 4,
}
