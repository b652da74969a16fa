using System.Diagnostics;
using Brimhollow.Platform;

namespace Brimhollow.Bench;

/// <summary>
/// Saved progress: a read and a write of an int in memory, the game-thread cost of handing a save to
/// the writer, and a whole save of about 50 keys to a file in a temp folder (atomic write with fsync).
/// </summary>
public sealed class StoreScenario : IScenario
{
    public string Name => "store";

    private const int Keys = 50;

    public void Run(Report report)
    {
        string dir = Path.Combine(Path.GetTempPath(), "brimhollow-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var log = new DebugLog { ToConsole = true }; // a failed save must show, not pass as a figure
            using var store = KeyValueStore.Open(Path.Combine(dir, KeyValueStore.DefaultFileName), log);
            FillLikeTheGame(store);

            report.Figure("store_read_ns", ReadNs(store), "ns");
            report.Figure("store_write_ns", WriteNs(store), "ns");
            var (handOffMedian, handOffMax) = HandOffUs(store);
            report.Figure("store_snapshot_us", handOffMedian, "us");
            report.Figure("store_snapshot_max_us", handOffMax, "us");
            report.Figure("store_flush_ms", FlushMs(store), "ms");
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>About the game's own mix: mostly ints, a few floats, one string, keys of similar length.</summary>
    private static void FillLikeTheGame(KeyValueStore store)
    {
        string[] named = ["FirstRun", "Coins", "CarID", "Musiconoff", "Soundonoff", "FuelEnd", "PlayerUnlock",
            "VideosWatched", "Game Won", "AdForCar", "AdForFuel", "ONCLICK", "home", "npa", "PolicyCheck", "yesprivacy"];
        foreach (var k in named) store.SetInt(k, 1);
        store.SetFloat("DriftCount", 12.345f);
        for (int i = 0; store.Count < Keys - 6; i++) store.SetInt("Car" + i, 3);
        for (int i = 0; i < 5; i++) store.SetInt("IAS_ADSlot_" + i, i);
        store.SetString("LastPlayer", "Ada");
    }

    private static double ReadNs(KeyValueStore store)
    {
        const int n = 20_000_000;
        long sum = 0;
        for (int i = 0; i < n / 10; i++) sum += store.GetInt("Coins");
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < n; i++) sum += store.GetInt("Coins");
        sw.Stop();
        GC.KeepAlive(sum);
        return sw.Elapsed.TotalNanoseconds / n;
    }

    private static double WriteNs(KeyValueStore store)
    {
        const int n = 20_000_000;
        for (int i = 0; i < n / 10; i++) store.SetInt("Coins", i);
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < n; i++) store.SetInt("Coins", i); // a new value each time: a real change
        sw.Stop();
        return sw.Elapsed.TotalNanoseconds / n;
    }

    /// <summary>The frame-end call that starts a save: copy the values, wake the writer.</summary>
    private static (double Median, double Max) HandOffUs(KeyValueStore store)
    {
        const int n = 300;
        var times = new double[n];
        double t = 100;
        for (int i = -20; i < n; i++)
        {
            store.SetInt("Coins", 1000 + i);
            store.Tick(t);
            t += KeyValueStore.FlushDelaySeconds + 0.5;
            var sw = Stopwatch.StartNew();
            store.Tick(t);
            sw.Stop();
            store.WaitForWriter();
            if (i >= 0) times[i] = sw.Elapsed.TotalMicroseconds;
        }
        Array.Sort(times);
        return (times[n / 2], times[^1]);
    }

    /// <summary>A whole save, waited for: serialise, temp file, fsync, rename, fsync the folder.</summary>
    private static double FlushMs(KeyValueStore store)
    {
        const int n = 100;
        var times = new double[n];
        for (int i = -10; i < n; i++)
        {
            store.SetInt("Coins", 5000 + i);
            var sw = Stopwatch.StartNew();
            if (!store.Flush()) throw new InvalidOperationException("the bench could not save its store");
            sw.Stop();
            if (i >= 0) times[i] = sw.Elapsed.TotalMilliseconds;
        }
        Array.Sort(times);
        return times[n / 2];
    }
}
