/*
 * Plays in a real window with X pointer and key events, then checks the result in the scene's
 * state or in the colours on the display. Both tests go from the main menu into an endless game
 * and wait until the ready screen is off before they touch anything. Frames run only inside the
 * RealTime, RealPointer and RealKeys calls, so each input is followed by a wait for the state it
 * should lead to.
 */
using System.Numerics;
using Glimmerfall.Scene;
using Xunit;
using Xunit.Abstractions;

namespace Glimmerfall.Desktop.Tests;

/// <summary>The pause and the keyboard's cursor in the window, through the window's own key and mouse events.</summary>
public sealed class PauseAndCursorWindowTests : IDisposable
{
    readonly TestFolder folder = new();
    readonly ITestOutputHelper output;
    readonly X11 x11 = X11.Shared;

    public PauseAndCursorWindowTests(ITestOutputHelper output) => this.output = output;

    public void Dispose() => folder.Dispose();

    static void Tap(RaylibHost host, string keysym, string control) => RealKeys.Tap(host, keysym, control);

    [Fact]
    public void Escape_goes_on_from_the_pause_and_back_to_it_from_its_settings_and_Backspace_leaves_for_the_menu()
    {
        using var host = folder.Host();
        var scene = RealTime.LoadAtHome(host);
        var screens = scene.Screens.Manager;
        var pointer = new RealPointer(host);
        pointer.StartEndless(scene);
        var game = scene.MainGame;
        Assert.True(RealTime.RunUntil(host, () => game.Enabled && !scene.Screens.ReadyGo.Enabled), "game running");
        RealTime.RunFor(host, 1.0);

        pointer.Click(scene.Screens.PauseButton);
        Assert.True(RealTime.RunUntil(host, () => screens.IsAnimationRunning("Pause")), "paused");
        RealTime.RunFor(host, 0.5);
        Tap(host, "Escape", "Key.Escape");
        Assert.True(RealTime.RunUntil(host, () => game.Enabled && !screens.IsAnimationRunning("Pause")), "Escape goes on");

        pointer.Click(scene.Screens.PauseButton);
        Assert.True(RealTime.RunUntil(host, () => screens.IsAnimationRunning("Pause")), "paused again");
        RealTime.RunFor(host, 0.5);
        // Taken while the game is paused and compared exactly further down: the trip to the
        // settings and back must not advance the game's time at all.
        float played = game.currTime;
        pointer.Click(scene.Screens.PauseSettingsButton);
        Assert.True(RealTime.RunUntil(host, () => screens.IsAnimationRunning(SettingsScreen.ScreenName)), "settings");
        RealTime.RunFor(host, 0.5);
        Tap(host, "Escape", "Key.Escape");
        // Both halves are needed, since the pause alone would also count as running with the
        // settings still open over it.
        Assert.True(RealTime.RunUntil(host, () => screens.IsAnimationRunning("Pause") &&
                                                  !screens.IsAnimationRunning(SettingsScreen.ScreenName)), "back on the pause");
        RealTime.RunFor(host, 0.5);
        RealTime.Shot(host, "pause-after-settings-escape.png", output);
        Assert.True(game.Node.ActiveInHierarchy, "the game is still there");
        Assert.Equal(played, game.currTime);

        Tap(host, "BackSpace", "Key.Backspace");
        Assert.True(RealTime.RunUntil(host, () => screens.IsAnimationRunning("Home")), "Backspace leaves for the menu");
        // Waited for separately, because the menu can be running before the game's node is
        // switched off.
        Assert.True(RealTime.RunUntil(host, () => !game.Node.ActiveInHierarchy), "the board is cleared away");
    }

    [Fact]
    public void The_keyboard_cursor_leaves_the_colours_of_the_gems_it_holds_as_they_are()
    {
        using var host = folder.Host();
        var scene = RealTime.LoadAtHome(host);
        var pointer = new RealPointer(host);
        pointer.StartEndless(scene);
        var game = scene.MainGame;
        Assert.True(RealTime.RunUntil(host, () => game.Enabled && !scene.Screens.ReadyGo.Enabled), "game running");
        game.gameSpeed = 0f;
        game.speedMultiplier = 0f;
        // No three of a kind in a line anywhere; along a row a kind comes again four cells on.
        BoardFixture.Fill(scene.Board, "12301230", "01230123", "30123012", "23012301", "12301230", "01230123");
        RealTime.RunFor(host, 0.5);
        pointer.MoveTo(new Vector2(20f, 20f));
        Tap(host, "Left", "Key.Left");
        // Read only after the key press. If there were still no cursor, the next line would throw.
        var cursor = game.cursor!;
        Assert.True(cursor.Shown);
        RealTime.RunFor(host, 0.3);
        RealTime.Shot(host, "cursor-clear-inside.png", output);

        int row = cursor.Row, column = cursor.Column;
        // The rows repeat every four cells, so column 5 pairs with 1 and column 2 with 6. The
        // result stays within the eight columns either way.
        int twin = column >= 4 ? column - 4 : column + 4;
        Assert.Equal(scene.Board[row, column]!.ID, scene.Board[row, twin]!.ID);
        var inside = ColourAt(host, scene, row, column);
        var outside = ColourAt(host, scene, row, twin);
        output.WriteLine($"gem under the cursor {inside}, the same kind beside it {outside}");
        // Each channel may differ by up to 6, so 200 against 206 passes and 200 against 207 fails.
        Assert.True(Math.Abs(inside.R - outside.R) <= 6 && Math.Abs(inside.G - outside.G) <= 6 && Math.Abs(inside.B - outside.B) <= 6,
            $"under the cursor {inside}, outside it {outside}");
    }

    /// <summary>The colour at the middle of a cell's gem on the screen, as the display shows it.</summary>
    (int R, int G, int B) ColourAt(RaylibHost host, GameScene scene, int row, int column)
    {
        var board = scene.Board;
        // A cell's height on the board follows the scroll: with scrollPosition 0.5, row 3 lies at
        // 1.5 in the board's own space.
        var world = board.Node.TransformPoint(new Vector3(column, row - board.scrollPosition - 1, 0f));
        var at = scene.Camera.WorldToScreenPoint(world);
        var g = x11.Geometry(x11.FindWindow("Glimmerfall"));
        // The game counts y from the bottom and X from the top, hence the flip: in a window 720
        // high, y 100 becomes 620 below the window's top edge.
        return x11.ColourAt(g.X + (int)MathF.Round(at.X), g.Y + (int)MathF.Round(host.World.Screen.Height - at.Y), 9);
    }
}
