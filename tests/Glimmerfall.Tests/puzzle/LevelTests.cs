using System.Numerics;
using Glimmerfall.Board;
using Glimmerfall.Engine.Graphics;
using Glimmerfall.Engine.Hosting;
using Glimmerfall.Puzzle;
using Glimmerfall.Scene;
using Xunit;

namespace Glimmerfall.Tests.Puzzle;

/// <summary>A level's build and its solution's playback, driven step by step on the puzzle board of the scene.</summary>
public class LevelTests
{
    /// <summary>The scene with its game manager off, so nothing but the test touches the puzzle board.</summary>
    sealed class Rig : IDisposable
    {
        public Rig()
        {
            Host = new HeadlessHost();
            Scene = GameScene.Build(Host.World);
            Scene.Manager.Enabled = false;
            Host.Step();
            Block.ConfigExplostionTime(0.75f);
        }

        public HeadlessHost Host { get; }

        public GameScene Scene { get; }

        public Grid Board => Scene.Puzzle.Board;

        /// <summary>Builds a level as the puzzle game does, one step a frame; counts the painting calls.</summary>
        public int Build(Level level, Action<int>? eachPaint = null)
        {
            int paints = 0;
            while (true)
            {
                int before = level.startIndex;
                if (level.InitGrid(Board, 3f * Host.FrameTime)) return paints;
                if (level.startIndex != before)
                {
                    paints++;
                    eachPaint?.Invoke(before);
                }

                Host.Step();
            }
        }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void LevelZeroBuildsItsRowOverTwoFloorRowsAndTheBlanksVanish()
    {
        using var r = new Rig();
        var level = new PuzzleLevels().LoadLevel(0)!;
        var rowsAtPaint = new List<int>();
        int paints = r.Build(level, index => rowsAtPaint.Add(r.Board.Rows));

        // Each design row is painted into the entering row once it has come in, pushing the earlier rows up.
        Assert.Equal(24, paints);
        Assert.Equal(Enumerable.Repeat(1, 8).Concat(Enumerable.Repeat(2, 8)).Concat(Enumerable.Repeat(3, 8)), rowsAtPaint);
        Assert.True(level.Ready);
        Assert.True(level.InitGrid(r.Board, 0.05f));
        Assert.Equal(3, r.Board.Rows);
        Assert.True(level.cColor);
        Assert.False(level.lColor);

        // The single blanks have vanished an explosion time after they were painted, before the build ended; the
        // three on the right were marked again as a run when the next row came in, and still flash.
        for (int j = 0; j < 8; j++)
        {
            var gem = r.Board[2, j];
            if (j is 0 or 3) Assert.Null(gem);
            else if (j is 1 or 2 or 4)
            {
                Assert.Equal((0, true, false), (gem!.ID, gem.Interactable, gem.IsGoingToExplode()));
                Assert.Equal(ResourceLoader.Palette[0], gem.BgColor);
            }
            else
            {
                Assert.Equal((Level.BLANK_KIND, false, true), (gem!.ID, gem.Interactable, gem.IsGoingToExplode()));
                // The blank tint flips as each row enters, the first row included.
                Assert.Equal(Level.BlankColorAlt, gem.BgColor);
            }

            // The floor alternates along its rows and both rows start alike, so its columns are of one colour.
            for (int i = 0; i < 2; i++)
            {
                var floor = r.Board[i, j]!;
                Assert.Equal(j % 2 == 0 ? Level.FLOOR_KIND : Level.FLOOR_KIND_ALT, floor.ID);
                Assert.Equal(j % 2 == 0 ? Level.FloorColor : Level.FloorColorAlt, floor.BgColor);
                Assert.False(floor.Interactable);
            }
        }

        r.Host.Step();
        var picture = r.Board[0, 0]!.Node.GetComponent<SpriteRenderer>()!.Sprite!;
        Assert.Contains("floor_0", picture.Name);
        Assert.Contains("floor_1", r.Board[1, 1]!.Node.GetComponent<SpriteRenderer>()!.Sprite!.Name);
        Assert.Contains("blank", r.Board[2, 5]!.Node.GetComponent<SpriteRenderer>()!.Sprite!.Name);
        Assert.DoesNotContain("blank", r.Board[2, 1]!.Node.GetComponent<SpriteRenderer>()!.Sprite!.Name);

        int deleted = r.Board.TotalDeletedBlocks;
        r.Host.StepSeconds(0.8f);
        string row = new(Enumerable.Range(0, 8).Select(j => r.Board[2, j] is { } g ? (char)('0' + g.ID) : '.').ToArray());
        Assert.Equal(".00.0...", row);
        Assert.Equal((2, 5), (deleted, r.Board.TotalDeletedBlocks));
    }

