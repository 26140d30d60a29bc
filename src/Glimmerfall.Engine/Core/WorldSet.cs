using System.Runtime.CompilerServices;

namespace Glimmerfall.Engine.Core;

/// <summary>
/// The enabled components of one kind in each world, in the order they were enabled, kept by the components
/// themselves on enable and disable, so that finding them needs no walk of the scene.
/// </summary>
internal static class WorldSet<T> where T : Component
{
    static readonly ConditionalWeakTable<World, List<T>> sets = new();

    public static void Add(T component) => sets.GetOrCreateValue(component.World).Add(component);

    public static void Remove(T component)
    {
        if (sets.TryGetValue(component.World, out var list)) list.Remove(component);
    }

    /// <summary>The enabled components of the world; empty when there are none.</summary>
    public static IReadOnlyList<T> Of(World world) => sets.TryGetValue(world, out var list) ? list : Array.Empty<T>();
}
