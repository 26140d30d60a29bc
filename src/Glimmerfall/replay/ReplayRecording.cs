namespace Glimmerfall.Replay;

/// <summary>
/// One game as it was played: how it began, the input of every frame from its start, and what it came to, so
/// that playing the frames again from the same beginning comes to the same end.
/// </summary>
public sealed class ReplayRecording
{
    /// <summary>The release of the game that recorded it, for the player to read.</summary>
    public string GameVersion { get; init; } = Glimmerfall.Protocol.GameVersion.Current;

    /// <summary>The version of the rules it was played under: other rules may play the same frames differently.</summary>
    public int Rules { get; init; } = Glimmerfall.Protocol.GameVersion.Rules;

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
