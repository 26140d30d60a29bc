namespace Glimmerfall.Online.Sharing;

/// <summary>The news file: a version and news items, of which only the first is looked at.</summary>
public sealed class Notifications
{
    public string version { get; set; } = "";

    public News[] news { get; set; } = Array.Empty<News>();
}
