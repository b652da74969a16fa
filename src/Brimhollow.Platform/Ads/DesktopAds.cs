namespace Brimhollow.Platform;

/// <summary>The house ads service of the desktop: banners, interstitials and the shared rewarded video.</summary>
public sealed class DesktopAds : IAdService
{
    private readonly DesktopAdPlatform _platform;
    private readonly DesktopRewardedVideoAd _rewarded;

    internal DesktopAds(DesktopAdPlatform platform)
    {
        _platform = platform;
        _rewarded = new DesktopRewardedVideoAd(platform);
        platform.Track(_rewarded);
    }

    public string? AppId { get; private set; }

    public void Initialize(string appId) => AppId = appId ?? "";

    public IBannerAd CreateBanner(string unitId, AdSize size, AdPosition position) => Banner(new DesktopBannerAd(_platform, unitId ?? "", size, position, 0, 0));

    public IBannerAd CreateBanner(string unitId, AdSize size, int x, int y) => Banner(new DesktopBannerAd(_platform, unitId ?? "", size, null, x, y));

    public IInterstitialAd CreateInterstitial(string unitId)
    {
        var ad = new DesktopInterstitialAd(_platform, unitId ?? "");
        _platform.Track(ad);
        return ad;
    }

    public IRewardedVideoAd RewardedVideo => _rewarded;

    /// <summary>Banner views made and not destroyed yet.</summary>
    public int LiveBanners => _platform.Count<DesktopBannerAd>();

    /// <summary>Interstitials made and not let go yet (one on screen counts until it closes).</summary>
    public int LiveInterstitials => _platform.Count<DesktopInterstitialAd>();

    private DesktopBannerAd Banner(DesktopBannerAd b)
    {
        _platform.Track(b);
        _platform.Screen.RefreshBanner();
        return b;
    }

    /// <summary>The banner shown now, if any: the newest one with an ad that is neither hidden nor destroyed.</summary>
    internal DesktopBannerAd? ShownBanner => _platform.Newest<DesktopBannerAd>(b => b.Visible);
}