    [Fact]
    public void BlanksInARunOfThreeAreMarkedAgainWhenTheNextRowComesIn()
    {
        using var r = new Rig();
        // Top row: blanks in columns 0 to 2 (a run of their kind), and single blanks in columns 4 and 6.
        var level = new Level("   2 1 0" + "12301230" + PuzzleLevels.Floor, new[] { new Moves(3, 3, 2, 3) }, 0, 0);
        var painted = new float[level.design.Length];
        float inRun = 0f, single = 0f, elapsed = 0f;
        r.Build(level, index =>
        {
            painted[index] = r.Host.World.Time.Time;
            if (index != 8) return;
            // The second row has just come in, and the first has joined the playfield as row 1.
            elapsed = r.Host.World.Time.Time - painted[4];
            inRun = r.Board[1, 1]!.explosionTimeout;
            single = r.Board[1, 4]!.explosionTimeout;
        });

        Assert.True(elapsed > 0.3f);
        Assert.Equal(0.75f - elapsed, single, 2);
        Assert.True(inRun > 0.75f - 0.05f, $"countdown {inRun} was not restarted");
    }

    [Fact]
    public void PlaybackWithATimeoutOfThreeTriesOnTheFirstAndFifthCall()
    {
        using var r = new Rig();
        BoardFixture.Fill(r.Board, "01234012", "12340123");
        var level = new Level("", new[] { new Moves(1, 0, 1, 1), new Moves(1, 3, 1, 4) }, 0, 3);
        var swaps = new List<int>();
        for (int call = 0; call < 5; call++)
        {
            Assert.False(level.Solve(r.Board));
            swaps.Add(r.Board.TotalSwaps);
            r.Host.StepSeconds(0.5f);
        }

        Assert.Equal(new[] { 1, 1, 1, 1, 2 }, swaps);
        Assert.Equal(2, level.solutionIndex);
        Assert.True(level.Solve(r.Board));
    }

    [Fact]
    public void PlaybackWaitsForAMovingGemAndNeverSkipsAMove()
    {
        using var r = new Rig();
        BoardFixture.Fill(r.Board, "01234012", "12340123");
        var level = new Level("", new[] { new Moves(1, 2, 1, 3) }, 0, 0);
        var gem = r.Board[1, 2]!;
        // Listed in its cell but still falling into it.
        gem.Node.LocalPosition = new Vector3(2f, 1f, 0f);
        gem.isMoving = true;
        Assert.False(level.Solve(r.Board));
        Assert.Equal((0, 0), (level.solutionIndex, r.Board.TotalSwaps));

        r.Host.StepSeconds(0.5f);
        Assert.False(gem.IsMoving());
        Assert.False(level.Solve(r.Board));
        Assert.Equal((1, 1), (level.solutionIndex, r.Board.TotalSwaps));
        Assert.Same(gem, r.Board[1, 3]);
    }

    [Fact]
    public void AMoveFromACellTheBoardNoLongerHasIsRetriedWithoutHarm()
    {
        using var r = new Rig();
        BoardFixture.Fill(r.Board, "01234012", "12340123");
        var level = new Level("", new[] { new Moves(5, 2, 5, 3) }, 0, 0);
        for (int call = 0; call < 3; call++) Assert.False(level.Solve(r.Board));
        Assert.Equal((0, 0), (level.solutionIndex, r.Board.TotalSwaps));
    }

    [Fact]
    public void ResetStartsTheBuildAndPlaybackAgainAndKeepsTheAlternations()
    {
        var level = new Level(" 1" + PuzzleLevels.Floor, Array.Empty<Moves>(), 3, 1)
        {
            startIndex = 7,
            solutionIndex = 2,
            time = 1,
            cColor = false,
            lColor = false,
        };
        level.Reset();
        Assert.Equal((0, 0, 0, false, false), (level.startIndex, level.solutionIndex, level.time, level.cColor, level.lColor));
        Assert.False(level.Ready);
    }
}
