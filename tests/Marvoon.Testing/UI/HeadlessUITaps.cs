using System.Numerics;
using Marvoon.Engine.Hosting;
using Marvoon.Engine.Rendering;
using Marvoon.Engine.Scene;

namespace Marvoon.Engine.UI;

/// <summary>Taps for step tests on the headless host: at a canvas point, at a UI object's centre, at a world point.</summary>
public static class HeadlessUITaps
{
    /// <summary>The screen point of a canvas point (canvas units from the canvas' bottom-left corner).</summary>
    public static Vector2 CanvasToScreen(this HeadlessHost host, Vector2 canvasPoint, Canvas? canvas = null)
    {
        canvas ??= FirstRootCanvas(host) ?? throw new InvalidOperationException("no canvas in the loaded scenes");
        canvas.FitToScreen(host.Engine.RenderBackend.ScreenSize);
        var r = canvas.rectTransform.rect;
        var world = canvas.transform.TransformPoint(new Vector3(r.xMin + canvasPoint.X, r.yMin + canvasPoint.Y, 0));
        return new Vector2(world.X, world.Y);
    }

    public static void TapCanvas(this HeadlessHost host, Vector2 canvasPoint, Canvas? canvas = null) =>
        host.Tap(host.CanvasToScreen(canvasPoint, canvas));

    /// <summary>The screen point at the centre of an active object (by path or name) with a rect transform.</summary>
    public static Vector2 CenterOf(this HeadlessHost host, string nameOrPath)
    {
        var go = host.Find(nameOrPath) ?? throw new InvalidOperationException($"no active object \"{nameOrPath}\"");
        return CenterOf(host, go);
    }

    public static Vector2 CenterOf(this HeadlessHost host, GameObject go)
    {
        foreach (var c in host.Engine.World.Canvases) c.FitToScreen(host.Engine.RenderBackend.ScreenSize);
        if (go.transform is not RectTransform rt) throw new InvalidOperationException($"{go.GetPath()} is not a UI element");
        var p = rt.worldCenter;
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Presses and releases at the centre of a UI object (two frames).</summary>
    public static void TapObject(this HeadlessHost host, string nameOrPath) => host.Tap(host.CenterOf(nameOrPath));

    public static void TapObject(this HeadlessHost host, GameObject go) => host.Tap(host.CenterOf(go));

    /// <summary>Presses and releases where a world point appears through a camera.</summary>
    public static void TapWorld(this HeadlessHost host, Camera camera, Vector3 world)
    {
        var s = camera.WorldToScreenPoint(world);
        host.Tap(new Vector2(s.X, s.Y));
    }

    private static Canvas? FirstRootCanvas(HeadlessHost host)
    {
        foreach (var c in host.Engine.World.Canvases)
            if (c.transform.parent is null) return c;
        return null;
    }
}
