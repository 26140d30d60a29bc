using System.Numerics;
using Glimmerfall.Modes;
using Glimmerfall.Protocol.Versus;

namespace Glimmerfall.Online.Versus;

/// <summary>
/// A bot that plays a match board as a finger would: once the shown score has stood still for its reaction time
/// it looks for a move with the board's own move finder, and plays it as a drag in the board's screen (down on
/// the gem, halfway, onto the neighbour, up) over four frames. Its frames are the board's input stream like a
/// person's, so the board's copy on the other machine plays them the same.
/// </summary>
public sealed class BotFinger
{
    readonly float reaction;
    int phase;
    Vector2 from;
    Vector2 to;
    int lastScore = -1;
    float still;

    public BotFinger(BotDifficult level) => reaction = MathF.Max(BotGame.ReactionTimeOf(level), BotGame.MinReaction);

    /// <summary>Swaps started so far.</summary>
    public int Moves { get; private set; }

    /// <summary>The finger's input for the board's next frame.</summary>
    public InputFrame Next(MatchBoard board)
    {
        switch (phase)
        {
            case 1:
                phase = 2;
                return Touch(Vector2.Lerp(from, to, 0.5f), 1);
            case 2:
                phase = 3;
                return Touch(to, 1);
            case 3:
                phase = 0;
                return Touch(to, 3);
        }

        if (board.GameOver) return InputFrame.Empty;
        int score = board.Score;
        if (score != lastScore)
        {
            lastScore = score;
            still = 0f;
            return InputFrame.Empty;
        }

        still += VersusLimits.FrameTime;
        if (still <= reaction) return InputFrame.Empty;
        still = 0f;
        var move = board.Inside(() =>
        {
            var finder = board.Rig.Finder;
            if (!finder.NextMove() || finder.source is not { } gem) return ((Vector2, Vector2)?)null;
            var (i0, j0, i1, j1) = finder.move;
            var camera = board.Rig.Camera;
            var start = camera.WorldToScreenPoint(gem.Node.Position);
            var end = camera.WorldToScreenPoint(board.Rig.Grid.Node.TransformPoint(gem.Node.LocalPosition + new Vector3(j1 - j0, i1 - i0, 0f)));
            return (new Vector2(start.X, start.Y), new Vector2(end.X, end.Y));
        });
        if (move is not { } m) return InputFrame.Empty;
        (from, to) = m;
        phase = 1;
        Moves++;
        return Touch(from, 0);
    }

    static InputFrame Touch(Vector2 at, byte phase) => new(0, new[] { new WireTouch(0, phase, 0, at.X, at.Y) });
}
