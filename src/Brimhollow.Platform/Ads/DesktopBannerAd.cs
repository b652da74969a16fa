/*
 * Keeps one banner's state and leaves the drawing to AdScreen. Load records the request and starts
 * the wait, whose outcome arrives in OnFilled or OnNoFill. Changes to what Visible reads are
 * followed by RefreshBanner, which picks the newest visible banner, so this one may cover an older
 * one or uncover it again. Events are handed to Platform.Raise and so run on the services' thread.
 */
namespace Brimhollow.Platform;

/// <summary>A house banner: loads after a while, then shows itself at its place unless hidden.</summary>
internal sealed class DesktopBannerAd : StandInAd, IBannerAd
{
    public DesktopBannerAd(DesktopAdPlatform platform, string unitId, AdSize size, AdPosition? position, int x, int y)
        : base(platform)
    {
        UnitId = unitId;
        Size = size;
        Position = position;
        X = x;
        Y = y;
    }

    public event EventHandler<EventArgs>? Loaded;
    public event EventHandler<AdFailedEventArgs>? FailedToLoad;
#pragma warning disable CS0067 // a house banner opens nothing and never leaves the game; the events are part of the service's shape
    public event EventHandler<EventArgs>? Opening;
    public event EventHandler<EventArgs>? Closed;
    public event EventHandler<EventArgs>? LeavingApplication;
#pragma warning restore CS0067

    public string UnitId { get; }
    public AdSize Size { get; }
    /// <summary>Anchor position, or null for a custom place at (<see cref="X"/>, <see cref="Y"/>).</summary>
    public AdPosition? Position { get; }
    public int X { get; }
    public int Y { get; }

    /// <summary>
    /// Never goes back to false, so a later load that fails leaves the present ad up.
    /// </summary>
    public bool HasAd { get; private set; }
    /// <summary>
    /// May be set before the ad arrives; the filled banner then stays off the screen until Show.
    /// </summary>
    public bool Hidden { get; private set; }
    public bool Destroyed { get; private set; }
    public bool Visible => HasAd && !Hidden && !Destroyed;

    public void Load(AdRequest request)
    {
        if (Destroyed) return;
        Platform.Record(HouseAdKind.Banner, UnitId, request);
        BeginLoad(Platform.Settings.BannerLoadSeconds);
    }

    public void Show()
    {
        if (Destroyed) return;
        Hidden = false;
        Platform.Screen.RefreshBanner();
    }

    public void Hide()
    {
        if (Destroyed) return;
        Hidden = true;
        Platform.Screen.RefreshBanner();
    }

    public void Destroy()
    {
        if (Destroyed) return;
        Destroyed = true;
        CancelLoad();
        // Done before the refresh, so an older visible banner can take the slot.
        Platform.Forget(this);
        Platform.Screen.RefreshBanner();
    }

    protected override void OnFilled()
    {
        // Set before the refresh, which reads it through Visible.
        HasAd = true;
        Platform.Screen.RefreshBanner();
        Platform.Raise(() => Loaded?.Invoke(this, EventArgs.Empty));
    }

    protected override void OnNoFill(string message)
    {
        var e = new AdFailedEventArgs(message);
        Platform.Raise(() => FailedToLoad?.Invoke(this, e));
    }
}
