/*
 * Checks the queue that opens windows one after another, with tasks that just write their name to
 * a list. AddTask runs a task at once when the queue is idle and otherwise stores it until DoNext.
 * The queue is static, so it is emptied before and after each test.
 */
using Marvoon.Engine.Logging;
using Marvoon.Game.ui;

namespace Marvoon.Game.Tests.ui;

public sealed class WindowTaskHelperTests : IDisposable
{
    private readonly List<string> _ran = [];

    public WindowTaskHelperTests() => WindowTaskHelper.ClearAllTask();

    public void Dispose() => WindowTaskHelper.ClearAllTask();

    private Action Task(string name) => () => _ran.Add(name);

    [Fact]
    public void Queued_tasks_run_one_at_a_time_in_order_and_only_when_DoNext_is_called()
    {
        using var cap = Log.Capture();
        WindowTaskHelper.AddTask(Task("first"));
        WindowTaskHelper.AddTask(Task("second"));
        WindowTaskHelper.AddTask(Task("third"));

        Assert.Equal(["first"], _ran);
        Assert.True(WindowTaskHelper.isRunning);
        Assert.True(cap.Contains("add window Task"));

        WindowTaskHelper.DoNext();
        Assert.Equal(["first", "second"], _ran);
        WindowTaskHelper.DoNext();
        // This call finds nothing left and marks the queue idle, which is why "fourth" below runs
        // as soon as it is added.
        WindowTaskHelper.DoNext();
        Assert.Equal(["first", "second", "third"], _ran);
        Assert.False(WindowTaskHelper.isRunning);

        WindowTaskHelper.AddTask(Task("fourth"));
        Assert.Equal("fourth", _ran[^1]);
    }

    [Fact]
    public void A_failing_task_is_logged_and_skipped_for_the_next_one()
    {
        using var cap = Log.Capture();
        WindowTaskHelper.AddTask(Task("first"));
        WindowTaskHelper.AddTask(() => throw new InvalidOperationException("window broke"));
        WindowTaskHelper.AddTask(Task("after"));

        // One call covers both tasks: the exception is logged and "after" runs straight away. It
        // then counts as running until the next DoNext.
        WindowTaskHelper.DoNext();

        Assert.Equal(["first", "after"], _ran);
        Assert.True(cap.Contains("window broke", LogLevel.Error));
        Assert.True(WindowTaskHelper.isRunning);
    }

    [Fact]
    public void A_task_that_moves_the_queue_on_while_it_runs_lets_the_next_task_run_when_it_returns()
    {
        WindowTaskHelper.AddTask(Task("first"));
        // As a queued window that could not open does: nothing will close to move the queue on later.
        WindowTaskHelper.AddTask(() => { _ran.Add("broken"); WindowTaskHelper.DoNext(); });
        WindowTaskHelper.AddTask(Task("success"));
        WindowTaskHelper.AddTask(Task("later"));

        // The nested DoNext inside "broken" lets "success" run once "broken" has returned. It
        // advances the queue by one task only, so "later" still waits.
        WindowTaskHelper.DoNext();
        Assert.Equal(["first", "broken", "success"], _ran);
        Assert.True(WindowTaskHelper.isRunning);
        WindowTaskHelper.DoNext();
        Assert.Equal(["first", "broken", "success", "later"], _ran);
        WindowTaskHelper.DoNext();
        Assert.False(WindowTaskHelper.isRunning);
    }

    [Fact]
    public void Clearing_forgets_the_queue_and_lets_the_next_task_run_at_once()
    {
        WindowTaskHelper.AddTask(Task("first"));
        WindowTaskHelper.AddTask(Task("dropped"));

        // "first" was never ended by DoNext, so clearing must reset the running state as well, or
        // "fresh" would only be queued.
        WindowTaskHelper.ClearAllTask();
        WindowTaskHelper.AddTask(Task("fresh"));

        Assert.Equal(["first", "fresh"], _ran);
        Assert.Empty(WindowTaskHelper.taskQueue);
    }
}
