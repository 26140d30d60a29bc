/*
 * Plays versus matches through the whole scene, headless, and checks who wins, what the bars and
 * result panels show, and how pausing, restarting or leaving affects the boards. Match brings a
 * driver to the point where play has begun; a test then writes scores with Shown or fills stacks
 * from FullBoard, steps frames and reads the outcome from d.Scene.Versus. The upper board's wins
 * are counted in totalVictoryPlayTwo, the lower one's in totalVictoryPlayOne. The touch tests
 * build a bare VSGame with two recording boards instead, so they need neither the menu nor the
 * countdowns.
 */
using System.Numerics;
using Glimmerfall.Engine.Graphics;
using Glimmerfall.Engine.Hosting;
using Glimmerfall.Engine.Input;
using Glimmerfall.Modes;
using Glimmerfall.Scene;
using Glimmerfall.Tests.Scenarios;
using Xunit;

namespace Glimmerfall.Tests.Modes;

public class VSGameTests
{
    /// <summary>Eight full rows without a line of three: a board at the top that can only grey.</summary>
    static readonly string[] FullBoard =
    {
        "01230123", "23012301", "01230123", "23012301",
        "01230123", "23012301", "01230123", "23012301",
    };

    /// <summary>A match started from the main menu at a difficulty, past both countdowns.</summary>
    static SceneDriver Match(Difficult level = Difficult.normal)
    {
        var d = new SceneDriver();
        Assert.True(d.Until(() => d.Shown("Home")));
        d.Seconds(0.5f);
        // The loop just raises the setting: a menu already at or above the wanted level is left as
        // it is. It has to run before StartVersus, so that the match begins with the chosen level.
        var v = d.Scene.Versus;
        while (v.MatchDifficulty.Value < (int)level) v.MatchDifficulty.MoreButtonPressed();
        d.StartVersus();
        Assert.True(d.Until(() => v.Game.Enabled, 2f));
        Assert.True(d.Until(() => !v.LowerCountdown.Enabled && !v.UpperCountdown.Enabled, 5f));
        return d;
    }

    /// <summary>Both stacks held still and the upper board left to an idle second player, so a test decides every gem.</summary>
    static void Still(VersusScreens v)
    {
        v.Game.DisableBot();
        foreach (var game in new Game[] { v.Lower, v.Upper })
        {
            game.gameSpeed = 0f;
            game.speedMultiplier = 0f;
        }
    }

    static void Shown(Game game, int score)
    {
        game.totalScore = score;
        game.partialScore = score;
    }

    /// <summary>
    /// A lead is the difference of the two scores and must exceed centerScore, 150: 151 - 0 and 420
    /// - 269 both give 151 and win, while exactly 150 decides nothing. The winner column is 1 for
    /// the upper board, -1 for the lower and 0 for a match that goes on.
    /// </summary>
    [Theory]
    [InlineData(151, 0, 1)]
    [InlineData(150, 0, 0)]
    [InlineData(0, 151, -1)]
    [InlineData(0, 150, 0)]
    [InlineData(420, 269, 1)]
    [InlineData(269, 420, -1)]
    public void ALeadOfMoreThanHalfTheTargetWinsAtHard(int upper, int lower, int winner)
    {
        using var d = Match(Difficult.hard);
        var v = d.Scene.Versus;
        Assert.Equal((int)Difficult.hard, v.Game.difficult);
        Assert.Equal(150f, v.Game.centerScore);
        // The boards stand still; only the shown scores move the balance.
        v.Lower.Enabled = false;
        v.Upper.Enabled = false;
        Shown(v.Upper, upper);
        Shown(v.Lower, lower);
        // Three frames, so that a victory counted again on a later frame would show in the totals
        // below.
        d.Step(3);

        Assert.Equal(winner == 1 ? 1 : 0, v.Game.totalVictoryPlayTwo);
        Assert.Equal(winner == -1 ? 1 : 0, v.Game.totalVictoryPlayOne);
        Assert.Equal(winner == 0, v.Game.Enabled);
        if (winner == 0) return;
        Assert.Same(winner == 1 ? v.Winner : v.Loser, v.UpperResult.Sprite);
        Assert.Same(winner == 1 ? v.Loser : v.Winner, v.LowerResult.Sprite);
        // Each tally puts its own side's wins first, so the two texts mirror each other.
        Assert.Equal(winner == 1 ? "(1-0)" : "(0-1)", v.UpperTally.Text);
        Assert.Equal(winner == 1 ? "(0-1)" : "(1-0)", v.LowerTally.Text);
        Assert.True(d.Until(() => d.Shown(VersusScreens.ResultScreen), 2f));
    }

