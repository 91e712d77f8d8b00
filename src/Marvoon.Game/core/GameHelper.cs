using Marvoon.Engine.Scene;

namespace Marvoon.Game.core;

/// <summary>Holds the game scene view that is shown, so windows opened over a level can reach its item buttons.</summary>
public sealed class GameHelper : Singleton<GameHelper>
{
    /// <summary>The game scene view currently shown; set when that view starts, null in the hall.</summary>
    public Component? curScene;
}
