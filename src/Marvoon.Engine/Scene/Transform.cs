using System.Numerics;

namespace Marvoon.Engine.Scene;

/// <summary>
/// Position, rotation and scale of an object and its place in the hierarchy. Every object has
/// exactly one. The hierarchy lives here: <see cref="parent"/> and the ordered children (sibling
/// order is the UI draw order: later siblings draw on top).
/// Matrices use System.Numerics' row-vector convention: local = scale · rotation · translation,
/// world = local · parent's world.
/// <para>Subclassing: a derived transform (the UI's rect transform) is added with
/// <c>AddComponent&lt;TDerived&gt;()</c> and replaces the object's transform, taking over its local
/// values, parent and children. Derived types change how the local matrix is made by overriding
/// <see cref="ComputeLocalMatrix"/> and must call <see cref="MarkChanged"/> when their own values change.</para>
/// </summary>
public class Transform : Component
{
    private readonly List<Transform> _children = new();
    private Transform? _parent;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _world = Matrix4x4.Identity;
    private bool _worldDirty = true;

    public Transform? parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    /// <summary>The top of this transform's hierarchy (itself when it has no parent).</summary>
    public Transform root
    {
        get
        {
            var t = this;
            while (t._parent != null) t = t._parent;
            return t;
        }
    }

    public int childCount => _children.Count;

    public Transform GetChild(int index) => _children[index];

    internal List<Transform> Children => _children;

    /// <summary>
    /// <c>foreach (var child in transform)</c> over the direct children, without allocating. The walk
    /// goes by index: children removed meanwhile may be skipped, none is visited twice.
    /// </summary>
    public ChildEnumerator GetEnumerator() => new(this);

    public struct ChildEnumerator
    {
        private readonly Transform _owner;
        private int _index;

        internal ChildEnumerator(Transform owner)
        {
            _owner = owner;
            _index = -1;
        }

        public readonly Transform Current => _owner._children[_index];

        public bool MoveNext() => ++_index < _owner._children.Count;
    }

    public Vector3 localPosition
    {
        get => _localPosition;
        set
        {
            if (_localPosition == value) return;
            _localPosition = value;
            MarkChanged();
        }
    }

    public Quaternion localRotation
    {
        get => _localRotation;
        set
        {
            if (_localRotation == value) return;
            _localRotation = value;
            MarkChanged();
        }
    }

    public Vector3 localScale
    {
        get => _localScale;
        set
        {
            if (_localScale == value) return;
            _localScale = value;
            MarkChanged();
        }
    }

