using Marvoon.Engine.Scene;
using Marvoon.Engine.UI;
using Marvoon.Game.core;

namespace Marvoon.Game.ui;

/// <summary>
/// Base of every view and window on the UI canvas: ties the view to the event bus by owner, and gives
/// every button below it the common click sound.
/// Hooks in order: creation (<see cref="Awake"/>, subclasses call the base first), <see cref="Init"/>,
/// <see cref="RegisterAllListener"/>, <see cref="RemoveAllListener"/>, <see cref="Clear"/>, destruction.
/// </summary>
public abstract class ViewComponent : Component
{
    public const string ClickSound = "sounds/eff_common_btn";

    /// <summary>Set when the view has been destroyed.</summary>
    public bool isReleased;

    /// <summary>True once the view's listeners are registered.</summary>
    public bool isRegisterAllListener;

    /// <summary>
    /// The tablet adaptations applied by <see cref="Init"/>. A layout may list them ("@path" references);
    /// when it lists none, every <see cref="SetAdaptation"/> below the view is used.
    /// </summary>
    public List<SetAdaptation> _setAdaptations = new();

    private static readonly Action PlayClickSound = () => GameSetting.Instance.PlayEffect(ClickSound, false);

    /// <summary>
    /// Every button below loses the click handlers attached at run time and gets the click sound;
    /// the handlers the layout itself defines stay.
    /// </summary>
    protected override void Awake()
    {
        foreach (var button in GetComponentsInChildren<Button>(includeInactive: true))
        {
            button.onClick.RemoveAllListeners();
            button.onClick.AddListener(PlayClickSound);
        }
    }

    /// <summary>Applies the view's screen-fitting components.</summary>
    public virtual void Init(params object?[] objects)
    {
        if (_setAdaptations.Count == 0) _setAdaptations.AddRange(GetComponentsInChildren<SetAdaptation>(includeInactive: true));
        foreach (var adaptation in _setAdaptations)
        {
            if (adaptation is not null && !adaptation.IsDestroyed) adaptation.Adapt();
        }
    }

    /// <summary>Registers on the event bus with <paramref name="target"/>, or this view when none.</summary>
    public void RegisterListener(string msg, Action<object?> action, object? target = null, bool isOnce = false) =>
        EventManager.Instance.RegisterListener(msg, action, target ?? this, isOnce);

    /// <summary>Registers <paramref name="func"/> for <paramref name="msg"/> with this view as target.</summary>
    public void Listen(string msg, Action<object?> func, object? target = null) =>
        EventManager.Instance.RegisterListener(msg, func, this);

    public void SendNotification(string notificationName, object? body = null, string? type = null) =>
        EventManager.Instance.DispatchNotice(notificationName, body);

    /// <summary>Views override this to register their notices (calling the base).</summary>
    public virtual void RegisterAllListener() => isRegisterAllListener = true;

    /// <summary>Removes every bus listener owned by this view.</summary>
    public virtual void RemoveAllListener()
    {
        EventManager.Instance.RemoveListener(this);
        isRegisterAllListener = false;
    }

    public virtual void Clear()
    {
    }

    protected override void OnDestroy()
    {
        isReleased = true;
        EventManager.Instance.RemoveListener(this);
    }
}
