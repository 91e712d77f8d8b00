using System.Collections.Concurrent;
using System.Reflection;

namespace Marvoon.Engine.Scene;

/// <summary>
/// Finds once per component type which hooks it overrides, so the frame loop calls only those
/// (a component without an Update override is never put in the update list).
/// </summary>
internal static class ComponentHooks
{
    [Flags]
    internal enum Kind
    {
        None = 0,
        Awake = 1,
        OnEnable = 2,
        Start = 4,
        Update = 8,
        LateUpdate = 16,
        OnDisable = 32,
        OnDestroy = 64,
        OnApplicationQuit = 128,
    }

    // A cache of pure type facts, not engine state: safe to share between engine contexts.
    private static readonly ConcurrentDictionary<Type, Kind> Cache = new();

    internal static Kind For(Type type) => Cache.GetOrAdd(type, Detect);

    private static Kind Detect(Type type)
    {
        var kind = Kind.None;
        Check(type, nameof(Kind.Awake), Kind.Awake, ref kind);
        Check(type, nameof(Kind.OnEnable), Kind.OnEnable, ref kind);
        Check(type, nameof(Kind.Start), Kind.Start, ref kind);
        Check(type, nameof(Kind.Update), Kind.Update, ref kind);
        Check(type, nameof(Kind.LateUpdate), Kind.LateUpdate, ref kind);
        Check(type, nameof(Kind.OnDisable), Kind.OnDisable, ref kind);
        Check(type, nameof(Kind.OnDestroy), Kind.OnDestroy, ref kind);
        Check(type, nameof(Kind.OnApplicationQuit), Kind.OnApplicationQuit, ref kind);
        return kind;
    }

    private static void Check(Type type, string name, Kind flag, ref Kind kind)
    {
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
        {
            var method = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (method != null && method.IsVirtual && method.GetBaseDefinition().DeclaringType == typeof(Component))
            {
                kind |= flag;
                return;
            }
        }
    }
}
