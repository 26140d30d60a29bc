using System.Numerics;
using Glimmerfall.Board;
using Glimmerfall.Modes;
using Glimmerfall.Online;
using Glimmerfall.Platform;
using Glimmerfall.Records;

namespace Glimmerfall.Scene;

/// <summary>
/// The online part of the scene: the sign-in and leaderboard screens, built with the menus
/// (<see cref="BuildScreens"/>); then the games service and the leaderboard manager (<see cref="BuildServices"/>).
/// The games service is the one at the address stored under <see cref="ServiceAddressKey"/>, or, without one,
/// the host's embedded store of this machine's leaderboards.
/// </summary>
public sealed class OnlineScreens
{
    /// <summary>The preference that holds the service's address (for example http://127.0.0.1:5080/); empty: this machine only.</summary>
    public const string ServiceAddressKey = "service.address";

    OnlineScreens() { }

    public SignInScreen SignIn { get; private set; } = null!;

    public LeaderboardScreen Leaderboards { get; private set; } = null!;

    public GamesConnection Connection { get; private set; } = null!;

    public CloudManager Cloud { get; private set; } = null!;

    public SharePanel Share { get; private set; } = null!;

    public ContactScreen Contact { get; private set; } = null!;

    public NotificationManager News { get; private set; } = null!;

    public Screenshot Screenshot { get; private set; } = null!;

    /// <summary>The main menu's buttons: leaderboards, share, contact page, feedback.</summary>
    public Button LeaderboardsButton { get; private set; } = null!;

    public Button ShareButton { get; private set; } = null!;

    public Button ContactButton { get; private set; } = null!;

    public Button FeedbackButton { get; private set; } = null!;

    /// <summary>Shown on the main menu when the news check found something.</summary>
    public Button NewsButton { get; private set; } = null!;

    /// <summary>The service's address from the settings, or null for this machine's leaderboards.</summary>
    public static Uri? ServiceAddress(PreferenceStore preferences) => WebRequests.Address(preferences.GetString(ServiceAddressKey, ""));

    public static OnlineScreens BuildScreens(UiFactory ui, MenuScreens menus)
    {
        var online = new OnlineScreens();
        online.SignIn = SignInScreen.Build(ui, menus);
        online.Leaderboards = LeaderboardScreen.Build(ui, menus, menus.Canvas);
        online.Share = SharePanel.Build(ui, menus);
        online.Contact = ContactScreen.Build(ui, menus);
        online.BuildHomeButtons(ui, menus);
        return online;
    }

    /// <summary>A row of small buttons at the top of the main menu, and the news button beside the title.</summary>
    void BuildHomeButtons(UiFactory ui, MenuScreens menus)
    {
        var home = menus.HomeScreen;
        var top = new Vector2(0.5f, 1f);
        var tint = new Color(0.8f, 0.78f, 0.95f, 1f);
        var size = new Vector2(250f, 96f);
        LeaderboardsButton = ui.Button(home, "Leaderboards", "Scores", top, new Vector2(-393f, -80f), size, ResourceLoader.Palette[3],
            () => GameManager.Instance?.ShowLeaderboard(), 44f);
        ShareButton = ui.Button(home, "Share", "Share", top, new Vector2(-131f, -80f), size, tint, () => GameManager.Instance?.Share(), 44f);
        ContactButton = ui.Button(home, "Contact", "Contact", top, new Vector2(131f, -80f), size, tint, () => GameManager.Instance?.ContactUS(), 44f);
        FeedbackButton = ui.Button(home, "Feedback", "Feedback", top, new Vector2(393f, -80f), size, tint, () => Contact.Open(), 44f);
        NewsButton = ui.Button(home, "News", "News!", top, new Vector2(400f, -200f), new Vector2(200f, 96f), ResourceLoader.Palette[4],
            () => { }, 44f);
        // Placed hidden: the news check shows it when it has something to show.
        NewsButton.Node.SetActive(false);
    }

    public void BuildServices(World world)
    {
        var node = world.CreateNode("Games Service");
        var address = ServiceAddress(world.Preferences);
        var text = world.Preferences.GetString(ServiceAddressKey, "");
        if (address == null && text.Length > 0)
            world.Log.Warn($"The service address \"{text}\" is not an http or https address; the leaderboards stay on this machine.");
        IGamesBackend? backend = address != null ? new HttpGamesBackend(address) : world.Services.LocalGames?.Invoke();
        world.Log.Info($"Leaderboards: {backend?.Describe ?? "none on this host"}");
        Connection = node.AddComponent<GamesConnection>(c =>
        {
            c.backend = backend;
            c.credentials = world.Services.Credentials;
            c.signInPrompt = SignIn;
            c.leaderboardView = Leaderboards;
        });
        Cloud = node.AddComponent<CloudManager>(m =>
            m.scores = GPGSIds.All.Select(id => new CloudVariable { id = id }).ToArray());

        SocialUtils.Attach(world, new SocialSettings { contactUrl = OnlineAddresses.ContactPage, videoUrl = OnlineAddresses.VideoPage }, Share);
        Contact.reportUrl = address == null ? "" : new Uri(address, "api/reports").AbsoluteUri;
        News = node.AddComponent<NotificationManager>(n =>
        {
            // The service serves the news file; without a service there is no news.
            n.newsFileUrl = address == null ? "" : new Uri(address, "news").AbsoluteUri;
            n.storeUrl = OnlineAddresses.StorePage;
            n.targetUrls = OnlineAddresses.NewsPages;
            n.button = NewsButton;
        });
        // F9 and Print Screen press the screenshot key on the desktop; play never uses them.
        Screenshot = node.AddComponent<Screenshot>(s => s.key = nameof(Key.Screenshot));
    }
}
