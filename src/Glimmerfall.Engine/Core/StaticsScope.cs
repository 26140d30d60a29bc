namespace Glimmerfall.Engine.Core;

/// <summary>A world's statics swapped in; disposing it swaps the previous ones back.</summary>
public readonly struct StaticsScope : IDisposable
{
    readonly WorldStatics state;
    readonly WorldStatics outer;

    internal StaticsScope(WorldStatics state)
    {
        this.state = state;
        outer = SingletonRegistry.Capture();
        SingletonRegistry.Restore(state);
    }

    public void Dispose()
    {
        if (outer == null) return;
        state.Values = SingletonRegistry.Capture().Values;
        SingletonRegistry.Restore(outer);
    }
}
