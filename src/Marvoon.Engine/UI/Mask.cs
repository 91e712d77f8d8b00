using Marvoon.Engine.Scene;

namespace Marvoon.Engine.UI;

/// <summary>
/// Clips the drawing of its object's descendants to its rectangle (the screen-aligned bounds of it)
/// and lets no touch reach them outside it. The object's own graphic draws only with
/// <see cref="showMaskGraphic"/>.
/// </summary>
public sealed class Mask : Component
{
    public bool showMaskGraphic { get; set; } = true;
}
