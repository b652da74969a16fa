namespace Brimhollow.Platform;

/// <summary>
/// The ads service's one shared rewarded video: load it for an ad unit, show it, and it pays
/// <see cref="Rewarded"/> only when watched to the end. Events are raised on the service's own thread:
/// a handler must only hand the work on to the main thread.
/// </summary>
public interface IRewardedVideoAd
{
    event EventHandler<EventArgs>? Loaded;
    event EventHandler<AdFailedEventArgs>? FailedToLoad;
    event EventHandler<EventArgs>? Opening;
    event EventHandler<EventArgs>? Started;
    event EventHandler<AdRewardEventArgs>? Rewarded;
    event EventHandler<EventArgs>? Closed;
    event EventHandler<EventArgs>? LeavingApplication;

    /// <summary>Starts a load for the unit; a load already under way is given up for this one.</summary>
    void Load(AdRequest request, string unitId);
    bool IsLoaded();
    /// <summary>Shows the loaded video full screen; does nothing when none is loaded.</summary>
    void Show();
}
