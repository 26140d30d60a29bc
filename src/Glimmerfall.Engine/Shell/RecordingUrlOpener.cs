namespace Glimmerfall.Engine.Shell;

/// <summary>The headless host's browser: it opens nothing and remembers the addresses it was handed.</summary>
public sealed class RecordingUrlOpener : IUrlOpener
{
    readonly List<string> opened = new();

    public IReadOnlyList<string> Opened => opened;

    /// <summary>When true, the system opens nothing, as on a machine without a browser; the addresses are still kept.</summary>
    public bool Fails { get; set; }

    public bool Open(string url)
    {
        opened.Add(url);
        return !Fails;
    }
}
