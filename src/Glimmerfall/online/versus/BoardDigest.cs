using System.Numerics;
using Glimmerfall.Modes;

namespace Glimmerfall.Online.Versus;

/// <summary>
/// A 64-bit digest (FNV-1a) of what a board's play depends on: every cell's gem (kind, whether it may be held,
/// is marked, moving, its countdown, its position and target, to the bit), the rows, the scroll position and
/// rise, and the game's scores, combo, clocks and state. Two copies of a board that played the same frames have
/// the same digest; one that went its own way very likely not.
/// </summary>
public static class BoardDigest
{
    const ulong Offset = 14695981039346656037UL;
    const ulong Prime = 1099511628211UL;

    public static ulong Of(Game game)
    {
        ulong h = Offset;
        var grid = game.grid;
        if (grid != null)
        {
            Mix(ref h, grid.Rows);
            Mix(ref h, grid.scrollPosition);
            Mix(ref h, grid.Rise);
            Mix(ref h, grid.totalSwaps);
            for (int i = 0; i < grid.Rows; i++)
            {
                for (int j = 0; j < grid.Width; j++)
                {
                    var g = grid[i, j];
                    if (g == null)
                    {
                        Mix(ref h, -1);
                        continue;
                    }

                    Mix(ref h, g.ID);
                    Mix(ref h, (g.interactable ? 1 : 0) | (g.explode ? 2 : 0) | (g.isMoving ? 4 : 0));
                    Mix(ref h, g.explosionTimeout);
                    Mix(ref h, g.Node.LocalPosition);
                    Mix(ref h, g.target);
                }
            }
        }

        Mix(ref h, game.totalScore);
        Mix(ref h, game.partialScore);
        Mix(ref h, game.currScore);
        Mix(ref h, game.currCombo);
        Mix(ref h, game.maxCombo);
        Mix(ref h, game.comboTime);
        Mix(ref h, game.currTime);
        Mix(ref h, game.deathTime);
        Mix(ref h, (game.GameOver ? 1 : 0) | (game.hasDisabledBlocks ? 2 : 0));
        return h;
    }

    static void Mix(ref ulong h, int value)
    {
        uint v = unchecked((uint)value);
        for (int i = 0; i < 4; i++)
        {
            h ^= (byte)(v >> (8 * i));
            h *= Prime;
        }
    }

    static void Mix(ref ulong h, float value) => Mix(ref h, BitConverter.SingleToInt32Bits(value));

    static void Mix(ref ulong h, Vector3 v)
    {
        Mix(ref h, v.X);
        Mix(ref h, v.Y);
        Mix(ref h, v.Z);
    }
}
