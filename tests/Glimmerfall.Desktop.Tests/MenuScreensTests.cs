/*
 * Drives the menus, the pause overlay and the adverts in a live host with a RealPointer, and
 * checks which screen is animating, the world's time scale and the log. The tests alternate a
 * click with RealTime.RunUntil, which waits for the expected state, and often RunFor, which gives
 * a screen time to settle before a screenshot or the next click. The order of steps matters, since
 * a click needs the screen that the step before it opened. BannerStrip looks the banner up by node
 * name whenever its visibility is checked.
 */
using System.Numerics;
using Glimmerfall.Engine.Assets;
using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Graphics;
using Glimmerfall.Engine.Ui;
using Glimmerfall.Online.Ads;
using Glimmerfall.Scene;
using Xunit;
using Xunit.Abstractions;

namespace Glimmerfall.Desktop.Tests;

/// <summary>
/// Every menu reached from the main menu, with the real mouse: records, settings, the endless difficulties with
/// their locks, the offer of a locked difficulty for an advert, the advert itself, and the pause overlay with its
/// banner and its way to the settings.
/// </summary>
public sealed class MenuScreensTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each test has a TestFolder of its
    /// own. The host is a local of the test and is disposed when the method returns, before Dispose
    /// lets go of the folder.
    /// </summary>
    readonly TestFolder folder = new();
    readonly ITestOutputHelper output;

    public MenuScreensTests(ITestOutputHelper output) => this.output = output;

    public void Dispose() => folder.Dispose();

    [Fact]
    public void Records_and_settings_from_the_main_menu_work_with_the_mouse()
    {
        using var host = folder.Host();
        var scene = RealTime.LoadAtHome(host);
        var screens = scene.Screens.Manager;
        var pointer = new RealPointer(host);
        RealTime.Shot(host, "home.png", output);

        // The rules drawer slides up on its tab, and down again.
        pointer.Click(scene.Screens.HelpButton);
        Assert.True(RealTime.RunUntil(host, () => scene.Screens.Help.IsOpened));
        RealTime.Shot(host, "home-help.png", output);
        pointer.Click(scene.Screens.HelpButton);
        Assert.True(RealTime.RunUntil(host, () => scene.Screens.Help.IsClosed));

        var records = scene.Screens.Records;
        pointer.Click(records.HomeButton);
        Assert.True(RealTime.RunUntil(host, () => screens.IsAnimationRunning(RecordsScreen.ScreenName)));
        RealTime.RunFor(host, 0.5);
        RealTime.Shot(host, "records-1.png", output);
        pointer.Click(records.PrevButton);
        RealTime.RunFor(host, 0.2);
        // One step back from the first page wraps round to the last: index 2 counted from zero,
        // which the label shows as page 3 of 3.
        Assert.Equal(2, records.Board.cur);
        Assert.Equal("3 / 3", records.PageLabel.Text);
        RealTime.Shot(host, "records-3.png", output);
        pointer.Click(records.BackButton);
        Assert.True(RealTime.RunUntil(host, () => screens.IsAnimationRunning("Home")));
        RealTime.RunFor(host, 0.5);

        var settings = scene.Screens.Settings;
        pointer.Click(settings.HomeButton);
        Assert.True(RealTime.RunUntil(host, () => screens.IsAnimationRunning(SettingsScreen.ScreenName)));
        RealTime.RunFor(host, 0.5);
        pointer.Click(settings.MusicMute);
        RealTime.RunFor(host, 0.1);
        // Only the music toggle was clicked, so the pair of checks also proves that the two mutes
        // are independent.
        Assert.True(scene.Audio.BGMMute);
        Assert.False(scene.Audio.FXMute);
        // A drag along the effects slider, from its middle to three quarters.
        var rect = settings.EffectsVolume.Node.GetComponent<RectTransform>()!.ScreenRect;
        pointer.MoveTo(rect.center);
        RealTime.RunFor(host, 0.05);
        // Frames run between the move, the press, the drag and the release, so that the host meets
        // them as separate pointer states and not as one jump.
        pointer.Press();
        RealTime.RunFor(host, 0.05);
        // The slider's travel leaves out 20 units at each end, measured on a width of 520 and
        // scaled to the real one. At a width of 520 the travel is 480, and three quarters of it
        // plus the left inset is 380 from the left edge; at 260 it is 180 + 10 = 190.
        pointer.MoveTo(new Vector2(rect.x + (rect.width - 40f * rect.width / 520f) * 0.75f + 20f * rect.width / 520f, rect.center.Y));
        RealTime.RunFor(host, 0.1);
        pointer.Release();
        RealTime.RunFor(host, 0.3);
        Assert.InRange(scene.Audio.FXVolume, 0.7f, 0.8f);
        RealTime.Shot(host, "settings.png", output);
        pointer.Click(settings.BackButton);
        Assert.True(RealTime.RunUntil(host, () => screens.IsAnimationRunning("Home")));
        // Catches an error that the game only logged while every step above still passed.
        Assert.DoesNotContain(folder.LogLines(), l => l.Contains("[Error]"));
    }

    [Fact]
    public void A_locked_difficulty_is_played_once_for_an_advert_and_the_pause_overlay_shows_the_banner()
    {
        using var host = folder.Host();
        GameScene scene = null!;
        host.Load(world => scene = GameScene.Build(world, services: host.GameServices));
        var screens = scene.Screens.Manager;
        var endless = scene.Screens.Endless;
        // The cast gives the test OpenAd and FailLoads, and throws if the scene was built with
        // another kind of advert service.
        var adverts = (HouseAdService)scene.Ads.service!;
        var pointer = new RealPointer(host);
        // The advert must be loaded before the lock is clicked: without one the lock answers with
        // a message and not with the offer, as the end of this test shows.
        Assert.True(RealTime.RunUntil(host, () => screens.IsAnimationRunning("Home") && scene.Ads.Rewarded.IsLoaded()));
        RealTime.RunFor(host, 0.5);

        pointer.Click(scene.Screens.EndlessButton);
        // The main menu's panels fly out as it leaves.
        RealTime.RunFor(host, 0.08);
        RealTime.Shot(host, "home-leaving.png", output);
        Assert.True(RealTime.RunUntil(host, () => screens.IsAnimationRunning(EndlessScreens.ScreenName)));
        RealTime.RunFor(host, 0.5);
        RealTime.Shot(host, "endless-locks.png", output);
        // The lock stands in for the mode button: while it exists, the button is inactive.
        Assert.NotNull(endless.LockOf(2));
        Assert.False(endless.ModeButtons[1].Node.ActiveSelf);

        // The lock over Hard: the offer, then the advert, then Hard itself.
        pointer.Click(endless.LockOf(2)!);
        Assert.True(RealTime.RunUntil(host, () => screens.IsAnimationRunning(EndlessScreens.OfferScreen)));
        RealTime.RunFor(host, 0.5);
        RealTime.Shot(host, "offer.png", output);
        pointer.Click(endless.YesButton);
        Assert.True(RealTime.RunUntil(host, () => adverts.OpenAd != null));
        Assert.Equal(0f, host.World.Time.TimeScale);
        Button? close = null;
        // The lambda stores what it finds, so close holds the button from the very poll that ended
        // the wait. The game's clock is at 0 meanwhile, so the button has to appear without scaled
        // time passing.
        Assert.True(RealTime.RunUntil(host, () => (close = Adverts.CloseControl(host.World)) != null));
        RealTime.RunFor(host, 0.2);
        RealTime.Shot(host, "rewarded-advert.png", output);
        pointer.Click(close!);
        // No wait comes before this check: the clock must run again by the time the click returns.
        Assert.Equal(1f, host.World.Time.TimeScale);
        var game = scene.MainGame;
        Assert.True(RealTime.RunUntil(host, () => game.Enabled && !scene.Screens.ReadyGo.Enabled));
        Assert.Equal((int)Difficult.hard, game.difficult);

        // Paused: the banner shows with the overlay, and goes while the settings are up.
        pointer.Click(scene.Screens.PauseButton);
        Assert.True(RealTime.RunUntil(host, () => screens.IsAnimationRunning("Pause")));
        RealTime.RunFor(host, 0.5);
        var banner = BannerStrip(host.World);
        // The pattern also fails on null, so a banner that was never created does not pass.
        Assert.True(banner is { ActiveInHierarchy: true });
        RealTime.Shot(host, "pause-banner.png", output);
        pointer.Click(scene.Screens.PauseSettingsButton);
        Assert.True(RealTime.RunUntil(host, () => screens.IsAnimationRunning(SettingsScreen.ScreenName)));
        RealTime.RunFor(host, 0.4);
        // The node has to exist and be hidden here; a missing one throws instead of passing as
        // hidden.
        Assert.False(BannerStrip(host.World)!.ActiveInHierarchy);
        RealTime.Shot(host, "pause-settings.png", output);
        pointer.Click(scene.Screens.Settings.BackButton);
        Assert.True(RealTime.RunUntil(host, () => screens.IsAnimationRunning("Pause")));
        Assert.True(BannerStrip(host.World)!.ActiveInHierarchy);
        pointer.Click(scene.Screens.ContinueButton);
        Assert.True(RealTime.RunUntil(host, () => game.Enabled));
        Assert.False(BannerStrip(host.World)!.ActiveInHierarchy);

        // Without an advert to show, the lock says so in a message.
        adverts.FailLoads = true;
        scene.Ads.Rewarded.Reset();
        Assert.True(RealTime.RunUntil(host, () => scene.Ads.Rewarded.HasFailed()));
        pointer.Click(scene.Screens.PauseButton);
        Assert.True(RealTime.RunUntil(host, () => screens.IsAnimationRunning("Pause")));
        RealTime.RunFor(host, 0.4);
        pointer.Click(scene.Screens.PauseMenuButton);
        Assert.True(RealTime.RunUntil(host, () => screens.IsAnimationRunning("Home")));
        RealTime.RunFor(host, 0.6);
        pointer.Click(scene.Screens.EndlessButton);
        Assert.True(RealTime.RunUntil(host, () => screens.IsAnimationRunning(EndlessScreens.ScreenName)));
        RealTime.RunFor(host, 0.5);
        pointer.Click(endless.LockOf(3)!);
        // A fixed wait and not RunUntil, because one of the checks below is that the offer does
        // not appear, and it needs the time in which it could have.
        RealTime.RunFor(host, 0.5);
        Assert.True(scene.Screens.Message.Node.ActiveSelf);
        Assert.False(screens.IsAnimationRunning(EndlessScreens.OfferScreen));
        RealTime.Shot(host, "no-advert-message.png", output);
        Assert.DoesNotContain(folder.LogLines(), l => l.Contains("[Error]"));
    }

    [Fact]
    public void An_interstitial_covers_the_screen_stops_the_clock_and_closes_with_the_mouse()
    {
        using var host = folder.Host();
        HouseAdService service = null!;
        AdManager ads = null!;
        Sprite button = null!;
        // A bare world is enough here: an EventSystem for the click, the advert service and its
        // manager, with no game scene. CloseAfter is 1 second, so the check 0.3 seconds after
        // opening finds no close button and the later wait does.
        host.Load(world =>
        {
            button = world.Resources.LoadSprite("ui/button.png", new Vector2(0.5f, 0.5f), 100f);
            world.CreateNode("EventSystem").AddComponent<EventSystem>();
            service = new HouseAdService(world, new HouseAdOptions { ButtonSprite = button, CloseAfter = 1f });
            ads = world.CreateNode("AdManager").AddComponent<AdManager>(m => m.service = service);
        });
        Assert.True(RealTime.RunUntil(host, () => ads.Interstitial.IsLoaded()));
        ads.ShowInterstitialAd();
        Assert.Equal(0f, host.World.Time.TimeScale);
        RealTime.RunFor(host, 0.3);
        RealTime.Shot(host, "interstitial.png", output);
        Assert.Null(Adverts.CloseControl(host.World));
        Button? close = null;
        Assert.True(RealTime.RunUntil(host, () => (close = Adverts.CloseControl(host.World)) != null));
        new RealPointer(host).Click(close!);
        Assert.Null(service.OpenAd);
        Assert.Equal(1f, host.World.Time.TimeScale);
    }

    /// <summary>
    /// Returns null when either the root or its child is missing. The first root with the name is
    /// taken, and the search is made afresh on each call.
    /// </summary>
    static Node? BannerStrip(World world) =>
        world.Roots.FirstOrDefault(r => r.Name == "House Adverts")?.Find("Banner");
}
