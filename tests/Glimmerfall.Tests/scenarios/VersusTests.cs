/*
 * Plays versus matches in the real scene, from the main menu to the result, and checks the two
 * sides, their bot and the screens around them. `FromHome` sets the difficulties and starts a
 * match, and `PastCountdown` then waits until both sides can be played. From there a test either
 * drags gems with touches or writes scores and switches sides off to force a result at once. The
 * last test lets a touch-driven bot play the lower board against the game's own bot above until
 * the match ends.
 */
using System.Numerics;
using Glimmerfall.Board;
using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Hosting;
using Glimmerfall.Engine.Input;
using Glimmerfall.Engine.Text;
using Glimmerfall.Modes;
using Glimmerfall.Scene;
using Xunit;

namespace Glimmerfall.Tests.Scenarios;

public class VersusTests
{
    /// <summary>
    /// Steps both selectors to the wanted values before starting, one press for each step, so hard
    /// is a single press up from normal. It returns while the match may still be opening, so
    /// callers wait for the game or call `PastCountdown`. The caller disposes of the driver.
    /// </summary>
    static SceneDriver FromHome(Difficult match = Difficult.normal, Difficult bot = Difficult.normal)
    {
        var d = new SceneDriver();
        Assert.True(d.Until(() => d.Shown("Home")));
        d.Seconds(0.5f);
        var v = d.Scene.Versus;
        while (v.MatchDifficulty.Value < (int)match) v.MatchDifficulty.MoreButtonPressed();
        while (v.MatchDifficulty.Value > (int)match) v.MatchDifficulty.MinusButtonPressed();
        while (v.BotDifficulty.Value < (int)bot) v.BotDifficulty.MoreButtonPressed();
        while (v.BotDifficulty.Value > (int)bot) v.BotDifficulty.MinusButtonPressed();
        d.StartVersus();
        return d;
    }

    /// <summary>
    /// The order of the waits matters: before the match has begun the countdowns may not be running
    /// yet, and the second wait alone could then pass too early.
    /// </summary>
    static void PastCountdown(SceneDriver d)
    {
        var v = d.Scene.Versus;
        Assert.True(d.Until(() => v.Game.Enabled, 2f));
        Assert.True(d.Until(() => !v.LowerCountdown.Enabled && !v.UpperCountdown.Enabled, 5f));
    }

    [Fact]
    public void TheVersusButtonStartsASeriesAgainstTheBotBehindTwoCountdowns()
    {
        using var d = FromHome();
        var v = d.Scene.Versus;
        Assert.True(d.Until(() => v.Game.Enabled, 2f));
        Assert.Same(v.Game, d.Scene.Manager.GameScript);
        Assert.True(v.Lower.Enabled);
        Assert.True(v.Upper.Enabled);
        Assert.True(v.Upper.BotEnabled);
        Assert.Equal(BotDifficult.normal, v.Upper.BotDifficult);
        Assert.Equal(1f, v.Bot.ReactionTime);
        Assert.Equal((int)Difficult.normal, v.Lower.difficult);
        Assert.Equal((int)Difficult.normal, v.Upper.difficult);
        // Pausing is barred during the countdown; the same button is checked again once the
        // countdown is over.
        Assert.False(v.PauseButton.Interactable);
        Assert.True(d.Until(() => d.Shown(VersusScreens.PlayScreen), 2f));
        Assert.False(d.Shown("Home"));
        Assert.True(v.TapToStart.Node.ActiveInHierarchy);
        Assert.False(v.BotButton.Node.ActiveInHierarchy);
        Assert.Equal("(0-0)", v.LowerTally.Text);
        Assert.Equal("(0-0)", v.UpperTally.Text);
        Assert.True(d.Until(() => v.LowerCountdown.text!.Text == "Ready?" && v.UpperCountdown.text!.Text == "Ready?", 3f));
        PastCountdown(d);
        Assert.True(v.PauseButton.Interactable);
        // Both stacks have been rising since the match started.
        Assert.True(d.Until(() => v.LowerBoard.Rows >= 2 && v.UpperBoard.Rows >= 2, 2f));
    }

    [Fact]
    public void TheUpperBoardIsTheLowerOneTurnedAboutTheScreensCentre()
    {
        using var d = FromHome();
        var v = d.Scene.Versus;
        PastCountdown(d);
        var screen = new Vector2(d.World.Screen.Width, d.World.Screen.Height);
        // Compares positions only, so it doesn't matter whether a cell holds a gem.
        foreach (var (row, column) in new[] { (1, 0), (1, 7), (4, 3), (8, 6) })
        {
            var lower = d.ScreenOf(v.LowerBoard, row, column);
            var upper = d.ScreenOf(v.UpperBoard, row, column);
            // A half turn about the centre takes x to width - x and y to height - y: on a 1080 by
            // 1920 screen, (200, 300) below becomes (880, 1620) above. The last argument is a
            // tolerance of 2 pixels, not a number of decimals.
            Assert.Equal(screen.X - lower.X, upper.X, 2f);
            Assert.Equal(screen.Y - lower.Y, upper.Y, 2f);
        }

    }

