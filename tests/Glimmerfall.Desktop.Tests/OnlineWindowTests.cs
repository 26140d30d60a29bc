/*
 * Exercises the online features of the game window against a service process started for each
 * test, with X11 pointer and key events as input. Start stores the service address and an old date
 * for the last news check, then loads the scene; the test that calls it owns the returned host and
 * disposes it. The tests click and type, run frames until the screen or the service has answered,
 * and check the result in the scene, on disk or at the service. Seed and Reports talk to the
 * service over HTTP directly, to prepare scores and to read back what the game sent.
 */
using System.Numerics;
using System.Text.Json;
using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Hosting;
using Glimmerfall.Engine.Input;
using Glimmerfall.Engine.Ui;
using Glimmerfall.Online.Reports;
using Glimmerfall.Online.Sharing;
using Glimmerfall.Scene;
using Glimmerfall.Service;
using Xunit;
using Xunit.Abstractions;

namespace Glimmerfall.Desktop.Tests;

/// <summary>
/// The online side in the window, against the real service: the news button, signing in with the on-screen
/// keyboard, the leaderboards, sharing, the feedback form and the screenshot key, all through the real pointer
/// and keyboard.
/// </summary>
public sealed class OnlineWindowTests : IDisposable
{
    readonly TestFolder folder = new();
    readonly ITestOutputHelper output;
    readonly ServiceProcess service;

    public OnlineWindowTests(ITestOutputHelper output)
    {
        this.output = output;
        // Reports sends this same key in its header, so the two must change together.
        service = ServiceProcess.Start(settings: "Glimmerfall:OperatorKey=window-test");
        // A newer version is announced: the news button leads to the game's page.
        File.WriteAllText(Path.Combine(service.DataFolder, "news.json"), "{\"version\":\"9.0.0\",\"news\":[]}");
    }

    public void Dispose()
    {
        service.Dispose();
        folder.Dispose();
    }

    (RaylibHost Host, GameScene Scene, RealPointer Pointer) Start()
    {
        // The host is handed out undisposed and the caller must dispose it. Both preferences are
        // set before the scene loads, because the online side uses them as it starts.
        var host = folder.Host();
        host.Preferences.SetString(OnlineScreens.ServiceAddressKey, service.Address.AbsoluteUri);
        // The last check was long ago, so this start checks for news.
        host.Preferences.SetString(NotificationManager.PreferenceKey,
            DateTime.Now.AddDays(-30).ToString("G", System.Globalization.CultureInfo.CurrentCulture));
        var scene = RealTime.LoadAtHome(host);
        return (host, scene, new RealPointer(host));
    }

    /// <summary>
    /// Presses real keys by their X names. Letters and digits are their own names, while a space
    /// and an exclamation mark need the words given here; other punctuation would need a case of
    /// its own. Capitals and the exclamation mark are typed with Shift held around the key.
    /// </summary>
    static void Type(string keys, RaylibHost host)
    {
        foreach (char c in keys)
        {
            var sym = c switch { ' ' => "space", '!' => "exclam", _ => c.ToString() };
            bool shift = char.IsUpper(c) || c == '!';
            if (shift) X11.Shared.Key("Shift_L", true);
            X11.Shared.Key(sym, true);
            // The key stays down for some frames, and up for some after it, so that the host sees
            // each stroke, even the same letter twice in a row.
            RealTime.RunFor(host, 0.03);
            X11.Shared.Key(sym, false);
            if (shift) X11.Shared.Key("Shift_L", false);
            RealTime.RunFor(host, 0.03);
        }
    }

