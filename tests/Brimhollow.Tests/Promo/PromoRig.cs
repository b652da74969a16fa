using System.Diagnostics;
using System.Text;
using Brimhollow.Platform;

namespace Brimhollow.Tests;

/// <summary>
/// The feed manager alone in a headless scene, talking to a loopback server, with its cache in a
/// folder of the test's, a scripted package lister and short transfer limits.
/// </summary>
public sealed class PromoRig : IDisposable
{
    public static readonly WebLimits QuickFeed = new(TimeSpan.FromSeconds(0.4), 256 * 1024);
    public static readonly WebLimits QuickImage = new(TimeSpan.FromSeconds(0.4), ImageDecoder.MaxBytes);

    public PromoRig(string feedUrl, string cacheFolder, KeyValueStore? store = null, ScriptedBridge? bridge = null,
        Action<IAS_Manager>? configure = null, int seed = 1, WallClock? clock = null)
    {
        Host = new HeadlessHost(seed);
        Host.Scene.Store = store ?? new KeyValueStore();
        Log = Host.Scene.Log.Capture();
        Web = new WebRequests(TimeSpan.FromSeconds(1));
        Host.Scene.Systems.Add(Web);
        Cache = new CacheFolder(cacheFolder, Host.Scene.Log, clock);
        Bridge = bridge ?? new ScriptedBridge();
        Manager = Host.Scene.CreateObject("IAS_Manager").AddComponent<IAS_Manager>(m =>
        {
            m.IAS_AdURL = m.IAS_AdURL_Backscreen = feedUrl;
            m.Cache = Cache;
            m.Web = Web;
            m.Bridge = Bridge;
            m.FeedLimits = QuickFeed;
            m.ImageLimits = QuickImage;
            configure?.Invoke(m);
        });
    }

    public HeadlessHost Host { get; }
    public IAS_Manager Manager { get; }
    public WebRequests Web { get; }
    public CacheFolder Cache { get; }
    public ScriptedBridge Bridge { get; }
    public LogCapture Log { get; }

    /// <summary>Plays frames until the condition holds; false after <paramref name="seconds"/> of real time.</summary>
    public bool RunUntil(Func<bool> condition, double seconds = 5)
    {
        var sw = Stopwatch.StartNew();
        while (!condition())
        {
            if (sw.Elapsed.TotalSeconds > seconds) return false;
            Host.RunFrame();
            if (Web.InFlight > 0) Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>Plays frames until the condition holds; fails naming <paramref name="what"/> after <paramref name="seconds"/> of real time.</summary>
    public void WaitFor(string what, Func<bool> condition, double seconds = 5) => Waits.WaitForSeconds(Host, what, condition, seconds, RunUntil);

    public bool BothReady(double seconds = 5) => RunUntil(() => Manager.Main_IASReady && Manager.Backscreen_IASReady, seconds);

    /// <summary>Plays frames until no transfer is running and a few frames more have passed.</summary>
    public void Settle(double seconds = 3)
    {
        Host.RunFrames(2); // the start handlers begin the fetches
        RunUntil(() => Web.InFlight == 0 && Host.Scene.Tasks.RunningCount == 0, seconds);
        Host.RunFrames(3);
    }

    public void Dispose()
    {
        Log.Dispose();
        Host.Dispose();
        Web.Dispose();
    }

    public static string Feed(params (string SlotId, string AdUrl, string ImgUrl)[] slots)
    {
        var sb = new StringBuilder("{\"slots\":[");
        for (int i = 0; i < slots.Length; i++)
        {
            if (i > 0) sb.Append(',');
            sb.Append($"{{\"slotid\":\"{slots[i].SlotId}\",\"adurl\":\"{slots[i].AdUrl}\",\"imgurl\":\"{slots[i].ImgUrl}\"}}");
        }
        return sb.Append("]}").ToString();
    }

    public static string Store(string package) => "https://store.example/app?id=" + package;
}

/// <summary>A Java bridge whose package lister answers what the test says, per search text.</summary>
public sealed class ScriptedBridge : IJavaBridge, IJavaClass
{
    public Dictionary<string, string> Answers { get; } = new(StringComparer.Ordinal);
    public List<string> Toasts { get; } = new();
    public bool Attachable { get; set; } = true;

    public int AttachCurrentThread() => Attachable ? 0 : -1;
    public object? CurrentActivity => this;
    public IJavaClass? FindClass(string name) => name == JarLoader.PluginClass ? this : null;

    public string? CallStaticString(string method, params object?[] args)
        => method == "GetPackageList" && args[1] is string s && Answers.TryGetValue(s, out var a) ? a : "";

    public int CallStaticInt(string method, params object?[] args) => 320;

    public void CallStatic(string method, params object?[] args)
    {
        if (method == "DisplayToast") Toasts.Add((string)args[1]!);
    }
}
