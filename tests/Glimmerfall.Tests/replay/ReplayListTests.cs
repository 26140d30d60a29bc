/*
 * Drives a whole game scene through clicks, drags and key presses to check how kept replays are
 * listed, refused, played and left again. The tests that need a replay first solve puzzle level 0,
 * since a finished game is what puts a file into the store. The list is then reached through the
 * home and records screens, while the viewer is also opened straight from the result screen. The
 * file tests tamper with the store's folder before the list is opened, so the list meets the bad
 * files when it reads them. Waits are bounded, so a screen that fails to appear fails the test.
 */
using Glimmerfall.Engine.Graphics;
using Glimmerfall.Engine.Input;
using Glimmerfall.Engine.Text;
using Glimmerfall.Engine.Ui;
using Glimmerfall.Replay;
using Glimmerfall.Scene;
using Glimmerfall.Tests.Puzzle;
using Glimmerfall.Tests.Scenarios;
using Xunit;

namespace Glimmerfall.Tests.Replay;

/// <summary>The replays kept in the data folder, listed from the records screen, a damaged one among them.</summary>
public class ReplayListTests
{
    /// <summary>
    /// Wins the level with a single drag from (2, 4) to (2, 3) and waits for the completion screen.
    /// One call leaves one replay in the store, so calling it twice gives the two files the first
    /// test counts on.
    /// </summary>
    static void SolveLevelZero(SceneDriver d)
    {
        d.Load(0);
        d.UntilPlayable();
        d.DragMove(2, 4, 2, 3);
        Assert.True(d.Until(() => d.Shown(PuzzleSetup.CompleteScreen), 10f));
        d.Seconds(0.5f);
    }

    /// <summary>
    /// Leaves whatever screen is up for Home first, so it works both after a solved level and in a
    /// fresh scene. It ends on the list with half a second passed, ready for a click.
    /// </summary>
    static void OpenList(SceneDriver d)
    {
        MenuScreens.LeaveFor("Home");
        Assert.True(d.Until(() => d.Shown("Home"), 5f));
        d.Seconds(1f);
        d.Click(d.Scene.Screens.Records.HomeButton);
        Assert.True(d.Until(() => d.Shown(RecordsScreen.ScreenName), 3f));
        d.Seconds(0.5f);
        d.Click(d.Scene.Screens.ReplayList.OpenButton);
        Assert.True(d.Until(() => d.Shown(ReplayListScreen.ScreenName), 3f));
        d.Seconds(0.5f);
    }

