using System.Numerics;
using Marvoon.Engine.Input;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Marvoon.Engine.Raylib;

/// <summary>
/// Turns the mouse's left button and the first touch point into the engine's single touch, in the
/// engine's screen pixels (viewport origin bottom left). A press in the letterbox bars starts no
/// touch; a touch that started inside follows the pointer anywhere until it is released.
/// </summary>
public sealed class PointerInput
{
    private bool _down;
    private bool _ignored; // pressed in the bars: nothing until released
    private Vector2 _last;

    public bool IsDown => _down;

    /// <summary>Reads raylib's pointer state of this frame.</summary>
    public void Poll(TouchInput input, Viewport viewport)
    {
        var touching = RL.GetTouchPointCount() > 0;
        var down = touching || RL.IsMouseButtonDown(MouseButton.Left);
        // A press and release within one frame leave the button up in raylib's state; only the
        // counted press shows that the click happened.
        var presses = ButtonPressCounter.TakePresses();
        var tapped = !down && presses > 0;
        var position = touching ? RL.GetTouchPosition(0) : RL.GetMousePosition();
        Feed(input, viewport, down, tapped, position);
    }

    /// <summary>The mapping itself, given the pointer state in window pixels.</summary>
    public void Feed(TouchInput input, Viewport viewport, bool down, bool tapped, Vector2 window)
    {
        var screen = viewport.WindowToScreen(window);
        if (!down) _ignored = false;
        if (down)
        {
            if (_ignored) return;
            if (!_down)
            {
                if (!viewport.Contains(window))
                {
                    _ignored = true;
                    return;
                }
                input.PointerDown(screen);
                _down = true;
            }
            else if (screen != _last)
            {
                input.PointerMove(screen);
            }
            _last = screen;
            return;
        }
        if (_down)
        {
            input.PointerUp(screen);
            _down = false;
        }
        else if (tapped && viewport.Contains(window))
        {
            input.PointerDown(screen);
            input.PointerUp(screen);
        }
        input.PointerHover(viewport.Contains(window) ? screen : null);
        _last = screen;
    }
}
