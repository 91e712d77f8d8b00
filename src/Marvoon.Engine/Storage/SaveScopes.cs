namespace Marvoon.Engine.Storage;

/// <summary>
/// The save scopes of one preference store. Outside a scope <see cref="Save"/> flushes at once; inside one it only
/// notes that a flush is due, and the end of the outermost scope flushes once, so everything one player action
/// saved reaches the disk together or not at all. A scope ends in <c>Dispose</c>, so an exception inside it still
/// flushes what was saved before it: nothing already granted is held back.
/// <para>
/// Scopes are meant for the main thread, which does every save of the game; a save from another thread while a
/// scope is open is held to the scope's end as well.
/// </para>
/// </summary>
public sealed class SaveScopes(Action flush)
{
    private readonly object _gate = new();
    private int _depth;
    private bool _due;

    public void Save()
    {
        lock (_gate)
        {
            if (_depth > 0)
            {
                _due = true;
                return;
            }
        }
        flush();
    }

    public IDisposable Open()
    {
        lock (_gate) _depth++;
        return new Scope(this);
    }

    private void Close()
    {
        lock (_gate)
        {
            if (--_depth > 0 || !_due) return;
            _due = false;
        }
        flush();
    }

    private sealed class Scope(SaveScopes owner) : IDisposable
    {
        private bool _ended;

        public void Dispose()
        {
            if (_ended) return;
            _ended = true;
            owner.Close();
        }
    }
}
