namespace Brimhollow.Platform;

/// <summary>
/// A banner view of the ads service. Its events are raised on the service's own thread: a handler
/// must only hand the work on to the main thread (<see cref="MainThreadQueue"/>).
/// </summary>
public interface IBannerAd
{
    event EventHandler<EventArgs>? Loaded;
    event EventHandler<AdFailedEventArgs>? FailedToLoad;
    event EventHandler<EventArgs>? Opening;
    event EventHandler<EventArgs>? Closed;
    event EventHandler<EventArgs>? LeavingApplication;

    string UnitId { get; }
    AdSize Size { get; }

    /// <summary>Starts a load; once loaded the banner shows itself unless hidden.</summary>
    void Load(AdRequest request);
    void Show();
    void Hide();
    /// <summary>Removes the banner for good; it raises no more events.</summary>
    void Destroy();
}
