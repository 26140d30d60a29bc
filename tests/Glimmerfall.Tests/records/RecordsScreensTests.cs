/*
 * Plays the game's menus through SceneDriver, which builds a scene, clicks its buttons and steps
 * its time, and then reads labels, nodes and game state. A test that needs stored bests puts them
 * with Profile into an in-memory store and hands it to the driver before the scene exists. The
 * locks are checked from two sides: the best score that opens one, and the advert offer that lets
 * a locked difficulty be played. Screens do not change at once, so the tests wait with Until for
 * the one they expect.
 */
using System.Globalization;
using Glimmerfall.Engine.Storage;
using Glimmerfall.Engine.Text;
using Glimmerfall.Engine.Ui;
using Glimmerfall.Online.Ads;
using Glimmerfall.Records;
using Glimmerfall.Scene;
using Glimmerfall.Tests.Scenarios;
using Xunit;

namespace Glimmerfall.Tests.Records;

/// <summary>The records screen, the locks over the endless difficulties, their offer, and the last-score label, played through the menus.</summary>
public class RecordsScreensTests
{
    /// <summary>A store whose profile holds these bests (score per difficulty) and times.</summary>
    static PreferenceStore Profile(int[]? scores = null, float[]? times = null, int lastScore = 0)
    {
        var store = new MemoryPreferenceStore();
        // Six entries indexed by difficulty: index 1 is normal, so { 0, 620, 0, 0, 0, 0 } gives
        // normal a best of 620. A null array means no bests.
        var s = scores ?? new int[6];
        // Invariant text keeps the decimal point a point: in a culture that writes 0,5 the comma
        // would split one time into two entries of the JSON array.
        var t = (times ?? new float[6]).Select(v => v.ToString("R", CultureInfo.InvariantCulture));
        // The bests reach the screens by loading, not through SaveStatistics. The combos are fixed
        // and differ from row to row, so a row out of place shows.
        store.SetString(ProfileManager.SaveKey,
            $"{{\"lastScore\":{lastScore},\"currLevel\":0,\"score\":[{string.Join(",", s)}],\"combo\":[0,1,2,3,4,0],\"time\":[{string.Join(",", t)}]}}");
        return store;
    }

    /// <summary>
    /// Seconds are cut, not rounded, so 59.99 stays 00:59, and minutes run past 59 with no hours:
    /// 3725 is 62 * 60 + 5, giving 62:05.
    /// </summary>
    [Theory]
    [InlineData(3725f, "62:05")]
    [InlineData(0f, "00:00")]
    [InlineData(59.99f, "00:59")]
    [InlineData(60f, "01:00")]
    [InlineData(6000.5f, "100:00")]
    public void TimesReadAsMinutesAndSeconds(float seconds, string text) => Assert.Equal(text, Scoreboard.ToTimeStr(seconds));

    /// <summary>
    /// Three pages form a ring: from page 0 Prev lands on 2, Next returns to 0, and three more Next
    /// clicks come back to 0. The label counts from one, so index 0 reads 1 / 3.
    /// </summary>
    [Fact]
    public void TheRecordsScreenShowsEveryDifficultyAndItsPagesWrapAround()
    {
        using var d = new SceneDriver(preferences: Profile(new[] { 0, 620, 0, 0, 0, 0 }, new[] { 0f, 3725f, 0f, 0f, 0f, 0f }));
        var records = d.Scene.Screens.Records;
        Assert.True(d.Until(() => d.Shown("Home")));
        d.Seconds(0.5f);
        d.Click(records.HomeButton);
        Assert.True(d.Until(() => d.Shown(RecordsScreen.ScreenName), 3f));
        d.Seconds(0.5f);

        // Rows: easy, normal, hard, god, devs. Pages: scores, combos, times.
        Assert.Equal(new[] { "0", "620", "0", "0", "0" }, Row(records, 0));
        Assert.Equal(new[] { "0", "1", "2", "3", "4" }, Row(records, 1));
        Assert.Equal(new[] { "00:00", "62:05", "00:00", "00:00", "00:00" }, Row(records, 2));

        var pages = records.Board.board;
        Assert.True(pages[0].ActiveSelf);
        d.Click(records.PrevButton);
        Assert.Equal(2, records.Board.cur);
        Assert.True(pages[2].ActiveSelf && !pages[0].ActiveSelf);
        d.Click(records.NextButton);
        Assert.Equal(0, records.Board.cur);
        Assert.True(pages[0].ActiveSelf && !pages[2].ActiveSelf);
        d.Click(records.NextButton);
        d.Click(records.NextButton);
        d.Click(records.NextButton);
        Assert.Equal(0, records.Board.cur);
        Assert.Equal("1 / 3", records.PageLabel.Text);
    }

