namespace Glimmerfall.Service.Limits;

/// <summary>Counts a client's requests in fixed windows.</summary>
public interface IRequestCounter
{
    /// <summary>Counts one request of the client; the count in its window so far, and the time left in the window.</summary>
    ValueTask<(long Count, TimeSpan Left)> Hit(string client);
}
