using System.Numerics;
using System.Reflection;
using Marvoon.Engine.Layout;
using Marvoon.Engine.Logging;
using Marvoon.Engine.Scene;
using Marvoon.Engine.UI;
using Marvoon.Game.core;
using Marvoon.Game.levels;

namespace Marvoon.Game.ui;

/// <summary>
/// Creates windows from their layout files (the path in each window class's static
/// <c>resourceFile</c>) or reuses the registered one, and changes scenes.
/// </summary>
public sealed class ViewFactory : Singleton<ViewFactory>
{
    private const string Tag = nameof(ViewFactory);

    public const string EmptySceneName = "loading_scene";

    /// <summary>The registered window of the class, or a new one built from its layout (inactive, listeners registered).</summary>
    public BaseWindow? LoadUI(Type winClass)
    {
        var helper = ViewHelper.Instance;
        var name = winClass.Name;
        if (helper.m_windowDict.TryGetValue(name, out var known))
        {
            if (!known.IsDestroyed) return known;
            // Its scene is gone: the stale entry must not keep the new window out of the registry.
            helper.m_windowDict.Remove(name);
        }

        var canvas = helper.UICanvas?.transform;
        var path = ResourceFileOf(winClass);
        GameObject? go = path is null ? null : GameServices.Engine.Layouts.Instantiate(path, canvas);
        if (go is null)
        {
            Log.Error(Tag, path ?? name + ".resourceFile");
            go = new GameObject(name, canvas);
            var rt = go.AddComponent<RectTransform>();
            rt.anchorMin = Vector2.Zero;
            rt.anchorMax = Vector2.One;
            rt.sizeDelta = Vector2.Zero;
            if (canvas is null) GameServices.Engine.Scenes.ActiveScene.Add(go);
        }

        var window = FindComponent(go, winClass);
        if (window is null)
        {
            window = TryAdd(go, winClass);
            if (window is null)
            {
                Log.Error(Tag, name + "is can not find");
                return null;
            }
            // The layout did not name the class, so its node bindings were not made with the tree.
            GameServices.Engine.Layouts.BindNodes(window);
        }
        go.GetComponent<LayoutInfo>()?.ApplyWindowSettings(window);

        window.RegisterAllListener();
        go.SetActive(false);
        if (window.windowType != WindowType.Float) helper.AddDict(name, window);
        return window;
    }

    public T? PreLoadWindw<T>() where T : BaseWindow => LoadUI(typeof(T)) as T;

    public BaseWindow? CreateWindow(Type winClass, params object?[] args)
    {
        if (ViewHelper.Instance.UICanvas is null)
        {
            Log.Error(Tag, "CreateWindow Error!!::No UICanvas " + winClass.Name);
            return null;
        }
        try
        {
            var window = LoadUI(winClass);
            if (window is null) return null;
            window.gameObject.SetActive(true);
            if (!window.IsInit) window.Init(args);
            if (!window.isRegisterAllListener) window.RegisterAllListener();
            window.transform.SetAsLastSibling();
            window.Show(args);
            return window;
        }
        catch (Exception ex)
        {
            Log.Error(Tag, "CreateWindow Error!!:: " + winClass.Name + " , error :: " + ex.Message);
            return null;
        }
    }

    public BaseWindow? PopupWindow(Type winClass, params object?[] param) => CreateWindow(winClass, param);

    public T? CreateWindow<T>(params object?[] args) where T : BaseWindow => CreateWindow(typeof(T), args) as T;

    public T? PopupWindow<T>(params object?[] param) where T : BaseWindow => CreateWindow(typeof(T), param) as T;

    /// <summary>Loads the scene asynchronously in place of the current one; once loaded, releases unused resources, then calls <paramref name="action"/>.</summary>
    public void LoadScene(string sceneName, Action? action = null)
    {
        var engine = GameServices.Engine;
        engine.Scenes.LoadSceneAsync(sceneName, _ =>
        {
            ResourceManager.UnLoadUnusedAssets();
            action?.Invoke();
        });
    }

    /// <summary>As <see cref="LoadScene(string, Action?)"/>, passing the first <typeparamref name="T"/> of the new scene.</summary>
    public void LoadScene<T>(string sceneName, Action<T?>? action) where T : class =>
        LoadScene(sceneName, () => action?.Invoke(GameServices.Engine.Scenes.FindObjectOfType<T>()));

    /// <summary>
    /// Leaves the current scene for the empty one: ends the cancellable timers (others keep running),
    /// stops every tween without completing it, then loads "loading_scene".
    /// </summary>
    public void RunToEmptyScene(Action? loadFinish)
    {
        var engine = GameServices.Engine;
        engine.Timers.CancelAll();
        engine.Tweens.KillAll();
        engine.Scenes.LoadSceneAsync(EmptySceneName, _ => loadFinish?.Invoke());
    }

    /// <summary>The class's static <c>resourceFile</c> (its own, not an inherited one when it declares it).</summary>
    internal static string? ResourceFileOf(Type winClass)
    {
        const BindingFlags flags = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static | BindingFlags.DeclaredOnly;
        for (var t = winClass; t is not null && t != typeof(BaseWindow); t = t.BaseType)
        {
            if (t.GetField("resourceFile", flags) is { } f && f.GetValue(null) is string fromField) return fromField;
            if (t.GetProperty("resourceFile", flags) is { } p && p.GetValue(null) is string fromProperty) return fromProperty;
        }
        return null;
    }

    private static BaseWindow? FindComponent(GameObject go, Type winClass)
    {
        foreach (var c in go.GetComponents<Component>())
        {
            if (winClass.IsInstanceOfType(c) && c is BaseWindow w) return w;
        }
        return null;
    }

    private static BaseWindow? TryAdd(GameObject go, Type winClass)
    {
        if (!typeof(BaseWindow).IsAssignableFrom(winClass) || winClass.IsAbstract) return null;
        try
        {
            return go.AddComponent(winClass) as BaseWindow;
        }
        catch (Exception ex) when (ex is InvalidOperationException or ArgumentException or MissingMethodException or TargetInvocationException)
        {
            Log.Error(Tag, ex.Message);
            return null;
        }
    }
}
