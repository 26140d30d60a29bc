/*
 * Checks the endless game's rules by writing its fields directly, running a few frames and reading
 * back what the game made of them. Started gives each test a fresh scene with a running game, so
 * nothing carries over between tests. The drag tests call OnDrag and OnDragStop themselves, with
 * world points turned into screen points by the camera. Expected values rest on a frame of one
 * sixtieth of a second, so changing the host's frame length would break the arithmetic here.
 */
using System.Numerics;
using Glimmerfall.Scene;
using Xunit;

namespace Glimmerfall.Tests.Scenarios;

/// <summary>The endless game's rules, on the real scene with the game started directly.</summary>
public class GameRulesTests
{
    /// <summary>
    /// The caller owns the returned driver and must dispose it.
    /// </summary>
    static SceneDriver Started(Difficult level)
    {
        var d = new SceneDriver();
        d.Step(3);
        // Easy is passed as mode 1 and the other levels as their own number. The field set on the
        // next line then puts the wanted level in force, whatever mode was loaded.
        d.Scene.Manager.LoadGameMode(level == Difficult.easy ? 1 : (int)level);
        d.Scene.MainGame.difficult = (int)level;
        Assert.True(d.Until(() => d.Scene.MainGame.Enabled, 1f));
        return d;
    }

    [Theory]
    [InlineData(Difficult.devs, 300f, 0.78f)]
    [InlineData(Difficult.easy, 300f, 0.21f)]
    [InlineData(Difficult.normal, 0f, 0.4f)]
    public void TheStackRisesFasterWithPlayTime(Difficult level, float playTime, float rowsPerSecond)
    {
        using var d = Started(level);
        var game = d.Scene.MainGame;
        // The three cases expect rises of 0.0130, 0.0035 and about 0.0067 units in the frame, so
        // the four decimals compared are enough to tell them apart.
        game.currTime = playTime;
        float before = d.Board.Node.LocalPosition.Y;
        d.Step();
        float rise = d.Board.Node.LocalPosition.Y - before;
        // One frame's rise, with the play time grown by that frame.
        Assert.Equal(rowsPerSecond / 60f, rise, 4);
    }

    [Theory]
    [InlineData(3, 1f)]
    [InlineData(4, 0.75f)]
    [InlineData(6, 0.5f)]
    public void ARunningChainOfFourOrMoreSlowsTheStack(int gemsInWindow, float share)
    {
        // The expected share is three divided by the gems in the window once there are more than
        // three: 3/4 gives 0.75 and 3/6 gives 0.5. For four gems the frame's rise is 0.4 / 60 *
        // 0.75 = 0.005.
        using var d = Started(Difficult.normal);
        var game = d.Scene.MainGame;
        game.speedMultiplier = 0f;
        game.currScore = gemsInWindow;
        game.comboTime = 10f;
        float before = d.Board.Node.LocalPosition.Y;
        d.Step();
        Assert.Equal(0.4f / 60f * share, d.Board.Node.LocalPosition.Y - before, 5);
    }

    [Fact]
    public void AtEasyTheFirstGemGreysAfterItsDeathTimeoutAtTheTop()
    {
        using var d = Started(Difficult.easy);
        var game = d.Scene.MainGame;
        // Even rows count 0 to 3 from the left and odd rows are shifted by two, so no gem has an
        // equal neighbour across or up and no match can clear the stack during the wait.
        BoardFixture.Fill(d.Board, Enumerable.Range(0, d.Board.Height - 1)
            .Select(i => i % 2 == 0 ? "01230123" : "23012301").ToArray());
        // 0.12 s is 7.2 frames: the first gem greys on the eighth frame at the top, not before.
        d.Step(7);
        Assert.False(game.hasDisabledBlocks);
        d.Step();
        Assert.True(game.hasDisabledBlocks);
        // Greying goes gem by gem: on this frame only column 0 has been reached, and its neighbour
        // can still be used.
        Assert.False(d.Board[0, 0]!.Interactable);
        Assert.True(d.Board[0, 1]!.Interactable);
    }

    [Theory]
    [InlineData(3725f, "62:05")]
    [InlineData(59.99f, "00:59")]
    [InlineData(600f, "10:00")]
    public void PlayTimeIsShownInMinutesAndSeconds(float seconds, string shown)
    {
        using var d = Started(Difficult.normal);
        // Starts one frame short, so the step brings the clock to the wanted time. Seconds are
        // cut, not rounded (59.99 shows 00:59), and minutes run past sixty (3725 = 62 * 60 + 5).
        d.Scene.MainGame.currTime = seconds - 1f / 60f;
        d.Step();
        Assert.Equal(shown, d.Scene.Screens.Time.Text);
    }

