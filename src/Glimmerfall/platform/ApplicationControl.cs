namespace Glimmerfall.Platform;

/// <summary>What the game may ask of the program around it: to quit. The host watches it each frame.</summary>
public sealed class ApplicationControl
{
    /// <summary>True once the game has asked to quit; the host closes after the frame.</summary>
    public bool QuitRequested { get; private set; }

    public void Quit() => QuitRequested = true;
}
