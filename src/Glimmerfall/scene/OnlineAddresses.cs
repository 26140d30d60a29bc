namespace Glimmerfall.Scene;

/// <summary>
/// The web pages of the game, which the online service serves beside its API: the game's page (what it is, its
/// latest version, how to get it; shared, and opened when a newer version is announced), the contact page with
/// its feedback form, and the news page. Without a service the game has no pages: a share carries no address,
/// and Contact opens the feedback form in the game.
/// </summary>
public static class OnlineAddresses
{
    /// <summary>The pages' paths on the service, from its root.</summary>
    public const string GamePath = "";
    public const string ContactPath = "contact";
    public const string NewsPath = "whats-new";

    /// <summary>The game's page, or empty without a service.</summary>
    public static string GamePage(Uri? service) => Page(service, GamePath);

    /// <summary>The contact page, or empty without a service.</summary>
    public static string ContactPage(Uri? service) => Page(service, ContactPath);

    public static string NewsPage(Uri? service) => Page(service, NewsPath);

    /// <summary>
    /// The pages a news item may point to, by its "target": 0 the news page, 1 the game's page, 2 the contact page.
    /// News cannot name an address of its own. None without a service.
    /// </summary>
    public static string[] NewsPages(Uri? service) =>
        service == null ? Array.Empty<string>() : new[] { NewsPage(service), GamePage(service), ContactPage(service) };

    static string Page(Uri? service, string path) => service == null ? "" : new Uri(service, path).AbsoluteUri;
}
