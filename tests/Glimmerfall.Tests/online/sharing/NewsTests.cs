/*
 * Checks when NotificationManager asks for the news file, when it shows its button and which date
 * it stores. One service process is shared by the class, and a case that depends on the file
 * writes or deletes it before it builds a Rig, because the Rig constructor already starts the
 * check and steps the world until the request is over. The tests then read the outcome from the
 * Rig's properties. Sharing one file works because xUnit runs the tests of a class one after
 * another.
 */
using System.Globalization;
using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Ui;
using Glimmerfall.Online.Sharing;
using Glimmerfall.Protocol;
using Glimmerfall.Service;
using Glimmerfall.Testing;
using Glimmerfall.Tests.Online.Games;
using Xunit;

namespace Glimmerfall.Tests.Online.Sharing;

/// <summary>The news service for the news tests: the real service program, whose news file each case writes.</summary>
public sealed class NewsService : IDisposable
{
    /// <summary>
    /// Started with the fixture, which xUnit creates once for the class and disposes after its last
    /// test, so the cases don't each pay for a process start.
    /// </summary>
    public ServiceProcess Service { get; } = ServiceProcess.Start();

    /// <summary>
    /// Rewritten or deleted while the service is running, so the tests rely on an answer that
    /// follows the file as it is at the time of the request.
    /// </summary>
    public string NewsFile => Path.Combine(Service.DataFolder, "news.json");

    public string NewsUrl => new Uri(Service.Address, "news").AbsoluteUri;

    public void Dispose() => Service.Dispose();
}

public class NewsTests : IClassFixture<NewsService>
{
    const string Store = "https://store.example/details?id=glimmerfall";
    static readonly string[] Targets = { "https://news.example/first", "https://news.example/second" };
    /// <summary>
    /// The manager's clock is pinned to this moment, and stored dates are counted back from it. It
    /// has whole seconds because the "G" format drops fractions.
    /// </summary>
    static readonly DateTime Now = new(2026, 12, 20, 15, 30, 0);
    static readonly string Running = GameVersion.Current;

    readonly NewsService news;

    public NewsTests(NewsService news) => this.news = news;

    /// <summary>A world with the news button and the news check, started with a stored date (or none) and a news file.</summary>
    sealed class Rig : IDisposable
    {
        public Rig(string url, string? stored, float timeoutSeconds = 10f)
        {
            Ui = new UiFixture(1080, 1920);
            // Has to be stored before the manager takes its first step; with null the key stays
            // absent, which is the state of a first start.
            if (stored != null) Ui.Host.Preferences.SetString(NotificationManager.PreferenceKey, stored);
            Button = Ui.ButtonBox("News", 100f, 100f, 300f, 150f, new List<string>());
            Manager = Ui.World.CreateNode("News").AddComponent<NotificationManager>(n =>
            {
                n.newsFileUrl = url;
                n.storeUrl = Store;
                n.targetUrls = Targets;
                n.checkFrequency = 7;
                n.button = Button;
                n.clock = () => Now;
                n.timeoutSeconds = timeoutSeconds;
            });
            // The first step lets the manager decide. If it sends nothing, Request stays null, the
            // pattern in the loop doesn't match and the wait is skipped; otherwise the world is
            // stepped until the request completes or 20 seconds have passed.
            Ui.Host.Step();
            var end = DateTime.UtcNow.AddSeconds(20);
            while (Manager.Request is { IsCompleted: false } && DateTime.UtcNow < end)
            {
                Ui.Host.Step();
                Thread.Sleep(1);
            }

            // A completed request has not yet been acted on; these steps give the manager frames
            // in which to set the button and the date.
            Ui.Host.Step(2);
        }

        public UiFixture Ui { get; }

        public Button Button { get; }

        public NotificationManager Manager { get; }

        public bool Sent => Manager.Request != null;

        public bool Shown => Button.Node.ActiveSelf;

        public string Stored => Ui.Host.Preferences.GetString(NotificationManager.PreferenceKey, "");

        /// <summary>
        /// The middle of the button placed above: 100 + 300 / 2 = 250 across and 100 + 150 / 2 =
        /// 175 along the other axis. Move the point along with the box.
        /// </summary>
        public void Press() => Ui.Click(250f, 175f);

        public void Dispose() => Ui.Dispose();
    }

    /// <summary>
    /// The same text form the manager writes, current culture included, so stored dates can be
    /// compared as strings.
    /// </summary>
    static string At(DateTime when) => when.ToString("G", CultureInfo.CurrentCulture);

    /// <summary>
    /// Builds the news JSON with one item per target; no targets gives an empty news array. Its
    /// name hides the File class inside this class, hence the full System.IO.File in the tests.
    /// </summary>
    static string File(string version, params int[] targets) =>
        "{\"version\":\"" + version + "\",\"news\":[" +
        string.Join(",", targets.Select(t => "{\"date\":\"2026-12-01\",\"info\":\"new levels\",\"target\":" + t + "}")) + "]}";

    [Fact]
    public void The_first_start_sends_nothing_hides_the_button_and_keeps_the_date()
    {
        // The file offers another version, which would bring the button up if a check went out, so
        // a hidden button here really means that nothing was asked.
        System.IO.File.WriteAllText(news.NewsFile, File("9.9"));
        using var rig = new Rig(news.NewsUrl, stored: null);
        Assert.False(rig.Sent);
        Assert.False(rig.Shown);
        Assert.Equal(At(Now), rig.Stored);
    }

