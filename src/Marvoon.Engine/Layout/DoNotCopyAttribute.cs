namespace Marvoon.Engine.Layout;

/// <summary>A public property or field that cloning an object leaves at its default (derived or per-instance state).</summary>
[AttributeUsage(AttributeTargets.Property | AttributeTargets.Field)]
public sealed class DoNotCopyAttribute : Attribute
{
}
