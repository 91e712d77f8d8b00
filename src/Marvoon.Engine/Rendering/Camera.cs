using System.Numerics;
using Marvoon.Engine.Scene;

namespace Marvoon.Engine.Rendering;

/// <summary>
/// An orthographic camera. It looks along its transform's +z axis (a camera at z = -10 sees objects
/// at z = 0), shows <see cref="orthographicSize"/> world units above and below its centre, and draws
/// into <see cref="rect"/> of the screen (viewport fractions). Screen points are pixels with the
/// origin at the bottom left, y up; viewport points run 0..1 over the camera's rect; the z of both
/// is the distance in front of the camera.
/// </summary>
public sealed class Camera : Component
{
    internal int _sequence;
    private float? _aspect;
    private Vector2? _screenSize;

    public float orthographicSize { get; set; } = 5f;

    /// <summary>Always true: the engine draws orthographic cameras only.</summary>
    public bool orthographic => true;

    /// <summary>Width over height; the viewport's pixel aspect unless set.</summary>
    [Marvoon.Engine.Layout.DoNotCopy]
    public float aspect
    {
        get
        {
            if (_aspect is { } a) return a;
            var p = pixelRect;
            return p.height > 0 ? p.width / p.height : 1f;
        }
        set => _aspect = value > 0 ? value : null;
    }

    public void ResetAspect() => _aspect = null;

    /// <summary>The viewport as fractions of the screen (0, 0, 1, 1 = all of it).</summary>
    public Rect rect { get; set; } = new(0, 0, 1, 1);

    /// <summary>Cameras draw in increasing depth order.</summary>
    public float depth { get; set; }

    public CameraClearFlags clearFlags { get; set; } = CameraClearFlags.SolidColor;

    public Color backgroundColor { get; set; } = new(0.19f, 0.30f, 0.47f, 1f);

    /// <summary>The render layers this camera draws and casts against; null draws every layer.</summary>
    public string[]? cullingLayers { get; set; }

    public float nearClipPlane { get; set; } = 0.3f;

    public float farClipPlane { get; set; } = 1000f;

    /// <summary>The screen size the camera works with: the render backend's unless set (tests may fix it).</summary>
    [Marvoon.Engine.Layout.DoNotCopy]
    public Vector2 screenSize
    {
        get => _screenSize ?? (gameObject.TryGetEngine(out var e) ? e.RenderBackend.ScreenSize : new Vector2(720, 1280));
        set => _screenSize = value;
    }

    public Rect pixelRect
    {
        get
        {
            var s = screenSize;
            var r = rect;
            return new Rect(r.x * s.X, r.y * s.Y, r.width * s.X, r.height * s.Y);
        }
    }

    public int pixelWidth => (int)pixelRect.width;

    public int pixelHeight => (int)pixelRect.height;

    public bool CullsLayer(string layer)
    {
        var layers = cullingLayers;
        if (layers is null) return true;
        for (var i = 0; i < layers.Length; i++)
            if (string.Equals(layers[i], layer, StringComparison.Ordinal)) return true;
        return false;
    }

    public Vector3 forward => Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitZ, transform.localToWorldMatrix));

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var local = transform.InverseTransformPoint(world);
        var h = orthographicSize * 2f;
        var w = h * aspect;
        return new Vector3(local.X / w + 0.5f, local.Y / h + 0.5f, local.Z);
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var h = orthographicSize * 2f;
        var w = h * aspect;
        return transform.TransformPoint(new Vector3((viewport.X - 0.5f) * w, (viewport.Y - 0.5f) * h, viewport.Z));
    }

    public Vector3 ViewportToScreenPoint(Vector3 viewport)
    {
        var p = pixelRect;
        return new Vector3(p.x + viewport.X * p.width, p.y + viewport.Y * p.height, viewport.Z);
    }

    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        var p = pixelRect;
        return new Vector3(p.width != 0 ? (screen.X - p.x) / p.width : 0, p.height != 0 ? (screen.Y - p.y) / p.height : 0, screen.Z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world) => ViewportToScreenPoint(WorldToViewportPoint(world));

    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    /// <summary>The ray from the near plane through a screen point, along the view direction.</summary>
    public Ray ScreenPointToRay(Vector3 screen) => ViewportPointToRay(ScreenToViewportPoint(screen));

    public Ray ScreenPointToRay(Vector2 screen) => ScreenPointToRay(new Vector3(screen, 0));

    public Ray ViewportPointToRay(Vector3 viewport) =>
        new(ViewportToWorldPoint(new Vector3(viewport.X, viewport.Y, nearClipPlane)), forward);

    protected override void OnEnable() => Engine.World.Add(this);

    protected override void OnDisable()
    {
        if (gameObject.TryGetEngine(out var engine)) engine.World.Remove(this);
    }
}
