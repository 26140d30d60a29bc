namespace Glimmerfall.Online.Ads;

/// <summary>A request for an advertisement. The game asks for nothing in particular: no keywords, no extras.</summary>
public sealed class AdRequest
{
    AdRequest() { }

    /// <summary>Makes a request; the game builds it empty.</summary>
    public sealed class Builder
    {
        public AdRequest Build() => new();
    }
}
