using System.Diagnostics;
using Brimhollow.Platform;
using Brimhollow.World;

namespace Brimhollow.Bench.Scenarios;

/// <summary>
/// The shipped game scene in the headless host: boot time, and the cost of a frame while the player
/// drives through the city (everything but drawing).
/// </summary>
public sealed class GameScenario : IScenario
{
    public string Name => "game";

    public void Run(Report report)
    {
        var boot = Stopwatch.StartNew();
        using var host = new HeadlessHost(seed: 3);
        host.Scene.Store = new KeyValueStore();
        // No ads: the consent panel and ads would stand between the bench and its drive.
        var world = GameScene.Build(host.Scene, new GameOptions(Path.GetTempPath()) { Ads = Brimhollow.Ads.AdsMode.None });
        host.RunFrame();
        boot.Stop();
        report.Figure("game_boot_ms", boot.Elapsed.TotalMilliseconds, "ms");
        report.Figure("game_objects", host.Scene.Objects.Count, "objects");

        host.Click("SelectBtn");
        host.RunSeconds(3.5f);
        DriveCheck.Started(world.Flow, Name);
        host.Input.Hold(Key.W);
        host.RunSeconds(10f); // warm up: lists reach their steady sizes, traffic spreads out

        const int frames = 600;
        var times = new double[frames];
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            if (i % 120 == 0) host.Input.Hold(Key.D);
            if (i % 120 == 40) host.Input.Release(Key.D);
            long t0 = Stopwatch.GetTimestamp();
            host.RunFrame();
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Array.Sort(times);
        report.Figure("game_frame_us_median", times[frames / 2], "us");
        report.Figure("game_frame_us_p99", times[(int)(frames * 0.99)], "us");
        report.Figure("game_allocations_per_frame", (double)allocated / frames, "bytes");
    }
}
