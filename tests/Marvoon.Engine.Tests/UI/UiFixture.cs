using System.Numerics;
using Marvoon.Engine.Hosting;
using Marvoon.Engine.Scene;
using Marvoon.Engine.UI;

namespace Marvoon.Engine.Tests.UI;

/// <summary>A headless host with a 720 × 1280 canvas, and helpers to put elements on it.</summary>
public class UiFixture : IDisposable
{
    public readonly HeadlessHost Host = new();
    public readonly Canvas Canvas;

    public UiFixture()
    {
        var go = Host.Scene.CreateGameObject("Canvas");
        Canvas = go.AddComponent<Canvas>();
        // 720 × 1280 screen at scale 1: canvas points and screen pixels are the same.
        Canvas.FitToScreen(Host.Engine.RenderBackend.ScreenSize);
    }

    public virtual void Dispose() => Host.Dispose();

    /// <summary>An element (anchored at its parent's lower-left corner) with its size and its centre at a canvas point.</summary>
    public RectTransform Element(string name, Transform parent, float x, float y, float w, float h)
    {
        var go = new GameObject(name, parent);
        var rt = go.AddComponent<RectTransform>();
        rt.anchorMin = rt.anchorMax = Vector2.Zero;
        rt.sizeDelta = new Vector2(w, h);
        rt.position = new Vector3(x, y, 0);
        return rt;
    }

    public RectTransform Element(string name, float x, float y, float w, float h) => Element(name, Canvas.transform, x, y, w, h);

    public Image ImageAt(string name, float x, float y, float w, float h, Transform? parent = null) =>
        Element(name, parent ?? Canvas.transform, x, y, w, h).gameObject.AddComponent<Image>();

    public Button ButtonAt(string name, float x, float y, float w, float h, Transform? parent = null)
    {
        var img = ImageAt(name, x, y, w, h, parent);
        return img.gameObject.AddComponent<Button>();
    }

    public List<string> HitNames(float x, float y)
    {
        var results = new List<RaycastResult>();
        Host.Engine.EventSystem.RaycastAll(Host.CanvasToScreen(new Vector2(x, y)), results);
        return results.Select(r => r.gameObject!.name).ToList();
    }
}
