namespace Glimmerfall.Online.Versus;

/// <summary>An online match as the service paired it: the same on both machines but for <see cref="Side"/>.</summary>
/// <param name="Id">The service's number for the match.</param>
/// <param name="Seed">The seed both boards draw their gems from.</param>
/// <param name="Difficulty">The match difficulty.</param>
/// <param name="Target">The target score: a lead of more than half of it wins.</param>
/// <param name="Side">This machine's player's side, 0 or 1.</param>
/// <param name="Start">When the match's first frame was due, by the service's clock.</param>
/// <param name="Names">Both players' names, by side.</param>
/// <param name="Ratings">Both players' ratings before the match, by side.</param>
/// <param name="Sensitivities">Both players' swipe sensitivities, by side.</param>
public sealed record MatchInfo(long Id, int Seed, int Difficulty, int Target, int Side, DateTimeOffset Start,
    string[] Names, int[] Ratings, float[] Sensitivities)
{
    public string OwnName => Names[Side];

    public string OpponentName => Names[1 - Side];
}
