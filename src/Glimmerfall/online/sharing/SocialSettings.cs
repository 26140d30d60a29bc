namespace Glimmerfall.Online.Sharing;

/// <summary>The addresses that sharing and the contact links use; settings of the scene.</summary>
public sealed class SocialSettings
{
    /// <summary>The game maker's contact page; empty when there is none.</summary>
    public string contactUrl = "";

    /// <summary>Where the contact command goes when there is no contact page: the game's own feedback form.</summary>
    public Action? noContactPage;

    /// <summary>The game's video page.</summary>
    public string videoUrl = "";

    /// <summary>Hears the address of a page the system could not open, so the player can be told where it is.</summary>
    public Action<string>? cannotOpen;
}
