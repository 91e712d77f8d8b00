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

    public static void AddTask(Action task)
    {
        ArgumentNullException.ThrowIfNull(task);
        Log.Info(Tag, "add window Task");
        taskQueue.Enqueue(task);
        if (!isRunning) DoNext(false);
    }

    /// <summary>Runs the next task, or marks the queue idle when none is left. A failing task is logged and skipped.</summary>
    public static void DoNext(bool force = false)
    {
        while (currentTask is null || force)
        {
            if (taskQueue.Count == 0) break;
            isRunning = true;
            currentTask = taskQueue.Dequeue();
            try
            {
                currentTask();
                currentTask = null;
                return;
            }
            catch (Exception ex)
            {
                Log.Error(Tag, ex.Message);
                currentTask = null;
            }
        }
        isRunning = false;
    }

    /// <summary>Forgets every task (a level start does this).</summary>
    public static void ClearAllTask()
    {
        currentTask = null;
        isRunning = false;
        taskQueue.Clear();
    }
}