    /// <summary>
    /// Only full days count: 6 * 24 + 23 = 167 hours are six whole days, short of the frequency of
    /// 7, while 168 hours are exactly seven. The stored date stays in both cases, once because no
    /// check ran and once because the button is waiting to be pressed.
    /// </summary>
    [Theory]
    [InlineData(6 * 24 + 23, false)]
    [InlineData(7 * 24, true)]
    public void A_check_goes_out_only_after_whole_days_of_the_frequency(int hoursAgo, bool sent)
    {
        System.IO.File.WriteAllText(news.NewsFile, File("9.9"));
        var stored = At(Now.AddHours(-hoursAgo));
        using var rig = new Rig(news.NewsUrl, stored);
        Assert.Equal(sent, rig.Sent);
        Assert.Equal(sent, rig.Shown);
        Assert.Equal(stored, rig.Stored);
    }

    /// <summary>
    /// A target is an index into Targets, so with two addresses 0 and 1 are valid, and 2 and -1 are
    /// not. A version other than the running one wins over the news and leads to the store; a
    /// missing version doesn't count as another one, so the news item decides.
    /// </summary>
    public static IEnumerable<object?[]> Files() => new[]
    {
        // file (null: no file, the service answers 404), shown, address opened
        new object?[] { "another version, whatever the news says", File("9.9", 0), true, Store },
        new object?[] { "the same version, target 1 of two", File(Running, 1), true, Targets[1] },
        new object?[] { "the same version, target 0", File(Running, 0), true, Targets[0] },
        new object?[] { "a target equal to the count", File(Running, 2), false, null },
        new object?[] { "a negative target", File(Running, -1), false, null },
        new object?[] { "a later item is never read", File(Running, 5, 0), false, null },
        new object?[] { "no news at all", File(Running), false, null },
        new object?[] { "no version key", "{\"news\":[{\"target\":1}]}", true, Targets[1] },
        new object?[] { "a target that is not a number", "{\"version\":\"" + Running + "\",\"news\":[{\"target\":\"1\"}]}", false, null },
        new object?[] { "an error page", null, false, null },
        new object?[] { "a file that is not JSON", "<html>oops</html>", false, null },
        new object?[] { "an empty body", "", false, null },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void A_due_check_shows_the_button_only_for_something_to_show(string what, string? file, bool shown, string? opens)
    {
        // Delete does not complain when the file is already gone, so the case doesn't depend on
        // which one ran before it.
        if (file == null) System.IO.File.Delete(news.NewsFile);
        else System.IO.File.WriteAllText(news.NewsFile, file);
        // Eight days is past the frequency of seven, so a check is due in each case.
        var stored = At(Now.AddDays(-8));
        using var rig = new Rig(news.NewsUrl, stored);
        Assert.True(rig.Sent, what);
        Assert.True(shown == rig.Shown, what);
        // Nothing to show waits another full period; something to show keeps the date until it is pressed.
        Assert.True((shown ? stored : At(Now)) == rig.Stored, what);
        // The cases that show nothing have no address to open, so the press below and its non-null
        // opens apply just to the others.
        if (!shown) return;

        rig.Press();
        Assert.Equal(new[] { opens! }, rig.Ui.Host.Urls.Opened);
        Assert.False(rig.Shown);
        // The press is what moves the date to now, starting the next period.
        Assert.Equal(At(Now), rig.Stored);
    }

    [Fact]
    public void A_news_page_the_system_cannot_open_is_named_to_the_player_and_the_button_goes()
    {
        System.IO.File.WriteAllText(news.NewsFile, File(Running, 1));
        using var rig = new Rig(news.NewsUrl, At(Now.AddDays(-8)));
        var told = new List<string>();
        // Set after the check has run and before the press, since the press is what tries to open
        // the page.
        rig.Manager.cannotOpen = told.Add;
        rig.Ui.Host.Urls.Fails = true;
        rig.Press();
        Assert.Equal(new[] { Targets[1] }, told);
        Assert.False(rig.Shown);
        Assert.Equal(At(Now), rig.Stored);
    }

    [Fact]
    public void A_service_that_does_not_answer_in_time_counts_as_nothing_to_show()
    {
        using var silent = new SilentServer();
        var stored = At(Now.AddDays(-8));
        // Half a second is far below the 20 seconds the Rig waits, so it is the manager's own
        // timeout that ends the request.
        using var rig = new Rig(new Uri(silent.Address, "news").AbsoluteUri, stored, timeoutSeconds: 0.5f);
        Assert.True(rig.Sent);
        // A timeout has to end as an ordinary completion: a faulted or cancelled task would also
        // be completed, but would fail here.
        Assert.True(rig.Manager.Request!.IsCompletedSuccessfully);
        Assert.False(rig.Shown);
        Assert.Equal(At(Now), rig.Stored);
    }

    [Fact]
    public void A_stored_date_that_cannot_be_read_stops_the_check_and_leaves_the_button_as_placed()
    {
        System.IO.File.WriteAllText(news.NewsFile, File("9.9"));
        // An unreadable date is not treated as a missing one, which would hide the button and
        // store the current date. The text stays as it was and the warning quotes it.
        using var rig = new Rig(news.NewsUrl, "not a date");
        Assert.False(rig.Sent);
        Assert.True(rig.Shown);
        Assert.Equal("not a date", rig.Stored);
        Assert.Contains(rig.Ui.Host.Log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("not a date"));
    }
}
