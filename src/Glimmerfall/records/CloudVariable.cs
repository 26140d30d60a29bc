namespace Glimmerfall.Records;

/// <summary>One row of the leaderboard table: a leaderboard's id and the score to submit to it.</summary>
public sealed class CloudVariable
{
    public string id = "";
    public int value;
}
