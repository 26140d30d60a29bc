namespace Glimmerfall.Online.Games;

/// <summary>How a sign-in ended, as the sign-in callback receives it.</summary>
public enum SignInStatus
{
    Success = 0,

    /// <summary>No player is signed in and no screen was allowed to ask.</summary>
    UiSignInRequired = 1,

    /// <summary>The game has no games service (the scene placed none).</summary>
    DeveloperError = 2,

    /// <summary>The service could not be reached.</summary>
    NetworkError = 3,

    /// <summary>The service failed on its side.</summary>
    InternalError = 4,

    /// <summary>The player closed the sign-in screen.</summary>
    Canceled = 5,

    /// <summary>A sign-in is already open; this one was not started.</summary>
    AlreadyInProgress = 6,
}
