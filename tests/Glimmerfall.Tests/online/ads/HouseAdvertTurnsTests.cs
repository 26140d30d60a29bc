/*
 * Plays the game through SceneDriver and reads what the house adverts put on screen. Two tests
 * read the banner's title, one over three pauses of a single endless run and one over twelve fresh
 * scenes. The third fails a puzzle, opens the rewarded advert from the solution button and
 * compares the card's text before and after the close button appears.
 */
using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Text;
using Glimmerfall.Online.Ads;
using Glimmerfall.Scene;
using Glimmerfall.Tests.Puzzle;
using Glimmerfall.Tests.Scenarios;
using Xunit;

namespace Glimmerfall.Tests.Online.Ads;

/// <summary>Which house advert a player meets, and what a rewarded one says once it has been watched.</summary>
public class HouseAdvertTurnsTests
{
    /// <summary>
    /// A banner that is missing or hidden anywhere up its parents gives null, so the same call
    /// tells which advert is up and that none is.
    /// </summary>
    static string? BannerTitle(SceneDriver d) =>
        d.World.Roots.FirstOrDefault(r => r.Name == "House Adverts")?.Find("Banner") is { ActiveInHierarchy: true } banner
            ? banner.Find("Words/Title")?.GetComponent<TextLabel>()?.Text
            : null;

    static void Pause(SceneDriver d)
    {
        d.Click(d.Scene.Screens.PauseButton);
        Assert.True(d.Until(() => d.Shown("Pause"), 2f));
        d.Seconds(0.5f);
    }

    [Fact]
    public void EachPauseShowsTheNextBannerInTurn()
    {
        using var d = new SceneDriver();
        d.OpenEndless();
        d.Click(d.Scene.Screens.Endless.ModeButtons[0]);
        Assert.True(d.Until(() => d.Scene.MainGame.Enabled && !d.Scene.Screens.ReadyGo.Enabled, 6f));
        var seen = new List<string>();
        for (int pause = 0; pause < 3; pause++)
        {
            Pause(d);
            seen.Add(BannerTitle(d) ?? "no banner");
            d.Click(d.Scene.Screens.ContinueButton);
            d.Seconds(0.5f);
            // Continuing has to hide the banner, or the next pause could read the title left over
            // from this one.
            Assert.Null(BannerTitle(d));
        }

        Assert.DoesNotContain("no banner", seen);
        Assert.Equal(3, seen.Distinct().Count());
    }

    [Fact]
    public void ARunDoesNotAlwaysBeginWithTheSameAdvert()
    {
        // Without a first advert set, each run starts its turns at one of the five by chance: twelve runs that all
        // began with the same would happen once in some fifty million.
        var first = new HashSet<string>();
        for (int run = 0; run < 12; run++)
        {
            // Copies the driver's usual advert settings and clears only FirstAdvert, which would
            // otherwise fix where the turns begin.
            using var d = new SceneDriver(run, adverts: SceneDriver.Adverts with { FirstAdvert = null });
            d.Step(5);
            d.Scene.Ads.Banner.Show();
            d.Step(2);
            first.Add(BannerTitle(d) ?? "no banner");
        }

        Assert.DoesNotContain("no banner", first);
        Assert.True(first.Count > 1, $"every run began with \"{string.Join(", ", first)}\"");
    }

    [Fact]
    public void AWatchedRewardedAdvertSaysTheRewardIsEarnedNotToWatchOn()
    {
        using var d = PuzzleRig.Scene();
        d.Load(0);
        d.UntilPlayable();
        d.DragMove(2, 1, 2, 2);
        Assert.True(d.Until(() => d.Shown(PuzzleSetup.FailedScreen), 10f));
        d.Seconds(0.5f);
        d.Click(d.Scene.Puzzle.SolutionButton);
        var service = (HouseAdService)d.Scene.Ads.service!;
        Assert.True(d.Until(() => service.OpenAd != null, 5f));
        d.Step(2);
        // The label is looked up once and read again after the close button appears, so the test
        // sees the text change on the same card.
        var offer = d.World.Roots.First(r => r.Name == "House Adverts").Find("Rewarded Advert/Card/Offer")!.GetComponent<TextLabel>()!;
        Assert.Equal(HouseAdService.OfferText, offer.Text);
        var page = d.World.Roots.First(r => r.Name == "House Adverts").Find("Rewarded Advert")!;
        Assert.True(d.Until(() => page.Find("Close") is { ActiveSelf: true }, 5f));
        d.Step();
        Assert.Equal(HouseAdService.RewardText, offer.Text);
        d.CloseAdvert();
    }
}