    [Fact]
    public void BothBarsStartEvenAndMoveTogetherWithTheLead()
    {
        using var d = Match(Difficult.hard);
        var v = d.Scene.Versus;
        foreach (var bar in new[] { v.LowerBar, v.UpperBar })
        {
            Assert.Equal(0f, bar.MinValue);
            Assert.Equal(300f, bar.MaxValue);
        }

        v.Lower.Enabled = false;
        v.Upper.Enabled = false;
        Shown(v.Upper, 0);
        Shown(v.Lower, 0);
        d.Step();
        Assert.Equal(150f, v.LowerBar.Value);
        Assert.Equal(150f, v.UpperBar.Value);

        // Both bars read 150 + lower - upper: 150 + 0 - 40 = 110 here, then 150 + 120 - 40 = 230
        // below. A rise on either bar means that the lower board gains.
        Shown(v.Upper, 40);
        d.Step();
        Assert.Equal(110f, v.LowerBar.Value);
        Assert.Equal(110f, v.UpperBar.Value);

        Shown(v.Lower, 120);
        d.Step();
        Assert.Equal(230f, v.LowerBar.Value);
        Assert.Equal(230f, v.UpperBar.Value);
    }

    /// <summary>
    /// The lower board tops out at once; the upper one, after <paramref name="upperDelay"/> seconds (never when
    /// negative). The upper side wins one second after the lower topped out, unless it tops out within it.
    /// </summary>
    [Theory]
    [InlineData(-1f, true)]
    [InlineData(1.5f, true)]
    [InlineData(0f, false)]
    [InlineData(0.5f, false)]
    public void TheSideThatSurvivesASecondWinsAndBothToppingOutIsADraw(float upperDelay, bool upperWins)
    {
        using var d = Match(Difficult.hard);
        var v = d.Scene.Versus;
        Still(v);
        BoardFixture.Fill(v.LowerBoard, FullBoard);
        if (upperDelay >= 0f)
        {
            // A full board takes a while to top out, so the gap between the fills becomes the gap
            // between the two ends: 0.5 s falls inside the deciding second and gives a draw, 1.5 s
            // falls outside it and the upper side has already won.
            d.Seconds(upperDelay);
            BoardFixture.Fill(v.UpperBoard, FullBoard);
        }

        Assert.True(d.Until(() => v.Lower.GameOver, 6f));
        int over = d.World.Time.FrameCount;
        Assert.False(v.Lower.Enabled);
        // With no delay both boards top out together and the draw is settled by now; in the other
        // rows the match is still open.
        Assert.Equal(upperDelay != 0f, v.Game.Enabled);
        Assert.True(d.Until(() => !v.Game.Enabled, 2f));
        int decided = d.World.Time.FrameCount;

        if (upperWins)
        {
            // The deciding second is about 60 frames; the range leaves room for the frame in which
            // the end is noticed.
            Assert.InRange(decided - over, 59, 62);
            Assert.False(v.Upper.GameOver);
            Assert.Equal(1, v.Game.totalVictoryPlayTwo);
            Assert.Equal(0, v.Game.totalVictoryPlayOne);
            Assert.Equal("(1-0)", v.UpperTally.Text);
            Assert.Equal("(0-1)", v.LowerTally.Text);
            Assert.Same(v.Winner, v.UpperResult.Sprite);
            Assert.Same(v.Loser, v.LowerResult.Sprite);
        }
        else
        {
            Assert.True(v.Upper.GameOver);
            Assert.Equal(0, v.Game.totalVictoryPlayTwo + v.Game.totalVictoryPlayOne);
            Assert.Equal("(0-0)", v.UpperTally.Text);
            Assert.Equal("(0-0)", v.LowerTally.Text);
            Assert.Same(v.Draw, v.UpperResult.Sprite);
            Assert.Same(v.Draw, v.LowerResult.Sprite);
        }

        Assert.False(v.Upper.Enabled);
        Assert.False(v.PauseButton.Interactable);
        Assert.True(d.Until(() => d.Shown(VersusScreens.ResultScreen), 2f));
        // Declared once: nothing left running adds another victory.
        d.Seconds(2f);
        Assert.Equal(upperWins ? 1 : 0, v.Game.totalVictoryPlayTwo + v.Game.totalVictoryPlayOne);
    }

