namespace Brimhollow.Platform;

/// <summary>
/// How the desktop ad stand-ins behave. Times are seconds of the game clock, counted unscaled: ads
/// load and play while game time stands still, as they would on a device. Main thread.
/// </summary>
public sealed class AdStandInSettings
{
    public float BannerLoadSeconds { get; set; } = 1f;
    public float InterstitialLoadSeconds { get; set; } = 2f;
    public float RewardedLoadSeconds { get; set; } = 3f;
    public float VideoLoadSeconds { get; set; } = 2f;

    /// <summary>Share of loads that bring an ad, 0 … 1; drawn from the stand-ins' own seeded stream.</summary>
    public float FillRate { get; set; } = 0.8f;

    /// <summary>Test setting: every load fails and every video fails to play.</summary>
    public bool FailEveryLoad { get; set; }

    /// <summary>An interstitial's close control comes up this long after it shows.</summary>
    public float InterstitialCloseAfterSeconds { get; set; } = 3f;

    /// <summary>Length of a rewarded video; it pays only when it runs to the end.</summary>
    public float RewardedSeconds { get; set; } = 15f;

    /// <summary>Length of a skippable video and when its skip control comes up.</summary>
    public float VideoSeconds { get; set; } = 12f;
    public float VideoSkipAfterSeconds { get; set; } = 5f;

    /// <summary>A copy to adjust for one run, leaving these settings as they were read.</summary>
    public AdStandInSettings Copy() => (AdStandInSettings)MemberwiseClone();

    /// <summary>"Always fill, no delay": every load brings an ad at once, videos last at most <paramref name="maxVideoSeconds"/>.</summary>
    public void AlwaysFill(float maxVideoSeconds)
    {
        NoDelay();
        FillRate = 1f;
        FailEveryLoad = false;
        CapVideos(maxVideoSeconds);
    }

    /// <summary>"Never fill": every load fails at once, videos last at most <paramref name="maxVideoSeconds"/>.</summary>
    public void NeverFill(float maxVideoSeconds)
    {
        NoDelay();
        FillRate = 0f;
        FailEveryLoad = true;
        CapVideos(maxVideoSeconds);
    }

    private void NoDelay() => BannerLoadSeconds = InterstitialLoadSeconds = RewardedLoadSeconds = VideoLoadSeconds = 0f;

    private void CapVideos(float max)
    {
        RewardedSeconds = MathF.Min(RewardedSeconds, max);
        VideoSeconds = MathF.Min(VideoSeconds, max);
        VideoSkipAfterSeconds = MathF.Min(VideoSkipAfterSeconds, VideoSeconds);
        InterstitialCloseAfterSeconds = MathF.Min(InterstitialCloseAfterSeconds, max);
    }
}
