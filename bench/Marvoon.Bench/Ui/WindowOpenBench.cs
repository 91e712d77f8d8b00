/*
 * Times two ways of showing the same pop-up window and one sound effect, each with a frame step
 * inside the measured work. Setup builds a headless host, gives the game's singletons an engine
 * and a canvas, and preloads the window that is to be kept. The two window types share one layout,
 * so the gap between their results comes from building against reusing. BenchResources answers for
 * that layout from memory and passes other paths to the real resource folder.
 */
using BenchmarkDotNet.Attributes;
using Marvoon.Engine.Hosting;
using Marvoon.Engine.Logging;
using Marvoon.Engine.Resources;
using Marvoon.Engine.UI;
using Marvoon.Game.core;
using Marvoon.Game.ui;

namespace Marvoon.Bench.Ui;

/// <summary>
/// The cost of opening a pop-up window: built from its (cached) layout and destroyed again on close,
/// against reopening a window kept after closing; and playing an effect on a pooled sound player.
/// The layout is a typical result window: a panel with a title, an icon, a text and two buttons.
/// </summary>
[MemoryDiagnoser]
public class WindowOpenBench
{
    private HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        // Keeps messages below warning level out of the timings.
        Log.MinLevel = LogLevel.Warning;
        // The folder source supplies the real sprites and sounds, and the wrapper adds the one
        // layout that exists only in memory.
        _host = new HeadlessHost(resources: new BenchResources(new FolderResourceSource(FolderResourceSource.LocateDefaultRoot())));
        GameServices.Engine = _host.Engine;
        var canvas = _host.Scene.CreateGameObject("UICanvas").AddComponent<Canvas>();
        canvas.FitToScreen(_host.Engine.RenderBackend.ScreenSize);
        ViewHelper.Instance.UICanvas = canvas;
        // The "!" makes a failed preload stop here, on the next line, instead of surfacing in a
        // measured run.
        var kept = ViewFactory.Instance.PreLoadWindw<BenchKeptWindow>()!;
        // This is the only setting that separates the two windows: BenchBuiltWindow is left with
        // its default.
        kept.autoRelease = false;
        GameSetting.Instance.init();
        // Runs one frame before measuring, so first-frame work from the setup does not fall into
        // the first sample.
        _host.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true)]
    public void OpenBuiltWindowAndClose()
    {
        // Closes at once, without waiting for the 0.2 mask animation in the layout. A null window
        // would throw, so a failed open cannot pass as a fast one.
        ViewHelper.Instance.PopupWindow<BenchBuiltWindow>()!.Close();
        _host.Step();
    }

    [Benchmark]
    public void ReopenKeptWindowAndClose()
    {
        // Relies on the instance that Setup preloaded.
        ViewHelper.Instance.PopupWindow<BenchKeptWindow>()!.Close();
        _host.Step();
    }

    [Benchmark]
    public void PlayPooledEffect()
    {
        // Stopping at once keeps playing sounds from piling up over many iterations.
        GameSetting.Instance.PlayEffect("sounds/eff_common_btn", false)!.Stop();
        _host.Step(1, 0.5f);
    }
}

public sealed class BenchBuiltWindow : BaseWindow
{
    public static string resourceFile = BenchResources.LayoutPath;
}

/// <summary>
/// Windows are requested by type, so the kept one needs its own class although its content is
/// identical.
/// </summary>
public sealed class BenchKeptWindow : BaseWindow
{
    /// <summary>
    /// Must name the same layout as BenchBuiltWindow, or the comparison loses its meaning.
    /// </summary>
    public static string resourceFile = BenchResources.LayoutPath;
}

/// <summary>The packed resources plus the benchmark's window layout.</summary>
public sealed class BenchResources(IResourceSource inner) : IResourceSource
{
    public const string LayoutPath = "Prefabs/bench/result_window";

    private const string Layout = """
        {
          "window": { "mask": 0.7, "maskAniTime": 0.2 },
          "root": { "name": "result_window", "rect": { "stretch": true },
            "children": [
              { "name": "content", "rect": { "anchor": [0.5, 0.5], "size": [640, 760] },
                "components": [ { "type": "Image", "sprite": "Images/panel_window" } ],
                "children": [
                  { "name": "title", "rect": { "anchor": [0.5, 1], "size": [580, 130], "pos": [0, -20] },
                    "components": [ { "type": "Image", "sprite": "Images/ribbon_title" } ],
                    "children": [ { "name": "label", "rect": { "stretch": true },
                      "components": [ { "type": "Text", "text": "Level complete", "fontSize": 44, "alignment": "MiddleCenter" } ] } ] },
                  { "name": "icon", "rect": { "anchor": [0.5, 0.5], "size": [240, 220] },
                    "components": [ { "type": "Image", "sprite": "Images/chest_open" } ] },
                  { "name": "note", "rect": { "anchor": [0.5, 0], "size": [560, 80], "pos": [0, 220] },
                    "components": [ { "type": "Text", "text": "You earned 20 coins", "fontSize": 32, "alignment": "MiddleCenter" } ] },
                  { "name": "btnNext", "rect": { "anchor": [0.5, 0], "size": [320, 112], "pos": [0, 110] },
                    "components": [ { "type": "Image", "sprite": "Images/btn_green_large" }, { "type": "Button" } ] },
                  { "name": "btnClose", "rect": { "anchor": [1, 1], "size": [80, 80], "pos": [-40, -40] },
                    "components": [ { "type": "Image", "sprite": "Images/btn_close" }, { "type": "Button", "onClick": "@:Close" } ] }
                ] }
            ] }
        }
        """;

    /// <summary>
    /// The match is exact: the same path with an extension or another casing goes to the inner
    /// source.
    /// </summary>
    public string? LoadText(string path) => path == LayoutPath ? Layout : inner.LoadText(path);

    public byte[]? LoadBytes(string path) => path == LayoutPath ? System.Text.Encoding.UTF8.GetBytes(Layout) : inner.LoadBytes(path);

    public string? Find(string path, params string[] extensions) => inner.Find(path, extensions);
}
