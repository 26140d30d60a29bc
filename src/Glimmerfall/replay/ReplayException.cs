namespace Glimmerfall.Replay;

/// <summary>A replay that cannot be played; the message says why, in words for the player.</summary>
public sealed class ReplayException : Exception
{
    public ReplayException(string message)
        : base(message)
    {
    }

    public ReplayException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
