using System.Numerics;

namespace Marvoon.Engine.Input;

/// <summary>
/// The touch model game code reads each frame: a single finger (the mouse on the desktop) with its
/// phase and position in screen pixels, <b>origin at the bottom left</b>, y upwards (the host flips
/// window coordinates). The host reports pointer events whenever they happen; the frame loop's
/// input phase turns them into one touch state per frame, so a press and release within one frame
/// still show as Began in one frame and Ended in the next. After Ended or Canceled the touch count
/// is 0 from the following frame on. (The multi-touch switch is an application service; the
/// desktop has one pointer either way.)
/// </summary>
public sealed class TouchInput
{
    private enum Kind { Down, Move, Up, Cancel }

    private readonly Queue<(Kind kind, Vector2 pos)> _events = new();
    private bool _down;
    private Vector2 _position;
    private Touch _touch;
    private int _touchCount;
    private int _fingerId;

    /// <summary>Fingers in this frame (0 or 1).</summary>
    public int touchCount => _touchCount;

    /// <summary>The pointer's last known position (also when no touch is down).</summary>
    public Vector2 mousePosition => _position;

    private Vector2? _hover;

    /// <summary>Where a mouse rests over the game while no touch is down (hover effects); null otherwise.</summary>
    public Vector2? hoverPosition => _touchCount == 0 ? _hover : null;

    /// <summary>Host side: the pointer rests at <paramref name="screen"/> with no button down, or left the game (null).</summary>
    public void PointerHover(Vector2? screen) => _hover = screen;

    /// <summary>True during the frame a touch began.</summary>
    public bool TouchBeganThisFrame => _touchCount > 0 && _touch.phase == TouchPhase.Began;

    public Touch GetTouch(int index)
    {
        if (index != 0 || _touchCount == 0) throw new ArgumentOutOfRangeException(nameof(index), "no such touch");
        return _touch;
    }

    // Host side: report events as they arrive.
    public void PointerDown(Vector2 screen) => _events.Enqueue((Kind.Down, screen));

    public void PointerMove(Vector2 screen) => _events.Enqueue((Kind.Move, screen));

    public void PointerUp(Vector2 screen) => _events.Enqueue((Kind.Up, screen));

    public void PointerCancel() => _events.Enqueue((Kind.Cancel, _position));

    /// <summary>Frame-loop phase: derives this frame's touch from the events since the last frame.</summary>
    internal void Update()
    {
        var previous = _touch.position;
        var moved = false;

        while (_events.Count > 0)
        {
            var (kind, pos) = _events.Peek();
            if (kind == Kind.Down)
            {
                _events.Dequeue();
                if (_down) continue;
                _down = true;
                _position = pos;
                _fingerId++;
                _touch = new Touch(_fingerId, pos, Vector2.Zero, TouchPhase.Began);
                _touchCount = 1;
                return; // the rest waits, so the began frame is seen on its own
            }
            if (kind == Kind.Move)
            {
                _events.Dequeue();
                _position = pos;
                moved = true;
                continue;
            }
            // Up or Cancel: only a touch that was seen down can end; the end shows in its own frame.
            _events.Dequeue();
            if (!_down) continue;
            _down = false;
            _position = pos;
            _touch = new Touch(_fingerId, pos, pos - previous, kind == Kind.Up ? TouchPhase.Ended : TouchPhase.Canceled);
            _touchCount = 1;
            return;
        }

        if (_down)
        {
            var delta = _position - previous;
            _touch = new Touch(_fingerId, _position, delta, moved && delta != Vector2.Zero ? TouchPhase.Moved : TouchPhase.Stationary);
            _touchCount = 1;
        }
        else
        {
            _touchCount = 0;
        }
    }
}
