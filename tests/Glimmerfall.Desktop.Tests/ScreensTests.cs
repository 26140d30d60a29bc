using Glimmerfall.Engine.Graphics;
using Glimmerfall.Engine.Hosting;
using Glimmerfall.Engine.Ui;
using Glimmerfall.Scene;
using Xunit;
using Xunit.Abstractions;

namespace Glimmerfall.Desktop.Tests;

/// <summary>
/// The screens a new player meets, clicked through with the real mouse and each looked at in a screenshot: the
/// versus set-up and match, a full endless board under the top bar, a locked level, a puzzle level with its goal,
/// and the complete screen after a solution was shown.
/// </summary>
public sealed class ScreensTests : IDisposable
{
    readonly TestFolder folder = new();
    readonly ITestOutputHelper output;

    public ScreensTests(ITestOutputHelper output) => this.output = output;

    public void Dispose() => folder.Dispose();

    [Fact]
    public void Each_screen_says_what_it_is_for_and_hides_no_gem()
    {
        using var host = folder.Host();
        var scene = RealTime.LoadAtHome(host);
        var screens = scene.Screens.Manager;
        var pointer = new RealPointer(host);
        var camera = host.World.MainCamera!;
        int height = host.World.Screen.Height;

        // Versus: set up first, then the match, its hand-over control in the band between the boards.
        var versus = scene.Versus;
        pointer.Click(versus.HomeButton);
        Assert.True(RealTime.RunUntil(host, () => screens.IsAnimationRunning(VersusScreens.SetupScreen)));
        RealTime.RunFor(host, 0.5);
        RealTime.Shot(host, "versus-setup.png", output);
        pointer.Click(versus.PlayBotButton);
        Assert.True(RealTime.RunUntil(host, () => versus.LowerCountdown.text!.Text == "Ready?"));
        RealTime.Shot(host, "versus-countdown.png", output);
        Assert.True(RealTime.RunUntil(host, () => versus.UpperBoard.Rows >= 6));
        RealTime.Shot(host, "versus-match.png", output);
        var centre = VersusScreens.Centre;
        float upperEdge = camera.WorldToScreenPoint(new System.Numerics.Vector3(centre.X, centre.Y + 0.6f, 0f)).Y;
        Assert.True(versus.TapToStart.Node.GetComponent<Glimmerfall.Engine.Ui.RectTransform>()!.ScreenRect.yMax <= upperEdge + 1f,
            "the hand-over control covers the bot's board");
        pointer.Click(versus.PauseButton);
        Assert.True(RealTime.RunUntil(host, () => screens.IsAnimationRunning("Pause")));
        RealTime.RunFor(host, 0.5);
        pointer.Click(scene.Screens.PauseMenuButton);
        Assert.True(RealTime.RunUntil(host, () => screens.IsAnimationRunning("Home")));
        RealTime.RunFor(host, 0.5);

        // Endless: a stack at the top still shows its top row below the bar.
        pointer.StartEndless(scene);
        Assert.True(RealTime.RunUntil(host, () => scene.MainGame.Enabled));
        scene.MainGame.gameSpeed = 0f;
        scene.MainGame.speedMultiplier = 0f;
        var rows = Enumerable.Range(0, 15).Select(i => i % 2 == 0 ? "01230123" : "23012301").ToArray();
        BoardFixture.Fill(scene.Board, rows);
        RealTime.RunFor(host, 1.0);
        RealTime.Shot(host, "endless-full.png", output);
        var board = scene.Board;
        var top = board[board.Rows - 1, 0]!;
        float barBottom = height - MenuScreens.PlayBarHeight * scene.Screens.Canvas.ScaleFactor;
        float gemTop = camera.WorldToScreenPoint(top.Node.Position + new System.Numerics.Vector3(0f, 0.5f, 0f)).Y;
        Assert.True(gemTop <= barBottom + 1f, $"the top row reaches {gemTop:0}, the bar starts at {barBottom:0}");
        Assert.True(RealTime.RunUntil(host, () => scene.Screens.PauseButton.Interactable));
        pointer.Click(scene.Screens.PauseButton);
        Assert.True(RealTime.RunUntil(host, () => screens.IsAnimationRunning("Pause")));
        RealTime.RunFor(host, 0.5);
        pointer.Click(scene.Screens.PauseMenuButton);
        Assert.True(RealTime.RunUntil(host, () => screens.IsAnimationRunning("Home")));
        RealTime.RunFor(host, 0.5);

        // Puzzles: a locked level says so; level 1 shows its goal over a centred board.
        var select = scene.Screens.LevelSelect;
        pointer.Click(select.PuzzlesButton);
        Assert.True(RealTime.RunUntil(host, () => screens.IsAnimationRunning(LevelSelectScreens.ScreenName)));
        RealTime.RunFor(host, 0.5);
        pointer.Click(select.Selector.buttons[4]);
        Assert.Contains("locked", select.ProgressLabel.Text);
        RealTime.Shot(host, "puzzle-locked.png", output);
        pointer.Click(select.Selector.buttons[0]);
        var game = scene.Puzzle.Game;
        Assert.True(RealTime.RunUntil(host, () => game.Enabled && game.noRedLeft));
        RealTime.Shot(host, "puzzle-goal.png", output);
        Assert.True(scene.Puzzle.Goal.Node.ActiveInHierarchy);
        Assert.Equal(PuzzleSetup.GoalText, scene.Puzzle.Goal.Text);
        var puzzleBoard = scene.Puzzle.Board;
        float floor = camera.WorldToScreenPoint(puzzleBoard[0, 0]!.Node.Position).Y;
        float gems = camera.WorldToScreenPoint(puzzleBoard[puzzleBoard.Rows - 1, 1]!.Node.Position).Y;
        Assert.InRange((floor + gems) * 0.5f, height * 0.3f, height * 0.6f);

        // A wrong move, the solution, and a complete screen that does not say the player cleared the level.
        Assert.True(puzzleBoard.Swap(2, 1, 2, 0));
        Assert.True(RealTime.RunUntil(host, () => screens.IsAnimationRunning(PuzzleSetup.FailedScreen)));
        RealTime.RunFor(host, 0.5);
        Assert.True(RealTime.RunUntil(host, () => scene.Ads.Rewarded.IsLoaded()));
        pointer.Click(scene.Puzzle.SolutionButton);
        // The solution comes after its advert, closed with the mouse once its close control shows.
        Button? close = null;
        Assert.True(RealTime.RunUntil(host, () => (close = Adverts.CloseControl(host.World)) != null));
        RealTime.RunFor(host, 0.2);
        pointer.Click(close!);
        Assert.True(RealTime.RunUntil(host, () => screens.IsAnimationRunning(PuzzleSetup.CompleteScreen)));
        RealTime.RunFor(host, 0.5);
        RealTime.Shot(host, "puzzle-solution-complete.png", output);
        Assert.Equal("Solution shown", scene.Puzzle.CompleteTitle.Text);
        Assert.Equal("Try it yourself", scene.Puzzle.NextCaption.Text);
    }
}
