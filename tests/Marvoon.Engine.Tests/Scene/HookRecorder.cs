using Marvoon.Engine.Scene;

namespace Marvoon.Engine.Tests.Scene;

/// <summary>Writes every hook it receives, as "name.Hook", to a shared journal.</summary>
public class HookRecorder : Component
{
    public List<string> Journal { get; set; } = new();

    public Action<HookRecorder, string>? OnHook { get; set; }

    private void Note(string hook)
    {
        Journal.Add($"{name}.{hook}");
        OnHook?.Invoke(this, hook);
    }

    protected override void Awake() => Note("Awake");
    protected override void OnEnable() => Note("OnEnable");
    protected override void Start() => Note("Start");
    protected override void Update() => Note("Update");
    protected override void LateUpdate() => Note("LateUpdate");
    protected override void OnDisable() => Note("OnDisable");
    protected override void OnDestroy() => Note("OnDestroy");
}

/// <summary>A component with no per-frame hooks.</summary>
public sealed class Passive : Component
{
}

/// <summary>Notes when the application quit reached it.</summary>
public sealed class QuitListener : Component
{
    public List<string> Journal { get; set; } = new();

    protected override void OnApplicationQuit() => Journal.Add(name);
}
