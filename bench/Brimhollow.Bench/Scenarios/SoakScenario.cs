using System.Diagnostics;
using System.Globalization;
using Brimhollow.Platform;

namespace Brimhollow.Bench;

/// <summary>
/// Half an hour of simulated driving with traffic on each of three seeds, headless: the autopilot drives,
/// and the player's part is pressed by name (refuel when the tank runs dry, decline a mission offer, leave
/// a result panel). Prints handler exceptions, how much the process grew from the end of the first
/// minute to the end, and each seed's final state hash, which a rerun must repeat; also the least distance
/// a seed drove and how often the player's part was pressed, to show the drives kept going.
/// </summary>
public sealed class SoakScenario : IScenario
{
    private const int Minutes = 30;
    private static readonly int[] Seeds = [1, 2, 3];

    /// <summary>Controls that would otherwise end or hold up the drive, pressed whenever shown.</summary>
    private static readonly string[] KeepDriving = ["RefuelButton", "DeclineButton", "ContinueButton", "ResumeButton", "AdCloseButton"];

    public string Name => "soak";

    public void Run(Report report)
    {
        int exceptions = 0, presses = 0;
        double growth = 0;
        float drivenLeast = float.MaxValue;
        var hashes = new List<(int Seed, ulong Hash)>();
        foreach (int seed in Seeds)
        {
            var (hash, thrown, grewPercent, driven, pressed) = Soak(seed);
            exceptions += thrown;
            presses += pressed;
            drivenLeast = MathF.Min(drivenLeast, driven);
            growth = Math.Max(growth, grewPercent);
            hashes.Add((seed, hash));
        }
        report.Figure("soak_exceptions", exceptions, "exceptions");
        report.Figure("soak_rss_growth_percent", growth, "%");
        report.Figure("soak_driven_least", drivenLeast, "DriftCount");
        report.Figure("soak_presses", presses, "presses");
        foreach (var (seed, hash) in hashes)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"soak_state_hash_seed{seed}: {hash:x16} hash"));
    }

    private static (ulong Hash, int Exceptions, double GrowthPercent, float Driven, int Presses) Soak(int seed)
    {
        string dataDir = Directory.CreateTempSubdirectory("brimhollow-soak-").FullName;
        try
        {
            var log = new DebugLog();
            var scene = new Scene(seed, log);
            scene.Store = KeyValueStore.Open(Path.Combine(dataDir, KeyValueStore.DefaultFileName), log);
            using var host = new HeadlessHost(seed, scene: scene);
            scene.RethrowHandlerExceptions = false;
            GameScene.Build(scene, new GameOptions(dataDir, Autopilot: true));
            host.RunFrames(5);
            host.Click("SelectBtn");

            int framesPerMinute = (int)MathF.Round(60f / host.FrameTime);
            ulong hash = SceneStateHash.Start;
            int presses = 0;
            long rssAfterFirstMinute = 0;
            using var self = Process.GetCurrentProcess();
            for (int minute = 0; minute < Minutes; minute++)
            {
                for (int f = 0; f < framesPerMinute; f++)
                {
                    if (f % 30 == 0)
                    {
                        foreach (var control in KeepDriving)
                            if (scene.Find(control) != null && host.Click(control)) presses++;
                        if (scene.Find("SelectBtn") != null && host.Click("SelectBtn")) presses++; // back in the garage: drive again
                    }
                    host.RunFrame();
                }
                hash = SceneStateHash.Add(hash, scene);
                if (minute == 0)
                {
                    self.Refresh();
                    rssAfterFirstMinute = self.WorkingSet64;
                }
            }
            self.Refresh();
            double growth = rssAfterFirstMinute > 0 ? 100.0 * (self.WorkingSet64 - rssAfterFirstMinute) / rssAfterFirstMinute : 0;
            return (hash, scene.HandlerExceptions, growth, scene.Store.GetFloat("DriftCount"), presses);
        }
        finally
        {
            Directory.Delete(dataDir, recursive: true);
        }
    }
}
