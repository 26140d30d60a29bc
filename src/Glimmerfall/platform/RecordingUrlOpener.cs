namespace Glimmerfall.Platform;

/// <summary>The headless host's browser: it opens nothing and remembers the addresses it was handed.</summary>
public sealed class RecordingUrlOpener : IUrlOpener
{
    readonly List<string> opened = new();

    public IReadOnlyList<string> Opened => opened;

    public bool Open(string url)
    {
        opened.Add(url);
        return true;
    }
}
