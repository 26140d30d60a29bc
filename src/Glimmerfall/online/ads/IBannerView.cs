namespace Glimmerfall.Online.Ads;

/// <summary>
/// A banner of the advertising service. A load returns at once; exactly one of <see cref="OnAdLoaded"/> and
/// <see cref="OnAdFailedToLoad"/> follows later, on the frame loop.
/// </summary>
public interface IBannerView
{
    event Action? OnAdLoaded;

    /// <summary>Carries the service's reason.</summary>
    event Action<string>? OnAdFailedToLoad;

    void LoadAd(AdRequest request);

    void Show();

    void Hide();

    /// <summary>Takes the banner away for good; a load still under way then comes to nothing.</summary>
    void Destroy();
}
