namespace Brimhollow.Platform;

/// <summary>Which ad the overlay shows, for the house-ad art.</summary>
public enum HouseAdKind
{
    Banner,
    Interstitial,
    RewardedVideo,
    Video,
}
