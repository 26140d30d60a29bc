using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Graphics;
using Glimmerfall.Engine.Ui;
using Glimmerfall.Replay;
using Glimmerfall.Scene;
using Glimmerfall.Tests.Scenarios;
using Xunit;

namespace Glimmerfall.Tests.Replay;

/// <summary>What the "Replay" screen shows of a recorded game: its end without the live controls, a title that reads on its own, and a name that tells a played game from a shown solution.</summary>
public class ReplayPictureTests
{
    /// <summary>The texts the replay's picture draws now, with their rectangles on the screen.</summary>
    static List<(string Text, Rect Rect)> Texts(SceneDriver d) =>
        d.Scene.Screens.Replays.Viewer.view!.Picture.Ui
            .Where(u => u.Kind == UiDrawKind.Text && u.Color.a > 0f && !string.IsNullOrWhiteSpace(u.Text))
            .Select(u => (u.Text!, u.Rect))
            .ToList();

    static bool Overlap(Rect a, Rect b) => a.x < b.xMax && b.x < a.xMax && a.y < b.yMax && b.y < a.yMax;

    [Fact]
    public void A_versus_replay_ends_on_the_result_without_its_controls_and_its_title_covers_no_label_of_the_boards()
    {
        using var d = new SceneDriver(7);
        Assert.True(d.Until(() => d.Shown("Home")));
        d.Seconds(0.5f);
        var v = d.Scene.Versus;
        d.StartVersus();
        Assert.True(d.Until(() => v.Lower.Enabled && !v.LowerCountdown.Enabled, 6f));
        // The player holds the push-up key until their stack tops out: the bot wins.
        d.Host.HoldKey(Glimmerfall.Engine.Input.Key.Raise);
        Assert.True(d.Until(() => d.Shown(VersusScreens.ResultScreen), 60f));
        d.Host.ReleaseKey(Glimmerfall.Engine.Input.Key.Raise);
        d.Seconds(0.5f);

        var replays = d.Scene.Screens.Replays;
        d.Click(replays.WatchButtons[VersusScreens.ResultScreen]);
        Assert.True(d.Until(() => d.Shown(ReplayViewer.ScreenName), 3f));
        var run = replays.Viewer.Run!;
        var badge = replays.Viewer.badge!.GetComponent<RectTransform>()!.ScreenRect;
        var covered = new List<string>();
        void Look()
        {
            foreach (var (text, rect) in Texts(d))
                if (Overlap(badge, rect))
                    covered.Add($"\"{text}\" at frame {run.Position}");
        }

        // Through the countdown and its hints, the match and its end.
        Assert.True(d.Until(() =>
        {
            Look();
            return run.Ended;
        }, 120f));
        d.Seconds(ReplayViewer.Coda + 0.5f);
        Look();
        Assert.Empty(covered);

        var shown = Texts(d).Select(t => t.Text).ToList();
        Assert.Contains(shown, t => t is "Winner!" or "Defeated" or "Draw");
        foreach (var control in new[] { "Rematch", "Change match", "Menu", "Watch replay" })
            Assert.DoesNotContain(control, shown);
        // Back on the player's own result screen, they are there.
        d.Click(replays.BackButton);
        Assert.True(d.Until(() => d.Shown(VersusScreens.ResultScreen), 3f));
        d.Seconds(0.5f);
        Assert.Contains(d.Host.DrawList.Ui, u => u.Kind == UiDrawKind.Text && u.Text == "Rematch" && u.Color.a > 0.9f);
    }

    [Fact]
    public void A_solution_watched_is_kept_as_the_levels_solution_not_as_a_cleared_level()
    {
        using var d = Glimmerfall.Tests.Puzzle.PuzzleRig.Scene(5);
        var select = d.Scene.Screens.LevelSelect;
        d.Click(select.PuzzlesButton);
        Assert.True(d.Until(() => d.Shown(LevelSelectScreens.ScreenName), 2f));
        d.Seconds(0.5f);
        d.Click(select.Selector.buttons[0]);
        Glimmerfall.Tests.Puzzle.PuzzleRig.UntilPlayable(d);
        // Two gems of one kind trade places: the one move is spent and nothing clears.
        Glimmerfall.Tests.Puzzle.PuzzleRig.DragMove(d, 2, 1, 2, 2);
        Assert.True(d.Until(() => d.Shown(PuzzleSetup.FailedScreen), 10f));
        var recorder = d.Scene.Screens.Replays.Recorder;
        Assert.True(d.Until(() => recorder.LastSaved != null, 2f));
        Assert.Equal("Puzzle level 1 · out of moves", recorder.LastSaved!.Title);
        d.Seconds(0.5f);
        Assert.True(d.Until(() => d.Scene.Puzzle.SolutionButton.Interactable, 5f));
        d.Click(d.Scene.Puzzle.SolutionButton);
        d.CloseAdvert();
        Assert.True(d.Until(() => d.Shown(PuzzleSetup.CompleteScreen), 30f));
        d.Step(2);
        Assert.Equal("Puzzle level 1 · solution", recorder.LastSaved!.Title);

        d.Seconds(0.5f);
        d.Click(d.Scene.Screens.Replays.WatchButtons[PuzzleSetup.CompleteScreen]);
        Assert.True(d.Until(() => d.Shown(ReplayViewer.ScreenName), 3f));
        Assert.Equal("Replay · Puzzle level 1 · solution", d.Scene.Screens.Replays.Viewer.title!.Text);
    }
}
