namespace Brimhollow.Platform;

/// <summary>
/// A full-screen ad shown between screens; one load, one show. Events are raised on the service's own
/// thread: a handler must only hand the work on to the main thread.
/// </summary>
public interface IInterstitialAd
{
    event EventHandler<EventArgs>? Loaded;
    event EventHandler<AdFailedEventArgs>? FailedToLoad;
    event EventHandler<EventArgs>? Opening;
    event EventHandler<EventArgs>? Closed;
    event EventHandler<EventArgs>? LeavingApplication;

    string UnitId { get; }

    void Load(AdRequest request);
    /// <summary>Whether the last load brought an ad that has not been shown yet.</summary>
    bool IsLoaded();
    /// <summary>Shows the loaded ad full screen; does nothing when none is loaded.</summary>
    void Show();
    /// <summary>Lets the ad go; one on screen stays until the player closes it.</summary>
    void Destroy();
}
