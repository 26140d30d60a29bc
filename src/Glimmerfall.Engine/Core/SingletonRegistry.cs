using Glimmerfall.Engine.Assets;
using Glimmerfall.Engine.Storage;

namespace Glimmerfall.Engine.Core;

/// <summary>
/// The game's static singletons register how to forget their instance, so that a new host starts a fresh world.
/// <para>
/// A static that belongs to one world (its game manager, its screens, the tuning its games set) registers how to
/// read and write it as well. Then a second world can run in the same program, a replay say, inside
/// <see cref="Enter"/>: its statics are swapped in while it steps and the first world's come back after.
/// Statics registered with a reset alone are shared by every world of the program.
/// </para>
/// </summary>
public static class SingletonRegistry
{
    static readonly List<Action> resets = new();
    static readonly List<Scoped> scoped = new();

    static SingletonRegistry()
    {
        // The stores the host lends its world, for the game's objects that live outside the scene.
        Register(() => PreferenceStore.Current, v => PreferenceStore.Current = v, PreferenceStore.Current);
        Register(() => Resources.Current, v => Resources.Current = v, null);
    }

    public static void Register(Action reset)
    {
        lock (resets) resets.Add(reset);
    }

    /// <summary>A static of one world: <paramref name="fresh"/> is its value in a world that has not set it.</summary>
    public static void Register<T>(Func<T> get, Action<T> set, T fresh)
    {
        lock (resets)
        {
            scoped.Add(new Scoped(() => get(), v => set((T)v!), fresh));
            resets.Add(() => set(fresh));
        }
    }

    public static void ResetAll()
    {
        Action[] all;
        lock (resets) all = resets.ToArray();
        foreach (var reset in all) reset();
    }

    /// <summary>The values of every world's statics now, to come back to.</summary>
    public static WorldStatics Capture()
    {
        lock (resets)
        {
            var values = new object?[scoped.Count];
            for (int i = 0; i < values.Length; i++) values[i] = scoped[i].Get();
            return new WorldStatics(values);
        }
    }

    /// <summary>Statics as a world that has set none of them has them.</summary>
    public static WorldStatics Fresh()
    {
        lock (resets)
        {
            var values = new object?[scoped.Count];
            for (int i = 0; i < values.Length; i++) values[i] = scoped[i].Fresh;
            return new WorldStatics(values);
        }
    }

    /// <summary>Sets every world's static to the captured value; one registered since the capture gets its fresh value.</summary>
    public static void Restore(WorldStatics state)
    {
        lock (resets)
        {
            for (int i = 0; i < scoped.Count; i++)
                scoped[i].Set(i < state.Values.Length ? state.Values[i] : scoped[i].Fresh);
        }
    }

    /// <summary>
    /// Swaps <paramref name="state"/> in until the result is disposed, which keeps what the world changed in
    /// <paramref name="state"/> and puts the statics back as they were.
    /// </summary>
    public static StaticsScope Enter(WorldStatics state) => new(state);

    sealed record Scoped(Func<object?> Get, Action<object?> Set, object? Fresh);
}
