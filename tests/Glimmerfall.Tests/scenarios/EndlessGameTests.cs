/*
 * Plays the endless game through its own menus, buttons, drags and back key, then checks score,
 * combo, records, screens and sound. Most tests begin with Playing, which clicks from the main
 * menu to a running game whose countdown is over; the scoring tests then lay out a fixed board,
 * drag gems and wait for the totals. Other tests raise gameSpeed to top the stack out, or follow
 * pausing, leaving and changing mode. Nearly every wait has a time limit in seconds and fails the
 * test when it runs out.
 */
using Glimmerfall.Audio;
using Glimmerfall.Engine.Hosting;
using Glimmerfall.Engine.Input;
using Glimmerfall.Modes;
using Glimmerfall.Records;
using Glimmerfall.Scene;
using Xunit;

namespace Glimmerfall.Tests.Scenarios;

/// <summary>
/// Board layouts are written top row first, with a dot for an empty cell, while drags count rows
/// from 0 at the bottom and columns from 0 at the left. The last two numbers of a drag are its
/// travel in cells, right and up positive.
/// </summary>
public class EndlessGameTests
{
    /// <summary>Starts an endless game from the main menu and waits for its countdown to finish.</summary>
    static SceneDriver Playing(int button = 0, Difficult? level = null)
    {
        // Past the first difficulty the locks must be open.
        var d = new SceneDriver(preferences: button > 0 ? SceneDriver.Unlocked() : null);
        d.OpenEndless();
        d.Click(d.Scene.Screens.Endless.ModeButtons[button]);
        // The easy tuning has no button of its own; it is set before the game starts, as a scene would.
        if (level is { } l) d.Scene.MainGame.difficult = (int)l;
        Assert.True(d.Until(() => d.Scene.MainGame.Enabled, 2f));
        // The game is waited for first, because a countdown that has not begun could also read as
        // not enabled.
        Assert.True(d.Until(() => !d.Scene.Screens.ReadyGo.Enabled, 4f));
        return d;
    }

    [Fact]
    public void ChoosingADifficultyFromHomeStartsTheGameBehindTheCountdown()
    {
        using var d = new SceneDriver(preferences: SceneDriver.Unlocked());
        d.OpenEndless();
        d.Click(d.Scene.Screens.Endless.ModeButtons[1]);
        Assert.True(d.Until(() => d.Scene.MainGame.Enabled, 2f));
        Assert.Equal((int)Difficult.hard, d.Scene.MainGame.difficult);
        // The pause button stays locked until the countdown is over, which the wait after "Go"
        // confirms.
        Assert.False(d.Scene.Screens.PauseButton.Interactable);
        Assert.True(d.Until(() => d.Shown("Singleplayer"), 2f));
        Assert.False(d.Shown("Home"));
        Assert.False(d.Shown(EndlessScreens.ScreenName));
        Assert.True(d.Until(() => d.Scene.Screens.ReadyGo.text!.Text == "Ready?", 3f));
        Assert.True(d.Until(() => d.Scene.Screens.ReadyGo.text!.Text == "Go", 3f));
        Assert.True(d.Until(() => d.Scene.Screens.PauseButton.Interactable, 2f));
        // The stack has been rising since the game started, new rows entering from below.
        Assert.True(d.Until(() => d.Board.Rows >= 2, 2f));
        Assert.StartsWith("00:0", d.Scene.Screens.Time.Text);
        // With the check above, this puts the clock past zero but short of ten seconds.
        Assert.NotEqual("00:00", d.Scene.Screens.Time.Text);
    }

    [Fact]
    public void AMatchMadeByDraggingScoresThreeWithoutBonus()
    {
        using var d = Playing(button: 1);
        d.Still(
            ".1......",
            "10134023",
            "23402340");
        // The 1 alone in row 2 goes down one cell and trades places with the 0 in row 1, so
        // 10134023 becomes 11134023 and its first three gems match.
        d.Drag(2, 1, 0f, -1.0f);
        Assert.Equal(1, d.Board.TotalSwaps);
        Assert.True(d.Until(() => d.Scene.MainGame.totalScore == 3, 2f));
        Assert.True(d.Until(() => d.Scene.Screens.Score.Text == "0000003", 1f));
        // A bonus would arrive after the match itself, so the total is looked at again two seconds
        // later and must still be 3.
        d.Seconds(2f);
        Assert.Equal(3, d.Scene.MainGame.totalScore);
        Assert.Equal(0, d.Scene.MainGame.maxCombo);
        Assert.Null(d.World.Find<Combo>());
    }

