using System.Globalization;
using System.Numerics;
using Brimhollow.Platform;

namespace Brimhollow;

/// <summary>
/// The game's one gateway to the ads service: it owns the banner view and the interstitial, builds every
/// request (always with the personalisation extra "npa"), logs every ad event, and pays a rewarded video
/// to the garage (a free-car step) or to the fuel gauge (a second tank). The service raises its events
/// on a thread of its own; the handlers subscribed here only post them to <see cref="MainThread"/>, so
/// everything below the subscriptions runs on the main thread. Reached through <see cref="instance"/>.
/// </summary>
public sealed class AdmobManager : Component
{
    public string ANDROID_AppId = "";
    public string ANDROID_BannerId = "";
    public string ANDROID_InterstitialId = "";
    public string ANDROID_RewardedId_Fuel = "";
    public string ANDROID_RewardedId_Vehicle = "";
    public string IOS_AppId = "", IOS_BannerId = "", IOS_InterstitialId = "", IOS_RewardedId = "";
    public BannerAdSizes bannerAdsize;
    public AdPosition bannerAdPosition = AdPosition.Bottom;
    public bool loadBannerInStart;
    public bool testAds;
    /// <summary>0: personalised ads allowed; 1: non-personalised ads asked for.</summary>
    public int NpaValue;

    /// <summary>The design's name for the single instance of the current scene (<c>Scene.Current</c>); components read their own scene's <c>Single&lt;T&gt;()</c>.</summary>
    public static AdmobManager? instance => global::Brimhollow.Platform.Scene.Current?.Single<AdmobManager>();

    public IBannerAd? bannerView;
    public IInterstitialAd? interstitial;
    public IRewardedVideoAd? rewardBasedVideo;
    public string adUnitId = "";

    /// <summary>The ads service's sample units, used while <see cref="testAds"/> is set.</summary>
    public AdUnits SampleUnits = new();

    /// <summary>The ads service (configuration of the scene); without one no ad is ever asked for.</summary>
    public IAdService? Service;

    /// <summary>Where the service's events are posted to reach the main thread; handled at once when null.</summary>
    public MainThreadQueue? MainThread;

    /// <summary>
    /// For this run only, the personalisation flag in place of the stored one (--ads fill or none
    /// answer the consent panel with non-personalised ads without saving anything).
    /// </summary>
    public int? NpaForThisRun;

    /// <summary>The game-flow controller the rewards go to, handed over by the world; looked up in the scene when not.</summary>
    public canvas_handler? Flow;

    private bool _eventsRegistered;

    public const string NpaKey = SavedKeys.Npa;

    private KeyValueStore Store => Scene.Store ??= new KeyValueStore();

    public override void OnCreate()
    {
        // A second manager in the same scene is a duplicate; another scene (a test beside this one) is not.
        if (!Scene.ClaimSingle(this))
        {
            Scene.Destroy(SceneObject);
            return;
        }
    }

    public override void OnDestroyed()
    {
        Scene.ClearSingle(this);
    }

    public override void OnStart()
    {
        if (Scene.Single<AdmobManager>() != this) return;
        NpaValue = NpaForThisRun ?? Store.GetInt(SavedKeys.Npa);
        if (Service == null) return;
        Service.Initialize(testAds ? SampleUnits.AppId : ANDROID_AppId);
        rewardBasedVideo = Service.RewardedVideo;
        RegisterRewardEvents();
        if (Store.GetInt(SavedKeys.YesPrivacy) == 1 && loadBannerInStart) RequestBanner();
        RequestInterstitial(false);
        RequestRewardedVideo("Vehicle");
        RequestRewardedVideo("Fuel");
    }

    /// <summary>A new request with the personalisation extra.</summary>
    public AdRequest CreateAdRequest() => new AdRequest().AddExtra(NpaKey, NpaValue.ToString(CultureInfo.InvariantCulture));

    // ---- banner --------------------------------------------------------------------------------

