using Marvoon.Engine.Rendering;
using Marvoon.Engine.Scene;

namespace Marvoon.Game.ui;

/// <summary>Put on the game camera: when the camera object is created, sizes it to the screen (see <see cref="CameraHelper.Fit"/>).</summary>
public sealed class CameraSizer : Component
{
    /// <summary>World width the board needs.</summary>
    public float DesiredWidth = 9.625f;
    public float HeightOfBottomPanel = 1.5f;
    public float HeightOfTopPanel = 1.5f;

    /// <summary>Visible width over <see cref="DesiredWidth"/> before the width check; below 1 the width decided.</summary>
    public float CurrentScale;

    public SpriteRenderer? CurrentBackgroundSpriteRenderer;
    public bool BackgroundScaleToFitWidth;

    protected override void Awake()
    {
        if (GetComponent<Camera>() is { } camera) CameraHelper.Fit(camera, this);
    }
}
