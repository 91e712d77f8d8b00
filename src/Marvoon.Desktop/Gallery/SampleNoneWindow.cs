/*
 * Points the inherited sample card at its layout; GalleryView opens it first.
 */
namespace Marvoon.Desktop.Gallery;

public sealed class SampleNoneWindow : SampleWindow
{
    public static string resourceFile = "Prefabs/gallery/sample_none_window";
}
