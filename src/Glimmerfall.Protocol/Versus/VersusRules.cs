namespace Glimmerfall.Protocol.Versus;

/// <summary>The versus match's numbers that the game and the service both need.</summary>
public static class VersusRules
{
    /// <summary>The target score at difficulty 0; a match's target is this times (difficulty + 1).</summary>
    public const int EndGameScore = 100;

    /// <summary>The highest match difficulty (devs).</summary>
    public const int MaxDifficulty = 4;

    public static int Target(int difficulty) => EndGameScore * (difficulty + 1);
}
