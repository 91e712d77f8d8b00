namespace Marvoon.Engine.Timing;

/// <summary>Which time a timer counts in.</summary>
public enum TimeKind
{
    /// <summary>Scaled game time: stops while the time scale is 0.</summary>
    Game,

    /// <summary>Real time since start-up: runs on whatever the time scale is.</summary>
    Real,
}
