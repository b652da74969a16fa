using System.Collections;
using System.Globalization;
using Brimhollow.Platform;

namespace Brimhollow;

/// <summary>
/// Cross-promotion of our other games: downloads the banner feed in two views (one banner per main
/// screen, rotating on each fetch; a shuffled backscreen set), leaves out this game and games already
/// installed, loads the banner images through the on-disk cache and hands textures and store links to
/// the banner slots (<see cref="IAS_Handler"/>). Failures are never shown: a view that cannot be built
/// stays not ready and its slots stay empty; each failure is logged once. Main thread.
/// </summary>
public sealed partial class IAS_Manager : Component
{
    /// <summary>The design's name for the single instance of the current scene (<c>Scene.Current</c>); components read their own scene's <c>Single&lt;T&gt;()</c>.</summary>
    public static IAS_Manager? Instance => global::Brimhollow.Platform.Scene.Current?.Single<IAS_Manager>();

    public string BundleID = "com.Ambervale.Brimhollow";
    public Dictionary<string, int> CachedURLs = new();
    public Dictionary<string, Texture> CachedTextures = new();
    private bool _Main_IASReady;
    public List<int> includedScreenIDs = new();
    public string IAS_AdURL = DefaultFeedUrl;
    public string IAS_AdURL_Backscreen = DefaultFeedUrl;
    public List<string> Main_BannerURLs = new();
    public List<string> Main_BannerImageURLs = new();
    public List<Texture?> Main_BannerTextures = new();
    private bool _Backscreen_IASReady;
    public int Backscreen_AdLimit = 3;
    public List<string> Backscreen_BannerURLs = new();
    public List<string> Backscreen_BannerImageURLs = new();
    public List<Texture?> Backscreen_BannerTextures = new();
    private List<string> _InstalledApps = new();
    private float _MainLastUpdated;
    private float _BackscreenLastUpdated;
    public bool UseCaching = true;
    public bool DebugLogging;
    public bool CacheCleanedThisSession;
    public PromoFeed? BackscreenRootNode;
    public PromoFeed? MainRootNode;
    public bool isAd1, isAd2, isAd3, isAd4, isAd5;

    // ---- platform links (set by the scene; stand-ins when absent) ----------------------------

    /// <summary>The banner cache folder; nothing is cached without one.</summary>
    public CacheFolder? Cache;

    /// <summary>Web requests; the scene's service when absent.</summary>
    public WebRequests? Web;

    /// <summary>The Java bridge for the package lister; nothing counts as installed without one.</summary>
    public IJavaBridge? Bridge;

    /// <summary>Bounds of the feed and image transfers (tests shorten the time limit).</summary>
    public WebLimits FeedLimits = WebLimits.Feed;
    public WebLimits ImageLimits = WebLimits.Image;

    /// <summary>Files not used for this long are swept from the cache: 30 days.</summary>
    public static readonly TimeSpan CacheLifetime = TimeSpan.FromTicks(25_920_000_000_000);

    // The backscreen shuffle draws from a stream of its own, so a download finishing a frame
    // earlier or later never shifts the game's other random draws.
    private GameRandom _shuffle = new(1);
    private readonly HashSet<string> _logged = new(StringComparer.Ordinal);
    private readonly HashSet<string> _requestLines = new(StringComparer.Ordinal);
    private bool _ownsWeb;

    public bool Main_IASReady => _Main_IASReady;
    public bool Backscreen_IASReady => _Backscreen_IASReady;
    public float MainLastUpdated => _MainLastUpdated;
    public float BackscreenLastUpdated => _BackscreenLastUpdated;

    public List<string> InstalledApps
    {
        get => _InstalledApps;
        set => _InstalledApps = value ?? new();
    }

    /// <summary>The sample feed shipped in assets/, read as a local file: the game works offline.</summary>
    public static string DefaultFeedUrl => new Uri(Path.Combine(AppContext.BaseDirectory, "assets", "ad", "1.json")).AbsoluteUri;

    /// <summary>The stand-in for a banner that is not loaded: 100 x 100, fully transparent.</summary>
    public static Texture NewBlankTexture() => new(100, 100, new byte[100 * 100 * 4]) { Name = BlankName };

    private const string BlankName = "IAS blank";

    public static bool IsBlank(Texture? t) => t == null || ReferenceEquals(t.Name, BlankName);

    public override void OnCreate()
    {
        Scene.SetSingle(this);
        _shuffle = new GameRandom(unchecked(Scene.Random.Seed * 7919 + 14));
        if (Web == null)
        {
            Web = WebRequests.Install(Scene);
            _ownsWeb = true;
        }
        Web.AllowFileRoot(Path.Combine(AppContext.BaseDirectory, "assets"));
        if (Cache != null) Web.AllowFileRoot(Cache.Path);
        if (Bridge != null) JarLoader.Use(Scene, Bridge);
    }

