namespace Glimmerfall.Engine.Assets;

/// <summary>
/// One background load of a scene. While its files are read and decoded off the frame loop,
/// <see cref="Progress"/> is the share of them done, times 0.9; it stays at 0.9 until
/// <see cref="AllowSceneActivation"/> is set. Activation (the hosts' uploads, then building the scene in place of
/// the current one) runs on the frame loop; then <see cref="IsDone"/> is true and the progress 1.
/// </summary>
public sealed class SceneLoadOperation
{
    internal SceneLoadOperation(SceneRecipe? recipe, string name)
    {
        Recipe = recipe;
        SceneName = name;
        Decoded = new object?[recipe?.Assets.Count ?? 0];
    }

    public string SceneName { get; }

    internal SceneRecipe? Recipe { get; }

    internal object?[] Decoded { get; }

    internal int completed;

    internal int handedOver;

    internal volatile string? failure;

    internal bool reported;

    /// <summary>0 to 0.9 while loading with activation held back; 1 once the scene is active.</summary>
    public float Progress
    {
        get
        {
            if (IsDone) return 1f;
            int total = Decoded.Length;
            return total == 0 ? 0.9f : 0.9f * Volatile.Read(ref completed) / total;
        }
    }

    /// <summary>True once the scene has been built and replaced the one that asked for it.</summary>
    public bool IsDone { get; internal set; }

    /// <summary>While false, a scene whose files are ready waits; set it to let the scene replace the current one.</summary>
    public bool AllowSceneActivation { get; set; }

    /// <summary>Why the scene cannot be loaded (a file named, and what is wrong with it), or null.</summary>
    public string? Error => reported ? failure : null;

    /// <summary>True when loading stopped on a fault; the current scene stays.</summary>
    public bool HasFailed => Error != null;

    internal bool FilesReady => Volatile.Read(ref completed) == Decoded.Length;
}
