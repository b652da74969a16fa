using Brimhollow.Rigs;
using System.Diagnostics;
using System.Text;
using Brimhollow.Platform;

namespace Brimhollow.Bench;

/// <summary>
/// Cross-promotion: parsing the shipped feed, decoding its largest banner, and the game thread's
/// worst frame in the garage while the feed and the banners arrive from a slow loopback server
/// (the transfers and the decoding must stay off the game thread).
/// </summary>
public sealed class PromoScenario : IScenario
{
    public string Name => "promo";

    private static string Assets => Path.Combine(AppContext.BaseDirectory, "assets", "ad");

    public void Run(Report report)
    {
        ParseFeed(report);
        DecodeBanner(report);
        // The first load runs the cross-promotion code for the first time (the JIT compiles it on the
        // game thread); a second game scene in the same process shows the cost once compiled.
        FrameWhileLoading(report, "");
        FrameWhileLoading(report, "_warm");
    }

    private static void ParseFeed(Report report)
    {
        var text = File.ReadAllText(Path.Combine(Assets, "1.json"));
        var url = new Uri(Path.Combine(Assets, "1.json"));
        for (int i = 0; i < 2000; i++) PromoFeed.Parse(text, url, out _);
        const int runs = 5000;
        var times = new double[runs];
        for (int i = 0; i < runs; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            var feed = PromoFeed.Parse(text, url, out _);
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
            if (feed == null || feed.Slots.Count == 0) throw new InvalidOperationException("the shipped feed does not parse");
        }
        Array.Sort(times);
        report.Figure("promo_feed_parse_us", times[runs / 2], "us");
    }

    private static void DecodeBanner(Report report)
    {
        var largest = Directory.GetFiles(Path.Combine(Assets, "banners")).OrderByDescending(f => new FileInfo(f).Length).First();
        var bytes = File.ReadAllBytes(largest);
        for (int i = 0; i < 10; i++) ImageDecoder.TryDecode(bytes, out _);
        const int runs = 60;
        var times = new double[runs];
        for (int i = 0; i < runs; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            var t = ImageDecoder.TryDecode(bytes, out _) ?? throw new InvalidOperationException("a shipped banner does not decode");
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            GC.KeepAlive(t);
        }
        Array.Sort(times);
        report.Figure("promo_image_decode_ms", times[runs / 2], "ms");
    }

    /// <summary>Once the gate opens: headers after 150 ms, then the body in 2 KB pieces every 15 ms.</summary>
    private static LoopbackServer.Responder Slow(byte[] body, string type, Task gate) => async (s, ct) =>
    {
        await gate.WaitAsync(ct);
        await Task.Delay(150, ct);
        await s.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Type: {type}\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n"), ct);
        for (int at = 0; at < body.Length; at += 2048)
        {
            await s.WriteAsync(body.AsMemory(at, Math.Min(2048, body.Length - at)), ct);
            await s.FlushAsync(ct);
            await Task.Delay(15, ct);
        }
    };

    private static void FrameWhileLoading(Report report, string suffix)
    {
        using var server = new LoopbackServer();
        var gate = new TaskCompletionSource();
        server.Route("/ad/1.json", Slow(File.ReadAllBytes(Path.Combine(Assets, "1.json")), "application/json", gate.Task));
        foreach (var f in Directory.GetFiles(Path.Combine(Assets, "banners")))
            server.Route("/ad/banners/" + Path.GetFileName(f) + "?1", Slow(File.ReadAllBytes(f), "image/png", gate.Task));

        var data = Path.Combine(Path.GetTempPath(), "brimhollow-bench-promo-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var host = new HeadlessHost(seed: 3);
            host.Scene.Store = new KeyValueStore();
            GameScene.Build(host.Scene, new GameOptions(data) { Promo = new PromoSettings(data) { FeedUrl = server.Url("/ad/1.json"), ApplicationFolders = [] } });
            var m = host.Scene.Single<IAS_Manager>()!;
            // Frames paced at about 60 a second, as the window host would run them, timed without the pause.
            var times = new List<double>();
            double Worst(int count, Func<bool>? until = null)
            {
                double worst = 0;
                times.Clear();
                for (int i = 0; i < count || (until != null && !until()); i++)
                {
                    long t0 = Stopwatch.GetTimestamp();
                    host.RunFrame();
                    double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                    times.Add(ms);
                    worst = Math.Max(worst, ms);
                    Thread.Sleep(16);
                    if (i > 3000) throw new InvalidOperationException("the banners did not load from the slow server");
                }
                return worst;
            }
            // Warm up (the JIT's later tiers) while the server holds every answer back, well within the
            // feed's 10 s limit: unpaced frames first, then paced ones.
            host.RunFrames(400);
            Worst(30);
            double idle = Worst(40);
            double idleMedian = times.Order().ElementAt(times.Count / 2);
            gate.SetResult();
            var wall = Stopwatch.StartNew();
            double loading = Worst(0, () => m.Main_IASReady && m.Backscreen_IASReady);
            report.Figure("promo_frame_max" + suffix + "_ms", loading, "ms");
            report.Figure("promo_frame_median" + suffix + "_ms", times.Order().ElementAt(times.Count / 2), "ms");
            report.Figure("promo_frame_max_idle" + suffix + "_ms", idle, "ms");
            report.Figure("promo_frame_median_idle" + suffix + "_ms", idleMedian, "ms");
            report.Figure("promo_load" + suffix + "_s", wall.Elapsed.TotalSeconds, "s");
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }
}
