/*
 * Checks what happens around the menus' own commands: the advert banner on pause, the panels
 * flying in and out, the solution button's dependence on an advert, and the rules drawer. Most
 * steps are real clicks through the driver, followed by enough frames for the movement to end. The
 * advert tests switch the house service to failing and reset a slot, then watch when it is asked
 * for again. Order matters there, because a slot loaded by one showing is only used by the next.
 */
using Glimmerfall.Online.Ads;
using Glimmerfall.Scene;
using Glimmerfall.Screens;
using Glimmerfall.Tests.Puzzle;
using Xunit;

namespace Glimmerfall.Tests.Scenarios;

/// <summary>The menu commands' hooks: the banner with the pause overlay, and the panels that fly out when the screen is cleaned.</summary>
public class MenuCommandsTests
{
    /// <summary>
    /// Plays from the main menu into the first endless mode and pauses once the ready-go countdown
    /// is over. It also checks that no banner shows during play, so a banner seen afterwards comes
    /// from the pause.
    /// </summary>
    static SceneDriver Paused()
    {
        var d = new SceneDriver();
        d.OpenEndless();
        d.Click(d.Scene.Screens.Endless.ModeButtons[0]);
        Assert.True(d.Until(() => d.Scene.MainGame.Enabled && !d.Scene.Screens.ReadyGo.Enabled, 6f));
        Assert.False(Banner(d));
        d.Click(d.Scene.Screens.PauseButton);
        Assert.True(d.Until(() => d.Shown("Pause"), 2f));
        d.Seconds(0.5f);
        return d;
    }

    /// <summary>
    /// A missing advert root, a missing banner node and a hidden banner all count as no banner.
    /// </summary>
    static bool Banner(SceneDriver d) =>
        d.World.Roots.FirstOrDefault(r => r.Name == "House Adverts")?.Find("Banner") is { ActiveInHierarchy: true };

    [Theory]
    [InlineData("Continue")]
    [InlineData("ResetGame")]
    [InlineData("Menu")]
    public void TheBannerShowsExactlyWhileThePauseOverlayIsUp(string leave)
    {
        using var d = Paused();
        Assert.True(Banner(d));
        switch (leave)
        {
            case "Continue":
                d.Click(d.Scene.Screens.ContinueButton);
                break;
            case "ResetGame":
                // Calls the manager directly instead of clicking, so it needs its own step; Click
                // already runs two frames.
                d.Scene.Manager.ResetGame();
                d.Step();
                break;
            default:
                d.Click(d.Scene.Screens.PauseMenuButton);
                break;
        }

        // Checked at once and again a second later, so a banner that lingers or one that comes
        // back late would both fail.
        Assert.False(Banner(d));
        d.Seconds(1f);
        Assert.False(Banner(d));
    }

    [Fact]
    public void ABannerThatHadFailedIsAskedForAgainByThePauseAndShownAtTheNext()
    {
        using var d = new SceneDriver();
        var service = (HouseAdService)d.Scene.Ads.service!;
        service.FailLoads = true;
        // Resetting while loads fail makes the slot ask again and fail. Two frames are enough
        // because the driver's adverts answer on the next frame.
        d.Scene.Ads.Banner.Reset();
        d.Step(2);
        Assert.True(d.Scene.Ads.Banner.HasFailed());
        service.FailLoads = false;
        d.OpenEndless();
        d.Click(d.Scene.Screens.Endless.ModeButtons[0]);
        Assert.True(d.Until(() => d.Scene.MainGame.Enabled && !d.Scene.Screens.ReadyGo.Enabled, 6f));
        d.Click(d.Scene.Screens.PauseButton);
        d.Seconds(0.5f);
        // This pause found the slot failed and only asked again. The advert is loaded by now, but
        // it waits for the next pause to be shown.
        Assert.False(Banner(d));
        Assert.True(d.Scene.Ads.Banner.IsLoaded());
        d.Click(d.Scene.Screens.ContinueButton);
        d.Seconds(0.5f);
        d.Click(d.Scene.Screens.PauseButton);
        d.Seconds(0.5f);
        Assert.True(Banner(d));
    }

