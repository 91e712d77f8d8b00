/*
 * Cloning runs in two passes over one map from each original to its copy. CopyTree builds the
 * objects, transforms and bare components and fills the map; CopyMembers then copies member
 * values, and Remap swaps references through the map. The split matters because a component may
 * refer to an object that comes later in the tree. MembersOf finds the members to copy by
 * reflection and caches them per type.
 */
using System.Collections;
using System.Reflection;
using Marvoon.Engine.Scene;
using Marvoon.Engine.UI;

namespace Marvoon.Engine.Layout;

/// <summary>
/// Copies an object tree (a template tile, a list row): names, tags, layers, active flags,
/// transforms and components with their public settable properties and public fields. References
/// to objects and components inside the copied tree point to their copies; others are shared.
/// Layout callbacks are carried over to the copies' targets. The copy is built detached, so its
/// components wake up together when it joins the parent.
/// </summary>
internal static class ObjectCloner
{
    private static readonly Dictionary<Type, MemberInfo[]> Members = new();

    public static GameObject Clone(GameObject original, Transform? parent, Scene.Scene? sceneWhenNoParent)
    {
        // Keys are compared by identity, so a component type with its own Equals cannot be
        // mistaken for another.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CopyTree(original, null, map);
        // Starts only once the map holds the whole tree. Transforms are left out because CopyTree
        // has already set their values.
        foreach (var (from, to) in map)
            if (from is Component c && c is not Transform) CopyMembers(c, (Component)to, map);
        // Joining comes last, when the members already hold their copied values. With neither
        // parent nor scene the copy is returned detached.
        if (parent is not null) copy.transform.SetParent(parent, false);
        else sceneWhenNoParent?.Add(copy);
        return copy;
    }

    private static GameObject CopyTree(GameObject src, Transform? parent, Dictionary<object, object> map)
    {
        var go = new GameObject(src.name, parent) { tag = src.tag, layer = src.layer };
        map[src] = go;
        var st = src.transform;
        if (st is RectTransform srt)
        {
            var rt = go.AddComponent<RectTransform>();
            rt.anchorMin = srt.anchorMin;
            rt.anchorMax = srt.anchorMax;
            rt.pivot = srt.pivot;
            rt.sizeDelta = srt.sizeDelta;
            rt.localPosition = srt.localPosition;
        }
        else if (st.GetType() != typeof(Transform))
        {
            go.AddComponent(st.GetType());
        }
        // Read after the branches above, which may have added another kind of transform.
        var t = go.transform;
        t.localPosition = st.localPosition;
        t.localRotation = st.localRotation;
        t.localScale = st.localScale;
        map[st] = t;
        foreach (var c in src.Components)
        {
            if (c is Transform || c.IsDestroyed) continue;
            var type = c.GetType();
            // A component left out here or above gets no map entry, so references to it keep
            // pointing at the original.
            if (type.GetConstructor(Type.EmptyTypes) is null) continue;
            map[c] = go.AddComponent(type);
        }
        for (var i = 0; i < st.childCount; i++) CopyTree(st.GetChild(i).gameObject, t, map);
        // Switched off only after the components and children are in place.
        if (!src.activeSelf) go.SetActive(false);
        return go;
    }

    private static void CopyMembers(Component from, Component to, Dictionary<object, object> map)
    {
        foreach (var m in MembersOf(from.GetType()))
        {
            // One try per member, so a getter or setter that throws costs only its own value and
            // the loop goes on.
            try
            {
                if (m is PropertyInfo p)
                {
                    var value = p.GetValue(from);
                    if (value is UIEvent ev)
                    {
                        // The copy keeps its own event object and only receives the callbacks.
                        // Targets inside the tree become their copies, others stay as they are.
                        if (p.GetValue(to) is UIEvent target) ev.CopyPersistentTo(target, o => map.TryGetValue(o, out var r) ? (GameObject)r : o);
                        continue;
                    }
                    if (p.CanWrite) p.SetValue(to, Remap(value, map));
                }
                else if (m is FieldInfo f)
                {
                    var value = f.GetValue(from);
                    if (value is UIEvent ev)
                    {
                        if (f.GetValue(to) is UIEvent target) ev.CopyPersistentTo(target, o => map.TryGetValue(o, out var r) ? (GameObject)r : o);
                        continue;
                    }
                    if (!f.IsInitOnly) f.SetValue(to, Remap(value, map));
                }
            }
            catch (TargetInvocationException)
            {
                // A property that refuses a copied value keeps its default.
            }
        }
        // MembersOf skips the properties Component itself declares, so this flag is carried over
        // by hand.
        to.enabled = from.enabled;
    }

    /// <summary>
    /// Turns an original value into the one for the copy. With A inside the tree and X outside, a
    /// GameObject[] of A, X, null becomes a new array of A's copy, X, null. Values matching no
    /// case, such as an int[], are shared.
    /// </summary>
    private static object? Remap(object? value, Dictionary<object, object> map)
    {
        if (value is null) return null;
        if (map.TryGetValue(value, out var mapped)) return mapped;
        if (value is Array arr && (value is GameObject[] || typeof(Component).IsAssignableFrom(arr.GetType().GetElementType())))
        {
            var copy = (Array)arr.Clone();
            for (var i = 0; i < copy.Length; i++) copy.SetValue(Remap(copy.GetValue(i), map), i);
            return copy;
        }
        if (value is IList list && value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>))
        {
            var element = value.GetType().GetGenericArguments()[0];
            if (element == typeof(GameObject) || typeof(Component).IsAssignableFrom(element))
            {
                var copy = (IList)Activator.CreateInstance(value.GetType())!;
                foreach (var item in list) copy.Add(Remap(item, map));
                return copy;
            }
            // A list of other elements is copied shallowly: adding to the copy's List<int> leaves
            // the original's list alone.
            return Activator.CreateInstance(value.GetType(), value);
        }
        return value;
    }

    private static MemberInfo[] MembersOf(Type type)
    {
        // The lock covers the lookup and the scan, so concurrent callers cannot corrupt the cache.
        lock (Members)
        {
            if (Members.TryGetValue(type, out var cached)) return cached;
            var list = new List<MemberInfo>();
            foreach (var p in type.GetProperties(BindingFlags.Instance | BindingFlags.Public))
            {
                if (p.DeclaringType == typeof(Component) || p.GetIndexParameters().Length > 0 || !p.CanRead) continue;
                if (p.GetCustomAttribute<DoNotCopyAttribute>() is not null) continue;
                var isEvent = typeof(UIEvent).IsAssignableFrom(p.PropertyType);
                // An event needs only a getter, since its callbacks are copied into the existing
                // object; other properties need a public setter.
                if (!isEvent && (p.SetMethod is null || !p.SetMethod.IsPublic)) continue;
                list.Add(p);
            }
            foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public))
            {
                if (f.GetCustomAttribute<DoNotCopyAttribute>() is not null) continue;
                list.Add(f);
            }
            return Members[type] = [.. list];
        }
    }
}
