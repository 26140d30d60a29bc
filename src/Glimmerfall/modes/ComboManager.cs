using System.Numerics;
using Glimmerfall.Engine.Core;

namespace Glimmerfall.Modes;

/// <summary>Makes a combo counter where the board's latest explosion happened. The last manager created is the live one.</summary>
public sealed class ComboManager : Component
{
    /// <summary>The counter to copy: a node with a <see cref="Combo"/> and its label.</summary>
    public NodeTemplate? comboTemplate;

    static ComboManager? controller;

    // Counters that ran out, kept to show the next ones; a few more than a quick chain shows at once are made
    // with the first, so that play does not make them one by one.
    const int ReservedCounters = 6;

    NodePool? counters;

    static ComboManager() => SingletonRegistry.Register(() => controller, v => controller = v, null);

    public static ComboManager? Instance => controller;

    protected override void Awake() => controller = this;

    protected override void OnDestroy()
    {
        if (controller == this) controller = null;
    }

    /// <summary>
    /// Shows <paramref name="combo"/> at a world point (world units), turned by <paramref name="rotation"/>
    /// under the manager's own turn.
    /// </summary>
    public void Show(Vector3 position, Quaternion rotation, int combo)
    {
        if (comboTemplate == null) return;
        if (counters?.Template != comboTemplate)
        {
            counters = new NodePool(comboTemplate);
            counters.Reserve(World, ReservedCounters);
        }

        var node = counters.Instantiate(Node);
        node.LocalPosition = position;
        node.LocalRotation = rotation;
        node.Position = position;
        var counter = node.GetComponent<Combo>() ?? node.GetComponentInChildren<Combo>(true);
        if (counter != null) counter.Value = combo;
    }
}