    /// <summary>Replaces the banner with one of the configured size at the configured place.</summary>
    public void RequestBanner()
    {
        if (Service == null) return;
        DestroyBanner();
        string unit = testAds ? SampleUnits.BannerId : ANDROID_BannerId;
        // No service size is 320x100; the large banner is asked for as a custom size at the same place.
        var size = bannerAdsize switch
        {
            BannerAdSizes.LargeBanner_320x100 => new AdSize(320, 100),
            BannerAdSizes.IABMediumRectangle_300x250 => AdSize.MediumRectangle,
            BannerAdSizes.IABBanner_468x60 => AdSize.FullBanner,
            BannerAdSizes.Leaderboard_728x90 => AdSize.Leaderboard,
            BannerAdSizes.SmartBanner => AdSize.SmartBanner,
            _ => AdSize.Banner,
        };
        LoadBanner(Service.CreateBanner(unit, size, bannerAdPosition), hide: false);
    }

    /// <summary>Replaces the banner with one of a custom size (width, height) at a custom place (x, y), reference pixels.</summary>
    public void RequestBanner(Vector2 custom_BannerSize, Vector2 custom_BannerPos)
    {
        if (Service == null) return;
        DestroyBanner();
        var size = new AdSize((int)custom_BannerSize.X, (int)custom_BannerSize.Y);
        LoadBanner(Service.CreateBanner(ANDROID_BannerId, size, (int)custom_BannerPos.X, (int)custom_BannerPos.Y), hide: false);
    }

    /// <summary>Replaces the banner with the given size and place; hidden at once when <paramref name="Hide"/> is set.</summary>
    public void RequestBanner(AdSize BannerSize, AdPosition BannerPos, bool Hide)
    {
        if (Service == null) return;
        DestroyBanner();
        LoadBanner(Service.CreateBanner(testAds ? SampleUnits.BannerId : ANDROID_BannerId, BannerSize, BannerPos), Hide);
    }

    private void LoadBanner(IBannerAd banner, bool hide)
    {
        bannerView = banner;
        banner.Loaded += (s, e) => Post(() => HandleAdLoaded(s, e));
        banner.FailedToLoad += (s, e) => Post(() => HandleAdFailedToLoad(s, e));
        banner.Opening += (s, e) => Post(() => HandleAdOpened(s, e));
        banner.Closed += (s, e) => Post(() => HandleAdClosed(s, e));
        banner.LeavingApplication += (s, e) => Post(() => HandleAdLeftApplication(s, e));
        banner.Load(CreateAdRequest());
        if (hide) banner.Hide();
    }

    public void ShowBannerAd() => bannerView?.Show();
    public void HideBannerAd() => bannerView?.Hide();

    public void DestroyBannerAd() => DestroyBanner();

    private void DestroyBanner()
    {
        bannerView?.Destroy();
        bannerView = null;
    }

    // ---- interstitial --------------------------------------------------------------------------

    public void RequestInterstitial(bool showInstantly)
    {
        if (Service == null) return;
        interstitial?.Destroy();
        var ad = Service.CreateInterstitial(testAds ? SampleUnits.InterstitialId : ANDROID_InterstitialId);
        interstitial = ad;
        ad.Loaded += (s, e) => Post(() => HandleInterstitialLoaded(s, e));
        ad.FailedToLoad += (s, e) => Post(() => HandleInterstitialFailedToLoad(s, e));
        ad.Opening += (s, e) => Post(() => HandleInterstitialOpened(s, e));
        ad.Closed += (s, e) => Post(() => HandleInterstitialClosed(s, e));
        ad.LeavingApplication += (s, e) => Post(() => HandleInterstitialLeftApplication(s, e));
        ad.Load(CreateAdRequest());
        if (showInstantly) ad.Show();
    }

    public bool IsInterstitialReady() => interstitial != null && interstitial.IsLoaded();

    /// <summary>Shows the interstitial if it has loaded, and starts loading the next one while it is on screen.</summary>
    public void ShowInterstitial()
    {
        if (!IsInterstitialReady()) return;
        interstitial!.Show();
        RequestInterstitial(false);
    }

    // ---- rewarded video ------------------------------------------------------------------------

    /// <summary>Loads the shared rewarded video for "Vehicle" or "Fuel"; any other text keeps the last unit.</summary>
    public void RequestRewardedVideo(string videoFor)
    {
        if (videoFor == "Vehicle") adUnitId = ANDROID_RewardedId_Vehicle;
        else if (videoFor == "Fuel") adUnitId = ANDROID_RewardedId_Fuel;
        if (testAds) adUnitId = SampleUnits.RewardedFuelId;
        rewardBasedVideo?.Load(CreateAdRequest(), adUnitId);
    }

