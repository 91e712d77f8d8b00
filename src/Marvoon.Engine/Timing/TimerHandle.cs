namespace Marvoon.Engine.Timing;

/// <summary>Identifies a registered timer; the default handle refers to none.</summary>
public readonly record struct TimerHandle(long Id)
{
    public bool IsValid => Id != 0;
}
