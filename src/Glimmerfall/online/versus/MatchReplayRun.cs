using Glimmerfall.Engine.Core;

namespace Glimmerfall.Online.Versus;

/// <summary>Plays an online match's replay: each board rebuilt from the seed and played from its own frames, side by side.</summary>
public sealed class MatchReplayRun : IDisposable
{
    readonly MatchBoard[] boards = new MatchBoard[2];

    public MatchReplayRun(MatchReplay replay, World host, Func<World, bool, BoardRig> build)
    {
        Replay = replay;
        var m = replay.Match;
        try
        {
            for (int side = 0; side < 2; side++)
                boards[side] = new MatchBoard(new BoardSetup(m.Seed, m.Difficulty, m.Sensitivities[side]), host, build);
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    public MatchReplay Replay { get; }

    public MatchBoard Board(int side) => boards[side];

    /// <summary>Frames played so far (the longer board's).</summary>
    public int Position => Math.Max(boards[0].Frame, boards[1].Frame);

    public bool Ended => boards[0].Frame >= Replay.Inputs[0].Count && boards[1].Frame >= Replay.Inputs[1].Count;

    /// <summary>Plays the next frame of each board that has one.</summary>
    public void Step()
    {
        for (int side = 0; side < 2; side++)
        {
            var board = boards[side];
            if (board.Frame < Replay.Inputs[side].Count) board.Step(Replay.Inputs[side][board.Frame]);
        }
    }

    public void Dispose()
    {
        foreach (var board in boards) board?.Dispose();
    }
}
