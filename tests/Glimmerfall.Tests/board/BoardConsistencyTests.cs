/*
 * Plays a board at random and stops at the first disagreement between its table and its gems. Each
 * frame Run lets Act perform random actions, checks the board, steps the world, and then checks
 * the deletions and the board again. BoardInvariants decides what counts as wrong, while Require
 * turns a problem into a failure with the seed, the frame, the board and the last actions. One
 * Random built from the seed makes the choices, so adding or reordering a draw changes the whole
 * play that follows for that seed.
 */
using System.Text;
using Glimmerfall.Board;
using Xunit;

namespace Glimmerfall.Tests.Board;

/// <summary>
/// Random play on the real scene: the board rises (and now and then sinks), gems are dragged and swapped at
/// random, the board is paused, greyed and restored; after every frame the table and the gems must agree.
/// </summary>
public class BoardConsistencyTests
{
    /// <summary>
    /// A little over a minute of play at 60 frames per second.
    /// </summary>
    const int FramesPerSeed = 4000;

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void TableAndGemsAgreeAfterEveryFrameOfRandomPlay(int seed)
    {
        using var w = new BoardWorld(seed);
        new RandomPlay(w, seed).Run(FramesPerSeed);
    }

    sealed class RandomPlay
    {
        readonly BoardWorld w;
        readonly Grid g;
        readonly Random rnd;
        readonly int seed;
        readonly float speed;
        /// <summary>
        /// The latest actions, kept short by Note and printed only on failure.
        /// </summary>
        readonly Queue<string> recent = new();
        readonly List<Block> live = new();
        readonly List<(int i, int j)> cells = new();
        int frame;

        public RandomPlay(BoardWorld world, int seed)
        {
            w = world;
            g = world.Board;
            this.seed = seed;
            rnd = new Random(seed);
            speed = 0.5f + (float)rnd.NextDouble() * 2.5f;
            // Seeds 1 to 5 play with 4, 5, 3, 4 and 5 colours. Fewer colours make runs more
            // frequent.
            g.TotalColors = 3 + seed % 3;
            Block.ConfigExplostionTime(0.2f + (float)rnd.NextDouble() * 0.8f);
        }

        public void Run(int frames)
        {
            for (frame = 1; frame <= frames; frame++)
            {
                Act();
                // Checked before the step as well as after it, so a failure shows whether an
                // action or the frame itself broke the board.
                Require(Problem());

                // The gems are collected before the step, because one deleted during it could no
                // longer be found among the board's children.
                live.Clear();
                foreach (var child in g.Node.Children)
                    if (child.GetComponent<Block>() is { } gem)
                        live.Add(gem);
                // Read after Act, which may set the counter back to 0. Read any earlier, the
                // difference could come out negative.
                int deletedBefore = g.TotalDeletedBlocks;

                w.Step();

                int destroyed = 0;
                foreach (var gem in live)
                {
                    if (!gem.Node.IsDestroyed) continue;
                    destroyed++;
                    if (!gem.IsGoingToExplode()) Require($"an unmarked gem of kind {gem.ID} was deleted");
                }

                if (g.TotalDeletedBlocks - deletedBefore != destroyed)
                    Require($"the counter grew by {g.TotalDeletedBlocks - deletedBefore}, {destroyed} gems were deleted");
                Require(Problem());
            }
        }

        void Act()
        {
            if (rnd.NextDouble() < 1.0 / 150)
            {
                // Sinks by 0.1 to 1.5 units at once, about once in 150 frames. In the others the
                // board rises by its steady speed.
                float down = 0.1f + (float)rnd.NextDouble() * 1.4f;
                Note($"ScrollUp(-{down})");
                g.ScrollUp(-down);
            }
            else g.ScrollUp(speed * w.Host.FrameTime);

            if (rnd.NextDouble() < 0.3) Drag();
            if (rnd.NextDouble() < 0.1) RandomSwap();
            if (rnd.NextDouble() < 0.005)
            {
                Note(g.paused ? "Continue()" : "Pause()");
                if (g.paused) g.Continue();
                else g.Pause();
            }

            if (rnd.NextDouble() < 0.02)
            {
                int n = rnd.Next(1, 6);
                // The call inside the text is the action itself, not just its report: without this
                // line no gems would be greyed. The same holds for enabling and for Swap.
                Note($"DisableBlocks({n}) = {g.DisableBlocks(n)}");
            }

            if (rnd.NextDouble() < 0.02)
            {
                int n = rnd.Next(1, 6);
                Note($"EnableBlocks({n}) = {g.EnableBlocks(n)}");
            }

            // The game reads the counter and sets it back to 0 every frame.
            if (rnd.NextDouble() < 0.1) g.TotalDeletedBlocks = 0;
        }

        void Drag()
        {
            cells.Clear();
            for (int i = 0; i < g.Rows; i++)
                for (int j = 0; j < g.width; j++)
                    if (g[i, j] is { } gem && gem.IsInteractable())
                        cells.Add((i, j));
            if (cells.Count == 0) return;
            var (i0, j0) = cells[rnd.Next(cells.Count)];
            var held = g[i0, j0]!;
            var p = held.Node.LocalPosition;
            float x = p.X + (float)(rnd.NextDouble() * 3 - 1.5);
            // The height is given with the board's own offset added, while x is passed without
            // one. Both aims stray up to 1.5 units from the gem, so drags fall short, go sideways
            // or cross a row.
            float y = p.Y + g.Node.LocalPosition.Y + (float)(rnd.NextDouble() * 3 - 1.5);
            bool moved = g.MoveBlockTo(held, x, y);
            Note($"MoveBlockTo(gem at ({i0}, {j0}), {x}, {y}) = {moved}");
            // A drag that reports success must have moved the held gem to another cell.
            if (moved && BoardView.CellOf(g, held) == (i0, j0)) Require($"the drag of the gem at ({i0}, {j0}) swapped but left it there");
        }

        void RandomSwap()
        {
            // The upper bound is exclusive, so this draws from -1 to Rows and from -1 to width.
            // Swaps starting or ending just outside the table are tried on purpose and must leave
            // it intact.
            int i0 = rnd.Next(-1, g.Rows + 1), j0 = rnd.Next(-1, g.width + 1);
            int i1 = i0, j1 = j0;
            switch (rnd.Next(4))
            {
                case 0: j1--; break;
                case 1: j1++; break;
                case 2: i1--; break;
                default: i1++; break;
            }

            Note($"Swap({i0}, {j0}, {i1}, {j1}) = {g.Swap(i0, j0, i1, j1)}");
        }

        string? Problem() => BoardInvariants.Problem(g);

        void Note(string action)
        {
            recent.Enqueue($"frame {frame}: {action}");
            if (recent.Count > 12) recent.Dequeue();
        }

        void Require(string? problem)
        {
            // Null means all is well, which lets callers pass the result of Problem() straight in.
            if (problem == null) return;
            var text = new StringBuilder()
                .AppendLine($"Seed {seed}, frame {frame}: {problem}")
                .AppendLine($"b = {g.Node.LocalPosition.Y}, s = {g.scrollPosition}, rows = {g.Rows}")
                .AppendLine("Board, top row first:")
                .AppendLine(string.Join("\n", w.Kinds()))
                .AppendLine("Last actions:")
                .AppendLine(string.Join("\n", recent));
            Assert.Fail(text.ToString());
        }
    }
}
