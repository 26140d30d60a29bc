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
    static (int Width, int Height) PngSize(byte[] png) =>
        (BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20)));

    static SceneDriver AtHome()
    {
        var game = new SceneDriver();
        Assert.True(game.Until(() => game.Shown("Home")));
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
        Assert.Equal(OnlineAddresses.StorePage, request.Text);
        var path = Path.Combine(game.World.Services.Folders.Cache, "game.png");
        Assert.Equal(path, request.FilePath);
        var first = File.ReadAllBytes(path);
        Assert.Equal((540, 960), PngSize(first));
        Assert.Equal(540, request.Picture!.Width);

        // The copy button puts the text and the picture's place on the clipboard; the other shows the folder.
        game.Click(online.Share.Node.Find("Copy")!.GetComponent<Button>()!);
        Assert.Equal($"{request.Subject}\n{request.Text}\n{path}", game.Host.Clipboard.GetText());
        game.Click(online.Share.Node.Find("Open Folder")!.GetComponent<Button>()!);
        Assert.Equal(new[] { Path.GetDirectoryName(path)! }, game.Host.Folders.Opened);

        // A second share, of another screen (the panel is up now), replaces the picture.
        File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddHours(-1));
        var before = File.GetLastWriteTimeUtc(path);
        ShareAgain(game);
        Assert.True(game.Until(() => File.GetLastWriteTimeUtc(path) > before));
        var second = File.ReadAllBytes(path);
        Assert.Equal((540, 960), PngSize(second));
        Assert.NotEqual(first, second);
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!));
    }

    const string ShareSubject = "Hey, I am playing Glimmerfall. This game is awesome!";

    static void ShareAgain(SceneDriver game)
    {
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
        Assert.Equal(buttons, game.Scene.Screens.SmallHomeButtons.Skip(2));
        var screen = new Rect(0f, 0f, game.World.Screen.Width, game.World.Screen.Height);
        Vector2 At(Button b) => b.Node.GetComponent<RectTransform>()!.ScreenRect.center;
        var home = buttons.Select(At).ToArray();
        Assert.All(home, p => Assert.True(screen.Contains(p), $"{p} is off the screen"));

        game.Click(game.Scene.Screens.EndlessButton);
        game.Seconds(0.3f);
        Assert.All(buttons, b => Assert.False(screen.Contains(At(b)), $"{b.Node.Name} stayed at {At(b)}"));
        Assert.True(game.Until(() => game.Shown(EndlessScreens.ScreenName), 3f));
        game.Seconds(0.5f);
        game.Click(game.Scene.Screens.Endless.BackButton);
        Assert.True(game.Until(() => game.Shown("Home"), 3f));
        game.Seconds(0.5f);
        Assert.Equal(home, buttons.Select(At));
    }

    [Fact]
    public void Contact_opens_the_contact_page_and_nothing_but_web_addresses_are_opened()
    {
        using var game = AtHome();
        game.Click(game.Scene.Online.ContactButton);
        Assert.Equal(new[] { OnlineAddresses.ContactPage }, game.Host.Urls.Opened);
        SocialUtils.Youtube();
        Assert.Equal(OnlineAddresses.VideoPage, game.Host.Urls.Opened[^1]);
        SocialUtils.Attach(game.World, new SocialSettings { contactUrl = "file:///etc/passwd" }, null);
        SocialUtils.ContactUS();
        Assert.Equal(2, game.Host.Urls.Opened.Count);
    }

    [Fact]
    public void Without_a_browser_contact_tells_the_player_where_the_page_is()
    {
        using var game = AtHome();
        game.Host.Urls.Fails = true;
        game.Click(game.Scene.Online.ContactButton);
        game.Seconds(0.5f);
        var box = game.Scene.Screens.Message;
        Assert.True(box.Node.ActiveInHierarchy);
        Assert.Contains(OnlineAddresses.ContactPage, box.textField!.Text);
    }

    [Fact]
    public void The_feedback_form_keeps_to_its_box_and_to_the_letters_the_game_shows_and_without_a_service_takes_nothing()
    {
        using var game = AtHome();
        var contact = game.Scene.Online.Contact;
        game.Click(game.Scene.Online.FeedbackButton);
        Assert.True(game.Until(() => game.Shown(ContactScreen.ScreenName)));
        Assert.Equal(ContactScreen.NoService, contact.Status);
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
        Assert.Equal("Zoë  ok", contact.Message);
        Assert.Equal(SignInScreen.NotInFont, contact.Status);

        // Line after line, until the box is full: nothing goes on below it, where it would cover the buttons.
        for (int i = 0; i < 40; i++)
        {
            game.Host.PressKey(Key.Enter);
            game.Step(2);
        }

        var label = contact.messageLabel;
        Assert.InRange(contact.Message.Count(c => c == '\n'), 5, 39);
        Assert.True(label.PreferredHeight <= label.Node.GetComponent<RectTransform>()!.Height);
        Assert.Equal(ContactScreen.Full, contact.Status);
        game.Host.PressKey(Key.Backspace);
        game.Step(2);
        game.Host.TypeText("x");
        game.Step();
        Assert.EndsWith("\nx", contact.Message);

        // With the keyboard focus on a button, Enter presses the button and starts no line.
        game.Host.PressKey(Key.Down);
        game.Step(2);
        Assert.Equal(contact.sendButton, game.Scene.Focus.Focused);
        game.Host.PressKey(Key.Enter);
        game.Step(2);
        Assert.EndsWith("\nx", contact.Message);
        // Nothing listens at that address: the post is on its way, or has failed already.
        Assert.True(contact.Status == "Sending..." || contact.Outcome == RequestResult.FAILED, contact.Status);
    }

    [Fact]
    public void The_screenshot_key_saves_screen_png_in_the_data_folder_and_says_where()
    {
        using var game = AtHome();
        game.Host.PressKey(Key.Screenshot);
        game.Step(3);
        var path = game.World.Services.Folders.Data + "/screen.png";
        Assert.Equal((540, 960), PngSize(File.ReadAllBytes(path)));
        Assert.Contains(game.Host.Log.Lines, l => l.Message == "Screenshot saved at " + path);
    }

    [Fact]
    public void Without_a_scene_key_the_screenshot_key_is_the_letter_s()
    {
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
        SocialUtils.Share("subject", "text", texture);
        game.Step();
        var request = game.Scene.Online.Share.Current!;
        Assert.Equal(Path.Combine(game.World.Services.Folders.Cache, "Lexigrid.png"), request.FilePath);
        Assert.Equal(File.ReadAllBytes(texture.Path), File.ReadAllBytes(request.FilePath!));
    }
}
