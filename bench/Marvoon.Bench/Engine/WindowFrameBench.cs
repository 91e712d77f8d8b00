using System.Numerics;
using Marvoon.Engine;
using Marvoon.Engine.Raylib;
using Marvoon.Engine.Resources;

namespace Marvoon.Bench.Engine;

/// <summary>
/// The window benchmark (a harness of its own: BenchmarkDotNet's process model fits a window poorly).
/// In one process and one window — under Xvfb when no display is set — it runs the engine scene
/// (<see cref="BenchScene"/>) and a bare raylib loop drawing the scene's 400 tiles, in alternating
/// rounds so that both meet the same machine state, and prints p50/p99 frame times, the ratio
/// ours/bare and the engine's allocations per frame. Frames are not paced: each is measured from
/// the start of its work to the end of its buffer swap.
/// <code>dotnet run -c Release --project bench/Marvoon.Bench -- window [--frames N] [--rounds N]</code>
/// </summary>
public static class WindowFrameBench
{
    public static int Run(string[] args)
    {
        var frames = FrameReport.Option(args, "--frames", 1000);
        var rounds = FrameReport.Option(args, "--rounds", 3);
        const int warmup = 200;

        using var display = VirtualDisplay.EnsureDisplay();
        var engine = new EngineContext();
        engine.App.TargetFrameRate = 0;
        using var host = RaylibHost.Start(engine, new WindowOptions { Resizable = false }, audio: false);
        host.FixedStep = 1f / 60f;
        BenchScene.Build(engine);
        // Times the draw-list build and its submission to GL, without raylib's end of frame (the last
        // batch flush and the buffer swap, where the software rasteriser does most of its work).
        var submit = new FrameTimeRecorder(frames * rounds);
        var measuring = false;
        engine.Loop.Render = () =>
        {
            var t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            engine.Renderer.RenderFrame();
            if (measuring) submit.Record(System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        };
        for (var i = 0; i < warmup; i++) host.RunFrame();

        using var bare = MakeBareLoop(host.Window.Viewport);
        for (var i = 0; i < warmup; i++) bare.Frame();

        var ours = new FrameTimeRecorder(frames * rounds);
        var theirs = new FrameTimeRecorder(frames * rounds);
        var empty = new FrameTimeRecorder(frames * rounds);
        var single = new FrameTimeRecorder(frames * rounds);
        long allocated = 0;
        var collections = 0;
        for (var r = 0; r < rounds; r++)
        {
            var gcBefore = GC.CollectionCount(0);
            var before = GC.GetAllocatedBytesForCurrentThread();
            measuring = true;
            for (var i = 0; i < frames; i++)
            {
                host.RunFrame();
                ours.Record(host.LastFrameMilliseconds);
            }
            measuring = false;
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            collections += GC.CollectionCount(0) - gcBefore;
            for (var i = 0; i < frames; i++) theirs.Record(bare.Frame());
            for (var i = 0; i < frames; i++) single.Record(bare.Frame(onePicture: true));
            for (var i = 0; i < frames; i++) empty.Record(BareQuadLoop.EmptyFrame());
        }

        var list = engine.Renderer.List;
        var vp = host.Window.Viewport;
        Console.WriteLine();
        Console.WriteLine($"Window frame times: {vp.Size.X} x {vp.Size.Y} viewport, DISPLAY={display.Display}{(display.Started ? " (Xvfb started for this run)" : "")}, " +
                          $"{rounds} rounds of {frames} frames each, after {warmup} warm-up frames");
        Console.WriteLine($"engine scene: {BenchScene.SpriteCount} sprites + 60 UI elements = {list.Count} draw commands; bare loop: {bare.QuadCount} quads");
        Console.WriteLine();
        Console.WriteLine("| loop | p50 ms | p99 ms | mean ms | max ms |");
        Console.WriteLine("| --- | ---: | ---: | ---: | ---: |");
        FrameReport.Row("engine (400 sprites + 60 UI)", ours);
        FrameReport.Row("bare raylib (400 quads)", theirs);
        FrameReport.Row("bare raylib, one picture for all 400 quads", single);
        FrameReport.Row("empty frame (clear and swap only)", empty);
        FrameReport.Row("of the engine frame: draw list built and handed to GL", submit);
        Console.WriteLine();
        Console.WriteLine(FormattableString.Invariant($"ratio ours/bare: p50 {ours.P50 / theirs.P50:0.00}, p99 {ours.P99 / theirs.P99:0.00}, mean {ours.Mean / theirs.Mean:0.00}"));
        Console.WriteLine(FormattableString.Invariant($"ratio ours/bare with one picture: p50 {ours.P50 / single.P50:0.00}, p99 {ours.P99 / single.P99:0.00}, mean {ours.Mean / single.Mean:0.00}"));
        Console.WriteLine(FormattableString.Invariant($"engine allocations: {allocated / (double)(frames * rounds):0.##} bytes per frame, {collections} gen-0 collections"));
        return 0;
    }

    private static BareQuadLoop MakeBareLoop(Viewport vp)
    {
        var root = FolderResourceSource.LocateDefaultRoot();
        var pictures = Enumerable.Range(0, 20).Select(BenchScene.Picture).ToList();
        var pngs = pictures.Select(p => File.ReadAllBytes(Path.Combine(root, p + ".png"))).ToList();
        var quads = new List<(Vector2, Vector2, int)>();
        for (var i = 0; i < BenchScene.SpriteCount; i++)
        {
            var c = BenchScene.TileCentre(i);
            var centre = new Vector2(c.X * vp.Scale, (1280 - c.Y) * vp.Scale);
            var size = new Vector2(100 * BenchScene.TileScale * vp.Scale);
            quads.Add((centre, size, pictures.IndexOf(BenchScene.Picture(i))));
        }
        return new BareQuadLoop(pngs, quads, vp);
    }
}