    [Fact]
    public void The_kept_replays_are_listed_and_a_damaged_one_is_refused_with_its_reason_and_nothing_else_lost()
    {
        using var d = PuzzleRig.Scene();
        SolveLevelZero(d);
        SolveLevelZero(d);
        var store = d.Scene.Screens.Replays.Store;
        var files = store.Files();
        Assert.Equal(2, files.Count);
        // The older one is damaged on the disk.
        var bytes = File.ReadAllBytes(files[1]);
        // XOR with a non-zero value is certain to change the byte, and the file keeps its length,
        // so what gets noticed is the altered content and not a short file.
        bytes[^2] ^= 0x55;
        File.WriteAllBytes(files[1], bytes);

        OpenList(d);
        var list = d.Scene.Screens.ReplayList;
        // The entries follow the order of the files, newest first: entry 0 is the intact game and
        // entry 1 the damaged one, which keeps its place in the list.
        Assert.Equal(2, list.Entries.Count);
        Assert.True(list.Entries[0].Playable);
        Assert.StartsWith("Puzzle level 1 · cleared", list.Entries[0].Caption);
        Assert.False(list.Entries[1].Playable);
        Assert.StartsWith("Replay cannot be played", list.Entries[1].Caption);
        Assert.False(list.Lines[2].Node.ActiveInHierarchy);

        d.Click(list.Lines[1]);
        var viewer = d.Scene.Screens.Replays.Viewer;
        Assert.True(d.Until(() => d.Shown(ReplayViewer.ScreenName), 3f));
        // A damaged entry still opens the viewer, which then holds a message and no run; the
        // screen's label must carry the same text.
        Assert.Equal("This replay file is damaged and cannot be played.", viewer.Message);
        Assert.Null(viewer.Run);
        Assert.Equal(viewer.Message, d.Scene.Screens.Replays.Message.Text);
        d.Seconds(0.5f);
        d.Click(d.Scene.Screens.Replays.BackButton);
        Assert.True(d.Until(() => d.Shown(ReplayListScreen.ScreenName), 3f));
        // Refusing a replay does not delete it: both files are still there after the visit.
        Assert.Equal(2, store.Files().Count);

        // The other one still plays, to the end it was recorded with; its title stays clear of the level's goal,
        // which the replay shows under the game's bar.
        d.Seconds(0.5f);
        d.Click(list.Lines[0]);
        var labels = new List<TextLabel>();
        Assert.True(d.Until(() => viewer.Run != null, 2f));
        // The labels are searched in the replay's own world; the driver's world holds the player's
        // labels, not these.
        viewer.Run!.World.FindAll(labels);
        var goalNode = labels.Single(l => l.Node.Name == "Goal").Node;
        var badge = viewer.badge!.GetComponent<RectTransform>()!.ScreenRect;
        // Measured anew at each call, because the goal can still be moving, and from inside the
        // run, so that the replay's world is the current one while its rectangle is worked out.
        Rect Goal() => viewer.Run!.Inside(() => goalNode.GetComponent<RectTransform>()!.ScreenRect);
        Assert.True(d.Until(() => Goal().yMax <= d.World.Screen.Height, 5f), $"the goal stays at {Goal()}");
        var goal = Goal();
        // Compares heights alone: one rectangle has to end before the other begins. A title from 0
        // to 40 and a goal from 40 to 80 would pass, as touching edges do not overlap.
        Assert.True(badge.yMax <= goal.y || goal.yMax <= badge.y, $"the replay's title {badge} covers the goal {goal}");
        Assert.True(d.Until(() => viewer.Run is { Ended: true }, 30f));
        Assert.Equal(viewer.Run!.Replay.Outcome, viewer.Run.Outcome);
    }

    [Fact]
    public void The_back_key_on_the_list_returns_to_the_records_as_its_Back_does()
    {
        using var d = PuzzleRig.Scene();
        OpenList(d);
        d.Host.PressKey(Key.Back);
        Assert.True(d.Until(() => d.Shown(RecordsScreen.ScreenName), 3f));
        // One press goes back a single screen; reaching Home takes the second press below.
        Assert.False(d.Shown("Home"));
        d.Seconds(0.5f);
        d.Host.PressKey(Key.Back);
        Assert.True(d.Until(() => d.Shown("Home"), 3f));
    }

