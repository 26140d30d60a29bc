namespace Glimmerfall.Engine.Assets;

/// <summary>A file the game cannot start without is missing or unreadable. The message names the file.</summary>
public sealed class ResourceException : Exception
{
    public ResourceException(string path, string reason)
        : base($"{reason}: {path}")
    {
        FilePath = path;
    }

    public string FilePath { get; }
}
