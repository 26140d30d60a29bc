/*
 * Drives the real window with X key events and reads the outcome from the scene's own objects. The
 * first test is one long session in which each stage starts on the screen the previous one left,
 * from the main menu to a finished replay. The second rebinds a key and checks both the label and
 * the binding table. Waits for a screen are mostly followed by a short run of frames before the
 * next input or screenshot.
 */
using Glimmerfall.Scene;
using Xunit;
using Xunit.Abstractions;

namespace Glimmerfall.Desktop.Tests;

/// <summary>The game with the keyboard alone, through the window's own key events: menus, a game, its replay.</summary>
public sealed class KeyboardPlayTests : IDisposable
{
    readonly TestFolder folder = new();
    readonly ITestOutputHelper output;
    /// <summary>
    /// This X connection is the shared one, so Dispose leaves it alone and releases only the
    /// folder.
    /// </summary>
    readonly X11 x11 = X11.Shared;

    public KeyboardPlayTests(ITestOutputHelper output) => this.output = output;

    public void Dispose() => folder.Dispose();

    /// <summary>The control names of the keys the test presses, by their X key symbols.</summary>
    static readonly Dictionary<string, string> Controls = new()
    {
        ["Left"] = "Key.Left",
        ["Right"] = "Key.Right",
        ["Up"] = "Key.Up",
        ["Down"] = "Key.Down",
        ["Return"] = "Key.Enter",
        ["space"] = "Key.Space",
        ["Escape"] = "Key.Escape",
        ["x"] = "Key.X",
    };

    /// <summary>
    /// The symbol must be listed in Controls, or the lookup throws. The Shift keys are not listed
    /// because they are held down through x11.Key instead of tapped.
    /// </summary>
    void Tap(RaylibHost host, string keysym) => RealKeys.Tap(host, keysym, Controls[keysym]);

    [Fact]
    public void A_game_is_chosen_played_paused_and_watched_with_the_keys()
    {
        using var host = folder.Host();
        GameScene scene = null!;
        // Load runs the callback before it returns, so scene is already set on the next line.
        host.Load(world => scene = GameScene.Build(world, services: host.GameServices));
        var screens = scene.Screens.Manager;
        var focus = scene.Focus;
        // The keys go to the window under the pointer.
        var g = x11.Geometry(x11.FindWindow("Glimmerfall"));
        // Twenty pixels in from the window's corner puts the pointer inside it.
        x11.MovePointer(g.X + 20, g.Y + 20);
        Assert.True(RealTime.RunUntil(host, () => screens.IsAnimationRunning("Home")), "main menu");
        RealTime.RunFor(host, 0.6);

        Tap(host, "Down");
        Assert.True(focus.Showing, "focus shown");
        // The first Down only has to make the focus visible; up to eight more look for the button.
        // The limit turns an unreachable button into a failure at Assert.Same instead of an
        // endless loop.
        for (int i = 0; i < 8 && focus.Focused != scene.Screens.EndlessButton; i++) Tap(host, "Down");
        Assert.Same(scene.Screens.EndlessButton, focus.Focused);
        RealTime.Shot(host, "keys-home-focus.png", output);
        Tap(host, "Return");
        Assert.True(RealTime.RunUntil(host, () => screens.IsAnimationRunning(EndlessScreens.ScreenName)), "endless screen");
        RealTime.RunFor(host, 0.5);
        Tap(host, "Down");
        Assert.Same(scene.Screens.Endless.ModeButtons[0], focus.Focused);
        Tap(host, "Return");

        var game = scene.MainGame;
        // Enabled alone is not enough: the ReadyGo display must have finished too before keys are
        // sent to the board.
        Assert.True(RealTime.RunUntil(host, () => game.Enabled && !scene.Screens.ReadyGo.Enabled), "game running");
        // Play: the cursor shows with the first key, moves and swaps; the stack is pushed up while Shift is held.
        Tap(host, "Up");
        var cursor = game.cursor!;
        Assert.True(cursor.Shown, "cursor shown");
        // The height is taken before Shift goes down, so the check measures the rise during the
        // 0.6 seconds it is held. The key stays pressed until the matching call with false.
        float before = scene.Board.Node.LocalPosition.Y;
        x11.Key("Shift_R", true);
        RealTime.RunFor(host, 0.6);
        x11.Key("Shift_R", false);
        Assert.True(scene.Board.Node.LocalPosition.Y - before > 1.5f, "stack pushed up");
        // Waits for enough rows that the cursor has gems to swap.
        Assert.True(RealTime.RunUntil(host, () => scene.Board.Rows >= 4), "four rows");
        // Even turns go left and odd turns go up, three of each, with a swap tried after every
        // move. A single counted swap is enough, so tries that swap nothing do no harm.
        for (int i = 0; i < 6; i++)
        {
            Tap(host, i % 2 == 0 ? "Left" : "Up");
            Tap(host, "space");
        }

        Assert.True(scene.Board.TotalSwaps > 0, "a swap by key");
        RealTime.RunFor(host, 0.2);
        RealTime.Shot(host, "keys-cursor.png", output);

        // Escape pauses; the arrows find Continue and Enter continues.
        Tap(host, "Escape");
        Assert.True(RealTime.RunUntil(host, () => screens.IsAnimationRunning("Pause")), "paused");
        RealTime.RunFor(host, 0.5);
        Tap(host, "Down");
        Assert.Same(scene.Screens.ContinueButton, focus.Focused);
        RealTime.Shot(host, "keys-pause-focus.png", output);
        Tap(host, "Return");
        Assert.True(RealTime.RunUntil(host, () => game.Enabled), "continued");

        // To the end of the game, quickly: the stack pushed up to the top.
        x11.Key("Shift_L", true);
        // The left Shift is used here and the right one earlier, so both are shown to push the
        // stack. It is held until the game-over screen runs, then released so that it does not
        // affect the menu keys that follow.
        Assert.True(RealTime.RunUntil(host, () => screens.IsAnimationRunning("GameOver")), "game over");
        x11.Key("Shift_L", false);
        RealTime.RunFor(host, 0.8);
        var replays = scene.Screens.Replays;
        Tap(host, "Down");
        // The same bounded search as on the main menu: one Down, then at most six more until the
        // watch button of this screen has the focus.
        for (int i = 0; i < 6 && focus.Focused != replays.WatchButtons["GameOver"]; i++) Tap(host, "Down");
        Assert.Same(replays.WatchButtons["GameOver"], focus.Focused);
        Tap(host, "Return");
        Assert.True(RealTime.RunUntil(host, () => replays.Viewer.Run != null), "replay started");
        // Run is null until the replay starts, so it is read only after the wait above; the local
        // then follows this one run to its end.
        var run = replays.Viewer.Run!;
        // A run with a Count of 300 is photographed once Position passes 100, while it is still
        // playing.
        Assert.True(RealTime.RunUntil(host, () => run.Position > run.Count / 3), "replay a third through");
        RealTime.Shot(host, "keys-replay.png", output);
        // The replay plays at 4x once the focus has been taken to that control.
        Tap(host, "Right");
        // The speed buttons are reached sideways, with at most six Rights in all. Index 2 is the
        // button that sets the speed to 4.
        for (int i = 0; i < 5 && focus.Focused != replays.SpeedButtons[2]; i++) Tap(host, "Right");
        Assert.Same(replays.SpeedButtons[2], focus.Focused);
        Tap(host, "Return");
        Assert.Equal(4, replays.Viewer.Speed);
        Assert.True(RealTime.RunUntil(host, () => run.Ended), "replay ended");
        // Playing the recording again must arrive at the outcome stored with it, even though the
        // speed was changed on the way.
        Assert.Equal(run.Replay.Outcome, run.Outcome);
        Tap(host, "Escape");
        Assert.True(RealTime.RunUntil(host, () => screens.IsAnimationRunning("GameOver")), "back on game over");
    }

