namespace Marvoon.Engine.Tweening;

/// <summary>The member of a target a tween writes; a newer tween on the same target and member takes over.</summary>
public enum TweenMember
{
    None,
    Position,
    PositionX,
    PositionY,
    Rotation,
    Scale,
    Alpha,
    Color,
    Fill,
    Custom,
}
