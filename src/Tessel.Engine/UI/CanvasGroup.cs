namespace Tessel.Engine.UI;

/// <summary>
/// Group settings of a UI node and everything under it: <see cref="alpha"/> multiplies down the tree,
/// <see cref="interactable"/> false disables every widget below, <see cref="blocksRaycasts"/> false lets the
/// pointer pass through the whole subtree. A group with <see cref="ignoreParentGroups"/> starts afresh, ignoring
/// the groups above it.
/// </summary>
public sealed class CanvasGroup
{
    private float _alpha = 1f;

    internal CanvasGroup(UINode owner) => Owner = owner;

    /// <summary>The node the group sits on.</summary>
    public UINode Owner { get; }

    /// <summary>Opacity 0…1, multiplied with the groups above.</summary>
    public float alpha
    {
        get => _alpha;
        set => _alpha = float.IsNaN(value) ? 0f : System.Math.Clamp(value, 0f, 1f);
    }

    public bool interactable { get; set; } = true;

    public bool blocksRaycasts { get; set; } = true;

    public bool ignoreParentGroups { get; set; }
}
