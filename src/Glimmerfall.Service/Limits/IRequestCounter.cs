namespace Glimmerfall.Service.Limits;

/// <summary>Counts a client's requests in fixed windows against an allowance.</summary>
public interface IRequestCounter
{
    /// <summary>Counts one request of the client: null while it is within the allowance, or else the time left in its window.</summary>
    ValueTask<TimeSpan?> Hit(string client);
}
