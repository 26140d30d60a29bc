using System.Collections;
using Glimmerfall.Engine.Core;

namespace Glimmerfall.Online.Ads;

/// <summary>
/// The game's one point of contact with the advertising service: it initialises the service and makes the
/// three slots (banner, interstitial, rewarded). A slot that cannot be made, because the service did not start,
/// its id is empty or making it failed, is an <see cref="ErrorAdapter"/>, so callers never test a slot for
/// absence and the game plays the same with or without adverts. While a full-screen advert is open the game
/// clock stands still.
/// </summary>
public sealed class AdManager : Component
{
    // The house service's published test units: they always deliver, and their adverts say they are tests.
    public const string TestBannerAndroid = "house-pub-0000000000000000/1000000001";
    public const string TestInterstitialAndroid = "house-pub-0000000000000000/1000000002";
    public const string TestRewardedAndroid = "house-pub-0000000000000000/1000000003";
    public const string TestBannerIOS = "house-pub-0000000000000000/2000000001";
    public const string TestInterstitialIOS = "house-pub-0000000000000000/2000000002";
    public const string TestRewardedIOS = "house-pub-0000000000000000/2000000003";

    static AdManager? instance;

    /// <summary>Replaces every ad-unit id with the service's test ids.</summary>
    public bool TestMode = true;

    /// <summary>Seconds of game time of the interstitial's periodic gate; 0 or less means no cap.</summary>
    public float adTimeCap;

    public string? AndroidBannerID = TestBannerAndroid;
    public string? AndroidInterstitialID = TestInterstitialAndroid;
    public string? AndroidRewardedID = TestRewardedAndroid;

    /// <summary>Kept for a build for the other mobile system; never read.</summary>
    public string? IOSBannerID = TestBannerIOS;
    public string? IOSInterstitialID = TestInterstitialIOS;
    public string? IOSRewardedID = TestRewardedIOS;

    public AdPosition defaultPosition = AdPosition.Bottom;
    public AdSize defaultSize = AdSize.SmartBanner;

    /// <summary>The advertising service (scene data); none is a service that cannot start.</summary>
    public IAdService? service;

    AdViewer bannerViewer = null!;
    AdViewer interstitialViewer = null!;
    AdViewer rewardedViewer = null!;

    // Each world has its own: a replay's game shows its adverts in its own world, not over the player's screens.
    static AdManager() => SingletonRegistry.Register(() => instance, v => instance = v, null);

    public static AdManager? Instance => instance;

    public AdViewer Banner => bannerViewer;

    public AdViewer Interstitial => interstitialViewer;

    public AdViewer Rewarded => rewardedViewer;

    protected override void Awake()
    {
        if (instance != null && instance != this)
        {
            Node.Destroy();
            return;
        }

        instance = this;
        try
        {
            InitMobileAds();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Whatever the failed start made is replaced: without the service there are no adverts at all.
            bannerViewer = new ErrorAdapter();
            interstitialViewer = new ErrorAdapter();
            rewardedViewer = new ErrorAdapter();
        }
    }

    protected override void OnDestroy()
    {
        // The banner's and the interstitial's service objects go with their slots.
        bannerViewer?.Close();
        interstitialViewer?.Close();
        if (instance == this) instance = null;
    }

    internal void InitMobileAds()
    {
        if (service == null) throw new AdServiceException("No advertising service");
        service.Initialize(static _ => { });
        if (TestMode)
        {
            AndroidBannerID = TestBannerAndroid;
            AndroidInterstitialID = TestInterstitialAndroid;
            AndroidRewardedID = TestRewardedAndroid;
            IOSBannerID = TestBannerIOS;
            IOSInterstitialID = TestInterstitialIOS;
            IOSRewardedID = TestRewardedIOS;
        }

        LoadAds();
    }

