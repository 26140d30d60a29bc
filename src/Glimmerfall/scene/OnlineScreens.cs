using System.Numerics;
using Glimmerfall.Board;
using Glimmerfall.Engine.Core;
using Glimmerfall.Engine.Input;
using Glimmerfall.Engine.Storage;
using Glimmerfall.Engine.Ui;
using Glimmerfall.Engine.Web;
using Glimmerfall.Modes;
using Glimmerfall.Online.Games;
using Glimmerfall.Online.Sharing;
using Glimmerfall.Protocol;
using Glimmerfall.Records;
using Glimmerfall.Screens;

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

    PopUp message = null!;
    Toast toast = null!;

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

    /// <summary>The game's page on the service, which a share names; empty without a service.</summary>
    public string GamePage { get; private set; } = "";

    /// <summary>The service's address from the settings, or null for this machine's leaderboards.</summary>
    public static Uri? ServiceAddress(PreferenceStore preferences) => WebRequests.Address(preferences.GetString(ServiceAddressKey, ""));

    public static OnlineScreens BuildScreens(UiFactory ui, MenuScreens menus)
    {
        var online = new OnlineScreens();
        online.SignIn = SignInScreen.Build(ui, menus);
        online.Leaderboards = LeaderboardScreen.Build(ui, menus, menus.Canvas);
        online.Share = SharePanel.Build(ui, menus);
        online.Contact = ContactScreen.Build(ui, menus);
        online.message = menus.Message;
        online.toast = menus.Toast;
        return online;
    }

    /// <summary>
    /// The main menu's buttons of the services, after its records and settings in its rows of small buttons, so
    /// they fly out and back in with them; the news button by the title, flying with it.
    /// </summary>
    public void BuildHomeButtons(UiFactory ui, MenuScreens menus)
    {
        var tint = new Color(0.8f, 0.78f, 0.95f, 1f);
        // A name of its own beside this machine's records, in a pastel of the row (a bright one looked selected).
        LeaderboardsButton = menus.AddHomeSmallButton("Rankings", new Color(0.66f, 0.88f, 0.98f, 1f),
            () => GameManager.Instance?.ShowLeaderboard());
        ShareButton = menus.AddHomeSmallButton("Share", tint, () => GameManager.Instance?.Share());
        ContactButton = menus.AddHomeSmallButton("Contact", tint, () => GameManager.Instance?.ContactUS());
        FeedbackButton = menus.AddHomeSmallButton("Feedback", tint, () => Contact.Open());
        var title = menus.HomeScreen.Find("Title Panel") ?? menus.HomeScreen;
        var top = new Vector2(0.5f, 1f);
        NewsButton = ui.Button(title, "News", "News!", top, new Vector2(400f, -110f), new Vector2(200f, 96f), ResourceLoader.Palette[4],
            () => { }, 44f);
        // Placed hidden: the news check shows it when it has something to show.
        NewsButton.Node.SetActive(false);
    }

    /// <summary>A page the system could not open: the player gets its address, to open it some other way.</summary>
    void CannotOpen(string address) => message.Show("No browser could be opened here. The page is at " + address);

    public void BuildServices(World world, GameServices services)
    {
        var node = world.CreateNode("Games Service");
        var address = ServiceAddress(world.Preferences);
        var text = world.Preferences.GetString(ServiceAddressKey, "");
        if (address == null && text.Length > 0)
            world.Log.Warn($"The service address \"{text}\" is not an http or https address; the leaderboards stay on this machine.");
        IGamesBackend? backend = address != null ? new HttpGamesBackend(address) : services.LocalGames?.Invoke();
        world.Log.Info($"Leaderboards: {backend?.Describe ?? "none on this host"}");
        Connection = node.AddComponent<GamesConnection>(c =>
        {
            c.backend = backend;
            c.credentials = services.Credentials;
            c.signInPrompt = SignIn;
            c.leaderboardView = Leaderboards;
        });
        Cloud = node.AddComponent<CloudManager>(m =>
            m.scores = GPGSIds.All.Select(id => new CloudVariable { id = id }).ToArray());

        var contact = Contact;
        SocialUtils.Attach(world, new SocialSettings
        {
            contactUrl = OnlineAddresses.ContactPage(address),
            // The game has no video page of its own; nothing in its flow asks for one.
            videoUrl = "",
            noContactPage = () => contact.Open(),
            cannotOpen = CannotOpen,
        }, Share);
        GamePage = OnlineAddresses.GamePage(address);
        Contact.reportUrl = address == null ? "" : new Uri(address, "api/reports").AbsoluteUri;
        News = node.AddComponent<NotificationManager>(n =>
        {
            // The service serves the news file; without a service there is no news.
            n.newsFileUrl = address == null ? "" : new Uri(address, "news").AbsoluteUri;
            n.storeUrl = OnlineAddresses.GamePage(address);
            n.targetUrls = OnlineAddresses.NewsPages(address);
            n.button = NewsButton;
            n.cannotOpen = CannotOpen;
        });
        // F9 and Print Screen press the screenshot key on the desktop; play never uses them.
        var saidSaved = toast;
        Screenshot = node.AddComponent<Screenshot>(s =>
        {
            s.key = nameof(Key.Screenshot);
            s.saved = name => saidSaved.Show("Saved " + name);
        });
    }
}
