/*
 * Checks that a warmed-up frame allocates no managed memory while components, looping tweens, a
 * sequence, a repeating timer and a held touch are all at work. The first 120 frames let one-time
 * allocations happen, then 120 more are measured on the same thread.
 */
using System.Numerics;
using Marvoon.Engine.Hosting;
using Marvoon.Engine.Scene;
using Marvoon.Engine.Tweening;

namespace Marvoon.Engine.Tests.Hosting;

public class SteadyFrameAllocationTests
{
    /// <summary>
    /// Moves its object and reads the touch in each frame, which brings transform changes and input
    /// reads into the measurement.
    /// </summary>
    private sealed class Spinner : Component
    {
        protected override void Update() => transform.localPosition += new Vector3(0, Engine.Clock.deltaTime, 0);

        protected override void LateUpdate()
        {
            var input = Engine.Input;
            if (input.touchCount > 0) _ = input.GetTouch(0);
        }
    }

    [Fact]
    public void A_steady_frame_of_busy_objects_tweens_and_timers_allocates_nothing()
    {
        using var host = new HeadlessHost();
        var board = host.Scene.CreateGameObject("board");
        for (var i = 0; i < 400; i++)
        {
            var tile = new GameObject("tile" + i, board.transform);
            tile.AddComponent<Spinner>();
            // Every eighth tile, 50 of the 400, gets a tween. Endless loops keep them running
            // through both rounds of frames.
            if (i % 8 == 0) tile.transform.TweenLocalMoveX(5f, 0.5f).SetLoops(-1, LoopType.Yoyo);
        }
        var ui = host.Scene.CreateGameObject("Canvas");
        for (var i = 0; i < 60; i++) new GameObject("ui" + i, ui.transform).AddComponent<Spinner>();
        var ticks = 0;
        host.Engine.Timers.Every(0.1f, () => ticks++);
        host.Engine.Tweens.Sequence()
            .Append(ui.transform.TweenScale(2f, 0.3f))
            .AppendInterval(0.2f)
            .SetLoops(-1, LoopType.Yoyo);
        // The touch is never released, so LateUpdate keeps taking its GetTouch branch.
        host.TouchDown(new Vector2(1, 1));
        host.Step(120);

        var before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(120);
        // Read before the asserts, so that their own allocations are not counted.
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.True(ticks > 0);
    }
}