    [Fact]
    public void ASecondPlayerTakesTheUpperBoardAndPlaysItFromTheOtherEnd()
    {
        using var d = FromHome();
        var v = d.Scene.Versus;
        PastCountdown(d);
        // With the stack at rest, the screen position worked out for a cell stays right through
        // the whole drag.
        v.Upper.gameSpeed = v.Upper.speedMultiplier = 0f;
        // Three rows: too low for the bot to find a move of its own.
        BoardFixture.Fill(v.UpperBoard,
            ".1......",
            "10234023",
            "23402340");
        var gem = v.UpperBoard[2, 1]!;

        // With the bot on, a touch on its board is dropped.
        d.Host.TouchDown(d.ScreenOf(v.UpperBoard, 2, 1));
        d.Step();
        Assert.Null(v.Upper.selectedBlock);
        d.Host.TouchUp();
        d.Step();

        d.Click(v.TapToStart);
        Assert.False(v.Upper.BotEnabled);
        Assert.False(v.Bot.IsActive);
        Assert.False(v.TapToStart.Node.ActiveSelf);
        Assert.True(v.BotButton.Node.ActiveInHierarchy);

        // Seen from the other end, the player's right is the screen's left: dragging the gem that way moves it
        // one column right on its own board.
        var start = d.ScreenOf(v.UpperBoard, 2, 1);
        float ppu = d.Scene.Camera.PixelsPerUnit;
        d.Host.TouchDown(start);
        d.Step();
        Assert.Same(gem, v.Upper.selectedBlock);
        for (int f = 1; f <= 4; f++)
        {
            // Four equal moves add up to one cell. The gem goes from column 1 into the empty cell
            // at column 2, where the 2 in the row below holds it up and no match forms, so it can
            // still be found there afterwards.
            d.Host.TouchMove(start - new Vector2(ppu * f / 4f, 0f));
            d.Step();
        }

        d.Host.TouchUp();
        d.Step();
        Assert.Same(gem, v.UpperBoard[2, 2]);
        Assert.Equal(1, v.UpperBoard.TotalSwaps);

        d.Click(v.BotButton);
        Assert.True(v.Upper.BotEnabled);
        Assert.True(v.TapToStart.Node.ActiveInHierarchy);
        Assert.False(v.BotButton.Node.ActiveSelf);
    }

    /// <summary>How the upper side's score is drawn this frame: 0 upright, 180 turned to the other end.</summary>
    static float UpperScoreTurn(SceneDriver d)
    {
        // A drawn text carries no link to its label, so it is found by its rectangle. `Single`
        // throws if no text or more than one has that rectangle, so a missing score fails the test
        // as well.
        var score = d.Scene.Versus.UpperScore.Node.GetComponent<Glimmerfall.Engine.Ui.RectTransform>()!.ScreenRect;
        return d.Host.DrawList.Ui.Single(u => u.Kind == Glimmerfall.Engine.Ui.UiDrawKind.Text && u.Rect == score).Rotation;
    }

    [Fact]
    public void TheUpperSidesWordsFaceThisEndWhileTheBotHoldsItAndTheOtherEndForASecondPlayer()
    {
        using var d = FromHome();
        var v = d.Scene.Versus;
        PastCountdown(d);
        d.Seconds(0.5f);
        Assert.True(v.Upper.BotEnabled);
        Assert.Equal(0f, UpperScoreTurn(d));
        var tap = d.Host.DrawList.Ui.Single(u => u.Kind == Glimmerfall.Engine.Ui.UiDrawKind.Text && u.Text == "Tap to play");
        Assert.Equal(0f, tap.Rotation);

        d.Click(v.TapToStart);
        // Draws one more frame after the click, so that the draw list read below shows the new
        // holder of the upper side.
        d.Step();
        Assert.False(v.Upper.BotEnabled);
        Assert.Equal(180f, UpperScoreTurn(d));
        Assert.Equal(180f, d.Host.DrawList.Ui.Single(u => u.Kind == Glimmerfall.Engine.Ui.UiDrawKind.Text && u.Text == "Bot").Rotation);

        d.Click(v.BotButton);
        d.Step();
        Assert.True(v.Upper.BotEnabled);
        Assert.Equal(0f, UpperScoreTurn(d));
    }

