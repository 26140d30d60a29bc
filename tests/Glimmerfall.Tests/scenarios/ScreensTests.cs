/*
 * Runs the game's real scene frame by frame through a driver and checks what the screens show and
 * where the cameras put the boards. A test usually waits with `Until` for a screen to appear, lets
 * half a second pass, clicks a button and then reads labels, colours or the active game. Lengths
 * set in canvas units are multiplied by the canvas scale factor before they are compared with
 * screen pixels. Where a test needs a still board, it stops the stack and lays the gems out
 * itself, since a rising stack would shift the row numbers.
 */
using System.Numerics;
using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Ui;
using Glimmerfall.Modes;
using Glimmerfall.Records;
using Glimmerfall.Scene;
using Glimmerfall.Tests.Puzzle;
using Xunit;

namespace Glimmerfall.Tests.Scenarios;

/// <summary>The screens that explain themselves: framing under the top bar, the entering row, puzzles and versus.</summary>
public class ScreensTests
{
    /// <summary>
    /// Upright screens of several shapes and one wide one, because the shape decides whether the
    /// width or the height limits the frame.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(1080, 2400)]
    [InlineData(1600, 900)]
    [InlineData(540, 960)]
    public void TheEndlessFrameKeepsTheWholeBoardBelowTheTopBar(int width, int height)
    {
        using var d = new SceneDriver();
        d.World.Screen.Resize(width, height);
        d.Step(2);
        var fitter = d.Scene.Fitter;
        Assert.Equal(MenuScreens.PlayBarHeight, fitter.topInset);
        var cam = d.Scene.Camera;
        var target = fitter.target!;
        var p = target.Node.Position;
        // The target's position is its centre, so half its size either way gives two opposite
        // corners. The ranges below allow half a pixel for rounding.
        var bottomLeft = cam.WorldToScreenPoint(p - new Vector3(target.size / 2f, 0f));
        var topRight = cam.WorldToScreenPoint(p + new Vector3(target.size / 2f, 0f));
        float bar = MenuScreens.PlayBarHeight * d.Scene.Screens.Canvas.ScaleFactor;
        Assert.InRange(bottomLeft.X, -0.5f, width);
        Assert.InRange(topRight.X, 0f, width + 0.5f);
        Assert.InRange(bottomLeft.Y, -0.5f, height);
        Assert.InRange(topRight.Y, 0f, height - bar + 0.5f);
        // It touches at least one pair of edges of the room under the bar: nothing is wasted.
        Assert.True(MathF.Abs(bottomLeft.X) < 1f || MathF.Abs(topRight.Y - (height - bar)) < 1f);
    }

    [Fact]
    public void TheVersusFrameUsesTheWholeScreenAndAPuzzleLevelIsCentredUnderItsGoal()
    {
        using var d = PuzzleRig.Scene();
        d.StartVersus();
        d.Step(2);
        Assert.Equal(0f, d.Scene.Fitter.topInset);
        Assert.Equal(new Vector3(3.5f, 6.6f, -10f), d.Scene.Camera.Node.Position);
        Assert.Equal(7.2f, d.Scene.Camera.OrthographicSize, 3);

        // Levels are counted from zero here and from one in the message, so these are levels 1 and
        // 17. Each round goes back to the main menu first; the first one leaves the versus match
        // that way.
        foreach (int level in new[] { 0, 16 })
        {
            MenuScreens.LeaveFor("Home");
            Assert.True(d.Until(() => d.Shown("Home"), 3f));
            d.Load(level);
            d.UntilPlayable();
            Assert.True(d.Until(() => d.Shown("Singleplayer"), 2f));
            var board = d.PuzzleBoard();
            // The driver gives the centre of a cell, and a cell is one unit wide, so half a unit
            // in pixels leads to the outer edge of the bottom and top rows.
            float bottom = d.PuzzleScreenOf(0, 0).Y - d.Scene.Camera.PixelsPerUnit / 2f;
            float top = d.PuzzleScreenOf(board.Rows - 1, 0).Y + d.Scene.Camera.PixelsPerUnit / 2f;
            float room = d.World.Screen.Height - PuzzleSetup.GoalInset * d.Scene.Screens.Canvas.ScaleFactor;
            Assert.True(bottom >= 0f && top <= room, $"level {level + 1} spans {bottom:0} to {top:0} of {room:0}");
            // About the same room left above and below it (the build stops within a frame's rise of its mark).
            float slack = d.Scene.Camera.PixelsPerUnit / 8f;
            // Compares the gap below the board with the gap above it: with the bottom at 300, the
            // top at 1500 and 1800 of room, both gaps are 300 and the difference is 0. An eighth
            // of a cell is allowed either way.
            Assert.InRange(bottom - (room - top), -slack, slack);
            Assert.Equal(PuzzleSetup.GoalText, d.Scene.Puzzle.Goal.Text);
            Assert.True(d.Scene.Puzzle.Goal.Node.ActiveInHierarchy);
        }
    }

