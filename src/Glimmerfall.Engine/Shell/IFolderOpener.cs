namespace Glimmerfall.Engine.Shell;

/// <summary>
/// What a host gives to show a folder in the system's file manager. It is handed only folders of the game's own
/// and must pass the path as one argument, never through a shell.
/// </summary>
public interface IFolderOpener
{
    /// <summary>False when the system could not open it.</summary>
    bool OpenFolder(string path);
}
