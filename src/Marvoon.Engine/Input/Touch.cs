using System.Numerics;

namespace Marvoon.Engine.Input;

/// <summary>One finger in the current frame. Positions are screen pixels, origin at the bottom left.</summary>
public readonly record struct Touch(int fingerId, Vector2 position, Vector2 deltaPosition, TouchPhase phase);
