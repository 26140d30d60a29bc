using System.Numerics;
using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Hosting;
using Glimmerfall.Engine.Input;
using Glimmerfall.Engine.Ui;
using Glimmerfall.Modes;
using Glimmerfall.Online.Ads;
using Glimmerfall.Records;
using Glimmerfall.Scene;
using Glimmerfall.Tests.Puzzle;
using Xunit;

namespace Glimmerfall.Tests.Scenarios;

/// <summary>
/// The back key racing a click: for every button that starts or resumes play, the key goes down from 12 frames
/// before to 14 frames after the click (a press held for 8 frames, let go in frame 0). Whatever the order, the
/// game ends in one sound state: no game plays or stays on the screen under a menu, a game that runs has its
/// screen up, no screen that has left stays over the others, and no game the player never saw leaves a record.
/// </summary>
public class BackKeyRaceTests
{
    const int PressFrame = -8;

    public static TheoryData<string> Buttons() => new()
    {
        "Normal", "Hard", "God", "Devs", "Tutorial", "Play the bot", "Two players", "Puzzle level 1", "Continue",
        "Play again", "Next level", "Try again", "Show solution", "Rematch",
    };

    [Theory]
    [MemberData(nameof(Buttons))]
    public void TheBackKeyAtAnyMomentAroundAClickLeavesNoGameUnderAMenu(string button)
    {
        var failures = new List<string>();
        for (int key = -12; key <= 14; key++)
        {
            // Every difficulty open, so that each button starts its game.
            using var d = new SceneDriver(preferences: SceneDriver.Unlocked());
            var target = Prepare(d, button);
            d.Seconds(0.5f);
            string profile = d.Host.Preferences.GetString(ProfileManager.SaveKey);
            var at = target.Node.GetComponent<RectTransform>()!.ScreenRect.center;
            for (int frame = -12; frame <= Math.Max(key, 0); frame++)
            {
                if (frame == PressFrame) d.Host.TouchDown(at);
                if (frame == 0) d.Host.TouchUp();
                if (frame == key) d.Host.PressKey(Key.Back);
                d.Step();
            }

            string? fault = null;
            for (int look = 0; look < 3 && fault == null; look++)
            {
                // The advert a solution costs is watched and closed, as the player would.
                if (d.Scene.Ads.service is HouseAdService { OpenAd: not null }) d.CloseAdvert();
                d.Seconds(look == 0 ? 2f : 4f);
                fault = Fault(d, profile);
            }

            if (fault != null) failures.Add($"back key at frame {key}: {fault}");
        }

        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    [Theory]
    [InlineData("Normal")]
    [InlineData("Hard lock")]
    public void AControlOfTheDifficultiesPressedWhileTheyLeaveStartsNothing(string control)
    {
        for (int after = 1; after <= 10; after++)
        {
            using var d = new SceneDriver();
            d.OpenEndless();
            var endless = d.Scene.Screens.Endless;
            var target = control == "Normal" ? endless.ModeButtons[0].Node : endless.LockSlots[0];
            var at = target.GetComponent<RectTransform>()!.ScreenRect.center;
            d.Click(endless.BackButton);
            d.Step(after - 1);
            d.Host.Click(at);
            d.Seconds(3f);
            Assert.True(d.Shown("Home"), $"{after} frames after Back");
            Assert.False(d.Shown(EndlessScreens.OfferScreen), $"{after} frames after Back: the offer came up over the main menu");
            Assert.False(d.Scene.MainGame.Node.ActiveInHierarchy, $"{after} frames after Back: a game started");
        }
    }

    /// <summary>What is wrong with the settled state, or null.</summary>
    static string? Fault(SceneDriver d, string profileBefore)
    {
        if (d.World.Services.Application.QuitRequested) return null;
        var manager = d.Scene.Manager;
        var game = manager.GameScript!;
        bool gameScreen = d.Shown("Singleplayer") || d.Shown(VersusScreens.PlayScreen);
        bool menu = d.Shown("Home") || d.Shown(LevelSelectScreens.ScreenName) || d.Shown(VersusScreens.SetupScreen) ||
                    d.Shown(EndlessScreens.ScreenName);
        bool onScreen = game.Node.ActiveInHierarchy;
        string state = $"screens [{Shown(d)}], game {game.Node.Name} {(onScreen ? "on screen" : "hidden")}" +
                       $"{(game.Enabled ? " running" : "")}";
        if (menu == gameScreen) return $"neither a menu nor a game screen alone is up: {state}";
        if (onScreen != gameScreen) return $"the board and its screen disagree: {state}";
        if (game.Enabled && (d.Shown("Pause") || !gameScreen)) return $"a game runs unseen: {state}";
        if (onScreen && !game.Enabled && Shown(d).Split(", ").Length < 2) return $"a stopped game shows no overlay: {state}";
        if (!gameScreen && d.World.Find<ReadyGo>() is { } countdown && countdown.Node.ActiveInHierarchy)
            return $"a countdown shows over a menu: {state}";
        if (menu && d.Host.Preferences.GetString(ProfileManager.SaveKey) != profileBefore)
            return $"a game nobody saw was recorded: {state}";
        // A screen that has left but whose node stays up is invisible and takes the clicks meant for the menu.
        var screens = d.Scene.Screens.Manager;
        foreach (var screen in screens.dict.Values)
            if (screen.Node.ActiveSelf && !screens.played.Contains(screen))
                return $"\"{screen.AnimationName}\" has left but stays on the screen: {state}";
        return null;
    }

    static string Shown(SceneDriver d)
    {
        var names = new[]
        {
            "Home", "Singleplayer", "Pause", "GameOver", LevelSelectScreens.ScreenName, EndlessScreens.ScreenName,
            EndlessScreens.OfferScreen, RecordsScreen.ScreenName, SettingsScreen.ScreenName, PuzzleSetup.CompleteScreen,
            PuzzleSetup.FailedScreen, VersusScreens.SetupScreen, VersusScreens.PlayScreen, VersusScreens.ResultScreen,
        };
        return string.Join(", ", names.Where(d.Shown));
    }

    /// <summary>Brings the scene to the screen of the button, through the clicks a player makes, and returns it.</summary>
    static Button Prepare(SceneDriver d, string button)
    {
        var s = d.Scene.Screens;
        Assert.True(d.Until(() => d.Shown("Home")));
        d.Seconds(0.5f);
        switch (button)
        {
            case "Normal":
            case "Hard":
            case "God":
            case "Devs":
                d.OpenEndless();
                return s.Endless.ModeButtons[Array.FindIndex(EndlessScreens.Difficulties, m => m.Caption == button)];
            case "Tutorial": return d.Scene.Tutorial.HomeButton;
            case "Play the bot":
            case "Two players":
                d.Click(d.Scene.Versus.HomeButton);
                Assert.True(d.Until(() => d.Shown(VersusScreens.SetupScreen), 2f));
                return button == "Two players" ? d.Scene.Versus.TwoPlayersButton : d.Scene.Versus.PlayBotButton;
            case "Puzzle level 1":
                d.Click(s.LevelSelect.PuzzlesButton);
                Assert.True(d.Until(() => d.Shown(LevelSelectScreens.ScreenName), 2f));
                return s.LevelSelect.Selector.buttons[0];
            case "Continue":
                Playing(d);
                d.Click(s.PauseButton);
                Assert.True(d.Until(() => d.Shown("Pause"), 2f));
                return s.ContinueButton;
            case "Play again":
                Playing(d).gameSpeed = 40f;
                Assert.True(d.Until(() => d.Shown("GameOver"), 20f));
                return s.PlayAgainButton;
            case "Next level":
                Puzzle(d);
                d.DragMove(2, 4, 2, 3);
                Assert.True(d.Until(() => d.Shown(PuzzleSetup.CompleteScreen), 10f));
                return d.Scene.Puzzle.NextLevelButton;
            case "Try again":
            case "Show solution":
                Puzzle(d);
                // Two gems of one kind trade places: the one move is spent and nothing clears.
                d.DragMove(2, 1, 2, 2);
                Assert.True(d.Until(() => d.Shown(PuzzleSetup.FailedScreen), 10f));
                return button == "Try again" ? d.Scene.Puzzle.RetryButton : d.Scene.Puzzle.SolutionButton;
            case "Rematch":
                d.StartVersus();
                var v = d.Scene.Versus;
                Assert.True(d.Until(() => v.Lower.Enabled && !v.LowerCountdown.Enabled, 6f));
                v.Lower.gameSpeed = 40f;
                Assert.True(d.Until(() => d.Shown(VersusScreens.ResultScreen), 20f));
                return v.RematchButton;
            default: throw new ArgumentException(button);
        }
    }

    static MainGame Playing(SceneDriver d)
    {
        d.OpenEndless();
        d.Click(d.Scene.Screens.Endless.ModeButtons[0]);
        Assert.True(d.Until(() => d.Scene.MainGame.Enabled && !d.Scene.Screens.ReadyGo.Enabled, 6f));
        return d.Scene.MainGame;
    }

    static void Puzzle(SceneDriver d)
    {
        var select = d.Scene.Screens.LevelSelect;
        d.Click(select.PuzzlesButton);
        Assert.True(d.Until(() => d.Shown(LevelSelectScreens.ScreenName), 2f));
        d.Seconds(0.5f);
        d.Click(select.Selector.buttons[0]);
        d.UntilPlayable();
    }
}