    [Fact]
    public void CleaningTheScreenSendsEveryPanelOutAndTheMenuFliesThemBackIn()
    {
        using var d = new SceneDriver();
        var controllers = d.Scene.Manager.controllers;
        Assert.Equal(d.Scene.Screens.Controllers, controllers);
        Assert.Equal(4, controllers.Length);
        Assert.True(d.Until(() => d.Shown("Home")));
        d.Seconds(0.5f);
        // Three of the four controllers sit directly under Home; the fourth moves the play bar.
        var home = controllers.Where(c => c.Node.Parent!.Name == "Home").ToList();
        Assert.Equal(3, home.Count);
        Assert.All(home, c => Assert.Equal(c.InTarget!.Position, c.Node.Position));

        d.Click(d.Scene.Screens.EndlessButton);
        // Each flies towards its place outside the screen; the play bar, on a hidden screen, stays put.
        Assert.All(home, c => Assert.Equal(c.OutTarget!.Position, c.target));
        var bar = controllers.Single(c => c.Node == d.Scene.Screens.PlayBar);
        // A controller is enabled only while it has a flight to make, so the hidden bar's stays
        // off here and is on again once the game is left for the menu.
        Assert.False(bar.Enabled);
        d.Seconds(0.3f);
        Assert.All(home, c => Assert.Equal(c.OutTarget!.Position, c.Node.Position));

        Assert.True(d.Until(() => d.Shown(EndlessScreens.ScreenName), 3f));
        d.Seconds(0.5f);
        d.Click(d.Scene.Screens.Endless.BackButton);
        Assert.True(d.Until(() => d.Shown("Home"), 3f));
        d.Seconds(0.5f);
        Assert.All(home, c => Assert.Equal(c.InTarget!.Position, c.Node.Position));

        // Leaving a game for the menu sends the play bar up and out.
        d.OpenEndless();
        d.Click(d.Scene.Screens.Endless.ModeButtons[0]);
        Assert.True(d.Until(() => d.Scene.MainGame.Enabled && !d.Scene.Screens.ReadyGo.Enabled, 6f));
        // The bar must be at its inner place first, or the outward target checked below would
        // prove nothing.
        Assert.Equal(bar.InTarget!.Position, bar.Node.Position);
        d.Click(d.Scene.Screens.PauseButton);
        d.Seconds(0.5f);
        d.Click(d.Scene.Screens.PauseMenuButton);
        Assert.Equal(bar.OutTarget!.Position, bar.target);
        Assert.True(bar.Enabled);
    }

    [Fact]
    public void TheSolutionButtonIsPressableOnlyWithAnAdvertToShow()
    {
        using var d = PuzzleRig.Scene();
        var service = (HouseAdService)d.Scene.Ads.service!;
        // Set before the reset, so the request that follows fails and the level is lost with no
        // advert at hand.
        service.FailLoads = true;
        d.Scene.Ads.Rewarded.Reset();
        d.Step(2);
        FailLevelZero(d);
        var button = d.Scene.Puzzle.SolutionButton;
        Assert.False(button.Interactable);
        Assert.Equal(PuzzleSetup.NoSolutionAdvert, d.Scene.Puzzle.SolutionCaption.Text);

        // The slot stays failed until it is asked again: the next showing asks (and the button stays unpressable),
        // and the showing after that finds the advert loaded.
        service.FailLoads = false;
        for (int showing = 0; showing < 2; showing++)
        {
            // The screen is ended and played again because the advert is asked for on showing. The
            // first pass still finds the button off, the second finds it on with the price as its
            // caption.
            d.Scene.Screens.Manager.End(PuzzleSetup.FailedScreen);
            d.Seconds(1f);
            d.Scene.Screens.Manager.Play(PuzzleSetup.FailedScreen);
            Assert.True(d.Until(() => d.Shown(PuzzleSetup.FailedScreen), 2f));
            d.Step();
            Assert.Equal(showing == 1, button.Interactable);
            Assert.Equal(showing == 1 ? PuzzleSetup.SolutionPrice : PuzzleSetup.NoSolutionAdvert, d.Scene.Puzzle.SolutionCaption.Text);
        }
    }

    /// <summary>
    /// Loses level 0 with a single move and waits for the failed screen. If the level is changed so
    /// that this move no longer loses, the message reports the moves left and the swaps made.
    /// </summary>
    static void FailLevelZero(SceneDriver d)
    {
        d.Load(0);
        d.UntilPlayable();
        d.DragMove(2, 1, 2, 2);
        Assert.True(d.Until(() => d.Shown(PuzzleSetup.FailedScreen), 10f), $"moves {d.Game().movesLeft} swaps {d.PuzzleBoard().TotalSwaps}");
        d.Seconds(0.5f);
    }

    [Fact]
    public void TheRulesDrawerSlidesUpOnItsTabAndDownAgainAndIsClosedWhenTheMenuReturns()
    {
        using var d = new SceneDriver();
        var screens = d.Scene.Screens;
        Assert.True(d.Until(() => d.Shown("Home")));
        d.Seconds(0.5f);
        var help = screens.Help;
        Assert.True(help.IsClosed);
        d.Click(screens.HelpButton);
        // One click only starts the slide, so the state is opening here and opened only after some
        // frames.
        Assert.Equal(PanelState.OPENING, help.State);
        Assert.True(d.Until(() => help.IsOpened, 2f));
        Assert.Equal(help.openPos!.LocalPosition, help.Node.LocalPosition);
        d.Click(screens.HelpButton);
        Assert.True(d.Until(() => help.IsClosed, 2f));

        // Left open, it covers the buttons below it; the menu is left by a button above it.
        d.Click(screens.HelpButton);
        d.Seconds(0.5f);
        d.Click(screens.Records.HomeButton);
        // The open drawer takes the click meant for the button beneath it, so the records stay
        // shut.
        Assert.False(d.Shown(RecordsScreen.ScreenName));
        d.Click(screens.EndlessButton);
        Assert.True(d.Until(() => d.Shown(EndlessScreens.ScreenName), 3f));
        // Nobody clicked the drawer shut: leaving the menu closed it and put it back at its closed
        // place.
        Assert.True(help.IsClosed);
        Assert.Equal(help.closePos!.LocalPosition, help.Node.LocalPosition);
    }
}
