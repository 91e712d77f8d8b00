using System.Numerics;
using Marvoon.Engine.Scene;
using Marvoon.Engine.UI;
using Marvoon.Game.core;

namespace Marvoon.Game.ui;

/// <summary>Screen classes from the pixel size, computed once at start-up.</summary>
public static class ScreenHelper
{
    /// <summary>Width / height above which a portrait screen counts as tablet-like.</summary>
    public const double IpadPortraitAspect = 0.6676666666666666;

    /// <summary>Width / height below which a landscape screen counts as tablet-like.</summary>
    public const double IpadLandscapeAspect = 1.499;

    /// <summary>Width / height below which a screen is narrower than 9:16.</summary>
    public const double Longer16x9Aspect = 0.5622;

    public static bool isInit { get; private set; }
    public static bool IsPortrait { get; private set; }
    public static bool IsIpad { get; private set; }
    public static bool IsLongerThan16x9 { get; private set; }

    /// <summary>Classifies the host's screen; a second call does nothing.</summary>
    public static void Init()
    {
        var size = GameServices.Engine.RenderBackend.ScreenSize;
        Init((int)size.X, (int)size.Y);
    }

    public static void Init(int width, int height)
    {
        if (isInit) return;
        var r = (double)width / height;
        IsPortrait = width < height;
        IsIpad = IsTabletAspect(IsPortrait, r);
        IsLongerThan16x9 = r < Longer16x9Aspect;
        isInit = true;
    }

    public static bool IsTabletAspect(bool portrait, double aspect) =>
        (portrait && aspect > IpadPortraitAspect) || (!portrait && aspect < IpadLandscapeAspect);

    /// <summary>
    /// The screen's size in the units of the canvas holding <paramref name="element"/> (screen pixels
    /// when the element is on no canvas), so a layer sized with it covers the whole screen.
    /// </summary>
    public static Vector2 ScreenSizeOnCanvas(Component element)
    {
        var screen = element.Engine.RenderBackend.ScreenSize;
        var canvas = RootCanvasOf(element);
        if (canvas is null || canvas.scaleFactor <= 0) return screen;
        return screen / canvas.scaleFactor;
    }

    /// <summary>The outermost canvas above <paramref name="element"/>: the one fitted to the screen.</summary>
    public static Canvas? RootCanvasOf(Component element)
    {
        Canvas? found = null;
        for (var t = element.transform; t is not null; t = t.parent)
        {
            if (t.gameObject.GetComponent<Canvas>() is { } c) found = c;
        }
        return found;
    }

    /// <summary>Forgets the classification (tests classify several screens).</summary>
    internal static void Reset()
    {
        isInit = false;
        IsPortrait = IsIpad = IsLongerThan16x9 = false;
    }
}
