using System.Reflection;
using Marvoon.Engine.Scene;

namespace Marvoon.Engine.Layout;

/// <summary>
/// The component types a layout may name, indexed once per process by full and by short name. Only the
/// engine and assemblies that reference it can hold components, so the framework's assemblies are never
/// walked; an assembly loaded later is indexed the first time a name is not found.
/// </summary>
internal static class ComponentTypeIndex
{
    private static readonly object Gate = new();
    private static readonly HashSet<Assembly> Indexed = [];
    private static readonly Dictionary<string, Type> ByFullName = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Type> ByName = new(StringComparer.Ordinal);
    private static readonly Assembly Engine = typeof(Component).Assembly;
    private static readonly string EngineName = Engine.GetName().Name!;

    /// <summary>The type of that full name, else of that short name (an engine type wins a clash), else null.</summary>
    public static Type? Find(string name)
    {
        lock (Gate)
        {
            if (Lookup(name) is { } known) return known;
            return IndexNewAssemblies() ? Lookup(name) : null;
        }
    }

    private static Type? Lookup(string name) =>
        ByFullName.TryGetValue(name, out var full) ? full : ByName.GetValueOrDefault(name);

    private static bool IndexNewAssemblies()
    {
        var added = false;
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (asm.IsDynamic || !Indexed.Add(asm)) continue;
            if (asm != Engine && !asm.GetReferencedAssemblies().Any(r => r.Name == EngineName)) continue;
            Type?[] types;
            try { types = asm.GetTypes(); }
            catch (ReflectionTypeLoadException ex) { types = ex.Types; }
            foreach (var t in types)
            {
                if (t is null || t.IsAbstract || !typeof(Component).IsAssignableFrom(t)) continue;
                ByFullName.TryAdd(t.FullName ?? t.Name, t);
                if (!ByName.TryGetValue(t.Name, out var other) || (t.Assembly == Engine && other.Assembly != Engine)) ByName[t.Name] = t;
            }
            added = true;
        }
        return added;
    }
}
