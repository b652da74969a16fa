namespace Brimhollow.Platform;

/// <summary>
/// The desktop's ad services: house ads the game draws, with the timing and failures of real ones.
/// Loads and shows are counted in seconds of the game clock, unscaled (they go on while game time
/// stands still under a full-screen ad); fill draws come from a seeded stream of their own, so ads
/// leave the game's randomness alone. Events are raised on a worker thread of the services, and the
/// game's handlers only post them to <see cref="MainThread"/>; once a frame, right after input, the
/// platform waits for the worker to finish raising what it was given and then drains the queue on
/// the main thread. So every run sees every event at the same frame.
/// </summary>
public sealed class DesktopAdPlatform : ISceneSystem, IDisposable
{
    private readonly List<StandInAd> _ads = new();
    private readonly List<AdRequestRecord> _requests = new();
    private readonly AdEventWorker _worker = new();
    private readonly GameRandom _fill;
    private readonly Action<Action> _runPosted;
    private bool _raised;
    private bool _disposed;

    /// <summary>Most recent requests kept for inspection.</summary>
    public const int RequestHistory = 256;

    public DesktopAdPlatform(Scene scene, AdStandInSettings settings, IHouseAdArt? art = null)
    {
        Scene = scene;
        Settings = settings;
        _runPosted = RunPosted; // made once: the pump runs every frame and allocates nothing
        // Its own stream, seeded from the scene's seed: ads never shift the game's draws.
        _fill = new GameRandom(unchecked(scene.Random.Seed * 7919 + 0x0AD5));
        MainThread = new MainThreadQueue();
        _worker.Fault = e => MainThread.Post(() => scene.Log.Error("An ad event handler failed: " + e.Message));
        Screen = AdScreen.Build(scene, this, art);
        Ads = new DesktopAds(this);
        Video = new DesktopVideoAds(this);
        scene.Systems.Add(this);
    }

    public Scene Scene { get; }
    public AdStandInSettings Settings { get; }
    public MainThreadQueue MainThread { get; }
    public DesktopAds Ads { get; }
    public DesktopVideoAds Video { get; }
    public AdScreen Screen { get; }

    /// <summary>The thread the services raise their events on.</summary>
    public int EventThreadId => _worker.ThreadId;

    /// <summary>Loads asked for, oldest first (the last <see cref="RequestHistory"/>).</summary>
    public IReadOnlyList<AdRequestRecord> Requests => _requests;

    internal double Now => Scene.Clock.UnscaledTime;

    internal bool DrawFill()
    {
        // A draw is made for every load, so a test setting does not change later draws.
        bool filled = _fill.Value < Settings.FillRate;
        return filled && !Settings.FailEveryLoad;
    }

    internal void Track(StandInAd ad) => _ads.Add(ad);

    internal void Forget(StandInAd ad) => _ads.Remove(ad);

    internal int Count<T>() where T : StandInAd
    {
        int n = 0;
        foreach (var a in _ads) if (a is T) n++;
        return n;
    }

    internal T? Newest<T>(Func<T, bool> which) where T : StandInAd
    {
        for (int i = _ads.Count - 1; i >= 0; i--)
            if (_ads[i] is T t && which(t)) return t;
        return null;
    }

    internal void Record(HouseAdKind kind, string unit, AdRequest request)
    {
        if (_requests.Count == RequestHistory) _requests.RemoveAt(0);
        _requests.Add(new AdRequestRecord(kind, unit, new Dictionary<string, string>(request.Extras, StringComparer.Ordinal)));
    }

    /// <summary>Hands an event to the services' thread to raise; main thread.</summary>
    internal void Raise(Action raise)
    {
        if (_disposed) return;
        _raised = true;
        _worker.Run(raise);
    }

    public void AfterInput(Scene scene) => Pump();

    /// <summary>The fixed point of the frame: loads and shows move on, events are raised, posted work runs.</summary>
    public void Pump()
    {
        if (_disposed) return;
        double now = Now;
        for (int i = 0; i < _ads.Count; i++) _ads[i].Advance(now);
        Screen.Advance(now);
        if (_raised)
        {
            _raised = false;
            _worker.WaitIdle();
        }
        if (!MainThread.IsEmpty) MainThread.Drain(_runPosted);
    }

    private void RunPosted(Action work)
    {
        if (Scene.RethrowHandlerExceptions)
        {
            work();
            return;
        }
        try
        {
            work();
        }
        catch (Exception e)
        {
            Scene.Log.Error("An ad event failed: " + e);
        }
    }

    public void BeforeRender(Scene scene) { }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _worker.Dispose();
        Scene.Systems.Remove(this);
    }
}