    [Fact]
    public void TheEnteringRowIsDimmedUntilItJoinsThePlayfield()
    {
        using var d = new SceneDriver();
        d.Step(3);
        d.Scene.Manager.LoadGameMode(1);
        Assert.True(d.Until(() => d.Scene.MainGame.Enabled, 1f));
        // A stack at rest keeps the last string of the fill as row 0, the entering row, and the
        // first as row 1, until the test scrolls it itself.
        d.Scene.MainGame.gameSpeed = 0f;
        BoardFixture.Fill(d.Board, "01230123", "12301230");
        d.Step();
        var entering = d.Board[0, 2]!;
        var playing = d.Board[1, 2]!;
        Assert.Equal(Dimmed(entering.color), entering.ShownColor);
        Assert.Equal((Color)playing.color, playing.ShownColor);

        // Greyed, it stays dimmed; given its colour back, too.
        entering.Disable();
        d.Step();
        // A grey that had lost its shade could pass this check too, so the next one also holds the
        // red below 0.26.
        Assert.NotEqual(Dimmed(entering.color), entering.ShownColor);
        Assert.True(entering.ShownColor.r < 0.5f * 0.5f + 0.01f);
        entering.Enable();
        d.Step();
        Assert.Equal(Dimmed(entering.color), entering.ShownColor);

        // A new row comes in below: the gem joins the playfield in its own colour.
        d.Board.ScrollUp(1f);
        // Scrolling by one whole row moves each gem's row number up by one, so the same object
        // must now be found at row 1, with a newly made row under it at 0.
        d.Step();
        Assert.Same(entering, d.Board[1, 2]);
        Assert.Equal((Color)entering.color, entering.ShownColor);
        Assert.Equal(Dimmed(d.Board[0, 2]!.color), d.Board[0, 2]!.ShownColor);
    }

    /// <summary>
    /// Works out the expected colour separately from the gem. Only red, green and blue are scaled;
    /// alpha stays, so the gem darkens without turning transparent.
    /// </summary>
    static Color Dimmed(Color32 c)
    {
        Color own = c;
        float k = EnteringRowShade.Shade;
        return new Color(own.r * k, own.g * k, own.b * k, own.a);
    }

