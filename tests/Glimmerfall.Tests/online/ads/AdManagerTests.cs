/*
 * Exercises AdManager's banner, interstitial and rewarded slots against a real HouseAdService in a
 * headless world. Manager has to run before anything reads the shared service field, which tests
 * use to switch load failures on and off or to see whether an advert is open. Loads are answered a
 * little later, so tests wait with Until, which steps at the normal frame time, or with Settle,
 * which holds the game clock. Results are read from the slots' states, from the nodes found by
 * Button, Strip and Labels, and from TimeScale, which is 0 while a full-screen advert is open.
 */
using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Hosting;
using Glimmerfall.Engine.Text;
using Glimmerfall.Engine.Ui;
using Glimmerfall.Online.Ads;
using Glimmerfall.Testing;
using Xunit;

namespace Glimmerfall.Tests.Online.Ads;

/// <summary>The advert slots on the real house advert service: its delay, its failure switch, its pages.</summary>
public sealed class AdManagerTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so no world or clock carries over
    /// from one test to the next.
    /// </summary>
    readonly HeadlessHost host = new();
    HouseAdService service = null!;

    public void Dispose() => host.Dispose();

    AdManager Manager(Action<AdManager>? configure = null, string? catalogue = null, bool failLoads = false)
    {
        var world = host.World;
        world.CreateNode("EventSystem").AddComponent<EventSystem>();
        service = new HouseAdService(world, new HouseAdOptions
        {
            CataloguePath = catalogue ?? HouseAdOptions.DefaultCatalogue,
            LoadDelay = 0.05f,
            CloseAfter = 0.5f,
            FailLoads = failLoads,
        });
        // The lambda captures this local and not the field. Inside it the service is set before
        // configure runs, so a test's own settings are applied last.
        var s = service;
        return world.CreateNode("AdManager").AddComponent<AdManager>(m =>
        {
            m.service = s;
            configure?.Invoke(m);
        });
    }

    bool Until(Func<bool> condition) => Patience.StepUntil(host, condition, 20);

    /// <summary>
    /// Runs frames that take no game time until the loads under way have been answered: their delay is timed in
    /// real time on another thread, which a loaded machine may run late, and the game clock must stay where it is.
    /// </summary>
    void Settle(Func<bool> answered)
    {
        // The old value has to come back whatever happens: with FrameTime left at 0 the clock
        // would stand still and StepTo would loop without end.
        float frame = host.FrameTime;
        host.FrameTime = 0f;
        try
        {
            Assert.True(Patience.StepUntil(host, answered), "the advert service did not answer");
        }
        finally
        {
            host.FrameTime = frame;
        }
    }

    /// <summary>Steps until the game clock reads <paramref name="seconds"/>.</summary>
    void StepTo(float seconds)
    {
        while (host.World.Time.Time < seconds) host.Step();
    }

    /// <summary>Closes the open full-screen advert the way the player does: waits for its close control and clicks it.</summary>
    void CloseTheAdvert()
    {
        // The close control appears after the page's countdown, set to 0.5 s by CloseAfter, so
        // this can be called right after Show. The countdown goes on although the game clock is
        // stopped.
        Assert.True(Until(() => Button("Close") is { IsActiveAndEnabled: true }));
        host.Click(Button("Close")!.Node.GetComponent<RectTransform>()!.ScreenRect.center);
        host.Step(3);
        Assert.Null(service.OpenAd);
    }

    /// <summary>
    /// Returns null if no active button has the name, which tests also use to prove that a control
    /// is not there yet.
    /// </summary>
    Button? Button(string name)
    {
        var list = new List<Button>();
        host.World.FindAll(list);
        return list.FirstOrDefault(b => b.Node.Name == name && b.Node.ActiveInHierarchy);
    }

    [Fact]
    public void WithoutItsCatalogueTheServiceDoesNotStartAndEverySlotHasFailed()
    {
        var ads = Manager(catalogue: "ads/nowhere.json");
        host.Step();
        // A service that could not start leaves error slots, whose Reset and Show change nothing:
        // they stay failed, no page opens and the clock keeps running.
        foreach (var slot in new[] { ads.Banner, ads.Interstitial, ads.Rewarded })
        {
            Assert.IsType<AdManager.ErrorAdapter>(slot);
            Assert.True(slot.HasFailed());
            slot.Reset();
            slot.Show();
            Assert.True(slot.HasFailed());
            Assert.False(slot.IsLoaded());
        }

        host.Step();
        Assert.Null(service.OpenAd);
        Assert.Equal(1f, host.World.Time.TimeScale);
        Assert.Single(host.Log.Lines, l => l.Message.Contains("Advert catalogue not found"));
    }

    [Fact]
    public void AnEmptyRewardedIdFailsThatSlotAloneAndTheIdsOfTheOtherSystemDoNothing()
    {
        // TestMode has to be off, or a test id would replace the empty one. The Android ids are
        // those in force here, so the null and empty iOS ids leave the other two slots working.
        var ads = Manager(m =>
        {
            m.TestMode = false;
            m.AndroidBannerID = "house-pub-glimmerfall/11";
            m.AndroidInterstitialID = "house-pub-glimmerfall/12";
            m.AndroidRewardedID = "";
            m.IOSBannerID = null;
            m.IOSInterstitialID = "";
        });
        Assert.IsType<AdManager.ErrorAdapter>(ads.Rewarded);
        Assert.True(Until(() => ads.Banner.IsLoaded() && ads.Interstitial.IsLoaded()));
        Assert.IsType<AdManager.BannerAdapter>(ads.Banner);
        Assert.Equal("", ads.AndroidRewardedID);
    }

    [Fact]
    public void SlotsMadeFromAnIdAloneServeThroughTheLiveManagerAndCannotBeMadeWithoutOne()
    {
        // Has to come before Manager(): an adapter given nothing but an id relies on a live
        // manager, and there is none yet.
        Assert.Throws<AdServiceException>(() => new AdManager.RewardedAdapter(AdManager.TestRewardedAndroid));
        var ads = Manager();
        var banner = new AdManager.BannerAdapter(AdManager.TestBannerAndroid, AdPosition.Top, AdSize.Banner);
        var interstitial = new AdManager.InterstitialAdapter(AdManager.TestInterstitialAndroid, 0f, ads);
        var rewarded = new AdManager.RewardedAdapter(AdManager.TestRewardedAndroid);
        Assert.True(Until(() => banner.IsLoaded() && interstitial.IsLoaded() && rewarded.IsLoaded()));
        rewarded.Show();
        Assert.Equal(0f, host.World.Time.TimeScale);
        CloseTheAdvert();
        Assert.Equal(1f, host.World.Time.TimeScale);
    }

    [Fact]
    public void TestModePutsTheTestIdsInPlaceAndItsAdvertsSaySo()
    {
        // TestMode is not set here, so its starting value applies, and given and empty ids alike
        // are overwritten.
        var ads = Manager(m =>
        {
            m.AndroidBannerID = "house-pub-glimmerfall/11";
            m.AndroidRewardedID = "";
            m.IOSRewardedID = "";
        });
        Assert.Equal(AdManager.TestBannerAndroid, ads.AndroidBannerID);
        Assert.Equal(AdManager.TestRewardedAndroid, ads.AndroidRewardedID);
        Assert.Equal(AdManager.TestRewardedIOS, ads.IOSRewardedID);
        Assert.IsType<AdManager.RewardedAdapter>(ads.Rewarded);
        Assert.True(Until(() => ads.Banner.IsLoaded()));
        ads.Banner.Show();
        host.Step();
        Assert.Contains(Labels(), t => t.Text == "Test advert");
    }

    [Fact]
    public void ABannerStaysHiddenUntilShownAndAFailedOneIsAskedAgainByShow()
    {
        var ads = Manager(failLoads: true);
        var banner = ads.Banner;
        Assert.False(banner.HasFailed());
        Assert.True(Until(() => banner.HasFailed()));
        Assert.Null(Strip());

        // The first show after a failure asks again and shows nothing; once that request has loaded, it shows.
        service.FailLoads = false;
        banner.Show();
        Assert.False(banner.HasFailed());
        Assert.False(banner.IsLoaded());
        host.Step();
        Assert.Null(Strip());
        Assert.True(Until(() => banner.IsLoaded()));
        // Loading alone must not show the banner: its strip exists now but stays inactive until
        // the next Show.
        host.Step(5);
        Assert.False(Strip()!.ActiveSelf);
        banner.Show();
        host.Step();
        Assert.True(Strip()!.ActiveInHierarchy);
        banner.Hide();
        Assert.False(Strip()!.ActiveSelf);

        // Closing the slot takes the banner away, and it has failed until it is reset.
        banner.Close();
        host.Step();
        Assert.True(banner.HasFailed());
        Assert.Null(Strip());
    }

    [Fact]
    public void EveryAdvertsWordsFitItsBannerLeftOfItsTag()
    {
        var ads = Manager();
        var banner = ads.Banner;
        var titles = new HashSet<string>();
        int adverts = 0;
        // adverts is 0 until the first load, so the loop runs at least once and then goes on until
        // as many titles as adverts have been seen. Three adverts take three rounds if each load
        // brings a new one; 20 rounds are the limit.
        for (int i = 0; i < 20 && (adverts == 0 || titles.Count < adverts); i++)
        {
            if (i > 0) banner.Reset();
            Assert.True(Until(() => banner.IsLoaded()));
            adverts = service.Catalogue!.Adverts.Count;
            banner.Show();
            host.Step();
            var strip = Strip()!;
            var stripBox = strip.GetComponent<RectTransform>()!.ScreenRect;
            var tag = strip.Find("Tag")!.GetComponent<RectTransform>()!.ScreenRect;
            foreach (var name in new[] { "Title", "Text" })
            {
                var label = strip.Find("Words/" + name)!.GetComponent<TextLabel>()!;
                var rect = label.Node.GetComponent<RectTransform>()!;
                var box = rect.ScreenRect;
                // ScreenRect is in screen units while FontSize is in the canvas's own, so the size
                // is scaled before the two are compared. At a scale of 2 a font of 14 measures 28.
                float font = label.FontSize * rect.Canvas!.ScaleFactor;
                var lines = label.Lines;
                foreach (var line in lines)
                    Assert.True(host.World.Text.Measure(line, font).X <= box.width + 0.5f, $"\"{line}\" is wider than its banner's room");
                Assert.True(lines.Count * font <= box.height + 0.5f, $"\"{label.Text}\" takes more lines than its banner has room for");
                Assert.True(box.xMax <= tag.x + 0.5f && box.x >= stripBox.x - 0.5f);
                Assert.True(box.y >= stripBox.y - 0.5f && box.yMax <= stripBox.yMax + 0.5f);
                if (name == "Title") titles.Add(label.Text);
            }
        }

        // Fails if 20 rounds did not bring up the whole catalogue, or if two adverts share a
        // title, since distinct titles are what is counted.
        Assert.Equal(adverts, titles.Count);
    }

    /// <summary>
    /// Null if the root or the banner under it does not exist. An inactive strip is still returned,
    /// so tests can tell hidden from gone.
    /// </summary>
    Node? Strip() => host.World.Roots.FirstOrDefault(r => r.Name == "House Adverts")?.Find("Banner");

    List<TextLabel> Labels()
    {
        var list = new List<TextLabel>();
        host.World.FindAll(list);
        return list.Where(t => t.Node.ActiveInHierarchy).ToList();
    }

    [Fact]
    public void WithoutACapAnInterstitialShowsAtOnceAndAgainAfterEachCloseWhileTheClockStandsStill()
    {
        var ads = Manager();
        var slot = ads.Interstitial;
        for (int round = 0; round < 2; round++)
        {
            Assert.True(Until(() => slot.IsLoaded()));
            float clock = host.World.Time.Time;
            ads.ShowInterstitialAd();
            Assert.NotNull(service.OpenAd);
            Assert.Equal(0f, host.World.Time.TimeScale);
            Assert.False(slot.IsLoaded());
            host.Step(10);
            // The game clock stands still, the frames and the page's countdown go on.
            Assert.Equal(clock, host.World.Time.Time);
            Assert.Contains(Labels(), t => t.Text.StartsWith("Close in", StringComparison.Ordinal));

            CloseTheAdvert();
            Assert.Equal(1f, host.World.Time.TimeScale);
            // The next one is being asked for already.
            Assert.False(slot.HasFailed());
            Assert.False(slot.IsLoaded());
        }
    }

    [Fact]
    public void WithACapOfThirtySecondsTheGateOpensOnTheTicksOfOnePeriod()
    {
        var ads = Manager(m => m.adTimeCap = 30f);
        var slot = (AdManager.InterstitialAdapter)ads.Interstitial;
        // The loaded field tells that the advert has arrived; IsLoaded also wants the time gate
        // open. Waiting on the fields with the clock held gets the answer while the 30 s have
        // hardly begun.
        Settle(() => slot.loaded || slot.failed);
        Assert.False(slot.HasFailed());
        Assert.False(slot.IsLoaded());
        StepTo(29.9f);
        Assert.False(slot.IsLoaded());
        StepTo(30.1f);
        Assert.True(slot.IsLoaded());

        // Shown at 32 s; the close clears the gate, and the next tick of the same period, at 60 s, opens it.
        StepTo(32f);
        slot.Show();
        Assert.Equal(0f, host.World.Time.TimeScale);
        CloseTheAdvert();
        Settle(() => slot.loaded || slot.failed);
        Assert.False(slot.HasFailed());
        Assert.False(slot.CapReady);
        // Counted from the close at about 32 s, a new period would end at about 62 s, so a gate
        // open at 60.1 s shows that the ticks keep to the first period.
        StepTo(59.9f);
        Assert.False(slot.IsLoaded());
        StepTo(60.1f);
        Assert.True(slot.IsLoaded());
    }

    [Fact]
    public void ARewardedAdvertStopsTheClockUntilItsCloseAndAFailedOneIsResetByShow()
    {
        var ads = Manager();
        var slot = ads.Rewarded;
        Assert.True(Until(() => slot.IsLoaded()));
        slot.Show();
        Assert.Equal(0f, host.World.Time.TimeScale);
        host.Step(2);
        Assert.Contains(Labels(), t => t.Text.StartsWith("Reward in", StringComparison.Ordinal));
        // Nothing else under the page can be clicked: its close control comes only after the countdown.
        Assert.Null(Button("Close"));
        CloseTheAdvert();
        Assert.Equal(1f, host.World.Time.TimeScale);

        // Set after the close. The slot then fails with no further call from the test, so it had
        // asked for the next advert by itself.
        service.FailLoads = true;
        Assert.True(Until(() => slot.HasFailed()));
        // On a failed slot Show opens nothing and asks again. The switch is still on, so the new
        // request fails too, and the clock is never stopped.
        slot.Show();
        Assert.Null(service.OpenAd);
        Assert.False(slot.HasFailed());
        Assert.True(Until(() => slot.HasFailed()));
        Assert.Equal(1f, host.World.Time.TimeScale);
    }
}
