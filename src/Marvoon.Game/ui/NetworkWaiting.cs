using System.Numerics;
using Marvoon.Engine.Scene;
using Marvoon.Engine.Tweening;

namespace Marvoon.Game.ui;

/// <summary>The waiting spinner: its icon turns once every 2 s without end; its mask can block touches meanwhile.</summary>
public sealed class NetworkWaiting : ViewComponent
{
    public const string resourceFile = "prefabs/hall/WaitNetwork";

    public Transform? loadIcon;

    /// <summary>The touch-blocking layer.</summary>
    public GameObject? maskNode;

    private Tween? _spin;

    protected override void Start()
    {
        if (loadIcon is null) return;
        _spin = loadIcon.TweenLocalRotate(loadIcon.localEulerAngles + new Vector3(0f, 0f, -360f), 2f)
            .SetEase(Ease.Linear)
            .SetLoops(-1);
    }

    public void SetMask(bool flag) => maskNode?.SetActive(flag);

    public bool IsSpinning => _spin is { IsActive: true };
}