    [Fact]
    public void SixGemsInOneWindowAtHardPayEighteenBonus()
    {
        using var d = Playing(button: 1);
        d.Still(
            ".21.....",
            ".21.....",
            "31240343",
            "40312042");
        // The 1 and 2 in row 1 trade places, so column 1 holds three 2s and column 2 three 1s: one
        // swap makes two matches.
        d.Drag(1, 1, 0.8f, 0f);
        Assert.True(d.Until(() => d.Scene.MainGame.totalScore == 6, 2f));
        Assert.Equal(2, d.Scene.MainGame.currCombo);
        var shown = new List<Combo>();
        d.World.FindAll(shown);
        Assert.Single(shown);
        Assert.Equal("x2", shown[0].combo!.Text);
        // The window's score returns to zero once it is paid out; the total is then 6 for the gems
        // plus 18 bonus, 24.
        Assert.True(d.Until(() => d.Scene.MainGame.currScore == 0, 2f));
        Assert.Equal(24, d.Scene.MainGame.totalScore);
        Assert.Equal(2, d.Scene.MainGame.maxCombo);
        Assert.True(d.Until(() => d.Scene.Screens.Score.Text == "0000024", 2f));

        // Topped out, the game ends with the combo among its records.
        d.Scene.MainGame.gameSpeed = 30f;
        Assert.True(d.Until(() => d.Shown("GameOver"), 40f));
        Assert.Equal($"Best {ProfileManager.Instance.GetScore(Difficult.hard):0000000}   Combo x2", d.Scene.Screens.GameOverBest.Text);
    }

    [Fact]
    public void ThreeMatchesInOneWindowAtEasyPayTwentySevenWithComboThree()
    {
        using var d = Playing(button: 0, level: Difficult.easy);
        // Button 0 alone would start Normal, so the colour count shows that the easy tuning took
        // hold.
        Assert.Equal(4, d.Board.TotalColors);
        d.Still(
            "0..1..2.",
            "0..1..2.",
            "30441032",
            "12301230");
        // Collects each counter text once, in the order it first appears. Counters come and go, so
        // they are sampled after each drag and each frame rather than at the end.
        var counters = new List<string>();
        void Watch()
        {
            var live = new List<Combo>();
            d.World.FindAll(live);
            foreach (var c in live)
                if (!counters.Contains(c.combo!.Text))
                    counters.Add(c.combo.Text);
        }

        // Each of the three drags completes a column of three: 0s in column 0, 1s in column 3, 2s
        // in column 6. They follow without a pause so that all fall in one window.
        d.Drag(1, 0, 0.8f, 0f);
        Watch();
        d.Drag(1, 3, 0.8f, 0f);
        Watch();
        d.Drag(1, 6, 0.8f, 0f);
        // At most 240 frames; if the score never gets to 27, the loop just ends and the check
        // below fails.
        for (int f = 0; f < 240 && d.Scene.MainGame.totalScore < 27; f++)
        {
            d.Step();
            Watch();
        }

        Assert.Equal(27, d.Scene.MainGame.totalScore);
        Assert.Equal(3, d.Scene.MainGame.maxCombo);
        Assert.Equal(new[] { "x2", "x3" }, counters);
    }

    [Fact]
    public void TheStackTopsOutGreysAndEndsTheGameWithItsStatisticsSaved()
    {
        using var d = Playing(button: 0);
        var game = d.Scene.MainGame;
        game.gameSpeed = 30f;
        Assert.True(d.Until(() => d.Board.Rows == d.Board.Height - 1, 5f));
        Assert.True(d.Until(() => game.hasDisabledBlocks, 2f));
        Assert.Contains(d.Host.Audio.Voices, v => v.Clip.Name == "neardeath" && v.IsPlaying);
        Assert.True(d.Until(() => game.GameOver, 30f));
        Assert.False(game.Enabled);
        Assert.True(d.Until(() => d.Shown("GameOver"), 2f));
        Assert.DoesNotContain(d.Host.Audio.Voices, v => v.Clip.Name == "neardeath" && v.IsPlaying);
        var profile = ProfileManager.Instance;
        Assert.Equal(game.totalScore, profile.LastScore);
        // The play time is saved in the frame that ends the game, before that frame's own time is counted.
        Assert.InRange(profile.GetTime(Difficult.normal), game.currTime - 0.02f, game.currTime);
        Assert.Equal(game.totalScore.ToString("0000000"), d.Scene.Screens.GameOverScore.Text);
        // Looks in the stored preferences, not only the profile in memory. The closing comma keeps
        // a score of 12 from matching 120.
        Assert.Contains($"\"lastScore\":{game.totalScore},", d.Host.Preferences.GetString("profile.save"));
        // Without a combo the records say so, rather than "x0".
        Assert.Equal($"Best {ProfileManager.Instance.GetScore(Difficult.normal):0000000}   No combo yet", d.Scene.Screens.GameOverBest.Text);

        // Play again: the old board leaves the screen first, then a fresh game starts at the same difficulty.
        d.Seconds(0.5f);
        d.Click(d.Scene.Screens.PlayAgainButton);
        // The click must not empty the board at once; the next wait catches the moment when the
        // old rows are gone and the new game already runs.
        Assert.True(d.Board.Rows > 0);
        Assert.True(d.Until(() => d.Board.Rows == 0 && game.Enabled, 2f));
        Assert.False(game.GameOver);
        Assert.Equal(0, game.totalScore);
        Assert.Equal((int)Difficult.normal, game.difficult);
        Assert.True(d.Until(() => !d.Shown("GameOver"), 1f));
        Assert.True(d.Shown("Singleplayer"));
        d.Seconds(3f);
        Assert.True(d.Board.Rows > 0);
    }