    /// <summary>Makes the three slots from the settings; the ids of the first mobile system serve on every platform.</summary>
    public void LoadAds()
    {
        bannerViewer = CreateBanner(AndroidBannerID, defaultPosition, defaultSize);
        interstitialViewer = CreateInterstitial(AndroidInterstitialID);
        rewardedViewer = CreateRewarded(AndroidRewardedID);
    }

    public void ShowInterstitialAd() => interstitialViewer.Show();

    internal AdViewer CreateBanner(string? id, AdPosition position, AdSize size) =>
        Create(id, unit => new BannerAdapter(service!, unit, position, size));

    internal AdViewer CreateInterstitial(string? id) => Create(id, unit => new InterstitialAdapter(service!, unit, adTimeCap, this));

    internal AdViewer CreateRewarded(string? id) => Create(id, unit => new RewardedAdapter(service!, unit, this));

    /// <summary>The service of the live manager, for the slots made without one.</summary>
    /// <exception cref="AdServiceException">There is no manager, or it has no service.</exception>
    static IAdService ServiceOf(AdManager? manager) =>
        manager?.service ?? throw new AdServiceException("No advertising manager with a service");

    /// <summary>A slot for an id: an <see cref="ErrorAdapter"/> when the id is empty or the slot cannot be made.</summary>
    static AdViewer Create(string? id, Func<string, AdViewer> make)
    {
        if (string.IsNullOrEmpty(id)) return new ErrorAdapter();
        try
        {
            return make(id);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return new ErrorAdapter();
        }
    }

    /// <summary>A slot that does nothing and always reports that it has failed.</summary>
    public sealed class ErrorAdapter : AdViewer
    {
        public override bool HasFailed() => true;

        public override bool IsLoaded() => false;
    }

    /// <summary>The banner slot: hidden as soon as it is requested, shown only when asked once it has loaded.</summary>
    public sealed class BannerAdapter : AdViewer
    {
        readonly IAdService service;
        internal IBannerView? viewer;
        internal bool failed;
        internal bool loaded;
        internal readonly string id;
        internal readonly AdPosition position;
        internal readonly AdSize size;

        /// <summary>A banner of the live manager's service.</summary>
        /// <exception cref="AdServiceException">There is no manager with a service.</exception>
        public BannerAdapter(string id, AdPosition position, AdSize size)
            : this(ServiceOf(instance), id, position, size)
        {
        }

        public BannerAdapter(IAdService service, string id, AdPosition position, AdSize size)
        {
            this.service = service;
            this.id = id;
            this.position = position;
            this.size = size;
            Reset();
        }

        public override void Reset()
        {
            Close();
            var view = service.CreateBannerView(id, size, position);
            viewer = view;
            failed = false;
            loaded = false;
            var request = new AdRequest.Builder().Build();
            // A late answer for a view that has been replaced is not this slot's business.
            view.OnAdFailedToLoad += _ =>
            {
                if (viewer == view) failed = true;
            };
            view.OnAdLoaded += () =>
            {
                if (viewer == view) loaded = true;
            };
            view.LoadAd(request);
            view.Hide();
        }

        public override void Show()
        {
            if (HasFailed()) Reset();
            if (IsLoaded()) viewer!.Show();
        }

        public override void Hide()
        {
            if (IsLoaded()) viewer!.Hide();
        }

        public override void Close()
        {
            if (viewer == null) return;
            viewer.Destroy();
            viewer = null;
        }

        public override bool HasFailed() => failed || viewer == null;

        public override bool IsLoaded() => !HasFailed() && loaded;
    }

    /// <summary>The interstitial slot, with its periodic time cap.</summary>
    public sealed class InterstitialAdapter : AdViewer
    {
        readonly IAdService service;
        readonly Component host;
        internal IFullScreenAd? viewer;
        internal bool failed;
        internal bool loaded;
        internal bool capReady;
        internal readonly string id;

