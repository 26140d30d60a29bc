using Glimmerfall.Protocol.Versus;

namespace Glimmerfall.Online.Versus;

/// <summary>
/// An online match as it is kept: the match (seen from side 0, so both machines keep the same), both boards'
/// input streams, and how it ended. Played again, each board is rebuilt from the seed and its own frames.
/// </summary>
public sealed class MatchReplay
{
    public MatchInfo Match { get; init; } = null!;

    /// <summary>Both boards' frames, by side.</summary>
    public List<InputFrame>[] Inputs { get; init; } = { new(), new() };

    /// <summary>The frame that decided the match by the rules, if it came to that.</summary>
    public MatchVerdict? Verdict { get; init; }

    public MatchEndInfo? End { get; init; }

    /// <summary>The frames played, the longer of the two streams.</summary>
    public int Frames => Math.Max(Inputs[0].Count, Inputs[1].Count);

    /// <summary>A line for the list of replays, the same on both machines: who won, and by what.</summary>
    public string Title
    {
        get
        {
            var names = Match.Names;
            var result = Verdict?.Result ?? End?.Result ?? MatchResult.None;
            string scores = Verdict == null ? "" : $" {Verdict.Score0} to {Verdict.Score1}";
            string how = End?.How switch
            {
                MatchEnd.OutOfStep => " (out of step)",
                MatchEnd.Forfeit => " (left)",
                MatchEnd.Quit => " (quit)",
                MatchEnd.Abandoned => " (abandoned)",
                _ => "",
            };
            return result switch
            {
                MatchResult.Side0 => $"Online · {names[0]} beat {names[1]}{scores}{how}",
                MatchResult.Side1 => $"Online · {names[1]} beat {names[0]}{scores}{how}",
                MatchResult.Draw => $"Online · {names[0]} and {names[1]} drew{scores}{how}",
                _ => $"Online · {names[0]} against {names[1]}{how}",
            };
        }
    }
}
