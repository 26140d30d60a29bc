/*
 * Turns the running game into a text that serves as the replay's checksum. ReplayRecorder takes it
 * while the frame that brings up a result is drawn, and ReplayRun takes it again at the last
 * replayed frame. Of picks the mode and writes its header, Game adds one line of statistics for
 * each game played, and Board adds the cells and a hash of the gems. All of them append to one
 * StringBuilder, so the order of the calls is part of the format.
 */
using System.Globalization;
using System.Text;
using Glimmerfall.Board;
using Glimmerfall.Modes;
using Glimmerfall.Puzzle;

namespace Glimmerfall.Replay;

/// <summary>
/// Writes down where a game stands, so that a replay's end can be compared with the game's: the active game's
/// score, combo and play time (the statistics the profile keeps), its state, and each board cell by cell, with a
/// fingerprint of every gem's exact position, target and countdown. Floats are written by their bits, so two
/// outcomes are equal only when the games came out the same bit for bit.
/// </summary>
public static class ReplayOutcome
{
    /// <summary>
    /// The recorder's TitleOf reads the start of this text ("versus result=lower" or "versus
    /// result=upper") to tell won from lost, so a change to that header must be made there too.
    /// </summary>
    public static string Of(GameManager manager)
    {
        var sb = new StringBuilder();
        switch (manager.GameScript)
        {
            case VSGame vs:
                sb.Append("versus result=").Append(ResultOf(vs)).Append('\n');
                if (vs.playOne != null) Game(sb, "lower", vs.playOne);
                if (vs.playTwo != null) Game(sb, "upper", vs.playTwo);
                break;
            // A PuzzleGame is also a Game, so this case has to come before the general one.
            case PuzzleGame puzzle:
                sb.Append("puzzle level=").Append(puzzle.CurLevel?.ID ?? -1).Append(" moves=").Append(puzzle.movesLeft)
                    .Append(" settled=").Append(puzzle.noRedLeft).Append(" solve=").Append(puzzle.solve).Append('\n');
                Game(sb, "puzzle", puzzle);
                break;
            case Game game:
                Game(sb, game == manager.tutorGame ? "tutorial" : "endless", game);
                break;
            default:
                sb.Append("no game\n");
                break;
        }

        return sb.ToString();
    }

    /// <summary>
    /// Compares the sprites shown on the two boards with the mode's winner, loser and draw sprites.
    /// A result counts only when both sides agree; a missing sprite or a mixed pair gives "none".
    /// </summary>
    static string ResultOf(VSGame vs)
    {
        var upper = vs.playTwoResultUI?.Sprite;
        var lower = vs.playOneResultUI?.Sprite;
        if (upper == null || lower == null) return "none";
        if (upper == vs.winner && lower == vs.loser) return "upper";
        if (lower == vs.winner && upper == vs.loser) return "lower";
        if (upper == vs.draw && lower == vs.draw) return "draw";
        return "none";
    }

    static void Game(StringBuilder sb, string name, Game game)
    {
        sb.Append(name).Append(" enabled=").Append(game.Enabled).Append(" over=").Append(game.GameOver)
            .Append(" score=").Append(game.totalScore).Append(" shown=").Append(game.partialScore)
            .Append(" combo=").Append(game.maxCombo).Append(" time=").Append(Bits(game.currTime))
            .Append(" window=").Append(game.currScore).Append('/').Append(game.currCombo).Append('/').Append(Bits(game.comboTime))
            .Append(" greying=").Append(game.hasDisabledBlocks).Append('/').Append(Bits(game.deathTime)).Append('\n');
        if (game.grid != null) Board(sb, game.grid);
    }

    static void Board(StringBuilder sb, Grid grid)
    {
        sb.Append("board rows=").Append(grid.Rows).Append(" scroll=").Append(grid.scrollPosition)
            .Append(" rise=").Append(Bits(grid.Node.LocalPosition.Y)).Append(" swaps=").Append(grid.TotalSwaps)
            .Append(" colours=").Append(grid.TotalColors).Append('\n');
        ulong print = 14695981039346656037UL;
        // Rows are written from the highest index down to 0.
        for (int i = grid.Rows - 1; i >= 0; i--)
        {
            for (int j = 0; j < grid.Width; j++)
            {
                var gem = grid[i, j];
                if (gem == null)
                {
                    // An empty cell adds nothing to the hash; only this three-character mark
                    // records where it is.
                    sb.Append(" . ");
                    continue;
                }

                sb.Append(gem.ID.ToString("00", CultureInfo.InvariantCulture))
                    .Append(gem.IsGoingToExplode() ? '*' : gem.Interactable ? ' ' : '~');
                var p = gem.Node.LocalPosition;
                // The hash depends on order: the same values mixed in another sequence give
                // another fingerprint.
                print = Mix(print, (uint)gem.ID);
                print = Mix(print, Bits32(p.X));
                print = Mix(print, Bits32(p.Y));
                print = Mix(print, Bits32(gem.target.X));
                print = Mix(print, Bits32(gem.target.Y));
                print = Mix(print, gem.isMoving ? 1u : 0u);
                print = Mix(print, Bits32(gem.explosionTimeout));
            }

            sb.Append('\n');
        }

        sb.Append("gems=").Append(print.ToString("x16", CultureInfo.InvariantCulture)).Append('\n');
    }

    /// <summary>
    /// One FNV-1a round for each byte, lowest byte first: 0x01020304 goes in as 04, 03, 02, 01.
    /// </summary>
    static ulong Mix(ulong hash, uint value)
    {
        for (int k = 0; k < 4; k++)
        {
            hash ^= (byte)(value >> (8 * k));
            hash *= 1099511628211UL;
        }

        return hash;
    }

    /// <summary>
    /// Bits tell apart what == would not: 0 and -0 become 00000000 and 80000000, while 1 is
    /// 3f800000.
    /// </summary>
    static uint Bits32(float f) => (uint)BitConverter.SingleToInt32Bits(f);

    static string Bits(float f) => Bits32(f).ToString("x8", CultureInfo.InvariantCulture);
}
