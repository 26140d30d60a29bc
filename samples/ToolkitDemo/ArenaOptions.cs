namespace Glimmerfall.ToolkitDemo;

/// <summary>The settings a test or the program gives the arena.</summary>
public sealed class ArenaOptions
{
    /// <summary>The line-messaging port that Host listens on and Join connects to; 0 lets the system choose (tests).</summary>
    public int Port { get; init; } = 6321;

    /// <summary>The address Join connects to.</summary>
    public string PeerAddress { get; init; } = "127.0.0.1";

    /// <summary>The address Host listens on: loopback, so a second copy on this machine can join.</summary>
    public string ListenAddress { get; init; } = "127.0.0.1";
}
