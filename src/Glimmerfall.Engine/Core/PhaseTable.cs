using System.Collections.Concurrent;
using System.Reflection;
using Glimmerfall.Engine.Graphics;
using Glimmerfall.Engine.Ui;

namespace Glimmerfall.Engine.Core;

/// <summary>
/// Which of the world's lists a component type belongs in, found once per type: the per-frame calls it
/// overrides, so that the frame loop calls a phase only on the components that do something in it, and whether
/// it is one of the kinds the world keeps at hand (canvases, cameras, event systems, sprite renderers). A type that hides a call with a method of its own name (not an override) does not count:
/// the frame loop would only ever reach the base's empty call.
/// </summary>
internal static class PhaseTable
{
    const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    static readonly ConcurrentDictionary<Type, ComponentLists> table = new();

    public static ComponentLists Of(Type type) => table.GetOrAdd(type, static t =>
    {
        var phases = ComponentLists.None;
        if (Overrides(t, nameof(Component.FixedUpdate))) phases |= ComponentLists.FixedUpdate;
        if (Overrides(t, nameof(Component.Update))) phases |= ComponentLists.Update;
        if (Overrides(t, nameof(Component.LateUpdate))) phases |= ComponentLists.LateUpdate;
        if (t == typeof(Canvas)) phases |= ComponentLists.Canvas;
        if (t == typeof(SpriteRenderer)) phases |= ComponentLists.Sprite;
        if (t == typeof(Camera)) phases |= ComponentLists.Camera;
        if (t == typeof(EventSystem)) phases |= ComponentLists.EventSystem;
        return phases;
    });

    static bool Overrides(Type type, string name)
    {
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
        {
            var method = t.GetMethod(name, Declared, Type.EmptyTypes);
            if (method != null && method.IsVirtual && method.GetBaseDefinition().DeclaringType == typeof(Component)) return true;
        }

        return false;
    }
}
