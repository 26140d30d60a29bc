namespace Glimmerfall.Online.Ads;

/// <summary>
/// The advertising service as the game's advert slots use it: initialise it, then make banner views,
/// interstitials and rewarded advertisements for ad-unit ids and load them. A failure to initialise is an
/// exception; everything after reports through the advertisements' events.
/// </summary>
public interface IAdService
{
    /// <summary>Returns at once; <paramref name="onComplete"/> runs on the frame loop once the service is ready.</summary>
    /// <exception cref="AdServiceException">The service cannot run.</exception>
    void Initialize(Action<string> onComplete);

    IBannerView CreateBannerView(string adUnitId, AdSize size, AdPosition position);

    IFullScreenAd CreateInterstitial(string adUnitId);

    IFullScreenAd CreateRewarded(string adUnitId);
}
