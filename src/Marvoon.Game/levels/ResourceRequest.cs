namespace Marvoon.Game.levels;

/// <summary>A resource load in progress; <see cref="asset"/> is set and <see cref="completed"/> runs when it is done.</summary>
public sealed class ResourceRequest<T>(string path) where T : class
{
    public string Path { get; } = path;

    public bool isDone { get; private set; }

    public T? asset { get; private set; }

    /// <summary>Runs once when the load completes (at once when it already has).</summary>
    public event Action<ResourceRequest<T>>? completed
    {
        add
        {
            if (isDone) value?.Invoke(this);
            else _completed += value;
        }
        remove => _completed -= value;
    }

    private Action<ResourceRequest<T>>? _completed;

    internal void Complete(T? loaded)
    {
        asset = loaded;
        isDone = true;
        _completed?.Invoke(this);
        _completed = null;
    }
}
