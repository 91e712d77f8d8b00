namespace Marvoon.Engine.Layout;

/// <summary>
/// Binds a field or property of a component to a node of its layout by path, relative to the
/// component's own object ("content/levelTitle"). The field's type decides what is bound: the
/// game object, its transform, or a component of that type on it. The loader binds after building
/// the tree; <see cref="LayoutLoader.BindNodes"/> does it for objects made otherwise.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class LayoutNodeAttribute : Attribute
{
    public LayoutNodeAttribute(string path)
    {
        Path = path;
    }

    public string Path { get; }

    /// <summary>When false, a missing node is not logged (the field stays null).</summary>
    public bool Required { get; set; } = true;
}
