namespace Glimmerfall.Online.Ads;

/// <summary>
/// An interstitial or a rewarded advertisement of the advertising service. A load returns at once; exactly one of
/// <see cref="OnAdLoaded"/> and <see cref="OnAdFailedToLoad"/> follows later. <see cref="OnAdOpening"/> and
/// <see cref="OnAdClosed"/> come when it opens over the screen and when the player closes it. Every event
/// arrives on the frame loop.
/// </summary>
public interface IFullScreenAd
{
    event Action? OnAdLoaded;

    event Action<string>? OnAdFailedToLoad;

    event Action? OnAdOpening;

    event Action? OnAdClosed;

    void LoadAd(AdRequest request);

    /// <summary>True when <see cref="Show"/> would open it now.</summary>
    bool IsLoaded();

    void Show();

    /// <summary>Releases it; an open one closes without its closed event.</summary>
    void Destroy();
}
