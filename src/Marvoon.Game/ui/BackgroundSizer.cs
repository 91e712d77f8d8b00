using Marvoon.Engine.Rendering;
using Marvoon.Engine.Scene;
using Marvoon.Engine.UI;

namespace Marvoon.Game.ui;

/// <summary>
/// A UI background that must cover the screen: when it starts, it grows by the screen's height over
/// the reference height on screens longer than 16:9, else by the width over the reference width.
/// </summary>
public sealed class BackgroundSizer : Component
{
    public const string MainCameraName = "Main Camera";

    protected override void Start()
    {
        var camera = Engine.World.mainCamera ?? Engine.Scenes.Find(MainCameraName)?.GetComponent<Camera>();
        if (camera is not null) CameraHelper.PrepareOnce(camera);
        if (transform is not RectTransform rt) return;
        rt.sizeDelta *= Factor(ScreenHelper.ScreenSizeOnCanvas(this), CameraHelper.IsLongerThan16x9);
    }

    /// <summary>The growth for a screen measured in canvas units.</summary>
    public static float Factor(System.Numerics.Vector2 screen, bool longerThan16x9) =>
        longerThan16x9 ? screen.Y / CameraHelper.BaseHeight : screen.X / CameraHelper.BaseWidth;
}
