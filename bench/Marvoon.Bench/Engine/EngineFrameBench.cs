using BenchmarkDotNet.Attributes;
using Marvoon.Engine.Hosting;

namespace Marvoon.Bench.Engine;

/// <summary>
/// One frame of the engine on the headless host: input, timers, updates, tweens, audio, scene
/// bookkeeping and building the draw list of 400 sprites and 60 UI elements (handed to the null
/// backend). Allocations per frame should be zero once the scene is warm.
/// </summary>
[MemoryDiagnoser]
public class EngineFrameBench
{
    private HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        var engine = _host.Engine;
        engine.Loop.Render = engine.Renderer.RenderFrame;
        BenchScene.Build(engine);
        // Warm: first-frame starts, texture hand-over, list growth.
        _host.Step(120);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Frame() => _host.Engine.Loop.Frame(1f / 60f);
}
