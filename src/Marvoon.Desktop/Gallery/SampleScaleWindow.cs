/*
 * Points the inherited sample card at its layout; GalleryView opens it second.
 */
namespace Marvoon.Desktop.Gallery;

public sealed class SampleScaleWindow : SampleWindow
{
    public static string resourceFile = "Prefabs/gallery/sample_scale_window";
}