    [Fact]
    public void PauseAndContinueThroughTheirButtons()
    {
        using var d = Playing(button: 0);
        var game = d.Scene.MainGame;
        d.Seconds(1f);
        d.Click(d.Scene.Screens.PauseButton);
        Assert.False(game.Enabled);
        Assert.True(d.Board.paused);
        Assert.True(d.Until(() => d.Shown("Pause"), 1f));
        // Rows and height are noted only once the pause screen is up, and must be exactly the same
        // two seconds later.
        int rows = d.Board.Rows;
        float rise = d.Board.Node.LocalPosition.Y;
        d.Seconds(2f);
        Assert.Equal(rise, d.Board.Node.LocalPosition.Y);
        Assert.Equal(rows, d.Board.Rows);

        d.Click(d.Scene.Screens.ContinueButton);
        Assert.True(game.Enabled);
        Assert.False(d.Board.paused);
        Assert.True(d.Until(() => !d.Shown("Pause"), 1f));
        d.Seconds(1f);
        Assert.True(d.Board.Node.LocalPosition.Y > rise);
    }

    [Fact]
    public void TheBackKeyQuitsFromHomeDoesNothingDuringTheCountdownAndPausesAfterIt()
    {
        using (var d = new SceneDriver())
        {
            // Quitting ends this scene's use, so the rest of the test runs in a second one.
            Assert.True(d.Until(() => d.Shown("Home")));
            d.Host.PressKey(Key.Back);
            d.Step();
            Assert.True(d.World.Services.Application.QuitRequested);
        }

        using var p = new SceneDriver();
        p.OpenEndless();
        p.Click(p.Scene.Screens.Endless.ModeButtons[0]);
        // Both conditions must hold together, so that the key lands during the countdown with the
        // game's screen already up.
        Assert.True(p.Until(() => p.Scene.Screens.ReadyGo.Enabled && p.Shown("Singleplayer"), 2f));
        p.Host.PressKey(Key.Back);
        p.Step();
        Assert.True(p.Scene.MainGame.Enabled);
        Assert.False(p.Shown("Pause"));

        Assert.True(p.Until(() => !p.Scene.Screens.ReadyGo.Enabled, 4f));
        p.Host.PressKey(Key.Back);
        p.Step();
        Assert.False(p.Scene.MainGame.Enabled);
        Assert.True(p.Until(() => p.Shown("Pause"), 1f));
        Assert.False(p.World.Services.Application.QuitRequested);

        // Over an overlay of layer 1 the back key clears the board away and returns to the main menu.
        p.Seconds(0.5f);
        p.Host.PressKey(Key.Back);
        p.Step();
        Assert.True(p.Until(() => p.Shown("Home") && !p.Scene.MainGame.Node.ActiveInHierarchy, 3f));
        Assert.False(p.Shown("Singleplayer"));
        Assert.False(p.Shown("Pause"));
        // Two more seconds show that nothing starts the game again or brings rows back behind the
        // menu.
        p.Seconds(2f);
        Assert.False(p.Scene.MainGame.Enabled);
        Assert.Equal(0, p.Board.Rows);
    }

    [Fact]
    public void ChoosingAnotherModeWhileTheOldBoardLeavesSendsItOffAtOnce()
    {
        using var d = Playing(button: 0);
        d.Seconds(4f);
        Assert.True(d.Board.Rows > 0);
        // Back to the menu, and at once into the tutorial, before the old board has scrolled away.
        d.Scene.Manager.CleanScreen();
        d.Step();
        // The old rows must still be there, or the test would not reach the case it is about.
        Assert.True(d.Board.Rows > 0);
        d.Scene.Manager.LoadGameMode(0);
        d.Step();
        Assert.False(d.Scene.MainGame.Node.ActiveInHierarchy);
        Assert.Equal(0, d.Board.Rows);
        Assert.True(d.Until(() => d.Scene.Tutorial.Game.Enabled, 1f));
    }

    [Fact]
    public void TheMenuMusicStartsWithTheGameManager()
    {
        using var d = new SceneDriver();
        d.Step(2);
        // Single also fails if the menu song is missing or plays on two voices.
        var menu = d.Host.Audio.Voices.Single(v => v.Clip.Name == "menu");
        Assert.True(menu.IsPlaying);
        Assert.Equal(AudioManager.MENU_SONG, d.Scene.Audio.GetSoundID("menu"));
    }
}