    [Fact]
    public async Task A_pipe_or_a_link_to_a_device_named_like_a_replay_is_refused_without_hanging_the_game()
    {
        // Named pipes made through libc and the /dev/zero device belong to Unix systems, so on
        // Windows the test passes without checking anything.
        if (OperatingSystem.IsWindows()) return;
        using var d = PuzzleRig.Scene();
        SolveLevelZero(d);
        var store = d.Scene.Screens.Replays.Store;
        var folder = Path.GetDirectoryName(store.Files()[0])!;
        // Named to sort after the real one, so that they are listed first.
        var pipe = Path.Combine(folder, "zz-pipe" + ReplayStore.Extension);
        var zero = Path.Combine(folder, "zy-zero" + ReplayStore.Extension);
        // The text is read as octal: 600 is 6 × 64 = 384, read and write for the owner. A result
        // of 0 means the pipe was made.
        Assert.Equal(0, mkfifo(pipe, Convert.ToUInt32("600", 8)));
        File.CreateSymbolicLink(zero, "/dev/zero");

        // Played on a worker: a pipe would block the reader until someone writes, /dev/zero never ends.
        var play = Task.Run(() =>
        {
            OpenList(d);
            var list = d.Scene.Screens.ReplayList;
            // By descending name the pipe is entry 0, the link entry 1 and the real replay entry
            // 2.
            Assert.Equal(3, list.Entries.Count);
            Assert.StartsWith("Replay cannot be played", list.Entries[0].Caption);
            Assert.StartsWith("Replay cannot be played", list.Entries[1].Caption);
            Assert.True(list.Entries[2].Playable);
            var viewer = d.Scene.Screens.Replays.Viewer;
            foreach (int line in new[] { 0, 1 })
            {
                d.Click(list.Lines[line]);
                Assert.True(d.Until(() => d.Shown(ReplayViewer.ScreenName), 3f));
                Assert.Equal("This replay file cannot be read: it is empty, or not a regular file (a pipe or a device).", viewer.Message);
                Assert.Null(viewer.Run);
                d.Seconds(0.5f);
                d.Click(d.Scene.Screens.Replays.BackButton);
                Assert.True(d.Until(() => d.Shown(ReplayListScreen.ScreenName), 3f));
                d.Seconds(0.5f);
            }

            // The real one still plays.
            d.Click(list.Lines[2]);
            Assert.True(d.Until(() => viewer.Run is { Ended: true }, 30f));
        });
        // WhenAny hands back whichever task finishes first, so this is false when the minute runs
        // out. A failed assertion on the worker also finishes the task, which gives true here;
        // awaiting the task further down then throws that failure.
        bool back = await Task.WhenAny(play, Task.Delay(TimeSpan.FromSeconds(60))) == play;
        // A reader left waiting on the pipe is let go, so that a failure does not hold the test run.
        if (!back) File.WriteAllText(pipe, "");
        Assert.True(back, "choosing the replays did not come back");
        await play;
        // The refusals must leave both entries in the folder, as with a damaged file.
        Assert.True(File.Exists(pipe) && File.Exists(zero));
    }

    /// <summary>
    /// The name has to match the C function's, since it is also the entry point looked up in libc.
    /// It returns 0 on success and -1 on failure.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    static extern int mkfifo(string path, uint mode);

    [Fact]
    public void The_focus_ring_is_drawn_over_a_replay_on_its_controls()
    {
        using var d = PuzzleRig.Scene();
        SolveLevelZero(d);
        d.Click(d.Scene.Screens.Replays.WatchButtons[PuzzleSetup.CompleteScreen]);
        var viewer = d.Scene.Screens.Replays.Viewer;
        Assert.True(d.Until(() => viewer.Run != null && d.Shown(ReplayViewer.ScreenName), 5f));
        d.Seconds(0.5f);
        // Nothing has been focused by key up to here; the press brings up the ring, and the two
        // steps let it reach the drawn frame.
        d.Host.PressKey(Key.Right);
        d.Step(2);
        var focused = d.Scene.Focus.Focused;
        Assert.NotNull(focused);
        Assert.True(d.Scene.Focus.Showing);
        // The frame is the replay's picture with the viewer's controls on top, and the ring around the focused one.
        Assert.NotNull(d.Host.DrawList.Underlay);
        var bars = d.Host.DrawList.Ui.Where(u => u.Color == FocusSetup.RingColor).ToList();
        // The ring is made of four rectangles, found by their colour, so another element drawn in
        // that same colour would upset the count.
        Assert.Equal(4, bars.Count);
    }

    [Fact]
    public void After_a_replay_the_share_button_still_shares_the_players_screen()
    {
        using var d = PuzzleRig.Scene();
        SolveLevelZero(d);
        var viewer = d.Scene.Screens.Replays.Viewer;
        d.Click(d.Scene.Screens.Replays.WatchButtons[PuzzleSetup.CompleteScreen]);
        // The run has to exist before leaving, as the test is about what a replay's world leaves
        // behind once it is closed.
        Assert.True(d.Until(() => viewer.Run != null, 5f));
        d.Seconds(1f);
        d.Click(d.Scene.Screens.Replays.BackButton);
        Assert.True(d.Until(() => d.Shown(PuzzleSetup.CompleteScreen), 5f));
        MenuScreens.LeaveFor("Home");
        Assert.True(d.Until(() => d.Shown("Home"), 5f));
        d.Seconds(1f);
        // The replay's world had attached its own share sheet in the player's place.
        d.Click(d.Scene.Online.ShareButton);
        Assert.True(d.Until(() => d.Scene.Online.Share.Current != null && d.Shown(SharePanel.ScreenName), 3f));
    }
}