    public override void OnDestroyed()
    {
        Scene.ClearSingle(this);
        if (_ownsWeb && Web != null)
        {
            // Transfers still running are cancelled; their sockets close with the client.
            Scene.Systems.Remove(Web);
            Web.Dispose();
        }
    }

    public override void OnStart()
    {
        UpdateInstalledPackages();
        FetchMainBanners(null);
        FetchBackscreenBanners(false);
    }

    /// <summary>Debug key: G fetches the main view again from the kept feed, advancing every screen.</summary>
    public override void OnFrame()
    {
        if (Input.GetKeyDown(Key.G)) ResetMainBanners();
    }

    // ---- what the slots ask -----------------------------------------------------------------

    public Texture? GetAdTexture(int bannerIndex, bool isBackscreen)
    {
        WriteOncePerView($"GetAdTexture requested! bannerIndex:{bannerIndex}, isBackscreen:{(isBackscreen ? "True" : "False")}",
            "COUNT IS>>>>>>>>>>>>>>" + Backscreen_BannerTextures.Count.ToString(CultureInfo.InvariantCulture));
        var list = isBackscreen ? Backscreen_BannerTextures : Main_BannerTextures;
        int i = bannerIndex - 1;
        return i >= 0 && i < list.Count ? list[i] : null;
    }

    public string GetAdURL(int bannerIndex, bool isBackscreen)
    {
        WriteOncePerView("BannerIndex>>>>>>>>>>>" + bannerIndex.ToString(CultureInfo.InvariantCulture), null);
        DebugLog($"GetAdURL requested! bannerIndex:{bannerIndex}, isBackscreen:{isBackscreen}");
        var list = isBackscreen ? Backscreen_BannerURLs : Main_BannerURLs;
        int i = bannerIndex - 1;
        var url = i >= 0 && i < list.Count ? list[i] : "";
        DebugLog("GetAdURL return URL: " + url);
        return url;
    }

    // A slot whose banner could not be loaded asks every frame: each request line is written once
    // until a view completes again, not once a frame.
    private void WriteOncePerView(string line, string? second)
    {
        // Keyed by the request alone: the count that follows it changes as downloads land.
        if (!_requestLines.Add(line)) return;
        Log.Trace(line);
        if (second != null) Log.Trace(second);
    }

    // ---- resets -----------------------------------------------------------------------------

    public void ResetMainBanners()
    {
        if (!_Main_IASReady) return;
        _Main_IASReady = false;
        Main_BannerURLs.Clear();
        Main_BannerImageURLs.Clear();
        Main_BannerTextures.Clear();
        FetchMainBanners(null);
    }

    public void ResetBackscreenBanners()
    {
        if (!_Backscreen_IASReady) return;
        _Backscreen_IASReady = false;
        Backscreen_BannerURLs.Clear();
        Backscreen_BannerImageURLs.Clear();
        Backscreen_BannerTextures.Clear();
        FetchBackscreenBanners(false);
    }

    // ---- cache ------------------------------------------------------------------------------

    public bool NeedToDownload(string URL, int TimeStamp)
    {
        if (!CachedURLs.TryGetValue(URL, out var stored))
        {
            DebugLog("We need to download " + URL + " because we haven't cached it yet!");
            return true;
        }
        if (stored != TimeStamp)
        {
            DebugLog("We need to re-download " + URL + " because it's out of date!");
            return true;
        }
        DebugLog("Don't need to re-download " + URL + " because we have it stored in a list and the timestamp is up to date!");
        return false;
    }

    public void SetCachedTexture(string URL, int TimeStamp, Texture DLTexture)
    {
        CachedTextures[URL] = DLTexture;
        CachedURLs[URL] = TimeStamp;
    }

    public void OnIASComplete()
    {
        _requestLines.Clear();
        UpdateInstalledPackages();
        if (_Main_IASReady && _Backscreen_IASReady && !CacheCleanedThisSession) CleanOldCacheData();
    }

    /// <summary>Deletes cached images not used for 30 days; only regular files directly in the cache folder.</summary>
    public void CleanOldCacheData()
    {
        CacheCleanedThisSession = true;
        if (Cache == null) return;
        Cache.Sweep(CacheLifetime);
    }

    /// <summary>Sends a request, waits for it and drops the answer.</summary>
    public GameTask ProcessRequest(string URL) => StartTask(ProcessRequestRoutine(URL));

    private IEnumerator ProcessRequestRoutine(string url)
    {
        var r = Web!.Get(url, WebRequestKind.Bytes, FeedLimits, allowLocalFile: false);
        yield return Wait.Until(() => r.IsDone);
    }

    /// <summary>Trace hook: receives the manager's chatter and writes nothing.</summary>
    public void DebugLog(string Message)
    {
        _ = Message;
    }

    /// <summary>Writes a failure to the log the first time it happens in this run, never again after.</summary>
    private void LogOnce(string line)
    {
        if (_logged.Add(line)) Log.Error(line);
    }
}
