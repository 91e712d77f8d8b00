using Marvoon.Engine.Scene;
using Marvoon.Engine.UI;
using Marvoon.Game.core;

namespace Marvoon.Game.ui;

/// <summary>
/// The registry of live windows by class name, the canvas windows are created on, and the game
/// controller of the running level. Float windows are never registered.
/// </summary>
public sealed class ViewHelper : Singleton<ViewHelper>
{
    private Canvas? _uiCanvas;

    public readonly Dictionary<string, BaseWindow> m_windowDict = new(StringComparer.Ordinal);

    /// <summary>The canvas windows are created on (set by the hall home view and by the game controller). A destroyed canvas reads as none.</summary>
    public Canvas? UICanvas
    {
        get => _uiCanvas is null || _uiCanvas.IsDestroyed ? null : _uiCanvas;
        set => _uiCanvas = value;
    }

    /// <summary>The game controller of the running level; cleared when the hall is entered.</summary>
    public Component? GameCtrl { get; set; }

    /// <summary>The usual way to open a window.</summary>
    public T? PopupWindow<T>(params object?[] param) where T : BaseWindow => ViewFactory.Instance.PopupWindow<T>(param);

    /// <summary>The registered window of that class name, or null (also when a scene change destroyed it).</summary>
    public BaseWindow? GetWindow(string windowType)
    {
        if (string.IsNullOrEmpty(windowType)) throw new ArgumentException("GetWindow windowType is null", nameof(windowType));
        return m_windowDict.TryGetValue(windowType, out var window) && !window.IsDestroyed ? window : null;
    }

    public T? GetWindow<T>() where T : BaseWindow => GetWindow(typeof(T).Name) as T;

    public bool IsWindowOpen(string windowType) => GetWindow(windowType) is { IsShow: true };

    public bool IsWindowOpen<T>() where T : BaseWindow => GetWindow<T>() is { isActiveAndEnabled: true };

    /// <summary>Registers the window unless its class has an entry already.</summary>
    public void AddDict(string windowType, BaseWindow window) => m_windowDict.TryAdd(windowType, window);

    /// <summary>Drops the entry, removing the window's listeners and clearing it first.</summary>
    public void RemoveWindow(string windowType)
    {
        if (!m_windowDict.Remove(windowType, out var window)) return;
        window.RemoveAllListener();
        window.Clear();
    }

    public void RemoveWinow<T>() where T : BaseWindow => RemoveWindow(typeof(T).Name);

    /// <summary>Forgets the canvas and destroys every registered window.</summary>
    public void Clear()
    {
        _uiCanvas = null;
        var windows = new List<BaseWindow>(m_windowDict.Values);
        m_windowDict.Clear();
        foreach (var window in windows)
        {
            if (window.IsDestroyed) continue;
            window.RemoveAllListener();
            window.Clear();
            window.gameObject.Destroy();
        }
    }
}
