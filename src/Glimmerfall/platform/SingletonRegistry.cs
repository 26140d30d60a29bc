namespace Glimmerfall.Platform;

/// <summary>
/// The game's static singletons register how to forget their instance, so that a new host starts a fresh world.
/// </summary>
public static class SingletonRegistry
{
    static readonly List<Action> resets = new();

    public static void Register(Action reset)
    {
        lock (resets) resets.Add(reset);
    }

    public static void ResetAll()
    {
        Action[] all;
        lock (resets) all = resets.ToArray();
        foreach (var reset in all) reset();
    }
}
