using System.Numerics;
using Marvoon.Engine.Rendering;
using Marvoon.Engine.Scene;

namespace Marvoon.Engine.UI;

/// <summary>
/// The root of a UI tree. Its rect transform spans the screen in canvas units: the reference
/// resolution (720 × 1280, portrait) scaled to the screen by <see cref="scaleFactor"/>, so one canvas
/// unit is <see cref="scaleFactor"/> screen pixels and world positions of UI elements are screen
/// pixels (origin bottom left). An overlay canvas draws after every camera; a camera canvas right
/// after its <see cref="worldCamera"/>, so cameras of greater depth draw over it.
/// </summary>
public sealed class Canvas : Component
{
    internal int _sequence;

    public CanvasRenderMode renderMode { get; set; } = CanvasRenderMode.ScreenSpaceOverlay;

    public Camera? worldCamera { get; set; }

    /// <summary>Among canvases drawn at the same point, a higher order draws later (on top).</summary>
    public int sortingOrder { get; set; }

    public Vector2 referenceResolution { get; set; } = new(720, 1280);

    public ScreenMatchMode screenMatchMode { get; set; } = ScreenMatchMode.Shrink;

    /// <summary>With <see cref="ScreenMatchMode.MatchWidthOrHeight"/>: 0 fits the width, 1 the height, between blends them.</summary>
    public float matchWidthOrHeight { get; set; }

    /// <summary>Sprite pixels per canvas unit at pixels-per-unit 100 (native size of a sprite).</summary>
    public float referencePixelsPerUnit { get; set; } = 100f;

    /// <summary>Screen pixels per canvas unit, from the last fit to the screen.</summary>
    public float scaleFactor { get; private set; } = 1f;

    public RectTransform rectTransform => (RectTransform)transform;

    /// <summary>Screen pixels per canvas unit for a screen size, by the match mode.</summary>
    public float ComputeScaleFactor(Vector2 screen)
    {
        var rw = referenceResolution.X > 0 ? screen.X / referenceResolution.X : 1f;
        var rh = referenceResolution.Y > 0 ? screen.Y / referenceResolution.Y : 1f;
        if (rw <= 0 || rh <= 0) return 1f;
        return screenMatchMode switch
        {
            ScreenMatchMode.Shrink => MathF.Min(rw, rh),
            ScreenMatchMode.Expand => MathF.Max(rw, rh),
            // Blend in log space so that halfway between ×2 and ×0.5 is ×1.
            _ => MathF.Pow(2f, float.Lerp(MathF.Log2(rw), MathF.Log2(rh), Math.Clamp(matchWidthOrHeight, 0f, 1f))),
        };
    }

    /// <summary>Sizes and places the canvas for the screen (the renderer and the UI step call it each frame).</summary>
    public void FitToScreen(Vector2 screen)
    {
        if (transform.parent is not null) return;
        var s = ComputeScaleFactor(screen);
        scaleFactor = s;
        var rt = rectTransform;
        rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = screen / s;
        rt.localScale = new Vector3(s, s, 1f);
        rt.localRotation = Quaternion.Identity;
        rt.localPosition = new Vector3(screen.X * 0.5f, screen.Y * 0.5f, 0f);
    }

    protected override void Awake()
    {
        if (transform is not RectTransform) gameObject.AddComponent<RectTransform>();
    }

    protected override void OnEnable() => Engine.World.Add(this);

    protected override void OnDisable()
    {
        if (gameObject.TryGetEngine(out var engine)) engine.World.Remove(this);
    }
}

public enum CanvasRenderMode
{
    ScreenSpaceOverlay,
    ScreenSpaceCamera,
}

public enum ScreenMatchMode
{
    MatchWidthOrHeight,

    /// <summary>The whole reference area stays visible (the smaller of the two scales).</summary>
    Shrink,

    /// <summary>The reference area covers the screen (the larger scale).</summary>
    Expand,
}