    [Fact]
    public void ARematchKeepsTheTallyAndTheMenuClearsBothBoardsAway()
    {
        using var d = FromHome();
        var v = d.Scene.Versus;
        PastCountdown(d);
        // Hands the upper side to a player; the rematch must keep that choice, as checked below.
        v.Game.DisableBot();
        // The sides stop, so neither adds to its score, while the match itself runs on and judges
        // it. A lead of 500 is well over the 100 that a normal match asks for.
        v.Lower.Enabled = v.Upper.Enabled = false;
        v.Upper.totalScore = v.Upper.partialScore = 500;
        Assert.True(d.Until(() => d.Shown(VersusScreens.ResultScreen), 2f));
        d.Seconds(0.5f);
        Assert.Equal("Winner!", v.UpperResult.Node.GetComponentInChildren<TextLabel>()!.Text);
        Assert.Equal("Defeated", v.LowerResult.Node.GetComponentInChildren<TextLabel>()!.Text);

        v.MatchDifficulty.MoreButtonPressed();
        d.Click(v.RematchButton);
        Assert.True(d.Until(() => v.Game.Enabled, 3f));
        Assert.False(d.Shown(VersusScreens.ResultScreen));
        Assert.Equal((int)Difficult.hard, v.Game.difficult);
        Assert.Equal(150f, v.Game.centerScore);
        // A tally puts its own side's wins first, so the upper side reads (1-0) after winning the
        // first match.
        Assert.Equal("(1-0)", v.UpperTally.Text);
        Assert.False(v.Upper.BotEnabled);

        // The back key over the result leaves for the main menu, and no match starts again.
        PastCountdown(d);
        v.Lower.Enabled = false;
        v.Upper.Enabled = false;
        v.Lower.totalScore = v.Lower.partialScore = 500;
        Assert.True(d.Until(() => d.Shown(VersusScreens.ResultScreen), 2f));
        Assert.Equal("(1-1)", v.LowerTally.Text);
        d.Seconds(0.5f);
        d.Host.PressKey(Key.Back);
        Assert.True(d.Until(() => d.Shown("Home"), 3f));
        Assert.True(d.Until(() => !v.Game.Node.ActiveSelf, 2f));
        // Time for a match to start again by mistake, before checking that none did and that both
        // boards are empty.
        d.Seconds(2f);
        Assert.False(v.Game.Enabled);
        Assert.Equal(0, v.LowerBoard.Rows);
        Assert.Equal(0, v.UpperBoard.Rows);
    }

    [Fact]
    public void TheBackKeyPausesAMatchAndThePauseMenuLeavesIt()
    {
        using var d = FromHome();
        var v = d.Scene.Versus;
        PastCountdown(d);
        d.Host.PressKey(Key.Back);
        Assert.True(d.Until(() => d.Shown("Pause"), 1f));
        Assert.False(v.Game.Enabled);
        Assert.False(v.Lower.Enabled);
        Assert.False(v.Upper.Enabled);
        Assert.False(v.Bot.IsActive);
        d.Seconds(0.5f);
        d.Click(d.Scene.Screens.PauseMenuButton);
        Assert.True(d.Until(() => d.Shown("Home"), 3f));
        Assert.True(d.Until(() => !v.Game.Node.ActiveSelf, 2f));
        Assert.False(d.Shown(VersusScreens.PlayScreen));
    }

    /// <summary>
    /// The upper side has 5000 points and the lower one 10. With the bot above, only the 10 may be
    /// recorded as the best score; with a second player there, the 5000 counts.
    /// </summary>
    [Theory]
    [InlineData(true, 10)]
    [InlineData(false, 5000)]
    public void APauseRecordsOnlyTheBoardsPeoplePlay(bool botPlaysAbove, int best)
    {
        using var d = FromHome();
        var v = d.Scene.Versus;
        PastCountdown(d);
        if (!botPlaysAbove) d.Click(v.TapToStart);
        Assert.Equal(botPlaysAbove, v.Upper.BotEnabled);
        v.Upper.totalScore = 5000;
        v.Lower.totalScore = 10;
        d.Host.PressKey(Key.Back);
        Assert.True(d.Until(() => d.Shown("Pause"), 1f));
        Assert.Equal(best, Glimmerfall.Records.ProfileManager.Instance.GetScore(Difficult.normal));
    }

