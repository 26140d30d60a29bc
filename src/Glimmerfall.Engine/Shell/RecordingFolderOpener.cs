namespace Glimmerfall.Engine.Shell;

/// <summary>The headless host's opener: it opens nothing and remembers what it was asked to open.</summary>
public sealed class RecordingFolderOpener : IFolderOpener
{
    readonly List<string> opened = new();

    public IReadOnlyList<string> Opened => opened;

    public bool OpenFolder(string path)
    {
        opened.Add(path);
        return true;
    }
}
