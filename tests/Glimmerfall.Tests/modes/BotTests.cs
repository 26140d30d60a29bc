using System.Numerics;
using Glimmerfall.Board;
using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Graphics;
using Glimmerfall.Engine.Hosting;
using Glimmerfall.Modes;
using Glimmerfall.Scene;
using Xunit;

namespace Glimmerfall.Tests.Modes;

public class BotTests
{
    /// <summary>A board, a bot game on it and its bot with a finger, on a headless host; nothing else.</summary>
    sealed class Rig : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public readonly Node GameNode;
        public readonly Grid Board;
        public readonly Bot Bot;
        public readonly SpriteRenderer Finger;
        public readonly SpriteRenderer Arrow;
        public readonly BotGame Game;

        public Rig(bool autoPlay = false, bool turned = false)
        {
            var world = Host.World;
            var gem = new NodeTemplate("Gem", n =>
            {
                n.AddComponent<SpriteRenderer>();
                n.AddComponent<Block>();
            });
            GameNode = world.CreateNode("Game");
            if (turned) GameNode.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI);
            Board = world.CreateNode("Board", GameNode).AddComponent<Grid>(g => g.gemTemplate = gem);
            var botNode = world.CreateNode("Bot", GameNode);
            Finger = botNode.AddComponent<SpriteRenderer>();
            Arrow = world.CreateNode("Arrow", botNode).AddComponent<SpriteRenderer>(a => a.Enabled = false);
            var finger = Finger;
            var arrow = Arrow;
            var board = Board;
            Bot = botNode.AddComponent<Bot>(b =>
            {
                b.grid = board;
                b.finger = finger;
                b.arrow = arrow;
                b.autoPlay = autoPlay;
            });
            var bot = Bot;
            Game = GameNode.AddComponent<BotGame>(g =>
            {
                g.grid = board;
                g.bot = bot;
                g.Enabled = false;
            });
        }

        public void Fill(params string[] rows) => BoardFixture.Fill(Board, rows);

        public string[] Kinds()
        {
            var rows = new string[Board.Rows];
            for (int i = 0; i < Board.Rows; i++)
            {
                var chars = new char[Board.width];
                for (int j = 0; j < Board.width; j++) chars[j] = Board[i, j] is { } g ? (char)('0' + g.ID) : '.';
                rows[Board.Rows - 1 - i] = new string(chars);
            }

            return rows;
        }

        /// <summary>Starts the bot game with the stack held still.</summary>
        public void StartStill()
        {
            Game.difficult = 99;
            Game.StartGame();
            Game.gameSpeed = 0f;
            Game.speedMultiplier = 0f;
        }

        public void Dispose() => Host.Dispose();
    }

    /// <summary>A four-row board around the centre (2, 1): the top, middle and bottom rows of its neighbourhood (columns 0 to 2), the rest empty.</summary>
    static string[] Around(string top, string middle, string bottom) =>
        [top + ".....", middle + ".....", bottom + ".....", "........"];

    public static TheoryData<string, string, string, string, (int, int, int, int)> Patterns => new()
    {
        // Rule, neighbourhood (UL U UR / L C R / DL D DR), the move it gives.
        { "1 up between UL and UR", "010", ".0.", "...", (2, 1, 3, 1) },
        { "2 right between UR and DR", "..0", ".0.", "..0", (2, 1, 2, 2) },
        { "3 down between DL and DR", "...", ".0.", "0.0", (2, 1, 1, 1) },
        { "4 left between UL and DL", "0..", ".0.", "0..", (2, 1, 2, 0) },
        { "5 DR left under C", ".0.", ".0.", "..0", (1, 2, 1, 1) },
        { "6 UR down beside C", "..0", "00.", "...", (3, 2, 2, 2) },
        { "7 UL right over C", "0..", ".0.", ".0.", (3, 0, 3, 1) },
        { "8 DL up beside C", "...", "100", "0..", (1, 0, 2, 0) },
        { "9 DR up beside C", "...", "001", "..0", (1, 2, 2, 2) },
        { "10 R into C's cell", ".1.", ".01", ".1.", (2, 2, 2, 1) },
        { "11 L into C's cell", ".1.", "10.", ".1.", (2, 0, 2, 1) },
        { "12 U into C's cell", ".1.", "101", "...", (3, 1, 2, 1) },
        { "13 D into C's cell", "...", "101", ".1.", (1, 1, 2, 1) },
        { "14 L into the gap", "1..", "2..", "3..", (2, 0, 2, 1) },
        { "15 R into the gap", "..1", "..2", "..3", (2, 2, 2, 1) },
        // Rules 2 and 12 both hold at this centre; the lower number wins.
        { "2 before 12", ".10", "101", "..0", (2, 1, 2, 2) },
    };

    [Theory]
    [MemberData(nameof(Patterns))]
    public void EachPatternGivesItsMoveAndTheFirstRuleThatHoldsWins(string rule, string top, string middle,
        string bottom, (int, int, int, int) expected)
    {
        using var r = new Rig();
        r.Fill(Around(top, middle, bottom));
        Assert.True(r.Bot.NextMove(), rule);
        Assert.Equal(expected, r.Bot.move);
        Assert.True(r.Bot.FingerShown);
    }

    [Fact]
    public void TheHigherCentreIsTakenWhateverItsColumn()
    {
        using var r = new Rig();
        r.Fill(
            "......0.",
            "..0..0..",
            ".0....0.",
            "..0.....",
            "........");
        // Row 2 has a move at column 1, row 3 one at column 5: the scan starts at the top.
        Assert.True(r.Bot.NextMove());
        Assert.Equal((3, 5, 3, 6), r.Bot.move);
    }

    public static TheoryData<string, Action<Block>> Unmovable => new()
    {
        { "greyed", g => g.Disable() },
        { "marked", g => g.Explode() },
        { "moving", g => g.isMoving = true },
    };

    [Theory]
    [MemberData(nameof(Unmovable))]
    public void AnUnmovableGemLooksLikeAnEmptyCell(string what, Action<Block> spoil)
    {
        using var r = new Rig();
        r.Fill(Around("..0", ".0.", "..0"));
        spoil(r.Board[2, 1]!);
        Assert.False(r.Bot.NextMove(), what);
        Assert.False(r.Bot.FingerShown);
    }

    [Fact]
    public void ADestinationOfTheSameKindIsSkippedAndNoMoveHidesTheFinger()
    {
        using var r = new Rig();
        r.Fill(Around("..0", ".0.", "..0"));
        Assert.True(r.Bot.NextMove());
        // Rule 1 holds, but its destination holds a gem of the moving gem's kind: nothing to gain.
        r.Fill(Around("000", ".0.", "..."));
        Assert.False(r.Bot.NextMove());
        Assert.False(r.Bot.FingerShown);
        // Fewer than three rows: no search, and the finger keeps its state.
        r.Fill(Around("..0", ".0.", "..0"));
        Assert.True(r.Bot.NextMove());
        r.Fill("00.00000", "11.11111");
        Assert.False(r.Bot.NextMove());
        Assert.True(r.Bot.FingerShown);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AShowingBotNudgesTheFingerOnItsGemTowardsTheDestinationInCyclesAndNeverChangesTheBoard(bool turned)
    {
        using var r = new Rig(autoPlay: false, turned);
        var rows = Around("..0", ".0.", "..0");
        r.Fill(rows);
        r.Bot.Enable();
        r.Bot.ReactionTime = 3f;
        Assert.True(r.Bot.NextMove());
        var gem = r.Board[2, 1]!;
        var from = gem.Node.Position;
        // The destination is a free cell one column to the right on the board, wherever the board is turned.
        var step = r.Board.Node.TransformPoint(gem.Node.LocalPosition + Vector3.UnitX) - from;
        AssertNear(from, r.Bot.Node.Position);

        // The tip travels a little way that way and rests there, still on its gem (half a cell is its edge);
        // the arrow stands on the edge the gem would cross, pointing along the move.
        r.Host.Step(60);
        AssertNear(from + step * Bot.NudgeDistance, r.Bot.Node.Position);
        Assert.True(Bot.NudgeDistance < 0.5f);
        Assert.True(r.Arrow.Enabled);
        AssertNear(from + step * 0.5f, r.Arrow.Node.Position);
        AssertNear(step, Vector3.Transform(Vector3.UnitX, r.Arrow.Node.Rotation));
        // A cycle lasts reactionTime / 1.5 seconds, then the finger starts over from the gem.
        r.Host.Step(63);
        Assert.True(Vector3.Distance(from, r.Bot.Node.Position) < 0.1f);

        for (int k = 0; k < 10; k++)
        {
            Assert.True(r.Bot.NextMove());
            r.Host.Step(30);
        }

        Assert.Equal(rows, r.Kinds());
        Assert.Equal(0, r.Board.TotalSwaps);
        Assert.True(r.Bot.FingerShown);

        // Once the gem can no longer be played, the hint is over.
        gem.Explode();
        r.Host.Step();
        Assert.False(r.Bot.IsActive);
        Assert.False(r.Bot.FingerShown);
        Assert.False(r.Arrow.Enabled);
    }

    [Fact]
    public void AShownMoveThatNoLongerStandsHidesTheFinger()
    {
        using var r = new Rig(autoPlay: false);
        r.Fill(Around("..0", ".01", "..0"));
        r.Bot.Enable();
        r.Bot.ReactionTime = 3f;
        Assert.True(r.Bot.NextMove());
        Assert.Equal((2, 1, 2, 2), r.Bot.move);
        r.Host.Step(5);
        Assert.True(r.Bot.FingerShown);
        // The gem at the destination turns into the moving gem's kind: swapping with it would change nothing.
        r.Board[2, 2]!.ID = 0;
        r.Host.Step();
        Assert.False(r.Bot.FingerShown);
        Assert.False(r.Arrow.Enabled);
    }

    [Fact]
    public void APlayingBotSwapsAndItsFingerFollowsTheGemForTwoThirdsOfASecond()
    {
        using var r = new Rig(autoPlay: true);
        r.Fill("..0.....", ".0......", "..0.....", "12121212");
        r.Bot.Enable();
        var gem = r.Board[2, 1]!;
        Assert.True(r.Bot.NextMove());
        Assert.Equal(1, r.Board.TotalSwaps);
        Assert.Same(gem, r.Board[2, 2]);

        r.Host.Step(5);
        Assert.True(r.Bot.FingerShown);
        Assert.Equal(gem.Node.Position, r.Bot.Node.Position);
        Assert.True(r.Host.StepUntil(() => !r.Bot.IsActive, 60));
        // currTime passes 1 after 2/3 s, about the 41st frame at 60 frames per second.
        Assert.InRange(r.Host.World.Time.FrameCount, 40, 42);
        Assert.False(r.Bot.FingerShown);
        Assert.Null(r.Bot.source);
    }

    [Theory]
    [InlineData(BotDifficult.easy, 1.5f)]
    [InlineData(BotDifficult.normal, 1.0f)]
    [InlineData(BotDifficult.hard, 0.5f)]
    [InlineData(BotDifficult.god, 0.2f)]
    [InlineData(BotDifficult.devs, 0f)]
    [InlineData(BotDifficult.tutor, 3.0f)]
    [InlineData((BotDifficult)6, 3.0f)]
    [InlineData((BotDifficult)(-1), 3.0f)]
    public void ResetSetsTheReactionTimeByBotDifficulty(BotDifficult level, float seconds)
    {
        using var r = new Rig();
        r.Game.BotDifficult = level;
        r.Game.Reset();
        Assert.Equal(seconds, r.Bot.ReactionTime);
        Assert.True(r.Bot.IsActive);
    }

    [Fact]
    public void TheBotMovesOnlyOnceTheShownScoreHasStoodStillForItsReactionTime()
    {
        using var r = new Rig(autoPlay: false);
        // Frames of 0.03 s put the 0.5 s reaction time between two frames.
        r.Host.FrameTime = 0.03f;
        r.Game.BotDifficult = BotDifficult.hard;
        r.StartStill();
        r.Fill(Around("..0", ".0.", "..0"));
        int lastChange = r.Host.World.Time.FrameCount;
        int shown = -1;
        int previous = r.Game.Score;
        for (int f = 0; f < 240 && shown < 0; f++)
        {
            // The score counts up twice: the bot must wait for the shown score, not for the score.
            if (f == 10 || f == 25) r.Game.totalScore += 30;
            r.Host.Step();
            if (r.Game.Score != previous)
            {
                previous = r.Game.Score;
                lastChange = r.Host.World.Time.FrameCount;
            }

            if (r.Bot.FingerShown) shown = r.Host.World.Time.FrameCount;
        }

        Assert.Equal(60, r.Game.Score);
        // The first frame past 0.5 s of standstill is the 17th after the last change.
        Assert.Equal(17, shown - lastChange);
        Assert.Equal((2, 1, 2, 2), r.Bot.move);
    }

    [Fact]
    public void ADisabledBotGameRunsAsAPlainEndlessGame()
    {
        using var r = new Rig(autoPlay: true);
        r.Game.BotDifficult = BotDifficult.devs;
        r.Game.DisableBot();
        r.StartStill();
        var rows = Around("..0", ".0.", "..0");
        r.Fill(rows);
        r.Host.Step(120);
        Assert.False(r.Game.BotEnabled);
        Assert.False(r.Bot.IsActive);
        Assert.Equal(rows, r.Kinds());

        // Switched back on, it keeps the reaction time it had (1 s): a reset sets it from the difficulty.
        r.Game.EnableBot();
        r.Host.Step(70);
        Assert.Equal(1, r.Board.TotalSwaps);
    }

    static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, was {actual}");
}