    [Fact]
    public void APauseInTheLastSecondHoldsTheDecisionAndTheToppedBoardStaysOver()
    {
        using var d = Match(Difficult.hard);
        var v = d.Scene.Versus;
        Still(v);
        BoardFixture.Fill(v.LowerBoard, FullBoard);
        Assert.True(d.Until(() => v.Lower.GameOver, 6f));
        d.Seconds(0.5f);
        d.Host.PressKey(Key.Back);
        Assert.True(d.Until(() => d.Shown("Pause"), 1f));

        // Three seconds is longer than what is left of the deciding second, so a timer that ran on
        // during the pause would have declared the win by now.
        d.Seconds(3f);
        Assert.Equal(0, v.Game.totalVictoryPlayTwo);
        Assert.False(d.Shown(VersusScreens.ResultScreen));

        d.Click(d.Scene.Screens.ContinueButton);
        Assert.False(v.Lower.Enabled);
        Assert.True(v.Upper.Enabled);
        Assert.True(v.Game.Enabled);
        // The rest of the second still has to pass in play.
        d.Seconds(0.3f);
        // 0.5 s before the pause and 0.3 s after it make 0.8 s, so the match must still be open.
        Assert.True(v.Game.Enabled);
        Assert.True(d.Until(() => !v.Game.Enabled, 1f));
        d.Seconds(2f);
        Assert.Equal(1, v.Game.totalVictoryPlayTwo);
        Assert.Equal(0, v.Game.totalVictoryPlayOne);
        Assert.Equal("(1-0)", v.UpperTally.Text);
    }

    [Fact]
    public void ChoosingAnotherModeStopsTheVersusBoardsSoTheyCannotEndThatGame()
    {
        using var d = Match(Difficult.hard);
        var v = d.Scene.Versus;
        Still(v);
        BoardFixture.Fill(v.LowerBoard, FullBoard);
        d.Scene.Manager.LoadGameMode(2);
        Assert.False(v.Lower.Enabled);
        Assert.False(v.Upper.Enabled);
        Assert.True(d.Until(() => d.Scene.MainGame.Enabled, 2f));
        d.Seconds(5f);
        Assert.False(v.Lower.GameOver);
        Assert.True(d.Scene.MainGame.Enabled);
        Assert.False(d.Scene.MainGame.GameOver);
    }

