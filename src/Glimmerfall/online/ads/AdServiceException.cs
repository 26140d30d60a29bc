namespace Glimmerfall.Online.Ads;

/// <summary>The advertising service cannot run (its catalogue is missing or unreadable, say).</summary>
public sealed class AdServiceException : Exception
{
    public AdServiceException(string message)
        : base(message)
    {
    }
}
