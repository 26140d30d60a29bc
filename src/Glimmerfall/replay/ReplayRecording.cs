namespace Glimmerfall.Replay;

/// <summary>
/// One game as it was played: how it began, the input of every frame from its start, and what it came to, so
/// that playing the frames again from the same beginning comes to the same end.
/// </summary>
public sealed class ReplayRecording
{
    /// <summary>The game's version that recorded it; another version's rules may play the frames differently.</summary>
    public string GameVersion { get; init; } = Glimmerfall.Protocol.GameVersion.Current;

    /// <summary>When the game started, in universal time.</summary>
    public DateTime Recorded { get; init; }

    /// <summary>A line for the player: the mode and how it went.</summary>
    public string Title { get; set; } = "";

    public ReplaySetup Setup { get; init; } = new();

    public List<ReplayFrame> Frames { get; init; } = new();

    /// <summary>The end of the game, as <see cref="ReplayOutcome"/> writes it.</summary>
    public string Outcome { get; set; } = "";

    /// <summary>Real seconds the frames took.</summary>
    public double Duration
    {
        get
        {
            double total = 0;
            foreach (var f in Frames) total += f.Delta;
            return total;
        }
    }
}
