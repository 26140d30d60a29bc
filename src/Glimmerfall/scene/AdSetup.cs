using Glimmerfall.Engine.Core;
using Glimmerfall.Online.Ads;

namespace Glimmerfall.Scene;

/// <summary>
/// The advert manager and its service. The slots' settings are here: test mode, the six ad-unit ids (an empty
/// one leaves its slot without adverts), the interstitial's time cap and the banner's place and size. The
/// service is the game's own house adverts, whose catalogue (and its switch that makes every load fail) is
/// under the assets folder.
/// </summary>
public static class AdSetup
{
    /// <summary>Test mode replaces the ids below by the service's test units, whose adverts say they are tests.</summary>
    public const bool TestMode = false;

    public const string BannerID = "house-pub-glimmerfall/1001";
    public const string InterstitialID = "house-pub-glimmerfall/1002";
    public const string RewardedID = "house-pub-glimmerfall/1003";
    public const string IOSBannerID = "house-pub-glimmerfall/2001";
    public const string IOSInterstitialID = "house-pub-glimmerfall/2002";
    public const string IOSRewardedID = "house-pub-glimmerfall/2003";

    /// <summary>Seconds of game time between the moments an interstitial may show; 0 is no cap.</summary>
    public const float InterstitialCap = 60f;

    /// <param name="options">The house service's set-up; its catalogue's settings where null (tests shorten the delays).</param>
    public static AdManager Build(World world, UiFactory ui, HouseAdOptions? options = null)
    {
        var service = new HouseAdService(world, (options ?? new HouseAdOptions()) with
        {
            ButtonSprite = options?.ButtonSprite ?? ui.ButtonSprite,
            CanvasOrder = GameScene.AdvertCanvasOrder,
        });
        return world.CreateNode("AdManager").AddComponent<AdManager>(m =>
        {
            m.service = service;
            m.TestMode = TestMode;
            m.adTimeCap = InterstitialCap;
            m.AndroidBannerID = BannerID;
            m.AndroidInterstitialID = InterstitialID;
            m.AndroidRewardedID = RewardedID;
            m.IOSBannerID = IOSBannerID;
            m.IOSInterstitialID = IOSInterstitialID;
            m.IOSRewardedID = IOSRewardedID;
            m.defaultPosition = AdPosition.Bottom;
            m.defaultSize = AdSize.SmartBanner;
        });
    }
}