    /// <summary>Players on the service's easy board, "Player 01" to "Player N", each with 100 times its number.</summary>
    void Seed(int players)
    {
        // Each player signs in for a token of its own, and the score is posted with that token,
        // which is how the service knows whose it is. Two-digit numbers give names such as "Player
        // 03", which the leaderboard checks rely on.
        using var http = new HttpClient { BaseAddress = service.Address };
        for (int i = 1; i <= players; i++)
        {
            using var signIn = http.PostAsync("api/players", Json(new { name = $"Player {i:D2}" })).GetAwaiter().GetResult();
            var token = JsonDocument.Parse(signIn.Content.ReadAsStringAsync().GetAwaiter().GetResult()).RootElement.GetProperty("token").GetString();
            using var request = new HttpRequestMessage(HttpMethod.Post, $"api/leaderboards/{Glimmerfall.Protocol.LeaderboardIds.Easy}/scores")
            {
                Content = Json(new { score = 100 * i }),
            };
            request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);
            using var response = http.Send(request);
            Assert.True(response.IsSuccessStatusCode);
        }
    }

    static StringContent Json(object value) => new(JsonSerializer.Serialize(value), System.Text.Encoding.UTF8, "application/json");

    /// <summary>
    /// A node or button that is missing fails the test at once with a null reference.
    /// </summary>
    static Button Child(Node node, string name) => node.Find(name)!.GetComponent<Button>()!;

    [Fact]
    public void Signing_in_on_the_keyboard_screen_opens_the_leaderboards_that_drag_sideways()
    {
        var (host, scene, pointer) = Start();
        // Here the underscore is a real local and not a discard, so the host is disposed when the
        // test ends.
        using var _ = host;
        var online = scene.Online;
        Assert.True(RealTime.RunUntil(host, () => online.NewsButton.Node.ActiveSelf), "no news button");
        RealTime.RunFor(host, 0.3);
        RealTime.Shot(host, "online-home.png", output);

        // Other players on the service: twelve above the score this machine brings, twelve below.
        Seed(24);
        // The score is saved on this machine before anyone has signed in. It can be ranked below
        // only if signing in carries it to the service.
        Glimmerfall.Records.ProfileManager.Instance.SaveStatistics(Glimmerfall.Difficult.easy, 1234, 2, 50f);
        pointer.Click(online.LeaderboardsButton);
        Assert.True(RealTime.RunUntil(host, () => scene.Screens.Manager.IsAnimationRunning(SignInScreen.ScreenName)));
        // The screen slides in; its keys stand still once the entry is over.
        RealTime.RunFor(host, MenuScreens.EntrySeconds + 0.1);
        // The on-screen keys give capitals and the real keyboard adds " Lo" after them, so both
        // kinds of input must reach the same entry field.
        foreach (var letter in new[] { "A", "D", "A" }) pointer.Click(Child(online.SignIn.keyboard.Node, letter));
        Type(" Lo", host);
        RealTime.RunFor(host, 0.4);
        Assert.Equal("ADA Lo", online.SignIn.Typed);
        RealTime.Shot(host, "online-signin.png", output);

        pointer.Click(Child(online.SignIn.Node, "Sign In Button"));
        // All three conditions are needed: the screen is up, nothing is loading, and every board
        // has its text, since the first entry is read straight after.
        Assert.True(RealTime.RunUntil(host, () => scene.Screens.Manager.IsAnimationRunning(LeaderboardScreen.ScreenName)
                                                  && !online.Leaderboards.Loading && online.Leaderboards.Entries.Count == LeaderboardScreen.Boards.Length));
        RealTime.RunFor(host, 0.6);
        RealTime.Shot(host, "online-leaderboards.png", output);
        Assert.Contains("1.  Player 24   2,400", online.Leaderboards.Entries[0]);
        // Players 13 to 24 hold 1,300 to 2,400 points, which makes twelve scores above 1,234 and
        // puts this player at rank 13.
        Assert.Contains("Your rank: 13  (1,234)", online.Leaderboards.Entries[0]);

        // The tabs and the paging, clicked as a player does.
        var boards = online.Leaderboards;
        pointer.Click(boards.lower);
        // A page holds ten ranks, so the next one starts at 11, where Player 14 stands with 1,400
        // points.
        Assert.True(RealTime.RunUntil(host, () => !boards.Loading && boards.Entries[0].Contains("11.  Player 14")));
        RealTime.RunFor(host, 0.3);
        RealTime.Shot(host, "online-leaderboards-lower.png", output);
        pointer.Click(boards.tabs[(int)LeaderboardScreen.View.AroundMe]);
        // This view reaches ten ranks to either side of rank 13, from 3 to 23. Above the player,
        // rank 3 is Player 22; below, the player's own row shifts the others by one, so rank 23 is
        // Player 03.
        Assert.True(RealTime.RunUntil(host, () => !boards.Loading && boards.Entries[0].Contains("> 13.  ADA Lo   1,234 <")));
        RealTime.RunFor(host, 0.3);
        RealTime.Shot(host, "online-leaderboards-around.png", output);
        Assert.Contains("3.  Player 22", boards.Entries[0]);
        Assert.Contains("23.  Player 03", boards.Entries[0]);
        pointer.Click(boards.tabs[(int)LeaderboardScreen.View.Week]);
        // The heading is part of the condition because it tells the new view from the one shown
        // before the click.
        Assert.True(RealTime.RunUntil(host, () => !boards.Loading && boards.Entries[0].Contains("Week from Monday")));
        RealTime.RunFor(host, 0.3);
        RealTime.Shot(host, "online-leaderboards-week.png", output);
        pointer.Click(boards.tabs[(int)LeaderboardScreen.View.AllTime]);
        Assert.True(RealTime.RunUntil(host, () => !boards.Loading && boards.Entries[0].Contains("All time")));

        // A sideways drag with the mouse goes to the next board.
        var view = online.Leaderboards.billboard.Node.GetComponent<RectTransform>()!.ScreenRect.center;
        pointer.MoveTo(view);
        RealTime.RunFor(host, 0.05);
        pointer.Press();
        // Eight steps of 25 pixels make a drag of 200 pixels to the left, with frames between them
        // so that it arrives as a movement and not as a jump.
        for (int i = 1; i <= 8; i++)
        {
            pointer.MoveTo(view - new Vector2(i * 25f, 0f));
            RealTime.RunFor(host, 0.03);
        }

        pointer.Release();
        RealTime.RunFor(host, 0.8);
        // The index counts from zero, so one drag to the left has moved from the first board to
        // the second.
        Assert.Equal(1, online.Leaderboards.billboard.currentHint);
        RealTime.Shot(host, "online-leaderboards-next.png", output);

        X11.Shared.Key("Escape", true);
        RealTime.RunFor(host, 0.05);
        X11.Shared.Key("Escape", false);
        Assert.True(RealTime.RunUntil(host, () => !scene.Screens.Manager.IsAnimationRunning(LeaderboardScreen.ScreenName)));
        Assert.True(scene.Screens.Manager.IsAnimationRunning("Home"));
    }

    [Fact]
    public void Share_shows_the_panel_with_the_picture_of_the_screen_and_feedback_reaches_the_service()
    {
        var (host, scene, pointer) = Start();
        using var _ = host;
        var online = scene.Online;
        pointer.Click(online.ShareButton);
        Assert.True(RealTime.RunUntil(host, () => scene.Screens.Manager.IsAnimationRunning(SharePanel.ScreenName)));
        RealTime.RunFor(host, 0.5);
        RealTime.Shot(host, "online-share.png", output);
        var shared = online.Share.Current!;
        Assert.Equal(Path.Combine(folder.Path, "cache", SocialUtils.SharedPicture), shared.FilePath);
        var png = File.ReadAllBytes(shared.FilePath!);
        // In a PNG the width and height are big-endian numbers at bytes 16 and 20, after the
        // signature and the start of the header chunk. They must equal the screen's size, so the
        // picture is of the whole screen.
        Assert.Equal(host.World.Screen.Width, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)));
        Assert.Equal(host.World.Screen.Height, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20)));
        pointer.Click(Child(online.Share.Node, "Copy"));
        // A containment check, so the copied text may hold more than the path.
        Assert.Contains(shared.FilePath!, host.World.Services.Clipboard.GetText());
        pointer.Click(Child(online.Share.Node, "Close"));
        Assert.True(RealTime.RunUntil(host, () => !online.Share.Node.ActiveInHierarchy));

        pointer.Click(online.FeedbackButton);
        Assert.True(RealTime.RunUntil(host, () => scene.Screens.Manager.IsAnimationRunning(ContactScreen.ScreenName)));
        RealTime.RunFor(host, MenuScreens.EntrySeconds + 0.1);
        // No click on the form comes first, so the message field must take the keyboard by itself
        // once the screen is in.
        Type("Lovely game!", host);
        pointer.Click(Child(online.Contact.Node, "Send"));
        // The status text is the failure message, so a failed send shows what the form told the
        // player.
        Assert.True(RealTime.RunUntil(host, () => online.Contact.Outcome == RequestResult.SUCCESS), online.Contact.Status);
        RealTime.RunFor(host, 0.3);
        RealTime.Shot(host, "online-feedback.png", output);

        // The service belongs to this test alone, so the first report is the one just sent. Its
        // fields are pairs of name and value, kept in order.
        var fields = Reports()[0].GetProperty("fields");
        Assert.Equal("message", fields[0][0].GetString());
        Assert.Equal("Lovely game!", fields[0][1].GetString());
    }

    [Fact]
    public void Contact_and_news_open_their_pages_in_the_system_opener_and_without_one_the_game_names_the_page()
    {
        // The opener is a shell script with Unix file permissions, so on other systems the test
        // ends here with nothing checked.
        if (!OperatingSystem.IsLinux()) return;
        // PATH belongs to the whole process, so it is kept here and put back in the finally block
        // even when a check fails.
        var path = Environment.GetEnvironmentVariable("PATH");
        try
        {
            // A stand-in for the system's opener that writes down each address it is handed.
            var bin = Directory.CreateDirectory(Path.Combine(folder.Path, "bin")).FullName;
            var record = Path.Combine(folder.Path, "opened.txt");
            var opener = Path.Combine(bin, "xdg-open");
            File.WriteAllText(opener, $"#!/bin/sh\nprintf '%s\\n' \"$1\" >> '{record}'\n");
            File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            Environment.SetEnvironmentVariable("PATH", bin + ":" + path);

            var (host, scene, pointer) = Start();
            using var _ = host;
            var online = scene.Online;
            Assert.True(RealTime.RunUntil(host, () => online.NewsButton.Node.ActiveSelf), "no news button");
            RealTime.RunFor(host, 0.3);
            pointer.Click(online.NewsButton);
            RealTime.RunFor(host, 0.2);
            Assert.False(online.NewsButton.Node.ActiveSelf);
            pointer.Click(online.ContactButton);
            // The opener runs as a process of its own and writes some time after the click. Until
            // then the file may not exist, which counts as no addresses, and the wait below polls
            // until both are there.
            string[] Opened() => File.Exists(record) ? File.ReadAllLines(record) : Array.Empty<string>();
            Assert.True(RealTime.RunUntil(host, () => Opened().Length == 2), string.Join(", ", Opened()));
            // The service's own pages: the game's page for the new version, then the contact page.
            Assert.Equal(new[] { OnlineAddresses.GamePage(service.Address), OnlineAddresses.ContactPage(service.Address) }, Opened());

            // No opener at all: the message box gives the address.
            Environment.SetEnvironmentVariable("PATH", folder.Path);
            pointer.Click(online.ContactButton);
            var box = scene.Screens.Message;
            // The box fades in, so the wait is for full opacity before its text is read and the
            // picture taken.
            Assert.True(RealTime.RunUntil(host, () => box.cGroup.Alpha >= 1f));
            Assert.Contains(OnlineAddresses.ContactPage(service.Address), box.textField!.Text);
            RealTime.Shot(host, "online-contact-no-browser.png", output);
        }
        finally
        {
            Environment.SetEnvironmentVariable("PATH", path);
        }
    }

    [Fact]
    public void Sharing_again_and_again_keeps_one_picture_on_the_graphics_card()
    {
        var (host, scene, pointer) = Start();
        using var _ = host;
        var online = scene.Online;
        // Set once, in the first round, so that round compares the count with itself and the three
        // after it do the real checking. One texture left behind per share would already show as
        // one too many in the second round.
        int? first = null;
        for (int share = 0; share < 4; share++)
        {
            pointer.Click(online.ShareButton);
            Assert.True(RealTime.RunUntil(host, () => scene.Screens.Manager.IsAnimationRunning(SharePanel.ScreenName)));
            RealTime.RunFor(host, 0.3);
            Assert.NotNull(online.Share.Current?.Picture);
            // The first share puts its picture up; every later one only replaces it.
            first ??= host.TextureCount;
            Assert.Equal(first, host.TextureCount);
            pointer.Click(Child(online.Share.Node, "Close"));
            Assert.True(RealTime.RunUntil(host, () => !online.Share.Node.ActiveInHierarchy));
        }
    }

    /// <summary>The reports the service keeps, as its operator reads them.</summary>
    JsonElement Reports()
    {
        using var http = new HttpClient { BaseAddress = service.Address };
        using var read = new HttpRequestMessage(HttpMethod.Get, "api/reports");
        read.Headers.Add("X-Operator-Key", "window-test");
        using var response = http.Send(read);
        using var stream = response.Content.ReadAsStream();
        // The clone does not depend on its JsonDocument, so the element can be handed out and read
        // after this method has returned.
        return JsonDocument.Parse(stream).RootElement.Clone();
    }

    [Fact]
    public void The_screenshot_key_saves_the_screen_in_the_data_folder()
    {
        var (host, scene, _) = Start();
        using var _ = host;
        // The key is held for some frames, so that the host sees it down before it is let go.
        X11.Shared.Key("F9", true);
        RealTime.RunFor(host, 0.05);
        X11.Shared.Key("F9", false);
        Assert.True(RealTime.RunUntil(host, () => scene.Online.Screenshot.Saved != null));
        // The saved path is compared as text, so the slash before the file name has to be the same
        // one the game writes.
        var path = Path.Combine(folder.Path, "data") + "/screen.png";
        Assert.Equal(path, scene.Online.Screenshot.Saved);
        // A size above 1,000 bytes shows that a picture was written and not just an empty file.
        Assert.True(new FileInfo(path).Length > 1000);
        Assert.Contains(folder.LogLines(), l => l.Contains("Screenshot saved at " + path));
    }
}
