/*
 * Supplies only a layout path; unlike SampleMoveFromLeftWindow, it overrides no animation hook.
 */
namespace Marvoon.Desktop.Gallery;

public sealed class SampleMoveToRightWindow : SampleWindow
{
    public static string resourceFile = "Prefabs/gallery/sample_move_to_right_window";
}
