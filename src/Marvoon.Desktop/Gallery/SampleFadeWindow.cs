/*
 * Points the inherited sample card at its layout; GalleryView opens it third.
 */
namespace Marvoon.Desktop.Gallery;

public sealed class SampleFadeWindow : SampleWindow
{
    public static string resourceFile = "Prefabs/gallery/sample_fade_window";
}