        /// <summary>An interstitial of the manager's service, whose cap routine runs on the manager.</summary>
        /// <exception cref="AdServiceException">The manager has no service.</exception>
        public InterstitialAdapter(string id, float timeCap, AdManager host)
            : this(ServiceOf(host), id, timeCap, host)
        {
        }

        public InterstitialAdapter(IAdService service, string id, float timeCap, Component host)
        {
            this.service = service;
            this.host = host;
            capReady = true;
            this.id = id;
            this.timeCap = timeCap;
            if (timeCap > 0f) host.StartRoutine(EnableCap());
            Reset();
        }

        /// <summary>Seconds of game time of the gate's period; read anew on each period.</summary>
        public float timeCap;

        /// <summary>The gate lets an interstitial show now.</summary>
        public bool CapReady => capReady;

        /// <summary>Opens the gate once a period, for the rest of the program; game time stands still while an advert is open.</summary>
        IEnumerator EnableCap()
        {
            while (true)
            {
                yield return WaitForSeconds.Of(timeCap);
                capReady = true;
            }
        }

        public override void Reset()
        {
            Close();
            failed = false;
            loaded = false;
            capReady = timeCap <= 0f;
            var ad = service.CreateInterstitial(id);
            viewer = ad;
            var request = new AdRequest.Builder().Build();
            ad.OnAdFailedToLoad += _ =>
            {
                if (viewer == ad) failed = true;
            };
            ad.OnAdLoaded += () =>
            {
                if (viewer == ad) loaded = true;
            };
            ad.OnAdOpening += OnOpened;
            ad.OnAdClosed += OnClosed;
            ad.LoadAd(request);
        }

        void OnOpened() => host.Time.TimeScale = 0f;

        void OnClosed()
        {
            host.Time.TimeScale = 1f;
            Reset();
        }

        public override void Show()
        {
            if (HasFailed()) Reset();
            if (IsLoaded()) viewer!.Show();
        }

        public override void Close()
        {
            if (viewer == null) return;
            viewer.Destroy();
            viewer = null;
        }

        public override bool HasFailed() => failed || viewer == null;

        public override bool IsLoaded() => !HasFailed() && loaded && viewer!.IsLoaded() && capReady;
    }

    /// <summary>The rewarded slot. It never learns whether the player watched to the end.</summary>
    public sealed class RewardedAdapter : AdViewer
    {
        readonly IAdService service;
        readonly Component host;
        internal IFullScreenAd? viewer;
        internal bool failed;
        internal bool loaded;
        internal readonly string id;

        /// <summary>A rewarded advert of the live manager's service; the manager's clock is the one it stops.</summary>
        /// <exception cref="AdServiceException">There is no manager with a service.</exception>
        public RewardedAdapter(string id)
            : this(ServiceOf(instance), id, instance!)
        {
        }

        public RewardedAdapter(IAdService service, string id, Component host)
        {
            this.service = service;
            this.host = host;
            this.id = id;
            Reset();
        }

        public override void Reset()
        {
            Close();
            failed = false;
            loaded = false;
            var ad = service.CreateRewarded(id);
            viewer = ad;
            var request = new AdRequest.Builder().Build();
            ad.OnAdOpening += OnOpened;
            ad.OnAdClosed += OnClosed;
            ad.OnAdFailedToLoad += _ =>
            {
                if (viewer == ad) failed = true;
            };
            ad.OnAdLoaded += () =>
            {
                if (viewer == ad) loaded = true;
            };
            ad.LoadAd(request);
        }

        void OnOpened() => host.Time.TimeScale = 0f;

        void OnClosed()
        {
            host.Time.TimeScale = 1f;
            Reset();
        }

        public override void Show()
        {
            if (HasFailed()) Reset();
            if (IsLoaded()) viewer!.Show();
        }

        /// <summary>Drops the advert without a call on it.</summary>
        public override void Close() => viewer = null;

        public override bool HasFailed() => failed || viewer == null;

        public override bool IsLoaded() => !HasFailed() && loaded && viewer!.IsLoaded();
    }
}
