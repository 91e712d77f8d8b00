using Marvoon.Engine.Rendering;

namespace Marvoon.Engine.Tweening;

/// <summary>Something with a tint colour that a colour tween can drive.</summary>
public interface IColorTarget
{
    Color color { get; set; }
}
