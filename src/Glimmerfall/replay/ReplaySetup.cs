using System.Numerics;

namespace Glimmerfall.Replay;

/// <summary>
/// How a recorded game began: everything its play depends on besides the frames that follow, as the game stood
/// the moment the game manager started it.
/// </summary>
public sealed record ReplaySetup
{
    /// <summary>The game manager's mode number: 0 tutorial, 1 to 4 endless, 5 puzzle, 6 versus.</summary>
    public int Mode { get; init; } = 1;

    /// <summary>The game's difficulty (the match difficulty in versus).</summary>
    public int Difficulty { get; init; } = 1;

    /// <summary>The puzzle level's number, from 0; -1 in the other modes.</summary>
    public int Level { get; init; } = -1;

    /// <summary>The puzzle game plays the level's solution back.</summary>
    public bool Solve { get; init; }

    /// <summary>Where the level's alternating floor and blank tints stood, which carry on from one attempt to the next.</summary>
    public bool FloorParity { get; init; } = true;

    public bool RowParity { get; init; } = true;

    /// <summary>The versus bot's difficulty.</summary>
    public int BotDifficulty { get; init; }

    /// <summary>A second player, not the bot, holds the versus mode's upper board.</summary>
    public bool SecondPlayer { get; init; }

    /// <summary>The swipe-sensitivity setting.</summary>
    public float Sensitivity { get; init; } = 1f;

    /// <summary>The random seed the game's board drew from.</summary>
    public int Seed { get; init; }

    /// <summary>The screen and the input of the frame in which the game started, which the first frame follows on from.</summary>
    public int ScreenWidth { get; init; } = 540;

    public int ScreenHeight { get; init; } = 960;

    public Vector2 Pointer { get; init; }

    public bool PointerHeld { get; init; }

    public ulong Keys { get; init; }
}