    [Fact]
    public void The_key_settings_show_and_change_the_bindings()
    {
        using var host = folder.Host();
        GameScene scene = null!;
        host.Load(world => scene = GameScene.Build(world, services: host.GameServices));
        var screens = scene.Screens.Manager;
        var g = x11.Geometry(x11.FindWindow("Glimmerfall"));
        x11.MovePointer(g.X + 20, g.Y + 20);
        Assert.True(RealTime.RunUntil(host, () => screens.IsAnimationRunning("Home")), "main menu");
        RealTime.RunFor(host, 0.5);
        // The settings screen is opened by invoking the button's handler, since only the key
        // settings are under test; from there on, real clicks and keys are used.
        scene.Screens.Settings.HomeButton.OnClick.Invoke();
        Assert.True(RealTime.RunUntil(host, () => screens.IsAnimationRunning(SettingsScreen.ScreenName)), "settings");
        RealTime.RunFor(host, 0.5);
        new RealPointer(host).Click(scene.Screens.Keys.OpenButton);
        Assert.True(RealTime.RunUntil(host, () => screens.IsAnimationRunning(KeysScreen.ScreenName)), "key settings");
        RealTime.RunFor(host, 0.5);
        RealTime.Shot(host, "keys-settings.png", output);

        var keys = scene.Screens.Keys;
        // The click picks the action to rebind, and the next key tapped becomes its key, so these
        // two lines must stay together.
        new RealPointer(host).Click(keys.ButtonOf(Glimmerfall.Engine.Input.Key.Swap2));
        Tap(host, "x");
        Assert.StartsWith("X", keys.LabelOf(Glimmerfall.Engine.Input.Key.Swap2).Text);
        Assert.Contains(Glimmerfall.Engine.Input.Key.Swap2, host.World.Bindings.KeysOf("Key.X"));
        // Space must be gone as well: a change that added X but kept the old key would pass the
        // two checks above and fail here.
        Assert.DoesNotContain(Glimmerfall.Engine.Input.Key.Swap2, host.World.Bindings.KeysOf("Key.Space"));
    }
}
