namespace Glimmerfall.Online.Sharing;

/// <summary>One news item: its date and text (read, not shown), and the index of the page it points to.</summary>
public sealed class News
{
    public string date { get; set; } = "";

    public string info { get; set; } = "";

    public int target { get; set; }
}
