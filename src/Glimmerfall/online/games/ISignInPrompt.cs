namespace Glimmerfall.Online.Games;

/// <summary>The game's sign-in screen, which the games service opens when a player must sign in.</summary>
public interface ISignInPrompt
{
    /// <summary>Opens the screen for this request; the screen ends it with <see cref="SignInRequest.Finish"/>.</summary>
    void Open(SignInRequest request);
}
