using Glimmerfall.Engine.Core;
using Glimmerfall.Records;
using Glimmerfall.Scene;
using Glimmerfall.Store;
using Xunit;

namespace Glimmerfall.Tests.Scenarios;

/// <summary>
/// The keys over a paused game, pressed as the desktop's keys and pad buttons through the bindings: Escape (and a
/// pad's Start) goes on from the pause, as desktop games do; Backspace and a pad's B are the back key, which
/// leaves for the main menu. Screens opened from the pause go back to it, with the game as it was.
/// </summary>
public class PauseKeysTests
{
    /// <summary>An endless game a few seconds in, paused with its pause button.</summary>
    static SceneDriver Paused()
    {
        var d = new SceneDriver();
        d.OpenEndless();
        d.Click(d.Scene.Screens.Endless.ModeButtons[0]);
        Assert.True(d.Until(() => d.Scene.MainGame.Enabled && !d.Scene.Screens.ReadyGo.Enabled, 6f));
        d.Seconds(3f);
        d.Click(d.Scene.Screens.PauseButton);
        Assert.True(d.Until(() => d.Shown("Pause"), 2f));
        d.Seconds(0.5f);
        return d;
    }

    static void Press(SceneDriver d, string control)
    {
        d.Host.PressControl(control);
        d.Seconds(0.6f);
    }

    [Theory]
    [InlineData("Key.Escape", true)]
    [InlineData("Pad1.Start", true)]
    [InlineData("Key.Backspace", false)]
    [InlineData("Pad1.East", false)]
    public void OnThePauseEscapeGoesOnAndTheBackKeyLeavesForTheMenu(string control, bool goesOn)
    {
        using var d = Paused();
        var game = d.Scene.MainGame;
        float played = game.currTime;
        int rows = d.Board.Rows;
        Press(d, control);
        if (goesOn)
        {
            Assert.False(d.Shown("Pause"));
            Assert.True(game.Enabled, "the game goes on");
            Assert.Equal(rows, d.Board.Rows);
            Assert.True(game.currTime > played);
        }
        else
        {
            Assert.True(d.Until(() => d.Shown("Home"), 3f));
            Assert.True(d.Until(() => !game.Node.ActiveInHierarchy, 3f), "the board is cleared away");
            Assert.False(game.Enabled);
        }
    }

    [Theory]
    [InlineData("Key.Escape")]
    [InlineData("Key.Backspace")]
    [InlineData("Pad1.East")]
    public void TheBackKeyOnSettingsOpenedFromThePauseReturnsToThePauseWithTheGameIntact(string control)
    {
        using var d = Paused();
        var game = d.Scene.MainGame;
        int rows = d.Board.Rows;
        int score = game.totalScore;
        float played = game.currTime;
        var menus = d.Scene.Screens;
        d.Click(menus.PauseSettingsButton);
        Assert.True(d.Until(() => d.Shown(SettingsScreen.ScreenName), 2f));
        d.Seconds(0.5f);
        // On to the keys, and back from there with the same key: first to the settings, then to the pause.
        d.Click(menus.Keys.OpenButton);
        Assert.True(d.Until(() => d.Shown(KeysScreen.ScreenName), 2f));
        d.Seconds(0.5f);
        Press(d, control);
        Assert.True(d.Shown(SettingsScreen.ScreenName));
        Press(d, control);
        Assert.True(d.Shown("Pause"), "back on the pause");
        Assert.False(d.Shown(SettingsScreen.ScreenName));
        Assert.True(d.Shown("Singleplayer"));
        Assert.True(game.Node.ActiveInHierarchy, "the board is still there");
        Assert.Equal(rows, d.Board.Rows);
        Assert.Equal(score, game.totalScore);
        Assert.Equal(played, game.currTime);

        d.Click(menus.ContinueButton);
        d.Seconds(0.5f);
        Assert.True(game.Enabled, "the same game goes on");
        Assert.True(game.currTime > played);
    }

    [Fact]
    public void EscapeJustAfterTheBackKeyLeftThePauseForTheMenuBringsNoGameBack()
    {
        var failures = new List<string>();
        for (int after = 1; after <= 41; after += 2)
        {
            using var d = Paused();
            var game = d.Scene.MainGame;
            d.Host.PressControl("Key.Backspace");
            d.Step(after);
            d.Host.PressControl("Key.Escape");
            d.Seconds(3f);
            if (!d.Shown("Home") || game.Enabled || game.Node.ActiveInHierarchy)
                failures.Add($"Escape {after} frames after: home {d.Shown("Home")}, game {(game.Enabled ? "running" : "stopped")}" +
                             $"{(game.Node.ActiveInHierarchy ? " on the screen" : "")}");
        }

        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    [Fact]
    public void BackspaceWhileTypingANameDeletesAndLeavesTheSignInOpen()
    {
        var folder = Directory.CreateTempSubdirectory("glimmerfall-boards-").FullName;
        using var d = new SceneDriver(localGames: () => LocalGamesBackend.InFolder(folder, GPGSIds.All, new MemoryLog()));
        Assert.True(d.Until(() => d.Shown("Home")));
        d.Seconds(0.5f);
        d.Click(d.Scene.Online.LeaderboardsButton);
        Assert.True(d.Until(() => d.Shown(SignInScreen.ScreenName), 3f));
        d.Host.TypeText("Ada");
        d.Step(2);
        d.Host.PressControl("Key.Backspace");
        d.Seconds(0.5f);
        Assert.Equal("Ad", d.Scene.Online.SignIn.Typed);
        Assert.True(d.Shown(SignInScreen.ScreenName));
        // Escape still cancels.
        Press(d, "Key.Escape");
        Assert.False(d.Shown(SignInScreen.ScreenName));
    }
}
