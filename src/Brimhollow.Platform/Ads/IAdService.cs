namespace Brimhollow.Platform;

/// <summary>
/// The mobile ads service the game talks to: banners, interstitials and one shared rewarded video.
/// Calls come from the main thread; events come back on the service's own thread.
/// </summary>
public interface IAdService
{
    /// <summary>Starts the service for an application identifier; call once before any load.</summary>
    void Initialize(string appId);

    /// <summary>A banner anchored at a screen position (sizes in reference pixels of a 1280x720 screen).</summary>
    IBannerAd CreateBanner(string unitId, AdSize size, AdPosition position);

    /// <summary>A banner with its top-left corner at (x, y) reference pixels.</summary>
    IBannerAd CreateBanner(string unitId, AdSize size, int x, int y);

    IInterstitialAd CreateInterstitial(string unitId);

    /// <summary>The one rewarded video object, the same for the whole run.</summary>
    IRewardedVideoAd RewardedVideo { get; }
}
