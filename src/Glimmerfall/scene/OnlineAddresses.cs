namespace Glimmerfall.Scene;

/// <summary>
/// The web addresses of the game's publisher: its store page (shared, and opened when a newer version is
/// announced), its contact page and its video page, and the pages news may point to. Settings of the scene.
/// </summary>
public static class OnlineAddresses
{
    public const string StorePage = "https://glimmerfall.example/get";
    public const string ContactPage = "https://glimmerfall.example/contact";
    public const string VideoPage = "https://glimmerfall.example/videos";

    /// <summary>The pages a news item may point to, by index; news cannot name an address of its own.</summary>
    public static readonly string[] NewsPages =
    {
        "https://glimmerfall.example/news",
        "https://glimmerfall.example/puzzles",
        "https://glimmerfall.example/events",
    };
}