    static string[] Row(RecordsScreen records, int page) =>
        Enumerable.Range(0, 5).Select(r => records.Values[page, r].Text).ToArray();

    public static TheoryData<int, bool> Thresholds => new()
    {
        { 500, false }, { 499, true }, { 5000, false }, { 0, true },
    };

    [Theory]
    [MemberData(nameof(Thresholds))]
    public void ABestEqualToTheThresholdOpensTheLockAndOnePointLessKeepsIt(int normalBest, bool locked)
    {
        // The cases 500 and 499 sit on the boundary only while the first lock asks for 500, so a
        // changed threshold fails here first.
        Assert.Equal(500, EndlessScreens.Locks[0].Score);
        using var d = new SceneDriver(preferences: Profile(new[] { 0, normalBest, 0, 0, 0, 0 }));
        var endless = d.Scene.Screens.Endless;
        d.OpenEndless();
        // Three numberings meet here: hard is button 1, difficulty 2 for LockOf, and slot 0,
        // because the slots start at the first locked difficulty.
        var hard = endless.ModeButtons[1];
        Assert.Equal(locked, !hard.Node.ActiveSelf);
        Assert.Equal(locked, endless.LockOf(2) != null);
        if (locked)
        {
            var label = endless.LockSlots[0].Find("Lock")!.GetComponentInChildren<TextLabel>()!;
            Assert.Equal($"{normalBest}/500\non normal!", label.Text);
        }

        // God stays locked either way: hard has no best.
        Assert.NotNull(endless.LockOf(3));
    }

    [Fact]
    public void EachLockNamesTheDifficultyItKeepsBesideItsProgress()
    {
        using var d = new SceneDriver();
        var endless = d.Scene.Screens.Endless;
        d.OpenEndless();
        var names = new[] { "Hard", "God", "Devs" };
        var progress = new[] { "0/500\non normal!", "0/800\non hard!", "0/1200\non god!" };
        for (int i = 0; i < names.Length; i++)
        {
            var overlay = endless.LockSlots[i].Find("Lock")!;
            var labels = new List<TextLabel>();
            overlay.GetComponentsInChildren(labels);
            // The progress must be the overlay's first label, where the threshold test also reads
            // it; the name may be any of them.
            Assert.Equal(progress[i], labels[0].Text);
            Assert.Contains(labels, l => l.Text == names[i]);
        }
    }

    /// <summary>
    /// Follows the Locker on slot 0: a score reached while the screen is up leaves it in place, and
    /// showing the screen again brings back the button and removes both the component and its
    /// overlay.
    /// </summary>
    [Fact]
    public void ALockOpensWhenItsScreenIsShownAgainAfterTheThresholdIsReachedAndTakesItselfOff()
    {
        using var d = new SceneDriver();
        var endless = d.Scene.Screens.Endless;
        d.OpenEndless();
        var slot = endless.LockSlots[0];
        Assert.NotNull(slot.GetComponent<Locker>());

        // Reached while the screen is up: nothing changes until it shows again.
        ProfileManager.Instance.SaveStatistics(Difficult.normal, 500, 3, 90f);
        // A second of frames gives a lock that watched the score continuously time to open, which
        // would fail the next check.
        d.Seconds(1f);
        Assert.NotNull(slot.GetComponent<Locker>());
        d.Click(endless.BackButton);
        Assert.True(d.Until(() => d.Shown("Home"), 3f));
        d.OpenEndless();
        Assert.Null(slot.GetComponent<Locker>());
        Assert.Null(slot.Find("Lock"));
        Assert.True(endless.ModeButtons[1].Node.ActiveSelf);
        Assert.NotNull(endless.LockOf(3));

        // The opened difficulty plays.
        d.Click(endless.ModeButtons[1]);
        Assert.True(d.Until(() => d.Scene.MainGame.Enabled, 3f));
        Assert.Equal((int)Difficult.hard, d.Scene.MainGame.difficult);
    }

