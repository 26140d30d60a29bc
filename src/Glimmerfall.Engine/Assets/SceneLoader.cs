using System.Runtime;
using Glimmerfall.Engine.Core;

namespace Glimmerfall.Engine.Assets;

/// <summary>
/// Loads a named scene in the background: its files are read and decoded on a worker thread, with a progress
/// value, a done flag and a switch that allows activation. Activation runs on the frame loop, where the host
/// uploads what was decoded and the scene is built in place of the current one. A missing or damaged file
/// stops the load with a message naming it, logged once; the current scene stays, so whoever asked can show it.
/// </summary>
public sealed class SceneLoader
{
    readonly World world;
    readonly Dictionary<string, SceneRecipe> recipes = new(StringComparer.Ordinal);
    readonly List<SceneLoadOperation> running = new();

    internal SceneLoader(World world) => this.world = world;

    /// <summary>Runs on the frame loop with the message when a load fails.</summary>
    public event Action<string>? Failed;

    public void Register(SceneRecipe recipe) => recipes[recipe.Name] = recipe;

    /// <summary>Starts loading a registered scene; activation is allowed at once unless the caller holds it back.</summary>
    public SceneLoadOperation LoadSceneAsync(string name)
    {
        recipes.TryGetValue(name, out var recipe);
        var operation = new SceneLoadOperation(recipe, name) { AllowSceneActivation = true };
        running.Add(operation);
        if (recipe == null)
        {
            operation.failure = $"Scene not found: {name}";
            return operation;
        }

        var resources = world.Resources;
        var uploader = world.Services.Uploader;
        // One worker reads the files in order, so the progress moves file by file.
        Task.Run(() =>
        {
            var assets = recipe.Assets;
            for (int i = 0; i < assets.Count; i++)
            {
                try
                {
                    var decoded = resources.Decode(assets[i]);
                    uploader.Prepare(decoded);
                    operation.Decoded[i] = decoded;
                }
                catch (ResourceException e)
                {
                    operation.failure = e.Message;
                    return;
                }
                catch (Exception e)
                {
                    // Anything else that goes wrong here, in the host's part too, would end this worker unseen and
                    // leave the loading screen waiting for ever: it stops the load as a damaged file does.
                    operation.failure = $"{e.GetType().Name}: {e.Message}: {resources.PathOf(assets[i].Path)}";
                    return;
                }

                Interlocked.Increment(ref operation.completed);
            }
        });
        return operation;
    }

    /// <summary>Once a frame: reports failures, hands fonts over as they come, and activates a ready scene.</summary>
    internal void Update()
    {
        for (int i = running.Count - 1; i >= 0; i--)
        {
            var operation = running[i];
            if (operation.failure != null)
            {
                running.RemoveAt(i);
                Fail(operation, operation.failure);
                continue;
            }

            HandOverFonts(operation);
            if (!operation.FilesReady || !operation.AllowSceneActivation) continue;
            running.RemoveAt(i);
            Activate(operation);
        }
    }

    /// <summary>A font serves the loading screen itself, so each goes to the host as soon as it is read.</summary>
    void HandOverFonts(SceneLoadOperation operation)
    {
        int ready = Volatile.Read(ref operation.completed);
        for (; operation.handedOver < ready; operation.handedOver++)
            if (operation.Decoded[operation.handedOver] is FontFile font)
                world.Services.Uploader.Upload(font);
    }

    void Activate(SceneLoadOperation operation)
    {
        var recipe = operation.Recipe!;
        var uploader = world.Services.Uploader;
        // What reading the files left behind (their bytes, the unpacking) goes before the pictures go up.
        CollectLoadingGarbage(uploader);
        foreach (var decoded in operation.Decoded)
        {
            if (decoded == null) continue;
            if (decoded is not FontFile) uploader.Upload(decoded);
            world.Resources.Keep(decoded);
        }

        // And the pictures' pixels, now on the graphics card, before the scene's build makes its own.
        CollectLoadingGarbage(uploader);

        var old = world.Roots.ToArray();
        try
        {
            recipe.Build(world);
        }
        catch (ResourceException e)
        {
            // What the build made is taken away again; the scene that asked stays to say why.
            foreach (var root in world.Roots.ToArray())
                if (Array.IndexOf(old, root) < 0)
                    root.Destroy();
            Fail(operation, e.Message);
            return;
        }

        foreach (var root in old) root.Destroy();
        operation.IsDone = true;
        // And what the build left, with the old scene's leftovers.
        CollectLoadingGarbage(uploader);
    }

    /// <summary>
    /// A full, compacting collection that gives the memory back to the system, once at each end of a load: a
    /// load leaves tens of megabytes of large arrays that the collector would otherwise keep for a long while.
    /// </summary>
    static void CollectLoadingGarbage(AssetUploader uploader)
    {
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        uploader.Collected();
    }

    void Fail(SceneLoadOperation operation, string message)
    {
        operation.failure = message;
        operation.reported = true;
        world.Log.Error($"Scene \"{operation.SceneName}\" cannot be loaded: {message}");
        Failed?.Invoke(message);
    }
}
