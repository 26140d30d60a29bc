using Glimmerfall.Protocol.Versus;
using Glimmerfall.Store;

namespace Glimmerfall.Service.Versus;

/// <summary>
/// One match: its seed, difficulty and target, its two players by side, when its first frame is, and both input
/// streams, kept whole until the match ends, so that a player who comes back catches up from them. The hub's
/// lock guards every field.
/// </summary>
internal sealed class MatchRoom
{
    public MatchRoom(long id, int seed, int difficulty, Seat side0, Seat side1, DateTimeOffset start)
    {
        Id = id;
        Seed = seed;
        Difficulty = difficulty;
        Seats = new[] { side0, side1 };
        Start = start;
    }

    public long Id { get; }

    public int Seed { get; }

    public int Difficulty { get; }

    public int Target => VersusRules.Target(Difficulty);

    public Seat[] Seats { get; }

    /// <summary>When frame 0 is played on both machines.</summary>
    public DateTimeOffset Start { get; }

    /// <summary>Set once the match is over: how, who won, the last frame, the ratings after it (once stored).</summary>
    public bool Ended { get; set; }

    public MatchEnd How { get; set; }

    public MatchResult Result { get; set; } = MatchResult.None;

    public int Frames { get; set; }

    public VersusRatings? Ratings { get; set; }

    public DateTimeOffset EndedAt { get; set; }

    /// <summary>The frames of the side that has played furthest: where a match that ends undecided stops.</summary>
    public int FramesHeld => Math.Max(Seats[0].Inputs.Count, Seats[1].Inputs.Count);

    /// <summary>The frames the match's clock has reached by now.</summary>
    public int ClockFrames(DateTimeOffset now) => Math.Max(0, (int)((now - Start).TotalSeconds * VersusLimits.FrameRate));

    /// <summary>One side of the match: its player, their session while connected, their input stream and report.</summary>
    public sealed class Seat(StoredPlayer player, int rating, float sensitivity)
    {
        public StoredPlayer Player { get; } = player;

        public int Rating { get; } = rating;

        public float Sensitivity { get; } = sensitivity;

        public ISeatLink? Session { get; set; }

        public List<InputFrame> Inputs { get; } = new();

        /// <summary>When the connection dropped, while the player is away.</summary>
        public DateTimeOffset? AwaySince { get; set; }

        /// <summary>The result their machine reached, once they reported it.</summary>
        public (int Frame, MatchResult Result)? Report { get; set; }

        public DateTimeOffset ReportedAt { get; set; }
    }
}