    [Fact]
    public void ALockOffersTheNextDifficultyForAnAdvertAndYesPlaysItOnceTheAdvertIsShown()
    {
        using var d = new SceneDriver();
        var endless = d.Scene.Screens.Endless;
        d.OpenEndless();

        // The lock over God counts hard's best, and offers mode 3.
        d.Click(endless.ModeButtons[2]);
        Assert.True(d.Until(() => d.Shown(EndlessScreens.OfferScreen), 3f));
        Assert.Equal(3, endless.OfferPanel.level);
        Assert.StartsWith("God is locked.", endless.OfferPanel.Node.GetComponentInChildren<TextLabel>()!.Text);
        d.Seconds(0.5f);
        d.Click(endless.NoButton);
        Assert.True(d.Until(() => d.Shown(EndlessScreens.ScreenName), 3f));
        Assert.False(d.Scene.MainGame.Enabled);
        d.Seconds(0.5f);

        d.Click(endless.ModeButtons[1]);
        Assert.True(d.Until(() => d.Shown(EndlessScreens.OfferScreen), 3f));
        d.Seconds(0.5f);
        d.Click(endless.YesButton);
        // The game is chosen as the advert shows; its clock runs once the advert has closed.
        Assert.Equal(0f, d.World.Time.TimeScale);
        Assert.Equal((int)Difficult.hard, d.Scene.MainGame.difficult);
        // Two seconds pass with the time scale at 0: the countdown is still up and the game clock
        // still 0, so neither has run out behind the advert.
        d.Seconds(2f);
        Assert.True(d.Scene.Screens.ReadyGo.Enabled);
        Assert.Equal(0f, d.Scene.MainGame.currTime);
        d.CloseAdvert();
        Assert.True(d.Until(() => d.Scene.MainGame.Enabled && !d.Scene.Screens.ReadyGo.Enabled && d.Shown("Singleplayer"), 5f));
        Assert.True(d.Until(() => d.Scene.MainGame.currTime > 0f, 2f));
        // Only once: the lock is still there.
        Assert.NotNull(endless.LockOf(2));
    }

    /// <summary>
    /// One advert pays for one game, so Play again must not restart a locked difficulty directly:
    /// it leads to the offer for hard, and No leads on to the selection.
    /// </summary>
    [Fact]
    public void PlayAgainAfterTheOneGameAtALockedDifficultyGoesThroughItsOfferOnceMore()
    {
        using var d = new SceneDriver();
        var endless = d.Scene.Screens.Endless;
        d.OpenEndless();
        d.Click(endless.ModeButtons[1]);
        Assert.True(d.Until(() => d.Shown(EndlessScreens.OfferScreen), 3f));
        d.Seconds(0.5f);
        d.Click(endless.YesButton);
        d.CloseAdvert();
        var game = d.Scene.MainGame;
        Assert.True(d.Until(() => game.Enabled && !d.Scene.Screens.ReadyGo.Enabled, 6f));
        d.Scene.Manager.EndGame();
        Assert.True(d.Until(() => d.Shown("GameOver"), 3f));
        // The first advert has been used, and a lock with no advert shows a message in place of
        // its offer, so another must be loaded before the click.
        Assert.True(d.Until(() => d.Scene.Ads.Rewarded.IsLoaded(), 5f));
        d.Seconds(0.5f);

        d.Click(d.Scene.Screens.PlayAgainButton);
        Assert.True(d.Until(() => d.Shown(EndlessScreens.OfferScreen), 3f));
        Assert.Equal((int)Difficult.hard, endless.OfferPanel.level);
        Assert.False(game.Enabled);
        // The offer alone: the selection it came through has gone out under it, and stays out.
        d.Seconds(1f);
        Assert.True(d.Shown(EndlessScreens.OfferScreen));
        Assert.False(d.Shown(EndlessScreens.ScreenName) || d.Shown("GameOver") || d.Shown("Singleplayer"));
        d.Click(endless.NoButton);
        Assert.True(d.Until(() => d.Shown(EndlessScreens.ScreenName), 3f));
        d.Seconds(1f);
        Assert.False(d.Shown(EndlessScreens.OfferScreen) || d.Shown("Singleplayer"));
        Assert.NotNull(endless.LockOf(2));
    }

