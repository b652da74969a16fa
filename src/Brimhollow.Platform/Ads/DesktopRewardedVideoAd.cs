/*
 * Serves a rewarded video through a cycle of load, fill, show and close, all turning on one ready
 * flag. Load starts a timed wait in the base class, whose Advance later calls OnFilled or
 * OnNoFill. Show hands the overlay a full-screen ad carrying OnEnd and OnClosed, which report the
 * outcome as events through Platform.Raise.
 */
namespace Brimhollow.Platform;

/// <summary>
/// The one shared house rewarded video: a countdown on screen, the reward only when it runs to the end,
/// a close control all along (closing early forfeits the reward).
/// </summary>
internal sealed class DesktopRewardedVideoAd(DesktopAdPlatform platform) : StandInAd(platform), IRewardedVideoAd
{
    public const string RewardType = "reward";

    public event EventHandler<EventArgs>? Loaded;
    public event EventHandler<AdFailedEventArgs>? FailedToLoad;
    public event EventHandler<EventArgs>? Opening;
    public event EventHandler<EventArgs>? Started;
    public event EventHandler<AdRewardEventArgs>? Rewarded;
    public event EventHandler<EventArgs>? Closed;
#pragma warning disable CS0067 // a house ad never leaves the game
    public event EventHandler<EventArgs>? LeavingApplication;
#pragma warning restore CS0067

    /// <summary>
    /// True from a fill until the overlay accepts the ad or another Load begins, so one fill gives
    /// at most one showing.
    /// </summary>
    private bool _ready;

    /// <summary>The unit of the last load.</summary>
    public string UnitId { get; private set; } = "";

    public void Load(AdRequest request, string unitId)
    {
        UnitId = unitId ?? "";
        Platform.Record(HouseAdKind.RewardedVideo, UnitId, request);
        _ready = false;
        // Overwrites the due time of a load still waiting, so only the newer request gets an
        // outcome.
        BeginLoad(Platform.Settings.RewardedLoadSeconds);
    }

    public bool IsLoaded() => _ready;

    public void Show()
    {
        if (!_ready) return;
        var ad = new FullScreenAd(HouseAdKind.RewardedVideo, Platform.Settings.RewardedSeconds, 0f, OnEnd, OnClosed);
        // A refused show keeps _ready set and raises nothing, so a later Show can use the same
        // fill.
        if (!Platform.Screen.TryShow(ad)) return;
        _ready = false;
        Platform.Raise(() =>
        {
            Opening?.Invoke(this, EventArgs.Empty);
            Started?.Invoke(this, EventArgs.Empty);
        });
    }

    private void OnEnd()
    {
        var e = new AdRewardEventArgs(RewardType, 1);
        Platform.Raise(() => Rewarded?.Invoke(this, e));
    }

    /// <summary>
    /// Drops the result, so Closed alone doesn't tell whether the reward was earned; Rewarded does.
    /// </summary>
    private void OnClosed(VideoAdResult _) => Platform.Raise(() => Closed?.Invoke(this, EventArgs.Empty));

    protected override void OnFilled()
    {
        _ready = true;
        Platform.Raise(() => Loaded?.Invoke(this, EventArgs.Empty));
    }

    protected override void OnNoFill(string message)
    {
        var e = new AdFailedEventArgs(message);
        Platform.Raise(() => FailedToLoad?.Invoke(this, e));
    }
}