    [Theory]
    [InlineData("played", "Level complete", "Level 1 cleared", "Next level")]
    [InlineData("shown", "Solution shown", "Now clear level 1 yourself", "Try it yourself")]
    [InlineData("shown, solved before", "Solution shown", "That is one way to clear level 1", "Next level")]
    public void TheCompleteScreenSaysWhoClearedTheLevel(string how, string title, string caption, string next)
    {
        using var d = PuzzleRig.Scene();
        if (how.EndsWith("before"))
        {
            // Saved before the level loads, so that level 1 already counts as solved. Without it,
            // the shown solution would end with the offer to try the level.
            ProfileManager.Instance.CurrLevel = 1;
            ProfileManager.Instance.Save();
        }

        d.Load(0);
        d.UntilPlayable();
        // The first drag solves the level. The other one spoils it, which is the way to the failed
        // screen and its solution button.
        if (how == "played") d.DragMove(2, 4, 2, 3);
        else
        {
            d.DragMove(2, 1, 2, 0);
            Assert.True(d.Until(() => d.Shown(PuzzleSetup.FailedScreen), 10f));
            d.Seconds(0.5f);
            d.Click(d.Scene.Puzzle.SolutionButton);
            // The solution comes after its advert.
            d.CloseAdvert();
        }

        Assert.True(d.Until(() => d.Shown(PuzzleSetup.CompleteScreen), 20f));
        var puzzle = d.Scene.Puzzle;
        Assert.Equal(title, puzzle.CompleteTitle.Text);
        Assert.Equal(caption, puzzle.CompleteCaption.Text);
        Assert.Equal(next, puzzle.NextCaption.Text);

        // The button does what it says: the next level, or the same one for the player to try.
        d.Seconds(0.5f);
        d.Click(puzzle.NextLevelButton);
        Assert.True(d.Until(() => d.Game().Enabled && d.Game().noRedLeft, 20f));
        // Level IDs start at zero, so "Next level" must open ID 1, while "Try it yourself" must
        // load ID 0 again. The new game must not still be in its solving mode, even after a shown
        // solution.
        Assert.Equal(next == "Next level" ? 1 : 0, d.Game().CurLevel!.ID);
        Assert.False(d.Game().solve);
    }

    [Fact]
    public void AClickOnALockedLevelSaysWhichLevelOpensIt()
    {
        using var d = PuzzleRig.Scene();
        var select = d.Scene.Screens.LevelSelect;
        d.Seconds(0.5f);
        d.Click(select.PuzzlesButton);
        Assert.True(d.Until(() => d.Shown(LevelSelectScreens.ScreenName), 2f));
        d.Seconds(0.5f);
        // Read before the click, because the notice takes over this same label and must give the
        // old text back when its time is up.
        string progress = select.ProgressLabel.Text;
        // Index 4 is level 5. The click may change the label only: the puzzle game must not become
        // the active one.
        d.Click(select.Selector.buttons[4]);
        Assert.Equal("Level 5 is locked: solve level 1 first", select.ProgressLabel.Text);
        Assert.NotSame(d.Scene.Puzzle.Game, d.Scene.Manager.GameScript);
        d.Seconds(LevelSelectScreens.NoticeSeconds + 0.1f);
        Assert.Equal(progress, select.ProgressLabel.Text);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void TheVersusSetUpChoosesTheMatchAndWhoPlaysAbove(bool twoPlayers, bool bot)
    {
        using var d = new SceneDriver();
        Assert.True(d.Until(() => d.Shown("Home")));
        d.Seconds(0.5f);
        var v = d.Scene.Versus;
        d.Click(v.HomeButton);
        Assert.True(d.Until(() => d.Shown(VersusScreens.SetupScreen), 2f));
        d.Seconds(0.5f);
        Assert.Equal("Lead by more than 100 points to win", v.TargetLabel.Text);
        // One press moves a selector one step: the match goes from normal to hard, which raises
        // the lead needed from 100 to 150, and the bot goes from normal to easy.
        d.Click(v.MatchDifficulty.more!);
        d.Click(v.BotDifficulty.minus!);
        Assert.Equal("Lead by more than 150 points to win", v.TargetLabel.Text);
        d.Click(twoPlayers ? v.TwoPlayersButton : v.PlayBotButton);
        Assert.True(d.Until(() => v.Game.Enabled && d.Shown(VersusScreens.PlayScreen), 3f));
        Assert.Equal((int)Difficult.hard, v.Game.difficult);
        Assert.Equal(BotDifficult.easy, v.Upper.BotDifficult);
        Assert.Equal(bot, v.Upper.BotEnabled);
        Assert.Equal(bot, v.TapToStart.Node.ActiveInHierarchy);
        Assert.False(d.Shown(VersusScreens.SetupScreen));
    }
}
