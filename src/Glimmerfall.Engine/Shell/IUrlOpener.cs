namespace Glimmerfall.Engine.Shell;

/// <summary>
/// What a host provides to open a web address in the system's browser. It is handed only addresses that
/// <see cref="UrlOpener"/> has checked, and must pass the address as one argument, never through a shell.
/// </summary>
public interface IUrlOpener
{
    /// <summary>Opens an absolute http or https address; false when the system could not.</summary>
    bool Open(string url);
}
