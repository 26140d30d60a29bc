using Glimmerfall.Engine.Assets;
using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Graphics;
using Glimmerfall.Engine.Storage;

namespace Glimmerfall.Engine.Hosting;

/// <summary>
/// Runs a world: makes its services, builds the scene, and drives frames. Subclasses supply the window,
/// the clock and the input; the frame itself is always <see cref="World.Step"/>.
/// </summary>
public abstract class Host : IDisposable
{
    bool disposed;

    protected Host()
    {
        // Every host starts a fresh world: the game's singletons forget the previous one.
        SingletonRegistry.ResetAll();
    }

    public World World { get; private set; } = null!;

    /// <summary>What the last frame drew.</summary>
    public DrawList DrawList { get; } = new();

    /// <summary>When false, frames collect nothing to draw (benchmarks).</summary>
    public bool CollectDrawing { get; set; } = true;

    protected void CreateWorld(WorldServices services, int width, int height)
    {
        World = new World(services);
        World.Current = World;
        PreferenceStore.Current = services.Preferences;
        Resources.Current = services.Resources;
        World.Screen.Resize(width, height);
        World.Drawing += OnDrawing;
    }

    /// <summary>Builds the scene into the world (the scene's code is plain code that wires components).</summary>
    public void Load(Action<World> scene) => scene(World);

    /// <summary>Runs one frame of the given real length, after the subclass has sampled its input.</summary>
    protected void RunFrame(float realDelta)
    {
        SampleInput();
        World.Step(realDelta);
    }

    protected abstract void SampleInput();

    /// <summary>Draws the frame; the base collects the draw list.</summary>
    protected virtual void Draw(DrawList list) { }

    void OnDrawing(World world)
    {
        if (!CollectDrawing) return;
        DrawList.Collect(world);
        Draw(DrawList);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        World?.Shutdown();
        if (World.Current == World) World.Current = null;
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing) { }
}