    /// <summary>
    /// Plays two failures: no advert when the lock is clicked, which ends in a message, and an
    /// advert lost between the offer and Yes, which ends at the selection.
    /// </summary>
    [Fact]
    public void WithoutAnAdvertALockDoesNotOpenItsOfferAndAsksForANewOne()
    {
        using var d = new SceneDriver();
        var endless = d.Scene.Screens.Endless;
        var service = (HouseAdService)d.Scene.Ads.service!;
        // Set before Reset, so that the load which follows the reset is one that fails.
        service.FailLoads = true;
        d.Scene.Ads.Rewarded.Reset();
        d.OpenEndless();
        Assert.True(d.Scene.Ads.Rewarded.HasFailed());

        d.Click(endless.ModeButtons[1]);
        d.Seconds(1f);
        Assert.False(d.Shown(EndlessScreens.OfferScreen));
        Assert.True(d.Scene.Screens.Message.Node.ActiveSelf);
        // The failed slot was asked again (and failed again, the switch being on).
        Assert.True(d.Scene.Ads.Rewarded.HasFailed());

        // An offer accepted after its advert failed goes back to the selection.
        service.FailLoads = false;
        d.Scene.Ads.Rewarded.Reset();
        // Two steps let the reset slot load with the switch off, so the next click on the lock
        // finds an advert.
        d.Step(2);
        d.Click(d.Scene.Screens.Message.Node.GetComponent<Button>()!);
        d.Seconds(0.5f);
        d.Click(endless.ModeButtons[1]);
        Assert.True(d.Until(() => d.Shown(EndlessScreens.OfferScreen), 3f));
        d.Seconds(0.5f);
        service.FailLoads = true;
        d.Scene.Ads.Rewarded.Reset();
        d.Step(2);
        d.Click(endless.YesButton);
        Assert.True(d.Until(() => d.Shown(EndlessScreens.ScreenName), 3f));
        // Yes stops time when an advert shows; with none to close, a scale left at 0 would hold up
        // any later game.
        Assert.Equal(1f, d.World.Time.TimeScale);
        Assert.False(d.Scene.MainGame.Enabled);
    }

    [Fact]
    public void TheGameOverScreenShowsTheLastScoreInSevenDigits()
    {
        using var d = new SceneDriver(preferences: Profile(lastScore: 42));
        Assert.True(d.Until(() => d.Shown("Home")));
        // The screen is played directly, with no game before it, so the 42 comes from the stored
        // lastScore.
        d.Scene.Screens.Manager.Play("GameOver");
        Assert.True(d.Until(() => d.Shown("GameOver"), 2f));
        Assert.Equal("0000042", d.Scene.Screens.GameOverScore.Text);
        // Seven zeros in a number format pad on the left: 42 becomes 0000042, while an eight-digit
        // score would be written whole.
        Assert.Equal(TextEvent.Format, "0000000");
    }
}
