using Marvoon.Engine.Logging;

namespace Marvoon.Game.ui;

/// <summary>
/// Window openings that must come one after another. A task runs when added to an idle queue; the
/// queue then stays running and moves on only when <see cref="DoNext"/> is called again (the window a
/// task opened calls it when it closes), so queued windows open one at a time in the order added.
/// </summary>
public static class WindowTaskHelper
{
    private const string Tag = nameof(WindowTaskHelper);

    public static readonly Queue<Action> taskQueue = new();

    public static Action? currentTask { get; private set; }

    public static bool isRunning { get; private set; }

    // DoNext was called while a task was running (its window could not open, or closed at once).
    private static bool _nextAsked;

    public static void AddTask(Action task)
    {
        ArgumentNullException.ThrowIfNull(task);
        Log.Info(Tag, "add window Task");
        taskQueue.Enqueue(task);
        if (!isRunning) DoNext(false);
    }

    /// <summary>
    /// Runs the next task, or marks the queue idle when none is left. A failing task is logged and skipped.
    /// Called from inside the running task (whose window did not open, or closed at once), it takes effect
    /// when that task returns: the queue goes on with the next task instead of stopping with tasks left.
    /// </summary>
    public static void DoNext(bool force = false)
    {
        if (currentTask is not null && !force)
        {
            _nextAsked = true;
            return;
        }
        while (taskQueue.Count > 0)
        {
            isRunning = true;
            currentTask = taskQueue.Dequeue();
            _nextAsked = false;
            try
            {
                currentTask();
                currentTask = null;
                if (!_nextAsked) return;
            }
            catch (Exception ex)
            {
                Log.Error(Tag, ex.Message);
                currentTask = null;
            }
        }
        _nextAsked = false;
        isRunning = false;
    }

    /// <summary>
    /// Opens a window as a step of the queue. The window moves the queue on when it closes; when it cannot
    /// open (null, logged by the window system), the queue moves on now, since no window will ever do it.
    /// </summary>
    public static T? OpenQueued<T>(params object?[] param) where T : BaseWindow => OpenQueued(typeof(T), param) as T;

    /// <inheritdoc cref="OpenQueued{T}"/>
    public static BaseWindow? OpenQueued(Type winClass, params object?[] param)
    {
        var window = ViewFactory.Instance.PopupWindow(winClass, param);
        if (window is null)
        {
            Log.Warning(Tag, winClass.Name + " did not open; the window queue moves on");
            DoNext();
        }
        return window;
    }

    /// <summary>Forgets every task (a level start does this).</summary>
    public static void ClearAllTask()
    {
        currentTask = null;
        isRunning = false;
        _nextAsked = false;
        taskQueue.Clear();
    }
}
