namespace Glimmerfall.Store;

/// <summary>
/// The versus rating: Elo, every player starting at <see cref="Start"/>, each counted match moving both ratings by
/// up to <see cref="K"/> points, as the result differs from what the ratings expected.
/// </summary>
public static class Elo
{
    public const int Start = 1500;

    public const int K = 32;

    /// <summary>Side 0's expected score against side 1, from 0 to 1.</summary>
    public static double Expected(int rating0, int rating1) => 1.0 / (1.0 + Math.Pow(10.0, (rating1 - rating0) / 400.0));

    /// <param name="score0">Side 0's score: 1 a win, 0.5 a draw, 0 a loss.</param>
    public static (int Rating0, int Rating1) Update(int rating0, int rating1, double score0)
    {
        int delta = (int)Math.Round(K * (score0 - Expected(rating0, rating1)), MidpointRounding.AwayFromZero);
        // What one gains the other loses, so the ladder's total never drifts.
        return (rating0 + delta, rating1 - delta);
    }
}
