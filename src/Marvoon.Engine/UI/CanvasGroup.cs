using Marvoon.Engine.Scene;
using Marvoon.Engine.Tweening;

namespace Marvoon.Engine.UI;

/// <summary>
/// Controls a UI subtree as one: its <see cref="alpha"/> multiplies the alpha of everything below
/// (nested groups multiply), <see cref="blocksRaycasts"/> false lets touches pass through the
/// subtree, and <see cref="interactable"/> false disables its buttons and inputs.
/// </summary>
public sealed class CanvasGroup : Component, IAlphaTarget
{
    public float alpha { get; set; } = 1f;

    public bool blocksRaycasts { get; set; } = true;

    public bool interactable { get; set; } = true;

    /// <summary>When set, groups above this one do not count.</summary>
    public bool ignoreParentGroups { get; set; }
}