    /// <summary>
    /// The holder's side played by a second bot that only finds its moves and plays them through the touch
    /// path, as a finger would.
    /// </summary>
    sealed class TouchPlayer
    {
        readonly SceneDriver d;
        readonly Grid board;
        readonly Game game;
        readonly Bot finder;
        readonly float reaction;
        /// <summary>
        /// Step of the gesture: 0 waits for a move and touches down, 1 drags halfway, 2 drags to
        /// the target cell, and 3 lets go and returns to 0. A gesture is spread over four frames.
        /// </summary>
        int phase;
        int lastScore;
        float still;
        Vector2 from, to;

        public TouchPlayer(SceneDriver d, Grid board, Game game, float reaction)
        {
            this.d = d;
            this.board = board;
            this.game = game;
            this.reaction = reaction;
            // With `autoPlay` off this bot only names a move, so a swap can reach the board only
            // through the touches sent below.
            finder = d.World.CreateNode("Touch Player").AddComponent<Bot>(b =>
            {
                b.grid = board;
                b.autoPlay = false;
            });
        }

        /// <summary>
        /// Counts gestures begun, not swaps made, which is why the test also checks the board's own
        /// swap count.
        /// </summary>
        public int Moves { get; private set; }

        /// <summary>
        /// Call once a frame. A disabled game holds back new gestures only; one already begun still
        /// runs to its release, so no finger stays down.
        /// </summary>
        public void Frame()
        {
            switch (phase)
            {
                case 0:
                    if (!game.Enabled) return;
                    // A changed score starts the wait again, so the player acts only after the
                    // score has stood still for its reaction time.
                    if (game.Score != lastScore)
                    {
                        lastScore = game.Score;
                        still = 0f;
                        return;
                    }

                    still += d.Host.FrameTime;
                    // The finder is asked only once the wait is over. If it has no move, the time
                    // is kept and it is asked again on the next frame.
                    if (still <= reaction || !finder.NextMove()) return;
                    still = 0f;
                    var (i0, j0, i1, j1) = finder.move;
                    var gem = finder.source!;
                    from = Screen(gem.Node.Position);
                    // A move is row and column from, then row and column to: (3, 1, 3, 2) adds one
                    // unit of x and none of y. The step is added in the board's own space and then
                    // transformed, so it follows the board's placement.
                    to = Screen(board.Node.TransformPoint(gem.Node.LocalPosition + new Vector3(j1 - j0, i1 - i0, 0f)));
                    d.Host.TouchDown(from);
                    Moves++;
                    phase = 1;
                    break;
                case 1:
                    d.Host.TouchMove(Vector2.Lerp(from, to, 0.5f));
                    phase = 2;
                    break;
                case 2:
                    d.Host.TouchMove(to);
                    phase = 3;
                    break;
                default:
                    d.Host.TouchUp();
                    phase = 0;
                    break;
            }
        }

        Vector2 Screen(Vector3 world)
        {
            var s = d.Scene.Camera.WorldToScreenPoint(world);
            return new Vector2(s.X, s.Y);
        }
    }

    [Theory]
    [InlineData(Difficult.easy)]
    [InlineData(Difficult.normal)]
    [InlineData(Difficult.hard)]
    [InlineData(Difficult.god)]
    [InlineData(Difficult.devs)]
    public void ABotAgainstABotThroughTheTouchPathPlaysAMatchToItsEnd(Difficult level)
    {
        using var d = FromHome(level, level);
        var v = d.Scene.Versus;
        PastCountdown(d);
        // The cast relies on both difficulty enums using the same numbers for the same levels, so
        // that the touch player reacts as fast as the bot above.
        var player = new TouchPlayer(d, v.LowerBoard, v.Lower, BotGame.ReactionTimeOf((BotDifficult)level));
        int swaps = 0;
        // The condition doubles as the hook that moves the finger each time it is checked. The
        // highest swap count is kept, so a later reset of the board's counter could not hide the
        // moves.
        bool ended = d.Until(() =>
        {
            player.Frame();
            swaps = Math.Max(swaps, v.LowerBoard.TotalSwaps);
            return d.Shown(VersusScreens.ResultScreen);
        }, 900f);

        Assert.True(ended, $"the match at {level} was still running: {v.Lower.Score} to {v.Upper.Score}");
        // A single match gives at most one victory. None at all is accepted only as a draw, with
        // both sides topped out.
        int victories = v.Game.totalVictoryPlayOne + v.Game.totalVictoryPlayTwo;
        Assert.InRange(victories, 0, 1);
        if (victories == 0) Assert.True(v.Lower.GameOver && v.Upper.GameOver);
        Assert.True(player.Moves > 0);
        Assert.True(swaps > 0, "the touch player's moves did not reach its board");
        Assert.DoesNotContain(d.Host.Log.Lines, l => l.Level >= LogLevel.Warning);
    }
}
