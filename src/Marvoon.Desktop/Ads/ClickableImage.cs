using Marvoon.Engine.UI;

namespace Marvoon.Desktop.Ads;

/// <summary>Makes an ad's picture area report a tap.</summary>
internal static class ClickableImage
{
    public static void AddClick(this Image image, Action onClick) =>
        image.gameObject.AddComponent<Button>().onClick.AddListener(() => onClick());
}
