using Glimmerfall.Protocol;

namespace Glimmerfall.Online.Games;

/// <summary>
/// One open sign-in: the screen sends the name the player typed (as often as the player tries) and finally
/// ends the request, which tells the caller's callback once.
/// </summary>
public sealed class SignInRequest
{
    readonly GamesConnection connection;
    readonly Action<SignInStatus> callback;

    internal SignInRequest(GamesConnection connection, Action<SignInStatus> callback)
    {
        this.connection = connection;
        this.callback = callback;
    }

    /// <summary>True once the request has ended.</summary>
    public bool Finished { get; private set; }

    /// <summary>Where the sign-in goes, for the screen to say (an address, or this machine's leaderboards).</summary>
    public string Service => connection.Describe;

    /// <summary>Signs in under the name; runs off the frame loop.</summary>
    public Task<SignInReply> Send(string name) => connection.SendSignIn(name);

    /// <summary>
    /// Ends the request: with <see cref="SignInStatus.Success"/> and the credentials a sign-in gave, which are
    /// kept, or with another status. Only the first call counts.
    /// </summary>
    public void Finish(SignInStatus status, GamesCredentials? credentials = null)
    {
        if (Finished) return;
        Finished = true;
        if (status == SignInStatus.Success && credentials == null) status = SignInStatus.InternalError;
        connection.FinishSignIn(this, status, credentials);
        callback(status);
    }
}