    /// <summary>Local rotation as Euler angles in degrees (x, y, z applied as z, then x, then y).</summary>
    public Vector3 localEulerAngles
    {
        get => ToEuler(_localRotation);
        set => localRotation = FromEuler(value);
    }

    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            if (_worldDirty)
            {
                var local = ComputeLocalMatrix();
                _world = _parent == null ? local : local * _parent.localToWorldMatrix;
                _worldDirty = false;
            }
            return _world;
        }
    }

    public Matrix4x4 worldToLocalMatrix => Matrix4x4.Invert(localToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;

    /// <summary>World position. Setting it keeps the world position exact under any parent.</summary>
    public Vector3 position
    {
        get => localToWorldMatrix.Translation;
        set => localPosition = _parent == null ? value : ParentSpace(value);
    }

    public Quaternion rotation
    {
        // Quaternion products apply right to left: the local turn first, then the parent's.
        get => _parent == null ? _localRotation : _parent.rotation * _localRotation;
        set => localRotation = _parent == null ? value : Quaternion.Inverse(_parent.rotation) * value;
    }

    public Vector3 eulerAngles
    {
        get => ToEuler(rotation);
        set => rotation = FromEuler(value);
    }

    /// <summary>The world scale, ignoring skew (the product of the local scales up the hierarchy).</summary>
    public Vector3 lossyScale => _parent == null ? _localScale : _localScale * _parent.lossyScale;

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, localToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, worldToLocalMatrix);

    /// <summary>
    /// Moves this transform under <paramref name="newParent"/> (null: a root of its scene) as the
    /// last child. With <paramref name="worldPositionStays"/> the world position, rotation and
    /// (approximately, without skew) scale are kept; otherwise the local values are kept.
    /// </summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == _parent) 
        {
            if (newParent != null) SetAsLastSibling();
            return;
        }
        for (var p = newParent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"cannot parent {gameObject.GetPath()} under its own descendant");

        var worldPos = position;
        var worldRot = rotation;
        var worldScale = lossyScale;

        var oldParent = _parent;
        if (oldParent != null) oldParent._children.Remove(this);
        _parent = newParent;
        newParent?._children.Add(this);

        if (worldPositionStays)
        {
            if (newParent == null)
            {
                _localPosition = worldPos;
                _localRotation = worldRot;
                _localScale = worldScale;
            }
            else
            {
                _localPosition = Vector3.Transform(worldPos, newParent.worldToLocalMatrix);
                _localRotation = Quaternion.Inverse(newParent.rotation) * worldRot;
                var ps = newParent.lossyScale;
                _localScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
            }
        }
        OnTransformParentChanged(oldParent, worldPositionStays);
        MarkChanged();
        gameObject.OnParentChanged(oldParent);
    }

    public int GetSiblingIndex() => _parent == null ? gameObject.RootIndex() : _parent._children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (_parent == null)
        {
            gameObject.SetRootIndex(index);
            return;
        }
        var list = _parent._children;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        OnSiblingOrderChanged();
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Finds a descendant by a relative path of names ("content/levelTitle"), inactive ones included.</summary>
    public Transform? Find(string path)
    {
        var current = this;
        var start = 0;
        while (start <= path.Length)
        {
            var end = path.IndexOf('/', start);
            if (end < 0) end = path.Length;
            var span = path.AsSpan(start, end - start);
            if (span.Length > 0)
            {
                Transform? next = null;
                var kids = current._children;
                for (var i = 0; i < kids.Count; i++)
                {
                    if (span.SequenceEqual(kids[i].gameObject.name))
                    {
                        next = kids[i];
                        break;
                    }
                }
                if (next == null) return null;
                current = next;
            }
            start = end + 1;
        }
        return current;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t._parent)
            if (t == other) return true;
        return false;
    }

    /// <summary>The local matrix from the local values; derived transforms may add their own placement.</summary>
    protected virtual Matrix4x4 ComputeLocalMatrix() =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);

    /// <summary>Marks this transform's and its descendants' world matrices as stale.</summary>
    protected void MarkChanged()
    {
        // A stale matrix implies stale descendants: a child's matrix is only ever computed through its parent's.
        if (_worldDirty) return;
        _worldDirty = true;
        for (var i = 0; i < _children.Count; i++) _children[i].MarkChanged();
    }

    /// <summary>Called right after a re-parent placed this transform, before hooks run (rect transforms keep their anchored position).</summary>
    protected virtual void OnTransformParentChanged(Transform? oldParent, bool worldPositionStays) { }

    /// <summary>Called when the children order changed (for derived transforms that lay out children).</summary>
    protected virtual void OnSiblingOrderChanged() { }

    /// <summary>Takes over the local values of the transform this one replaces.</summary>
    protected virtual void CopyFrom(Transform previous)
    {
        _localPosition = previous._localPosition;
        _localRotation = previous._localRotation;
        _localScale = previous._localScale;
    }

    internal void ReplaceWith(Transform next)
    {
        next.CopyFrom(this);
        next._parent = _parent;
        if (_parent != null) _parent._children[_parent._children.IndexOf(this)] = next;
        next._children.AddRange(_children);
        for (var i = 0; i < _children.Count; i++) _children[i]._parent = next;
        _children.Clear();
        _parent = null;
        next._worldDirty = false;
        next.MarkChanged();
    }

    private Vector3 ParentSpace(Vector3 world) => Vector3.Transform(world, _parent!.worldToLocalMatrix);

    private static float Div(float a, float b) => b == 0 ? a : a / b;

    internal static Quaternion FromEuler(Vector3 degrees)
    {
        const float rad = MathF.PI / 180f;
        return Quaternion.CreateFromYawPitchRoll(degrees.Y * rad, degrees.X * rad, degrees.Z * rad);
    }

    internal static Vector3 ToEuler(Quaternion q)
    {
        // Inverse of CreateFromYawPitchRoll (yaw about Y, pitch about X, roll about Z).
        const float deg = 180f / MathF.PI;
        var sinPitch = 2f * (q.W * q.X - q.Y * q.Z);
        float pitch = MathF.Abs(sinPitch) >= 1f ? MathF.CopySign(MathF.PI / 2f, sinPitch) : MathF.Asin(sinPitch);
        float yaw = MathF.Atan2(2f * (q.W * q.Y + q.X * q.Z), 1f - 2f * (q.X * q.X + q.Y * q.Y));
        float roll = MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        return new Vector3(Wrap(pitch * deg), Wrap(yaw * deg), Wrap(roll * deg));
    }

    private static float Wrap(float degrees)
    {
        var d = degrees % 360f;
        if (d < 0) d += 360f;
        if (d > 359.9995f) d = 0;
        return d;
    }
}
