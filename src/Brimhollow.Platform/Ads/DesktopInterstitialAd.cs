/*
 * Takes one interstitial from load to close, with a single show for each filled load. OnFilled
 * sets _ready, Show trades it for _showing once the screen accepts the ad, and the screen's
 * OnClose callback, OnClosed, ends the showing. Events go through Platform.Raise to the services'
 * thread.
 */
namespace Brimhollow.Platform;

/// <summary>A house interstitial: one load, one show; closable a few seconds after it comes up.</summary>
internal sealed class DesktopInterstitialAd(DesktopAdPlatform platform, string unitId) : StandInAd(platform), IInterstitialAd
{
    public event EventHandler<EventArgs>? Loaded;
    public event EventHandler<AdFailedEventArgs>? FailedToLoad;
    public event EventHandler<EventArgs>? Opening;
    public event EventHandler<EventArgs>? Closed;
#pragma warning disable CS0067 // a house ad never leaves the game
    public event EventHandler<EventArgs>? LeavingApplication;
#pragma warning restore CS0067

    public string UnitId { get; } = unitId;

    private bool _ready, _showing, _destroyed;

    public void Load(AdRequest request)
    {
        if (_destroyed || _showing) return;
        Platform.Record(HouseAdKind.Interstitial, UnitId, request);
        // A new load gives up an ad that was ready, so IsLoaded is false until this load fills.
        _ready = false;
        BeginLoad(Platform.Settings.InterstitialLoadSeconds);
    }

    public bool IsLoaded() => _ready && !_destroyed;

    public void Show()
    {
        if (!IsLoaded()) return;
        var ad = new FullScreenAd(HouseAdKind.Interstitial, 0f, Platform.Settings.InterstitialCloseAfterSeconds, null, OnClosed);
        // When another full-screen ad is up, _ready stays set and Show can be tried again later.
        if (!Platform.Screen.TryShow(ad)) return;
        _ready = false;
        _showing = true;
        Platform.Raise(() => Opening?.Invoke(this, EventArgs.Empty));
    }

    public void Destroy()
    {
        if (_destroyed) return;
        _destroyed = true;
        _ready = false;
        CancelLoad();
        // An ad on screen stays tracked, and so counted in LiveInterstitials, until OnClosed
        // forgets it; Closed is still raised.
        if (!_showing) Platform.Forget(this);
    }

    private void OnClosed(VideoAdResult _)
    {
        _showing = false;
        Platform.Raise(() => Closed?.Invoke(this, EventArgs.Empty));
        if (_destroyed) Platform.Forget(this);
    }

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