    [Fact]
    public void TheShownScoreCatchesUpAndJumpsWithinThreePoints()
    {
        using var d = Started(Difficult.normal);
        var game = d.Scene.MainGame;
        game.totalScore = 100;
        d.Step();
        // One frame closes 16 of the 100 points, so the shown score trails the total instead of
        // copying it.
        Assert.Equal(16, game.Score);
        Assert.True(d.Until(() => game.Score == 100, 3f));
        Assert.Equal("0000100", d.Scene.Screens.Score.Text);

        // A small gap still closes at sixty frames per second.
        game.totalScore = 105;
        Assert.True(d.Until(() => game.Score == 105, 1f));
    }

    [Fact]
    public void ThePushUpGestureStartsAfterOneUnitOfUpwardTravelOverEmptySpace()
    {
        using var d = Started(Difficult.normal);
        var game = d.Scene.MainGame;
        var cam = d.Scene.Camera;
        Vector3 At(float y) => cam.WorldToScreenPoint(new Vector3(3f, y, 0f));
        // High above the stack: there is no gem under the finger.
        game.OnDrag(At(8f));
        // 0.6 units is short of the threshold. The move to 9.2 brings the travel to 1.2 and only
        // starts the gesture, so the next move scrolls by its own 9.5 - 9.2 = 0.3. A downward move
        // sets the scroll back to zero.
        game.OnDrag(At(8.6f));
        Assert.Equal(0f, game.scrollUp);
        game.OnDrag(At(9.2f));
        Assert.Equal(0f, game.scrollUp);
        game.OnDrag(At(9.5f));
        Assert.Equal(0.3f, game.scrollUp, 3);
        game.OnDrag(At(9.1f));
        Assert.Equal(0f, game.scrollUp);
        game.OnDragStop(At(9.1f));
        // Letting go must clear the travel and the last height, or the next touch would inherit
        // this one's progress.
        Assert.Equal(0f, game.dragDist);
        Assert.Equal(-1f, game.lastY);
    }

    [Fact]
    public void ATouchOnAGreyedMarkedOrMovingGemSelectsNothing()
    {
        using var d = Started(Difficult.normal);
        var game = d.Scene.MainGame;
        // Holds the stack still, so row 1 stays at height 0, where the loop touches it.
        game.gameSpeed = 0f;
        BoardFixture.Fill(d.Board, "01230123", "12301230", "23012301");
        d.Board[1, 0]!.Disable();
        d.Board[1, 1]!.Explode();
        // A target away from the gem's present place is what makes it count as moving.
        d.Board[1, 2]!.TargetLocation = new Vector3(2f, 5f, 0f);
        var cam = d.Scene.Camera;
        for (int j = 0; j < 4; j++)
        {
            // Ends the previous touch, so each column is tried as a new one. Column 3 is untouched
            // and proves that the touches do land on gems.
            game.OnDragStop(Vector3.Zero);
            game.OnDrag(cam.WorldToScreenPoint(new Vector3(j, 0f, 0f)));
            if (j < 3) Assert.Null(game.selectedBlock);
            else Assert.Same(d.Board[1, 3], game.selectedBlock);
            Assert.Equal(0f, game.dragDist);
        }
    }

    [Fact]
    public void ABoardWhoseGameIsHiddenReportsTheScreenClearAtOnce()
    {
        using var d = Started(Difficult.normal);
        d.Scene.MainGame.Node.SetActive(false);
        Assert.True(d.Scene.MainGame.ClearScreen(0.5f));
    }

    [Fact]
    public void ABoardHoldingItsFullHeightIsStillClearedForTheNextGame()
    {
        using var d = Started(Difficult.normal);
        // One row more than the greying test lays out, so the board has no free row left.
        BoardFixture.Fill(d.Board, Enumerable.Range(0, d.Board.Height)
            .Select(i => i % 2 == 0 ? "01230123" : "23012301").ToArray());
        Assert.Equal(d.Board.Height, d.Board.Rows);
        d.Scene.Manager.LoadGameMode(1);
        // Both conditions are needed: the cleaning must have ended and the new game must be
        // running before its rows are counted.
        Assert.True(d.Until(() => !d.Scene.Manager.cleanScreen && d.Scene.MainGame.Enabled, 2f));
        Assert.True(d.Board.Rows < 2);
    }
}