    [Fact]
    public void ANewSeriesStartsWhenTheModeIsChosenAndTheTallySurvivesARematch()
    {
        using var d = Match();
        var v = d.Scene.Versus;
        v.Lower.Enabled = v.Upper.Enabled = false;
        Shown(v.Lower, 200);
        d.Step();
        Assert.Equal("(1-0)", v.LowerTally.Text);

        // ResetGame plays another match of the same series: score and bar go back to the start
        // while the victory count stays.
        d.Scene.Manager.ResetGame();
        Assert.True(d.Until(() => v.Game.Enabled && v.Lower.Enabled, 3f));
        Assert.Equal(1, v.Game.totalVictoryPlayOne);
        Assert.Equal(0, v.Lower.Score);
        Assert.Equal(v.Game.centerScore, v.LowerBar.Value);

        // The bot is switched off first, so that BotEnabled below proves that choosing the mode
        // turned it on again.
        v.Game.DisableBot();
        d.Scene.Manager.LoadGameMode(9);
        Assert.Same(v.Game, d.Scene.Manager.GameScript);
        Assert.True(v.Upper.BotEnabled);
        Assert.Equal(0, v.Game.totalVictoryPlayOne);
        Assert.Equal("(0-0)", v.LowerTally.Text);
        Assert.Equal("(0-0)", v.UpperTally.Text);
    }
}

/// <summary>Which board a touch reaches, checked on the touch itself.</summary>
public class VSGameTouchTests
{
    /// <summary>
    /// Records the calls without passing them to the base class, so no gem logic takes part. Drag
    /// is true for OnDrag and false for OnDragStop.
    /// </summary>
    sealed class LowerSpy : MainGame
    {
        public readonly List<(bool Drag, Vector3 Pos)> Got = new();

        public override void OnDrag(Vector3 pos) => Got.Add((true, pos));

        public override void OnDragStop(Vector3 pos) => Got.Add((false, pos));
    }

    sealed class UpperSpy : BotGame
    {
        public readonly List<(bool Drag, Vector3 Pos)> Got = new();

        public override void OnDrag(Vector3 pos) => Got.Add((true, pos));

        public override void OnDragStop(Vector3 pos) => Got.Add((false, pos));
    }

    /// <summary>On a 540 x 960 screen: where a touch goes (0 nowhere, 1 lower, 2 upper) and as what point.</summary>
    [Theory]
    [InlineData(100f, 480f, true, 1, 100f, 480f)]
    [InlineData(100f, 481f, true, 0, 0f, 0f)]
    [InlineData(100f, 910f, true, 0, 0f, 0f)]
    [InlineData(300f, 10f, true, 1, 300f, 10f)]
    [InlineData(100f, 480f, false, 1, 100f, 480f)]
    [InlineData(100f, 910f, false, 2, 440f, 50f)]
    [InlineData(100f, 480.5f, false, 2, 440f, 479.5f)]
    [InlineData(540f, 960f, false, 2, 0f, 0f)]
    public void TouchesSplitByScreenHalfAndTheUpperOnesTurnThroughTheCentre(float x, float y, bool bot, int board,
        float ex, float ey)
    {
        // An upper touch (x, y) arrives as (540 - x, 960 - y): (100, 910) becomes (440, 50). The
        // middle line y = 480 belongs to the lower board, while 480.5 already belongs to the upper
        // one and becomes 479.5.
        using var host = new HeadlessHost(width: 540, height: 960);
        var node = host.World.CreateNode("Versus");
        var lower = host.World.CreateNode("Lower", node).AddComponent<LowerSpy>(g => g.Enabled = false);
        var upper = host.World.CreateNode("Upper", node).AddComponent<UpperSpy>(g => g.Enabled = false);
        var versus = node.AddComponent<VSGame>(v =>
        {
            v.playOne = lower;
            v.playTwo = upper;
            v.Enabled = false;
        });
        // While the bot plays the upper side, touches on that half are dropped; the lower half
        // works alike in both cases.
        if (bot) versus.EnableBot();
        else versus.DisableBot();

        var pos = new Vector3(x, y, 0f);
        versus.OnDrag(pos);
        versus.OnDragStop(pos);

        var expected = new Vector3(ex, ey, 0f);
        // Comparing whole lists also checks the order, drag before stop, and that the other board
        // got nothing.
        Assert.Equal(board == 1 ? new[] { (true, expected), (false, expected) } : [], lower.Got);
        Assert.Equal(board == 2 ? new[] { (true, expected), (false, expected) } : [], upper.Got);
    }
}
