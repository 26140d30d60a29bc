/*
 * Plays the whole game on a headless host and checks sharing, contact, the feedback form and
 * screenshots. AtHome brings a game to the main menu, and the service address it puts in the
 * preferences, or leaves out, decides which pages the game knows and whether Contact opens a page
 * or the form. Tests click or type, step the game until a screen has come or gone, and then read
 * what the host recorded: opened addresses and folders, clipboard, log and files. Movement takes
 * several frames, so the waits between clicks are part of the tests.
 */
using System.Buffers.Binary;
using System.Numerics;
using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Graphics;
using Glimmerfall.Engine.Hosting;
using Glimmerfall.Engine.Input;
using Glimmerfall.Engine.Ui;
using Glimmerfall.Online.Reports;
using Glimmerfall.Online.Sharing;
using Glimmerfall.Scene;
using Glimmerfall.Tests.Scenarios;
using Xunit;

namespace Glimmerfall.Tests.Online.Sharing;

/// <summary>Share, contact and the screenshot key from the main menu of the whole game.</summary>
public class SharingTests
{
    /// <summary>
    /// A PNG starts with 8 bytes of signature, then the header chunk's length and type at 4 bytes
    /// each; the width therefore sits at byte 16 and the height at 20, both big-endian.
    /// </summary>
    static (int Width, int Height) PngSize(byte[] png) =>
        (BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20)));

    /// <summary>The address of a service set in the settings; nothing listens there, nothing here sends to it.</summary>
    const string Service = "http://127.0.0.1:5999/";

    static SceneDriver AtHome(string? service = null)
    {
        var preferences = new Glimmerfall.Engine.Storage.MemoryPreferenceStore();
        // Stored before the driver is built, so the address is there when the game starts; without
        // it the game runs as one with no service.
        if (service != null) preferences.SetString(OnlineScreens.ServiceAddressKey, service);
        var game = new SceneDriver(preferences: preferences);
        Assert.True(game.Until(() => game.Shown("Home")));
        // Shown turns true before the menu need have come to rest; the extra half second lets
        // tests click buttons and measure their places.
        game.Seconds(0.5f);
        return game;
    }

    [Fact]
    public void Share_writes_the_finished_frame_to_game_png_replacing_the_last_and_opens_the_share_panel()
    {
        using var game = AtHome();
        var online = game.Scene.Online;
        game.Click(online.ShareButton);
        Assert.True(game.Until(() => game.Shown(SharePanel.ScreenName)));
        var request = online.Share.Current!;
        Assert.Equal(ShareSubject, request.Subject);
        // Without a service the game has no page to name: the share carries none.
        Assert.Equal("", request.Text);
        var path = Path.Combine(game.World.Services.Folders.Cache, "game.png");
        Assert.Equal(path, request.FilePath);
        // Kept in memory because the second share overwrites the file.
        var first = File.ReadAllBytes(path);
        Assert.Equal((540, 960), PngSize(first));
        Assert.Equal(540, request.Picture!.Width);

        // The copy button puts the text and the picture's place on the clipboard; the other shows the folder.
        game.Click(online.Share.Node.Find("Copy")!.GetComponent<Button>()!);
        // The share's text is empty here and leaves no blank line: the subject is followed
        // directly by the path.
        Assert.Equal($"{request.Subject}\n{path}", game.Host.Clipboard.GetText());
        game.Click(online.Share.Node.Find("Open Folder")!.GetComponent<Button>()!);
        Assert.Equal(new[] { Path.GetDirectoryName(path)! }, game.Host.Folders.Opened);

        // A second share, of another screen (the panel is up now), replaces the picture.
        File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddHours(-1));
        var before = File.GetLastWriteTimeUtc(path);
        ShareAgain(game);
        Assert.True(game.Until(() => File.GetLastWriteTimeUtc(path) > before));
        var second = File.ReadAllBytes(path);
        Assert.Equal((540, 960), PngSize(second));
        // Equal bytes would mean that the earlier frame was written again, as the open panel has
        // to change the picture.
        Assert.NotEqual(first, second);
        // Replacing leaves one file in the cache folder, with no numbered copies or temporary
        // files beside it.
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!));
    }

    const string ShareSubject = "Hey, I am playing Glimmerfall. This game is awesome!";

    static void ShareAgain(SceneDriver game)
    {
        // Goes through the game manager instead of a click on the menu's button, so the share
        // panel can stay open and be part of the new frame.
        Glimmerfall.Modes.GameManager.Instance!.Share();
        game.Step(2);
    }

    [Fact]
    public void The_headless_capture_paints_the_frame_from_its_draw_list()
    {
        using var game = AtHome();
        var picture = game.Host.CaptureScreen();
        Assert.Equal((540, 960), (picture.Width, picture.Height));
        // The leaderboard button's sky blue is where the button is.
        var at = game.Scene.Online.LeaderboardsButton.Node.GetComponent<RectTransform>()!.ScreenRect.center;
        var c = picture.GetPixel((int)at.X, (int)at.Y);
        // Ranges instead of one exact colour leave room for shading and blending, yet still rule
        // out a blank frame or one without the button.
        Assert.True(c.b > 220 && c.g > 200 && c.r is > 140 and < 200, $"button pixel {c}");
        var png = picture.EncodePng();
        Assert.Equal((540, 960), PngSize(png));
    }

    [Fact]
    public void The_services_buttons_sit_with_the_menus_small_buttons_and_fly_out_and_back_with_them()
    {
        using var game = AtHome();
        var online = game.Scene.Online;
        var buttons = new[] { online.LeaderboardsButton, online.ShareButton, online.ContactButton, online.FeedbackButton };
        // The first two small buttons are the menu's own. The comparison covers order and count,
        // so another button added to that list, or a changed order, fails here.
        Assert.Equal(buttons, game.Scene.Screens.SmallHomeButtons.Skip(2));
        var screen = new Rect(0f, 0f, game.World.Screen.Width, game.World.Screen.Height);
        Vector2 At(Button b) => b.Node.GetComponent<RectTransform>()!.ScreenRect.center;
        // ToArray fixes the positions now; a lazy query would be evaluated again at the end and
        // compare the buttons with themselves.
        var home = buttons.Select(At).ToArray();
        Assert.All(home, p => Assert.True(screen.Contains(p), $"{p} is off the screen"));

        game.Click(game.Scene.Screens.EndlessButton);
        game.Seconds(0.3f);
        // The centre has to be outside the screen 0.3 seconds after the click, so the buttons must
        // leave with the menu and not linger over the next screen.
        Assert.All(buttons, b => Assert.False(screen.Contains(At(b)), $"{b.Node.Name} stayed at {At(b)}"));
        Assert.True(game.Until(() => game.Shown(EndlessScreens.ScreenName), 3f));
        game.Seconds(0.5f);
        game.Click(game.Scene.Screens.Endless.BackButton);
        Assert.True(game.Until(() => game.Shown("Home"), 3f));
        game.Seconds(0.5f);
        // Exact equality: a button that came back even slightly displaced would drift further with
        // each visit.
        Assert.Equal(home, buttons.Select(At));
    }

    [Fact]
    public void With_a_service_a_share_names_the_games_page_and_Contact_opens_its_contact_page()
    {
        using var game = AtHome(Service);
        var online = game.Scene.Online;
        game.Click(online.ShareButton);
        Assert.True(game.Until(() => game.Shown(SharePanel.ScreenName)));
        Assert.Equal(Service, online.Share.Current!.Text);
        game.Click(online.Share.Node.Find("Close")!.GetComponent<Button>()!);
        // The panel has to be gone and the menu settled before the contact button can take a
        // click.
        Assert.True(game.Until(() => !game.Shown(SharePanel.ScreenName)));
        game.Seconds(0.5f);

        game.Click(online.ContactButton);
        Assert.Equal(new[] { Service + "contact" }, game.Host.Urls.Opened);
        Assert.False(game.Shown(ContactScreen.ScreenName));
        // The news leads to the service's pages: a new version to the game's page, news to the news page and the others.
        Assert.Equal(Service, online.News.storeUrl);
        // The order matters, because a news item names its target by index: 0 opens the news page,
        // 1 the game's page and 2 the contact page.
        Assert.Equal(new[] { Service + "whats-new", Service, Service + "contact" }, online.News.targetUrls);
        // Nothing but web addresses are opened.
        SocialUtils.Attach(game.World, new SocialSettings { contactUrl = "file:///etc/passwd" }, null);
        SocialUtils.ContactUS();
        Assert.Single(game.Host.Urls.Opened);
    }

    [Fact]
    public void Without_a_service_Contact_opens_the_feedback_form_and_no_page()
    {
        using var game = AtHome();
        game.Click(game.Scene.Online.ContactButton);
        Assert.True(game.Until(() => game.Shown(ContactScreen.ScreenName), 2f));
        Assert.Empty(game.Host.Urls.Opened);
        Assert.Empty(game.Scene.Online.News.targetUrls);
        Assert.Equal("", game.Scene.Online.News.storeUrl);
    }

    [Fact]
    public void Without_a_browser_contact_tells_the_player_where_the_page_is()
    {
        using var game = AtHome(Service);
        // Set before the click, so that the attempt to open the page fails and the game falls back
        // to its message box.
        game.Host.Urls.Fails = true;
        game.Click(game.Scene.Online.ContactButton);
        game.Seconds(0.5f);
        var box = game.Scene.Screens.Message;
        Assert.True(box.Node.ActiveInHierarchy);
        // The box must carry the full address, which lets the player open it elsewhere.
        Assert.Contains(Service + "contact", box.textField!.Text);
    }

    [Fact]
    public void The_feedback_form_keeps_to_its_box_and_to_the_letters_the_game_shows_and_without_a_service_takes_nothing()
    {
        using var game = AtHome();
        var contact = game.Scene.Online.Contact;
        game.Click(game.Scene.Online.FeedbackButton);
        Assert.True(game.Until(() => game.Shown(ContactScreen.ScreenName)));
        Assert.Equal(ContactScreen.NoService, contact.Status);
        // Without a service the letters are dropped when typed, not kept for later: the message is
        // still empty a step afterwards.
        game.Host.TypeText("lost words");
        game.Step();
        Assert.Equal("", contact.Message);
        game.Host.PressKey(Key.Back);
        Assert.True(game.Until(() => !game.Shown(ContactScreen.ScreenName)));
        game.Seconds(0.5f);

        // With a service to send to (nothing is sent here), the player types.
        contact.reportUrl = "http://127.0.0.1:9/api/reports";
        game.Click(game.Scene.Online.FeedbackButton);
        Assert.True(game.Until(() => game.Shown(ContactScreen.ScreenName)));
        game.Host.TypeText("Zoë Ω東 ok");
        game.Step();
        // Ω and 東 are dropped one by one rather than the whole input being refused. The spaces on
        // either side of them both stay, hence two in a row, and ë is kept.
        Assert.Equal("Zoë  ok", contact.Message);
        Assert.Equal(SignInScreen.NotInFont, contact.Status);

        // Line after line, until the box is full: nothing goes on below it, where it would cover the buttons.
        for (int i = 0; i < 40; i++)
        {
            game.Host.PressKey(Key.Enter);
            game.Step(2);
        }

        var label = contact.messageLabel;
        // Of 40 presses at least 5 must be taken and at least one refused, which shows that the
        // box set the limit and not the number of presses.
        Assert.InRange(contact.Message.Count(c => c == '\n'), 5, 39);
        // The height the text needs may reach the height of its box but not exceed it.
        Assert.True(label.PreferredHeight <= label.Node.GetComponent<RectTransform>()!.Height);
        Assert.Equal(ContactScreen.Full, contact.Status);
        // Backspace takes away the last line break and so makes room again. The x then lands
        // behind the break before it, which is why the message ends in a line break and x.
        game.Host.PressKey(Key.Backspace);
        game.Step(2);
        game.Host.TypeText("x");
        game.Step();
        Assert.EndsWith("\nx", contact.Message);

        // With the keyboard focus on a button, Enter presses the button and starts no line: down the on-screen
        // keyboard to Send.
        for (int i = 0; i < 8 && game.Scene.Focus.Focused != contact.sendButton; i++)
        {
            game.Host.PressKey(Key.Down);
            game.Step(2);
        }

        Assert.Equal(contact.sendButton, game.Scene.Focus.Focused);
        game.Host.PressKey(Key.Enter);
        game.Step(2);
        // The message is unchanged, so the key press went to the focused button and not into the
        // text as well.
        Assert.EndsWith("\nx", contact.Message);
        // Nothing listens at that address: the post is on its way, or has failed already.
        Assert.True(contact.Status == "Sending..." || contact.Outcome == RequestResult.FAILED, contact.Status);
    }

    [Fact]
    public void The_feedback_form_is_typed_on_its_own_keyboard_and_the_message_reaches_the_service()
    {
        const string key = "operator-test-key";
        using var service = Glimmerfall.Service.ServiceProcess.Start(settings: "Glimmerfall:OperatorKey=" + key);
        using var game = AtHome(service.Address.AbsoluteUri);
        var contact = game.Scene.Online.Contact;
        game.Click(game.Scene.Online.FeedbackButton);
        Assert.True(game.Until(() => game.Shown(ContactScreen.ScreenName)));
        game.Seconds(0.5f);
        var keys = contact.keyboard.Node;
        // Keys are found by node name, which is the capital letter even while the keyboard writes
        // small ones.
        void Press(string name) => game.Click(keys.Find(name)!.GetComponent<Button>()!);

        // A capital to begin with, small letters after it, and a capital again after the end of a sentence.
        foreach (var name in new[] { "H", "I", "!", "Space", "N", "I", "C", "E", "DeleteBtn", "E", "." }) Press(name);
        Assert.Equal("Hi! Nice.", contact.Message);
        Press("NewLine");
        // The full stop has set the keyboard to capitals again, and the new line doesn't change
        // that, so Case switches to small letters for "ok".
        Press("Case");
        Press("O");
        Press("K");
        Assert.Equal("Hi! Nice.\nok", contact.Message);

        game.Click(contact.sendButton);
        var end = DateTime.UtcNow.AddSeconds(20);
        // The real service answers in its own time: stepping lets the form notice the answer, and
        // the deadline turns a lost one into a failed assertion.
        while (contact.Outcome == RequestResult.WAITING && DateTime.UtcNow < end)
        {
            game.Step();
            Thread.Sleep(2);
        }

        Assert.Equal(RequestResult.SUCCESS, contact.Outcome);
        using var http = new HttpClient { BaseAddress = service.Address };
        using var read = new HttpRequestMessage(HttpMethod.Get, "api/reports");
        read.Headers.Add("X-Operator-Key", key);
        using var response = http.Send(read);
        var reports = System.Text.Json.JsonDocument.Parse(response.Content.ReadAsStream()).RootElement;
        // ToDictionary throws on a repeated name, so this also requires the form to send each
        // field once.
        var fields = reports[0].GetProperty("fields").EnumerateArray().ToDictionary(f => f[0].GetString()!, f => f[1].GetString());
        Assert.Equal("Hi! Nice.\nok", fields["message"]);

        // The pages the game points to are the service's own, and they are there.
        game.Click(contact.Node.Find("Close")!.GetComponent<Button>()!);
        Assert.True(game.Until(() => !game.Shown(ContactScreen.ScreenName)));
        game.Seconds(0.5f);
        game.Click(game.Scene.Online.ContactButton);
        var pages = game.Host.Urls.Opened.Append(game.Scene.Manager.storeUrl).Concat(game.Scene.Online.News.targetUrls).ToList();
        // One contact page just opened, one store address and three news targets make five; some
        // are the same page and are fetched twice.
        Assert.Equal(5, pages.Count);
        foreach (var page in pages)
        {
            using var got = http.Send(new HttpRequestMessage(HttpMethod.Get, page));
            Assert.Equal(System.Net.HttpStatusCode.OK, got.StatusCode);
            Assert.Equal("text/html", got.Content.Headers.ContentType?.MediaType);
        }
    }

    [Fact]
    public void The_screenshot_key_saves_screen_png_in_the_data_folder_and_says_where()
    {
        using var game = AtHome();
        game.Host.PressKey(Key.Screenshot);
        // Gives the game frames in which to notice the key, capture the screen and write the file
        // before it is read.
        game.Step(3);
        // Joined with a plain slash because the log line is compared as text; Path.Combine could
        // give another separator on some systems.
        var path = game.World.Services.Folders.Data + "/screen.png";
        Assert.Equal((540, 960), PngSize(File.ReadAllBytes(path)));
        Assert.Contains(game.Host.Log.Lines, l => l.Message == "Screenshot saved at " + path);
    }

    [Fact]
    public void Without_a_scene_key_the_screenshot_key_is_the_letter_s()
    {
        // A bare host has no scene to name a screenshot key, so the component goes by the typed
        // letter. Here it comes as a capital S.
        using var host = new HeadlessHost();
        var shot = host.World.CreateNode("Shot").AddComponent<Screenshot>();
        host.TypeText("S");
        host.Step(2);
        Assert.EndsWith("/screen.png", shot.Saved);
        Assert.True(File.Exists(shot.Saved));
    }

    [Fact]
    public void A_texture_is_shared_as_Lexigrid_png()
    {
        using var game = AtHome();
        var texture = game.World.Resources.LoadTexture(Path.Combine("ui", "button.png"));
        // Called directly, without a button; it reaches this game's share panel, whose request is
        // read after one step.
        SocialUtils.Share("subject", "text", texture);
        game.Step();
        var request = game.Scene.Online.Share.Current!;
        Assert.Equal(Path.Combine(game.World.Services.Folders.Cache, "Lexigrid.png"), request.FilePath);
        // The bytes must match the texture's own file exactly, so the shared picture can't be one
        // that was decoded and encoded again with a different result.
        Assert.Equal(File.ReadAllBytes(texture.Path), File.ReadAllBytes(request.FilePath!));
    }
}
