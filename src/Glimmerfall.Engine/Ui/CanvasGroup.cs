using Glimmerfall.Engine.Core;

namespace Glimmerfall.Engine.Ui;

/// <summary>
/// Applies to everything on its node and below: the alpha multiplies theirs (nested groups multiply), a group
/// that is not interactable turns their buttons, toggles and sliders off, and one that does not block raycasts
/// lets the pointer pass through them. A disabled group has no effect.
/// </summary>
public sealed class CanvasGroup : Component
{
    float alpha = 1f;

    /// <summary>0 (invisible) to 1; values outside are clamped.</summary>
    public float Alpha
    {
        get => alpha;
        set => alpha = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public bool Interactable { get; set; } = true;

    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>The product of the alphas of the active groups on this node and its parents.</summary>
    internal static float AlphaAt(Node node)
    {
        float a = 1f;
        bool blocks = true;
        for (var n = node; n != null; n = n.Parent) OwnEffect(n, ref a, ref blocks);
        return a;
    }

    /// <summary>False when an active group on this node or a parent lets raycasts through.</summary>
    internal static bool BlocksAt(Node node)
    {
        float a = 1f;
        bool blocks = true;
        for (var n = node; n != null && blocks; n = n.Parent) OwnEffect(n, ref a, ref blocks);
        return blocks;
    }

    /// <summary>False when an active group on this node or a parent is not interactable.</summary>
    public static bool InteractableAt(Node node)
    {
        for (var n = node; n != null; n = n.Parent)
        {
            if (!n.HasGroups) continue;
            var components = n.Components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is CanvasGroup { Interactable: false } g && g.IsActiveAndEnabled)
                    return false;
        }

        return true;
    }

    /// <summary>Folds the groups on one node alone into a running alpha and raycast blocking.</summary>
    internal static void OwnEffect(Node node, ref float alpha, ref bool blocks)
    {
        if (!node.HasGroups) return;
        var components = node.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not CanvasGroup g || !g.IsActiveAndEnabled) continue;
            alpha *= g.alpha;
            if (!g.BlocksRaycasts) blocks = false;
        }
    }
}
