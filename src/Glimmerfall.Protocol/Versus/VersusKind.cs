namespace Glimmerfall.Protocol.Versus;

/// <summary>The first byte of every message on the versus channel: what it is.</summary>
public enum VersusKind : byte
{
    // From a client.

    /// <summary>Wait for an opponent: the match difficulty, the player's swipe sensitivity, the version of the game's rules.</summary>
    Queue = 1,

    /// <summary>Stop waiting.</summary>
    Cancel = 2,

    /// <summary>The sender's own board's input frames: its side, the first frame's number, the frames.</summary>
    Inputs = 3,

    /// <summary>A digest of the sender's own board after a frame: the frame's number and the digest.</summary>
    Digest = 4,

    /// <summary>The result the sender's machine reached: the deciding frame, the result and both shown scores.</summary>
    Result = 5,

    /// <summary>The sender's copy of the other board came out otherwise than that board's own digest.</summary>
    OutOfStep = 6,

    /// <summary>The sender leaves the match, which counts as a loss.</summary>
    Quit = 7,

    /// <summary>After a cut connection: the match and how many of the opponent's frames the sender holds.</summary>
    Resume = 8,

    /// <summary>The answer to a <see cref="Ping"/>, with its stamp.</summary>
    Pong = 9,

    // From the service.

    /// <summary>The player waits for an opponent at this difficulty.</summary>
    Queued = 20,

    /// <summary>The match: its id, seed, difficulty, target, the player's side, when it starts, both players.</summary>
    Paired = 21,

    /// <summary>The other board's frames (the same form as the client's).</summary>
    OpponentInputs = 22,

    /// <summary>The other board's digest.</summary>
    OpponentDigest = 23,

    /// <summary>The opponent's connection dropped: milliseconds left for them to come back.</summary>
    Away = 24,

    /// <summary>The opponent is back.</summary>
    Back = 25,

    /// <summary>The match is over: how, who won, at which frame, and both ratings after it.</summary>
    Ended = 26,

    /// <summary>The player is back in the match; the frames of their own that the service holds.</summary>
    Resumed = 27,

    /// <summary>Is the player still reading? A stamp to send back.</summary>
    Ping = 28,

    /// <summary>A request the service cannot meet, with the reason; the channel stays open.</summary>
    Refused = 29,
}

/// <summary>How a match ended.</summary>
public enum MatchEnd : byte
{
    /// <summary>The rules decided it, and both machines agreed.</summary>
    Decided = 0,

    /// <summary>The two machines' boards or results disagreed: counted for no one.</summary>
    OutOfStep = 1,

    /// <summary>A player's connection dropped, or their board stopped, and they did not come back in time.</summary>
    Forfeit = 2,

    /// <summary>A player left the match.</summary>
    Quit = 3,

    /// <summary>Neither player is there to finish it: counted for no one.</summary>
    Abandoned = 4,
}

/// <summary>A match's result by side: side 0 won, side 1 won, or a draw.</summary>
public enum MatchResult : byte
{
    Side0 = 0,
    Side1 = 1,
    Draw = 2,

    /// <summary>No result: the match was not counted.</summary>
    None = 3,
}