    /// <summary>Subscribes the rewarded-video handlers, once.</summary>
    public void RegisterRewardEvents()
    {
        var v = rewardBasedVideo;
        if (v == null || _eventsRegistered) return;
        _eventsRegistered = true;
        v.Loaded += (s, e) => Post(() => HandleRewardBasedVideoLoaded(s, e));
        v.FailedToLoad += (s, e) => Post(() => HandleRewardBasedVideoFailedToLoad(s, e));
        v.Opening += (s, e) => Post(() => HandleRewardBasedVideoOpened(s, e));
        v.Started += (s, e) => Post(() => HandleRewardBasedVideoStarted(s, e));
        v.Rewarded += (s, e) => Post(() => HandleRewardBasedVideoRewarded(s, e));
        v.Closed += (s, e) => Post(() => HandleRewardBasedVideoClosed(s, e));
        v.LeavingApplication += (s, e) => Post(() => HandleRewardBasedVideoLeftApplication(s, e));
    }

    /// <summary>Shows the rewarded video if one has loaded; then asks for fresh ones either way.</summary>
    public void ShowRewardBasedVideo()
    {
        var v = rewardBasedVideo;
        if (v != null && v.IsLoaded()) v.Show();
        RequestRewardedVideo("Vehicle");
        RequestRewardedVideo("Fuel");
    }

    // ---- event handlers (main thread) ----------------------------------------------------------

    public void HandleAdLoaded(object? sender, EventArgs args) => Log.Message("HandleAdLoaded event received");
    public void HandleAdFailedToLoad(object? sender, AdFailedEventArgs args) => Log.Message("HandleFailedToReceiveAd event received with message: " + args.Message);
    public void HandleAdOpened(object? sender, EventArgs args) => Log.Message("HandleAdOpened event received");
    public void HandleAdClosed(object? sender, EventArgs args) => Log.Message("HandleAdClosed event received");
    public void HandleAdLeftApplication(object? sender, EventArgs args) => Log.Message("HandleAdLeftApplication event received");

    public void HandleInterstitialLoaded(object? sender, EventArgs args) => Log.Message("HandleInterstitialLoaded event received");
    public void HandleInterstitialFailedToLoad(object? sender, AdFailedEventArgs args) => Log.Message("HandleInterstitialFailedToLoad event received with message: " + args.Message);
    public void HandleInterstitialOpened(object? sender, EventArgs args) => Log.Message("HandleInterstitialOpened event received");
    public void HandleInterstitialClosed(object? sender, EventArgs args) => Log.Message("HandleInterstitialClosed event received");
    public void HandleInterstitialLeftApplication(object? sender, EventArgs args) => Log.Message("HandleInterstitialLeftApplication event received");

    public void HandleRewardBasedVideoLoaded(object? sender, EventArgs args) => Log.Message("HandleRewardBasedVideoLoaded event received");
    public void HandleRewardBasedVideoFailedToLoad(object? sender, AdFailedEventArgs args) => Log.Message("HandleRewardBasedVideoFailedToLoad event received with message: " + args.Message);
    public void HandleRewardBasedVideoOpened(object? sender, EventArgs args) => Log.Message("HandleRewardBasedVideoOpened event received");
    public void HandleRewardBasedVideoStarted(object? sender, EventArgs args) => Log.Message("HandleRewardBasedVideoStarted event received");
    public void HandleRewardBasedVideoClosed(object? sender, EventArgs args) => Log.Message("HandleRewardBasedVideoClosed event received");
    public void HandleRewardBasedVideoLeftApplication(object? sender, EventArgs args) => Log.Message("HandleRewardBasedVideoLeftApplication event received");

    /// <summary>A video watched to its reward point: the car reward first, else the fuel reward, else nothing.</summary>
    public void HandleRewardBasedVideoRewarded(object? sender, AdRewardEventArgs args)
    {
        var flow = Flow is { IsDestroyed: false } f ? f : Flow = Scene.FindComponent<canvas_handler>(includeInactive: true);
        if (Store.GetInt(SavedKeys.AdForCar) == 1) flow?.RewardForCar();
        else if (Store.GetInt(SavedKeys.AdForFuel) == 1) flow?.RewardedFuel();
    }

    /// <summary>Any thread: hands the work to the main thread (or runs it when there is no queue, as in a bare test).</summary>
    private void Post(Action work)
    {
        if (MainThread == null) work();
        else MainThread.Post(work);
    }
}
