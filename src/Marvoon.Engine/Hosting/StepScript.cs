namespace Marvoon.Engine.Hosting;

/// <summary>
/// A step-style test on the headless host: named steps queued first, then run in order on the
/// frame loop. A step that fails stops the script with an exception naming the step and showing
/// the object tree, so a flow test reads as the story it checks:
/// <code>
/// new StepScript(host)
///     .Do("open the shop", () => shopButton.Click())
///     .Until("the shop is shown", () => host.Find("UICanvas/hall_shop_window") != null)
///     .Wait(0.5f)
///     .Check("coins unchanged", () => coins == 100)
///     .Run();
/// </code>
/// </summary>
public sealed class StepScript
{
    private readonly HeadlessHost _host;
    private readonly float _dt;
    private readonly List<(string name, Func<string?> run)> _steps = new();

    public StepScript(HeadlessHost host, float dt = HeadlessHost.DefaultFrameTime)
    {
        _host = host;
        _dt = dt;
    }

    /// <summary>Runs <paramref name="action"/> between frames, then steps one frame.</summary>
    public StepScript Do(string name, Action action)
    {
        _steps.Add((name, () =>
        {
            action();
            _host.Step(1, _dt);
            return null;
        }));
        return this;
    }

    /// <summary>Steps frames until <paramref name="condition"/> holds; fails after <paramref name="maxFrames"/>.</summary>
    public StepScript Until(string name, Func<bool> condition, int maxFrames = 600)
    {
        _steps.Add((name, () => _host.StepUntil(condition, maxFrames, _dt) ? null : $"not reached within {maxFrames} frames"));
        return this;
    }

    /// <summary>Steps frames for <paramref name="seconds"/> of time.</summary>
    public StepScript Wait(float seconds)
    {
        _steps.Add(($"wait {seconds} s", () =>
        {
            _host.StepSeconds(seconds, _dt);
            return null;
        }));
        return this;
    }

    /// <summary>Checks a condition without stepping.</summary>
    public StepScript Check(string name, Func<bool> check)
    {
        _steps.Add((name, () => check() ? null : "check failed"));
        return this;
    }

    public void Run()
    {
        for (var i = 0; i < _steps.Count; i++)
        {
            var (name, run) = _steps[i];
            string? failure;
            try
            {
                failure = run();
            }
            catch (Exception ex)
            {
                throw new StepFailedException($"step {i + 1} \"{name}\" threw: {ex.Message}\n{_host.DumpTree()}", ex);
            }
            if (failure != null) throw new StepFailedException($"step {i + 1} \"{name}\": {failure}\n{_host.DumpTree()}");
        }
    }
}
