/*
 * Feeds raw pointer states to PointerInput and checks the touches the engine reports. The steps go
 * through Frame, which feeds one window position and then runs one engine frame, so the expected
 * phase depends on the earlier calls in the same test. Window y grows downwards, while touch
 * positions count upwards from the viewport's bottom left.
 */
using System.Numerics;
using Marvoon.Engine.Input;

namespace Marvoon.Engine.Raylib.Tests;

public class PointerInputTests
{
    // 1000 x 960 window: the viewport is 540 x 960 at x = 230.
    private static readonly Viewport Vp = Viewport.Fit(1000, 960);

    private readonly EngineContext _engine = new();
    private readonly PointerInput _pointer = new();

    private Touch? Frame(bool down, Vector2 window, bool tapped = false)
    {
        // Feeding comes before the loop frame, so the touch read afterwards reflects this input;
        // null means there is no touch.
        _pointer.Feed(_engine.Input, Vp, down, tapped, window);
        _engine.Loop.Frame(1f / 60f);
        return _engine.Input.touchCount > 0 ? _engine.Input.GetTouch(0) : null;
    }

    [Fact]
    public void APressDragAndReleaseIsOneTouchInScreenPixels()
    {
        var began = Frame(true, new Vector2(330, 860));
        Assert.Equal(TouchPhase.Began, began!.Value.phase);
        // Across, 330 - 230 = 100; up, 960 - 860 = 100.
        Assert.Equal(new Vector2(100, 100), began.Value.position);

        var moved = Frame(true, new Vector2(340, 850));
        Assert.Equal(TouchPhase.Moved, moved!.Value.phase);
        Assert.Equal(new Vector2(110, 110), moved.Value.position);

        Assert.Equal(TouchPhase.Stationary, Frame(true, new Vector2(340, 850))!.Value.phase);

        // Released outside the viewport: the touch still ends where the pointer is.
        var ended = Frame(false, new Vector2(100, 850));
        Assert.Equal(TouchPhase.Ended, ended!.Value.phase);
        // The position is not clamped to the viewport: 100 - 230 = -130.
        Assert.Equal(new Vector2(-130, 110), ended.Value.position);
        Assert.Null(Frame(false, new Vector2(100, 850)));
    }

    [Fact]
    public void APressInTheBarsStartsNoTouch()
    {
        Assert.Null(Frame(true, new Vector2(100, 500)));
        Assert.Null(Frame(true, new Vector2(400, 500))); // dragged in, still the same press
        Assert.Null(Frame(false, new Vector2(400, 500)));
    }

    [Fact]
    public void AClickShorterThanAFrameStillBeginsAndEnds()
    {
        // The button is already up here, so only tapped tells of the press; Ended waits for the
        // next frame, which lets game code see both phases.
        Assert.Equal(TouchPhase.Began, Frame(false, new Vector2(500, 480), tapped: true)!.Value.phase);
        Assert.Equal(TouchPhase.Ended, Frame(false, new Vector2(500, 480))!.Value.phase);
    }
}
