namespace Glimmerfall.Online.Games;

/// <summary>Whether a sign-in may show the sign-in screen.</summary>
public enum SignInInteractivity
{
    /// <summary>Only a player already signed in counts; no screen opens.</summary>
    NoPrompt = 0,

    /// <summary>The sign-in screen opens every time it is needed.</summary>
    CanPromptAlways = 1,

    /// <summary>The sign-in screen opens once per run at most.</summary>
    CanPromptOnce = 2,
}
