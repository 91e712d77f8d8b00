/*
 * Building runs in two phases. BuildNode first creates objects, transforms, components and plain
 * values from the top down, while references and callbacks wait in _deferred. The outermost
 * BuildTree or BuildScene then runs that queue and binds the LayoutNodeAttribute members, when the
 * nodes they point at exist. Files come through LoadDocument and its cache, and ApplyProperties
 * matches JSON keys to members with FindMember and TryConvert. Nested builds share the queue, the
 * root list and the depth counter without a lock, so one loader must not build on two threads at
 * once. Preload walks the same JSON earlier, only to fill caches.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;
using Marvoon.Engine.Audio;
using Marvoon.Engine.Logging;
using Marvoon.Engine.Rendering;
using Marvoon.Engine.Scene;
using Marvoon.Engine.UI;

namespace Marvoon.Engine.Layout;

/// <summary>
/// Builds object trees from layout files (window layouts "Prefabs/…", scenes "Scenes/…"): JSON
/// trees of named nodes with their transform, components and component properties; see
/// docs/layouts.md. Components are found by type name among the loaded assemblies; properties are
/// set by name. A missing or broken layout logs an error and gives null; a bad component or
/// property logs and is skipped, so one typo never takes a window down.
/// </summary>
public sealed class LayoutLoader
{
    public const string ScenePrefix = "Scenes/";

    private readonly EngineContext _engine;
    /// <summary>
    /// Parsed files by path, ignoring case. Nothing removes an entry, so a file changed on disk
    /// after its first successful load is not read again by this loader. The objects are shared by
    /// later builds and must be treated as read-only.
    /// </summary>
    private readonly Dictionary<string, JsonObject?> _documents = new(StringComparer.OrdinalIgnoreCase);
    /// <summary>
    /// Answers of FindType and the names given to RegisterType. A null value records a name that
    /// was looked up and not found.
    /// </summary>
    private readonly Dictionary<string, Type?> _types = new(StringComparer.Ordinal);
    /// <summary>
    /// Work that needs other nodes to exist, in the order the files name it. It must be empty when
    /// an outermost build ends, or actions holding objects of one tree would run during the next
    /// build.
    /// </summary>
    private readonly List<Action> _deferred = new();
    /// <summary>
    /// Roots finished so far by the running BuildScene, which lets FindNode cross from one root to
    /// another. It stays empty during a plain Instantiate.
    /// </summary>
    private readonly List<GameObject> _buildRoots = new();
    /// <summary>
    /// Number of BuildTree and BuildScene calls now on the stack. BuildNode's own recursion does
    /// not change it, so 1 means the outermost call, whatever the depth of the tree.
    /// </summary>
    private int _depth;

    public LayoutLoader(EngineContext engine)
    {
        _engine = engine;
    }

    /// <summary>Makes a component type known by a name (types are also found by their class name).</summary>
    public void RegisterType(string name, Type type)
    {
        // FindType hands registered types on to AddComponent, so a wrong type is refused here,
        // where the caller can see it, and not in the middle of a build.
        if (!typeof(Component).IsAssignableFrom(type)) throw new ArgumentException($"{type.Name} is not a component", nameof(type));
        // Overwrites an earlier answer for the same name, even a cached miss. Since FindType looks
        // here first, a registered name also wins over a class of that name.
        _types[name] = type;
    }

    /// <summary>
    /// Reads and parses the file, so a file that is present but is not a JSON object counts as not
    /// existing and still logs its error. A success leaves the document cached for the build.
    /// </summary>
    public bool Exists(string path) => LoadDocument(path, logMissing: false) is not null;

    /// <summary>
    /// Builds the layout under <paramref name="parent"/> (keeping its local placement), or as a root
    /// of the active scene when there is none. Returns the root, or null (logged) when the layout is
    /// missing or unreadable.
    /// </summary>
    public GameObject? Instantiate(string path, Transform? parent = null)
    {
        var doc = LoadDocument(path, logMissing: true);
        if (doc is null) return null;
        if (doc["root"] is not JsonObject rootNode)
        {
            Log.Error(Log.EngineTag, $"layout \"{path}\" has no \"root\" node");
            return null;
        }
        // The tree is built with no parent, so BuildTree is told separately whether the future
        // parent is a RectTransform. Without that flag the root of a UI layout could get a plain
        // transform.
        var root = BuildTree(rootNode, path, parent is RectTransform);
        if (root is null) return null;
        var info = root.AddComponent<LayoutInfo>();
        info.path = path;
        // This is the object inside the cached document, not a copy. Instances of the same path
        // share it, so a change made through one shows in the others.
        info.window = doc["window"] as JsonObject;
        info.Loader = this;
        if (parent is not null) root.transform.SetParent(parent, false);
        else _engine.Scenes.ActiveScene.Add(root);
        return root;
    }

    /// <summary>
    /// A copy of an object tree under <paramref name="parent"/> (or as a root of the active scene),
    /// with references inside the tree pointing to the copies.
    /// </summary>
    public GameObject Clone(GameObject original, Transform? parent = null) =>
        ObjectCloner.Clone(original, parent, parent is null ? _engine.Scenes.ActiveScene : null);

    /// <summary>A scene source for the scene manager: "Scenes/" + name when that file exists.</summary>
    public Action<Scene.Scene>? SceneSource(string name)
    {
        // A scene called "Main" is looked up as "Scenes/Main"; no file extension is added here.
        // The check below also caches the document, so the returned action normally builds without
        // reading the file again.
        var path = ScenePrefix + name;
        if (LoadDocument(path, logMissing: false) is null) return null;
        return scene => BuildScene(path, scene);
    }

    /// <summary>
    /// Reads a layout or scene file ahead of building it: the file and the layouts it places, the component
    /// types and settings it names, and the pictures, sounds and fonts of those settings, into the caches its
    /// build then finds them in. A start-up calls it on another thread while the host opens its window; nothing
    /// else may use the engine meanwhile. Builds nothing and wakes nothing; a missing file is left for the build to report.
    /// </summary>
    public void Preload(string path)
    {
        var doc = LoadDocument(path, logMissing: false);
        if (doc is null) return;
        if (doc["roots"] is JsonArray roots)
        {
            foreach (var node in roots)
                if (node is JsonObject o) PreloadNode(o, path, 0);
        }
        if (doc["root"] is JsonObject root) PreloadNode(root, path, 0);
    }

    /// <summary>
    /// Follows the same "layout", "components" and "children" keys as BuildNode but creates no
    /// objects. A key that BuildNode learns to read should be considered here too, or its assets
    /// will load during the build.
    /// </summary>
    private void PreloadNode(JsonObject node, string path, int depth)
    {
        // The depth counts layouts placed inside layouts, not levels of children, which pass it on
        // unchanged. A layout that places itself therefore ends after sixteen nestings instead of
        // recursing without end.
        if (Str(node, "layout") is { } nested && depth < 16 && LoadDocument(nested, logMissing: false)?["root"] is JsonObject nestedRoot)
            PreloadNode(nestedRoot, nested, depth + 1);
        if (node["components"] is JsonArray comps)
        {
            foreach (var c in comps)
            {
                if (c is not JsonObject co || Str(co, "type") is not { } typeName || FindType(typeName) is not { } type) continue;
                // Called only to fill NodeMemberCache, so the reflection scan of this type is done
                // before the build needs it.
                NodeMembers(type);
                foreach (var (key, value) in co)
                {
                    if (key == "type" || value is null || FindMember(type, key) is not { } member) continue;
                    var memberType = member is FieldInfo f ? f.FieldType : ((PropertyInfo)member).PropertyType;
                    // The converted value is thrown away; the call matters for the asset load it
                    // causes. The member type must match exactly, so an array or list of sprites
                    // is left to load during the build.
                    if (memberType == typeof(Sprite) || memberType == typeof(AudioClip) || memberType == typeof(Font)) TryConvert(value, memberType, path, out _);
                }
            }
        }
        if (node["children"] is JsonArray kids)
        {
            foreach (var k in kids)
                if (k is JsonObject ko) PreloadNode(ko, path, depth);
        }
    }

    /// <summary>Adds the roots of a scene file to <paramref name="scene"/>.</summary>
    public void BuildScene(string path, Scene.Scene scene)
    {
        var doc = LoadDocument(path, logMissing: true);
        if (doc is null) return;
        // A file with a single "root" is treated as a list of one. The clone is needed because a
        // JSON node can have only one parent: putting the cached node itself into a new array
        // would throw.
        var roots = doc["roots"] as JsonArray ?? (doc["root"] is JsonObject one ? new JsonArray(one.DeepClone()) : null);
        if (roots is null)
        {
            Log.Error(Log.EngineTag, $"scene file \"{path}\" has no \"roots\"");
            return;
        }
        // All roots first, then references, so "@Main Camera" may name another root of the file.
        _depth++;
        // With the depth raised, a BuildTree that starts while a root is being built sees 2 or
        // more. It then leaves its references in the queue for the loop below, instead of
        // resolving them before the remaining roots exist.
        try
        {
            foreach (var node in roots)
            {
                if (node is not JsonObject o) continue;
                try
                {
                    _buildRoots.Add(BuildNode(o, null, path, false));
                }
                catch (Exception ex)
                {
                    Log.Error(Log.EngineTag, $"scene file \"{path}\": a root could not be built: {ex.Message}");
                }
            }
            // The order matters: references first, then attribute binding over all roots, and only
            // then are the roots handed to the scene, which so receives objects whose links are
            // already set.
            foreach (var action in _deferred) action();
            foreach (var go in _buildRoots) BindAll(go);
            foreach (var go in _buildRoots) scene.Add(go);
        }
        finally
        {
            _deferred.Clear();
            _buildRoots.Clear();
            _depth--;
        }
    }

    /// <summary>Binds the <see cref="LayoutNodeAttribute"/> members of a component to nodes under its object.</summary>
    public void BindNodes(Component target)
    {
        // Paths are searched from the component's own object, unlike "@" references, which
        // normally start at the root of the tree. A node that exists but lacks the wanted type
        // counts as missing, and the member then keeps its present value.
        foreach (var member in NodeMembers(target.GetType()))
        {
            var attr = member.GetCustomAttribute<LayoutNodeAttribute>()!;
            var type = member is FieldInfo f ? f.FieldType : ((PropertyInfo)member).PropertyType;
            var node = target.transform.Find(attr.Path);
            var value = node is null ? null : Resolve(node, type);
            if (value is null)
            {
                if (attr.Required) Log.Error(Log.EngineTag, $"{target.GetType().Name} on {target.gameObject.GetPath()}: no {type.Name} at \"{attr.Path}\"");
                continue;
            }
            SetMember(target, member, value);
        }
    }

    // ---- building ----

    private GameObject? BuildTree(JsonObject node, string path, bool underRect)
    {
        _depth++;
        try
        {
            var root = BuildNode(node, null, path, underRect);
            // Only the outermost call resolves and binds. An inner one, started while a component
            // of the outer tree is being added, returns with its references still queued, because
            // their targets may not be built yet.
            if (_depth == 1)
            {
                foreach (var action in _deferred) action();
                _deferred.Clear();
                if (root is not null) BindAll(root);
            }
            return root;
        }
        catch (Exception ex)
        {
            Log.Error(Log.EngineTag, $"layout \"{path}\" could not be built: {ex.Message}");
            // Drops the actions of the failed tree, which would otherwise run at the end of the
            // next build on objects nobody received. An inner failure leaves the queue alone,
            // since it also holds the outer build's work.
            if (_depth == 1) _deferred.Clear();
            return null;
        }
        finally
        {
            _depth--;
        }
    }

    /// <summary>
    /// The path is the file the node came from and is used for messages, so a fault inside a placed
    /// layout is reported under that layout's name.
    /// </summary>
    private GameObject BuildNode(JsonObject node, Transform? parent, string path, bool underRect)
    {
        GameObject go;
        // When the placed layout cannot be loaded or has no "root", the node falls through to the
        // else branch and becomes an ordinary object, so its own components and children are still
        // built.
        if (Str(node, "layout") is { } nested && LoadDocument(nested, logMissing: true)?["root"] is JsonObject nestedRoot && _depth < 16)
        {
            // A node that places another layout: built from that file, then this node's own settings on top.
            go = BuildNode(nestedRoot, parent, nested, underRect || parent is RectTransform);
            // Renames only when the placing node has a name; otherwise the name from the placed
            // file stays. The steps below work the same way: transform values replace, while
            // components and children are added after those of the placed layout.
            if (Str(node, "name") is { } rename) go.name = rename;
        }
        else
        {
            go = new GameObject(Str(node, "name") ?? "GameObject", parent);
        }
        if (Str(node, "tag") is { } tag) go.tag = tag;
        if (Str(node, "layer") is { } layer) go.layer = layer;

        // Decided before the transform is applied and the children are built, because "rect"
        // settings need a RectTransform and each child looks at this object's transform to choose
        // its own. One UI component is enough: a node with only a Graphic gets a RectTransform
        // even without "rect".
        var isRect = node["rect"] is JsonObject || underRect || parent is RectTransform || HasUiComponent(node);
        if (isRect && go.transform is not RectTransform) go.AddComponent<RectTransform>();
        ApplyTransform(go.transform, node, path);

        if (node["components"] is JsonArray comps)
        {
            foreach (var c in comps)
                if (c is JsonObject co) AddComponent(go, co, path);
        }
        if (node["children"] is JsonArray kids)
        {
            foreach (var k in kids)
                if (k is JsonObject ko) BuildNode(ko, go.transform, path, go.transform is RectTransform);
        }
        // Applied last, after this node's components and children. Only false has an effect, so
        // "active": true on a placing node does not wake a placed layout whose own root is
        // inactive.
        if (node["active"] is JsonValue active && active.TryGetValue<bool>(out var on) && !on) go.SetActive(false);
        return go;
    }

    /// <summary>
    /// Looks at component types before any is added, as the transform must be chosen first. Types
    /// derived from Graphic count, but Canvas must match exactly.
    /// </summary>
    private bool HasUiComponent(JsonObject node)
    {
        if (node["components"] is not JsonArray comps) return false;
        foreach (var c in comps)
        {
            var t = c is JsonObject o ? Str(o, "type") : null;
            if (t is not null && FindType(t) is { } type && (typeof(Graphic).IsAssignableFrom(type) || type == typeof(Canvas))) return true;
        }
        return false;
    }

    /// <summary>
    /// A missing or malformed vector leaves the present value, which is how a placed layout keeps
    /// its own placement. Two numbers are enough: position [10, 20] gives (10, 20, 0), while scale
    /// [2, 3] gives (2, 3, 1), because a z scale of 0 would flatten the object.
    /// </summary>
    private void ApplyTransform(Transform t, JsonObject node, string path)
    {
        if (node["position"] is JsonNode p && ToVector3(p) is { } pos) t.localPosition = pos;
        if (node["scale"] is JsonNode s && ToVector3(s, 1f) is { } scale) t.localScale = scale;
        if (node["rotation"] is JsonNode r && ToVector3(r) is { } rot) t.localEulerAngles = rot;
        if (t is not RectTransform rt || node["rect"] is not JsonObject rect) return;
        // Runs before the explicit settings so that they can refine it: "stretch": true with
        // "sizeDelta": [-20, -20] keeps the anchors at 0 and 1 and leaves a total margin of 20 on
        // each axis.
        if (rect["stretch"] is JsonValue sv && sv.TryGetValue<bool>(out var stretch) && stretch)
        {
            rt.anchorMin = Vector2.Zero;
            rt.anchorMax = Vector2.One;
            rt.sizeDelta = Vector2.Zero;
        }
        if (ToVector2(rect["anchorMin"]) is { } amin) rt.anchorMin = amin;
        if (ToVector2(rect["anchorMax"]) is { } amax) rt.anchorMax = amax;
        // Comes after anchorMin and anchorMax and sets both, so "anchor" wins when a node gives
        // all three.
        if (ToVector2(rect["anchor"]) is { } a) rt.anchorMin = rt.anchorMax = a;
        if (ToVector2(rect["pivot"]) is { } pivot) rt.pivot = pivot;
        // The short name is read only when the long one is absent or null. A malformed "sizeDelta"
        // does not fall back to "size".
        if (ToVector2(rect["sizeDelta"] ?? rect["size"]) is { } size) rt.sizeDelta = size;
        if (ToVector2(rect["anchoredPosition"] ?? rect["pos"]) is { } ap) rt.anchoredPosition = ap;
        foreach (var (key, _) in rect)
        {
            // This list must name each key read above; a new rect setting that is missing here
            // would work and still be reported as unknown.
            if (key is not ("stretch" or "anchorMin" or "anchorMax" or "anchor" or "pivot" or "sizeDelta" or "size" or "anchoredPosition" or "pos"))
                Log.Warning(Log.EngineTag, $"layout \"{path}\": unknown rect setting \"{key}\" on {t.gameObject.name}");
        }
    }

    private void AddComponent(GameObject go, JsonObject node, string path)
    {
        var typeName = Str(node, "type");
        var type = typeName is null ? null : FindType(typeName);
        if (type is null)
        {
            Log.Error(Log.EngineTag, $"layout \"{path}\": unknown component \"{typeName}\" on {go.name}");
            return;
        }
        Component component;
        // Only the four listed exception kinds cost just this component. Any other passes up to
        // BuildTree, which gives up the whole layout, or to BuildScene, which gives up that root.
        try
        {
            // A transform type replaces (or is) the object's transform; anything else is added.
            component = typeof(Transform).IsAssignableFrom(type) && type.IsInstanceOfType(go.transform) ? go.transform : go.AddComponent(type);
        }
        catch (Exception ex) when (ex is InvalidOperationException or ArgumentException or MissingMethodException or TargetInvocationException)
        {
            Log.Error(Log.EngineTag, $"layout \"{path}\": cannot add {typeName} to {go.name}: {ex.Message}");
            return;
        }
        ApplyProperties(component, node, go, path);
    }

    /// <summary>Sets the properties of <paramref name="node"/> on <paramref name="target"/> by name; returns how many were set.</summary>
    internal int ApplyProperties(object target, JsonObject node, GameObject? owner, string path)
    {
        // The count includes events, and references as soon as they are queued, before anyone
        // knows whether their target exists.
        var type = target.GetType();
        var set = 0;
        foreach (var (key, value) in node)
        {
            // "type" names the component itself, so it is never treated as a setting, and a JSON
            // null leaves the member as it is.
            if (key == "type" || value is null) continue;
            var member = FindMember(type, key);
            if (member is null)
            {
                Log.Warning(Log.EngineTag, $"layout \"{path}\": {type.Name} has no setting \"{key}\"");
                continue;
            }
            var memberType = member is FieldInfo f ? f.FieldType : ((PropertyInfo)member).PropertyType;
            // An event member is not replaced: calls are added to the object it already holds.
            // This is why FindMember also accepts events that cannot be written.
            if (typeof(UIEvent).IsAssignableFrom(memberType))
            {
                var ev = (UIEvent?)(member is FieldInfo fi ? fi.GetValue(target) : ((PropertyInfo)member).GetValue(target));
                if (ev is not null && owner is not null) AddPersistentCalls(ev, value, owner, path);
                set++;
                continue;
            }
            if (IsReference(memberType, value))
            {
                // Without an owner there is no tree to search, as when LayoutInfo applies window
                // settings to a plain object. The reference is then skipped and not counted.
                if (owner is null) continue;
                var capturedOwner = owner;
                _deferred.Add(() =>
                {
                    // Runs at the end of the build, when nodes that come later in the file exist
                    // as well. An unresolved single reference leaves the member's value unchanged.
                    var resolved = ResolveReference(capturedOwner, value, memberType, path);
                    if (resolved is not null) SetMember(target, member, resolved);
                });
                set++;
                continue;
            }
            if (TryConvert(value, memberType, path, out var converted))
            {
                SetMember(target, member, converted);
                set++;
            }
            else
            {
                Log.Warning(Log.EngineTag, $"layout \"{path}\": setting \"{key}\" of {type.Name} cannot take {value.ToJsonString()}");
            }
        }
        return set;
    }

    private void AddPersistentCalls(UIEvent ev, JsonNode value, GameObject owner, string path)
    {
        // A single callback is handled as a list of one. It is cloned because the node already has
        // a parent inside the cached document.
        var calls = value as JsonArray ?? new JsonArray(value.DeepClone());
        foreach (var call in calls)
        {
            // "@path:Method" or { "target": "@path", "method": "Name" }: a parameterless method of a component there.
            string? text = call is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;
            string? targetPath = text is not null ? text[..Math.Max(0, text.LastIndexOf(':'))] : Str(call as JsonObject, "target");
            var method = text is not null ? text[(text.LastIndexOf(':') + 1)..] : Str(call as JsonObject, "method");
            if (targetPath is not null && targetPath.StartsWith('@')) targetPath = targetPath[1..];
            if (string.IsNullOrEmpty(method) || targetPath is null)
            {
                Log.Warning(Log.EngineTag, $"layout \"{path}\": bad callback {call?.ToJsonString()}");
                continue;
            }
            _deferred.Add(() =>
            {
                var go = FindNode(owner, targetPath);
                if (go is null)
                {
                    Log.Error(Log.EngineTag, $"layout \"{path}\": callback target \"{targetPath}\" not found");
                    return;
                }
                ev.AddPersistentCall(go, method);
            });
        }
    }

    private static bool IsReference(Type t, JsonNode value)
    {
        var element = t.IsArray ? t.GetElementType()! : t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>) ? t.GetGenericArguments()[0] : t;
        if (element != typeof(GameObject) && !typeof(Component).IsAssignableFrom(element)) return false;
        return true;
    }

    private object? ResolveReference(GameObject owner, JsonNode value, Type type, string path)
    {
        if (type.IsArray || (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)))
        {
            var element = type.IsArray ? type.GetElementType()! : type.GetGenericArguments()[0];
            var items = new List<object?>();
            foreach (var item in value as JsonArray ?? [])
                items.Add(item is null ? null : ResolveReference(owner, item, element, path));
            if (type.IsArray)
            {
                var arr = Array.CreateInstance(element, items.Count);
                for (var i = 0; i < items.Count; i++) arr.SetValue(items[i], i);
                return arr;
            }
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var i in items) list.Add(i);
            return list;
        }
        var text = value is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;
        if (text is null || !text.StartsWith('@'))
        {
            Log.Warning(Log.EngineTag, $"layout \"{path}\": a reference must be \"@path\", not {value.ToJsonString()}");
            return null;
        }
        var go = FindNode(owner, text[1..]);
        var resolved = go is null ? null : Resolve(go.transform, type);
        if (resolved is null) Log.Error(Log.EngineTag, $"layout \"{path}\": no {type.Name} at \"{text}\"");
        return resolved;
    }

    /// <summary>A node by path from the layout root ("" is the root itself); "./x" and "../x" are relative to the owner.</summary>
    private GameObject? FindNode(GameObject owner, string path)
    {
        var t = owner.transform;
        if (path.StartsWith("./", StringComparison.Ordinal)) return path.Length == 2 ? owner : t.Find(path[2..])?.gameObject;
        if (path.StartsWith("../", StringComparison.Ordinal))
        {
            // Each "../" climbs one parent: from root/panel/button, "../../title" goes to panel,
            // then to root, and finds "title" there. At the top the climb stops and the rest of
            // the path is searched as it stands.
            while (path.StartsWith("../", StringComparison.Ordinal) && t.parent is not null)
            {
                t = t.parent;
                path = path[3..];
            }
            return path.Length == 0 ? t.gameObject : t.Find(path)?.gameObject;
        }
        // A placed layout is already attached to the tree that places it, so for its nodes this is
        // the top of the whole tree, not the top of the placed file.
        var root = t.root;
        if (path.Length == 0) return root.gameObject;
        if (root.Find(path) is { } inTree) return inTree.gameObject;
        // In a scene file, a path may start at another root ("Main Camera", "Canvas/home").
        foreach (var other in _buildRoots)
        {
            // Reached only when the owner's own tree has no match, so a node there hides a root of
            // the same name. For "Canvas/home" the root named Canvas is searched for "home"; among
            // roots of equal name the first with a match wins.
            if (path == other.name) return other;
            if (path.StartsWith(other.name + "/", StringComparison.Ordinal) && other.transform.Find(path[(other.name.Length + 1)..]) is { } found) return found.gameObject;
        }
        return null;
    }

    /// <summary>
    /// Any type the object can be assigned to matches, base types included. With several fitting
    /// components the first in the object's list is taken.
    /// </summary>
    private static object? Resolve(Transform node, Type type)
    {
        if (type == typeof(GameObject)) return node.gameObject;
        if (type.IsInstanceOfType(node)) return node;
        foreach (var c in node.gameObject.Components)
            if (type.IsInstanceOfType(c)) return c;
        return null;
    }

    private void BindAll(GameObject root)
    {
        var comps = new List<Component>();
        root.GetComponentsInChildren(comps, includeInactive: true);
        foreach (var c in comps)
            if (NodeMembers(c.GetType()).Length > 0) BindNodes(c);
    }

    /// <summary>
    /// Static and so shared by all loaders, which may be on different threads; access goes through
    /// the lock in NodeMembers.
    /// </summary>
    private static readonly Dictionary<Type, MemberInfo[]> NodeMemberCache = new();

    private static MemberInfo[] NodeMembers(Type type)
    {
        lock (NodeMemberCache)
        {
            if (NodeMemberCache.TryGetValue(type, out var cached)) return cached;
            var list = new List<MemberInfo>();
            // Walks up the base classes one at a time, because reflection on a derived type does
            // not return the private members of its bases.
            for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
            {
                foreach (var m in t.GetMembers(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if ((m is FieldInfo || m is PropertyInfo { CanWrite: true }) && m.GetCustomAttribute<LayoutNodeAttribute>() is not null) list.Add(m);
            }
            return NodeMemberCache[type] = [.. list];
        }
    }

    /// <summary>
    /// The first pass needs the exact case and the second ignores it, so an exact match wins and
    /// "Speed" still finds a member called speed. Within a pass a property comes before a field.
    /// Read-only members are passed over unless they are events.
    /// </summary>
    private static MemberInfo? FindMember(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public;
        foreach (var ignoreCase in new[] { false, true })
        {
            var f = ignoreCase ? BindingFlags.IgnoreCase : BindingFlags.Default;
            var prop = type.GetProperty(name, flags | f);
            if (prop is not null && (prop.CanWrite || typeof(UIEvent).IsAssignableFrom(prop.PropertyType))) return prop;
            var field = type.GetField(name, flags | f);
            if (field is not null && !field.IsInitOnly) return field;
            if (field is not null && typeof(UIEvent).IsAssignableFrom(field.FieldType)) return field;
        }
        return null;
    }

    private static void SetMember(object target, MemberInfo member, object? value)
    {
        if (member is FieldInfo f) f.SetValue(target, value);
        else ((PropertyInfo)member).SetValue(target, value);
    }

    /// <summary>
    /// Misses are stored too, so the index is asked at most once for each name by this loader,
    /// unless RegisterType supplies the name.
    /// </summary>
    private Type? FindType(string name)
    {
        if (_types.TryGetValue(name, out var known)) return known;
        var found = ComponentTypeIndex.Find(name);
        _types[name] = found;
        return found;
    }

    // ---- values ----

    private bool TryConvert(JsonNode node, Type type, string path, out object? value)
    {
        // Stays null on each path that returns false; arrays and lists are assigned only when
        // complete.
        value = null;
        try
        {
            // A nullable member is converted as its underlying type, so int? follows the int rule.
            // Numbers for int are cut toward zero: 2.9 becomes 2.
            var u = Nullable.GetUnderlyingType(type) ?? type;
            if (u == typeof(string)) { value = node is JsonValue sv && sv.TryGetValue<string>(out var s) ? s : node.ToJsonString(); return true; }
            if (u == typeof(bool)) { value = node.GetValue<bool>(); return true; }
            if (u == typeof(int)) { value = (int)Number(node); return true; }
            if (u == typeof(float)) { value = (float)Number(node); return true; }
            if (u == typeof(double)) { value = Number(node); return true; }
            if (u.IsEnum)
            {
                // Text is matched to a name without regard to case, and an unknown name throws and
                // ends as false below. A number is taken as the value without a check that the
                // enum defines it.
                if (node is JsonValue ev && ev.TryGetValue<string>(out var en)) { value = Enum.Parse(u, en, ignoreCase: true); return true; }
                value = Enum.ToObject(u, (int)Number(node));
                return true;
            }
            if (u == typeof(Vector2)) { value = ToVector2(node); return value is not null; }
            if (u == typeof(Vector3)) { value = ToVector3(node); return value is not null; }
            if (u == typeof(Vector4)) { var a = Numbers(node); if (a is { Length: 4 }) value = new Vector4(a[0], a[1], a[2], a[3]); return value is not null; }
            if (u == typeof(Rect)) { var a = Numbers(node); if (a is { Length: 4 }) value = new Rect(a[0], a[1], a[2], a[3]); return value is not null; }
            if (u == typeof(Color)) { value = ToColor(node); return value is not null; }
            // For sprites, sounds and fonts an empty or non-text value counts as a successful
            // null, so a layout can clear a member with "".
            if (u == typeof(Sprite)) { value = PathOf(node) is { } sp ? _engine.Assets.LoadSprite(sp) : null; return true; }
            if (u == typeof(AudioClip)) { value = PathOf(node) is { } ap ? _engine.Assets.LoadAudioClip(ap) : null; return true; }
            if (u == typeof(Font)) { value = PathOf(node) is { } fp ? (fp == "default" ? _engine.Assets.DefaultFont : _engine.Assets.LoadFont(fp, fp)) : null; return true; }
            if (u == typeof(AnimationClip)) { value = node is JsonObject co ? AnimationClip.FromJson(co, _engine.Assets, path) : null; return value is not null; }
            if (u.IsArray && node is JsonArray arr)
            {
                var element = u.GetElementType()!;
                var result = Array.CreateInstance(element, arr.Count);
                for (var i = 0; i < arr.Count; i++)
                {
                    // One null or unfit element rejects the whole array, so the member keeps its
                    // old value instead of receiving a partly filled one. Lists follow the same
                    // rule.
                    if (arr[i] is null || !TryConvert(arr[i]!, element, path, out var item)) return false;
                    result.SetValue(item, i);
                }
                value = result;
                return true;
            }
            if (u.IsGenericType && u.GetGenericTypeDefinition() == typeof(List<>) && node is JsonArray larr)
            {
                var element = u.GetGenericArguments()[0];
                var list = (IList)Activator.CreateInstance(u)!;
                foreach (var item in larr)
                {
                    if (item is null || !TryConvert(item, element, path, out var v)) return false;
                    list.Add(v);
                }
                value = list;
                return true;
            }
        }
        catch (Exception ex) when (ex is InvalidOperationException or FormatException or ArgumentException or JsonException)
        {
            return false;
        }
        return false;
    }

    private static string? PathOf(JsonNode node) => node is JsonValue v && v.TryGetValue<string>(out var s) && s.Length > 0 ? s : null;

    /// <summary>
    /// Also accepts numeric text and booleans: "1.5" gives 1.5 and true gives 1. The invariant
    /// culture keeps the point a decimal sign on every system. Callers rely on FormatException for
    /// anything else.
    /// </summary>
    private static double Number(JsonNode node)
    {
        if (node is JsonValue v)
        {
            if (v.TryGetValue<double>(out var d)) return d;
            if (v.TryGetValue<string>(out var s) && double.TryParse(s, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out d)) return d;
            if (v.TryGetValue<bool>(out var b)) return b ? 1 : 0;
        }
        throw new FormatException("not a number");
    }

    /// <summary>
    /// All or nothing: one null or non-numeric element makes the result null. The length is left to
    /// the callers, which match on it.
    /// </summary>
    private static float[]? Numbers(JsonNode? node)
    {
        if (node is not JsonArray a) return null;
        var r = new float[a.Count];
        for (var i = 0; i < a.Count; i++)
        {
            if (a[i] is null) return null;
            try { r[i] = (float)Number(a[i]!); }
            catch (FormatException) { return null; }
        }
        return r;
    }

    private static Vector2? ToVector2(JsonNode? node) => Numbers(node) is { Length: 2 } a ? new Vector2(a[0], a[1]) : null;

    private static Vector3? ToVector3(JsonNode? node, float missingZ = 0f) => Numbers(node) switch
    {
        { Length: 3 } a => new Vector3(a[0], a[1], a[2]),
        { Length: 2 } a => new Vector3(a[0], a[1], missingZ),
        _ => null,
    };

    /// <summary>
    /// Text is read as hex; an array needs three or four numbers, and with three the alpha becomes
    /// 1, fully opaque.
    /// </summary>
    private static Color? ToColor(JsonNode node)
    {
        if (node is JsonValue v && v.TryGetValue<string>(out var hex)) return Color.FromHex(hex);
        return Numbers(node) switch
        {
            { Length: 4 } a => new Color(a[0], a[1], a[2], a[3]),
            { Length: 3 } a => new Color(a[0], a[1], a[2], 1f),
            _ => null,
        };
    }

    /// <summary>
    /// A value of another kind reads as absent, so "name": 5 gives the default name instead of an
    /// error.
    /// </summary>
    private static string? Str(JsonObject? o, string key) =>
        o?[key] is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;

    private JsonObject? LoadDocument(string path, bool logMissing)
    {
        if (_documents.TryGetValue(path, out var cached))
        {
            if (cached is null && logMissing) Log.Error(Log.EngineTag, $"layout not found: \"{path}\"");
            return cached;
        }
        string? text;
        // An empty path and a file that cannot be read both end as null text and are treated as a
        // missing file, so the caller's logMissing decides whether they are logged.
        try { text = string.IsNullOrEmpty(path) ? null : _engine.Resources.LoadText(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException) { text = null; }
        JsonObject? doc = null;
        if (text is null)
        {
            if (logMissing) Log.Error(Log.EngineTag, $"layout not found: \"{path}\"");
        }
        else
        {
            try
            {
                // Comments and trailing commas are allowed because layouts are written by hand.
                // Broken content is logged even when logMissing is false, and since it is not
                // cached, each later request reads and reports it again.
                doc = JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }) as JsonObject;
                if (doc is null) Log.Error(Log.EngineTag, $"layout \"{path}\" is not a JSON object");
            }
            catch (JsonException ex)
            {
                Log.Error(Log.EngineTag, $"layout \"{path}\" is not valid JSON: {ex.Message}");
            }
        }
        // A missing file is not remembered: it may appear later (downloaded content).
        if (doc is not null) _documents[path] = doc;
        return doc;
    }
}
