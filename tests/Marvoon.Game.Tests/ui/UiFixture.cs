using System.Numerics;
using Marvoon.Engine.Hosting;
using Marvoon.Engine.Resources;
using Marvoon.Engine.UI;
using Marvoon.Game.core;
using Marvoon.Game.ui;
using Marvoon.Testing;

namespace Marvoon.Game.Tests.ui;

/// <summary>
/// A headless host with a fitted UI canvas registered as the window canvas, the real resources with
/// test layouts laid over them, and the window, sound and screen singletons reset.
/// </summary>
public abstract class UiFixture : IDisposable
{
    protected UiFixture()
    {
        GameProcessState.Reset();
        Resources = new OverlayResources(new FolderResourceSource(FolderResourceSource.LocateDefaultRoot()));
        Host = new HeadlessHost(resources: Resources);
        GameServices.Engine = Host.Engine;
        var canvasGo = Host.Scene.CreateGameObject("UICanvas");
        Canvas = canvasGo.AddComponent<Canvas>();
        Canvas.FitToScreen(Host.Engine.RenderBackend.ScreenSize);
        ViewHelper.Instance.UICanvas = Canvas;
    }

    protected HeadlessHost Host { get; }

    protected OverlayResources Resources { get; }

    protected Canvas Canvas { get; }

    public virtual void Dispose()
    {
        GameProcessState.Reset();
        Host.Dispose();
        GC.SuppressFinalize(this);
    }
}

/// <summary>Texts by path laid over another resource source (layouts written by the test itself).</summary>
public sealed class OverlayResources(IResourceSource inner) : IResourceSource
{
    private readonly Dictionary<string, string> _texts = new(StringComparer.Ordinal);
    private readonly HashSet<string> _hidden = new(StringComparer.Ordinal);

    public void Set(string path, string text) => _texts[path] = text;

    /// <summary>Makes a real resource look missing.</summary>
    public void Hide(string path) => _hidden.Add(path);

    public string? LoadText(string path) =>
        _texts.TryGetValue(path, out var t) ? t : _hidden.Contains(path) ? null : inner.LoadText(path);

    public byte[]? LoadBytes(string path) =>
        _texts.TryGetValue(path, out var t) ? System.Text.Encoding.UTF8.GetBytes(t) : _hidden.Contains(path) ? null : inner.LoadBytes(path);

    public string? Find(string path, params string[] extensions) => _hidden.Contains(path) ? null : inner.Find(path, extensions);
}
