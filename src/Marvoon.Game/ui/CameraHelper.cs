using System.Numerics;
using Marvoon.Engine.Rendering;

namespace Marvoon.Game.ui;

/// <summary>Geometry of the game camera in use and the aspect classes read from it.</summary>
public static class CameraHelper
{
    public const float BaseWidth = 720f;
    public const float BaseHeight = 1280f;

    /// <summary>Camera aspect above which the screen counts as 3:2 or wider (an old 4-inch phone or a tablet).</summary>
    public const float Iphone4Aspect = 0.665f;

    /// <summary>Camera aspect above which the screen is shorter than 16:9.</summary>
    public const float Shorter16x9Aspect = 0.5635f;

    public static Camera? CurrentCamera { get; private set; }
    public static float Aspect { get; private set; }
    public static float OrtographicSize { get; private set; }
    public static float Height { get; private set; }
    public static float Width { get; private set; }
    public static Vector3 Right { get; private set; }
    public static Vector3 Left { get; private set; }
    public static Vector3 Top { get; private set; }
    public static Vector3 Bottom { get; private set; }
    public static Vector3 Center { get; private set; }
    public static float DialogDownY { get; private set; }
    public static float HeightOfCenterPanel { get; private set; }

    public static bool IsPortrait { get; private set; }
    public static bool IsIpad { get; private set; }
    public static bool IsIphone4 { get; private set; }
    public static bool IsShorterThan16x9 { get; private set; }
    public static bool IsLongerThan16x9 { get; private set; }
    public static bool IsIphoneX { get; private set; }

    private static bool _prepared;

    /// <summary>
    /// The aspect classes of a camera. The three size flags are only ever set, never cleared, so a
    /// later camera cannot take back what an earlier one found.
    /// </summary>
    public static void Classify(Camera camera)
    {
        Aspect = camera.aspect;
        IsPortrait = true;
        IsIpad = ScreenHelper.IsTabletAspect(IsPortrait, Aspect);
        if (Aspect > Iphone4Aspect) IsIphone4 = true;
        if (Aspect > Shorter16x9Aspect) IsShorterThan16x9 = true;
        if (Aspect < ScreenHelper.Longer16x9Aspect) IsLongerThan16x9 = true;
    }

    /// <summary>Classifies once for the whole game (UI backgrounds ask for it, whichever comes first).</summary>
    public static void PrepareOnce(Camera camera)
    {
        if (_prepared) return;
        _prepared = true;
        Classify(camera);
    }

    /// <summary>Sizes the camera so the board area and both panels fit, and records its geometry.</summary>
    public static void Fit(Camera camera, CameraSizer sizer)
    {
        Classify(camera);
        var h = ((IsIpad ? 8f : 0f) + sizer.HeightOfTopPanel + sizer.HeightOfBottomPanel + sizer.DesiredWidth) * 0.5f;
        sizer.CurrentScale = 2f * h * Aspect / sizer.DesiredWidth;
        if (sizer.CurrentScale < 1f) h = sizer.DesiredWidth / (2f * Aspect);

        camera.orthographicSize = h;
        CurrentCamera = camera;
        OrtographicSize = h;
        Height = 2f * h;
        Width = Aspect * Height;

        Right = camera.ViewportToWorldPoint(new Vector3(1f, 0.5f, 0f));
        Left = camera.ViewportToWorldPoint(new Vector3(0f, 0.5f, 0f));
        Top = camera.ViewportToWorldPoint(new Vector3(0.5f, 1f, 0f));
        Bottom = camera.ViewportToWorldPoint(new Vector3(0.5f, 0f, 0f));
        Center = camera.ViewportToWorldPoint(new Vector3(0.5f, 0.5f, 0f));
        DialogDownY = Bottom.Y - Height;
        HeightOfCenterPanel = Height - (sizer.HeightOfBottomPanel + sizer.HeightOfTopPanel) * sizer.CurrentScale;

        if (sizer.CurrentBackgroundSpriteRenderer is { } background) FitBackground(background, sizer.BackgroundScaleToFitWidth);
    }

    private static void FitBackground(SpriteRenderer background, bool fitWidth)
    {
        var s = OrtographicSize * 2f * 100f;
        s = fitWidth ? s * Aspect / BaseWidth : s / BaseWidth;
        var t = background.transform;
        t.localScale = new Vector3(s, s, s);
        if (fitWidth && IsLongerThan16x9)
        {
            var p = t.localPosition;
            p.Y = -0.2f;
            t.localPosition = p;
        }
    }

    /// <summary>Forgets every class and the camera (tests classify several screens).</summary>
    internal static void Reset()
    {
        CurrentCamera = null;
        Aspect = OrtographicSize = Height = Width = DialogDownY = HeightOfCenterPanel = 0f;
        Right = Left = Top = Bottom = Center = Vector3.Zero;
        IsPortrait = IsIpad = IsIphone4 = IsShorterThan16x9 = IsLongerThan16x9 = IsIphoneX = false;
        _prepared = false;
    }
}
