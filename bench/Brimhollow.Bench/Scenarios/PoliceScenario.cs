using System.Diagnostics;
using System.Numerics;
using Brimhollow.Platform;

namespace Brimhollow.Bench;

/// <summary>
/// The police's answer to a wrecked traffic car, in the shipped game scene headless: the player's car is
/// driven into one traffic car until it is wrecked, then drives off with the wheel turned now and then.
/// Figures: seconds of game time from the wanted level rising to a police car within 50 m of the player,
/// and the cost and allocation of a frame during the chase (measured on compiled code, in a second drive).
/// </summary>
public sealed class PoliceScenario : IScenario
{
    public string Name => "police";

    public void Run(Report report)
    {
        // The first run compiles the chase's code; the figures come from the second, started the same way.
        using (var warm = Boot(out var w)) { Chase(warm, w, null); }
        using var host = Boot(out var world);
        Chase(host, world, report);
    }

    private static HeadlessHost Boot(out GameWorld world)
    {
        var host = new HeadlessHost(seed: 3);
        host.Scene.Store = new KeyValueStore();
        // The autopilot drives the getaway: the police chase a car that keeps moving along the roads.
        world = GameScene.Build(host.Scene, new GameOptions(Path.GetTempPath(), Autopilot: true) { Ads = Brimhollow.AdsMode.None });
        host.RunFrame();
        return host;
    }

    private void Chase(HeadlessHost host, GameWorld world, Report? report)
    {
        host.Click("SelectBtn");
        host.RunSeconds(3.5f);
        DriveCheck.Started(world.Flow, Name);
        world.Flow.Missions!.SetActive(false);
        var police = host.Scene.FindComponent<PoliceForce>()!;
        var traffic = host.Scene.FindComponent<TrafficLaneManager>()!;
        var body = world.Flow.Player!.GetComponent<RigidBody>()!;

        // Into one traffic car, again and again, until it is a wreck.
        var target = TrafficStrike.PickTarget(traffic, body.Transform.Position, 400f, 0);
        float raisedAt = -1f;
        for (int hit = 0; target != null && hit < 12 && target.CarHandler is { IsDestroyed: false }; hit++)
        {
            TrafficStrike.Launch(body, target, 110f, fromSide: hit % 2 == 0);
            for (int f = 0; f < 60; f++)
            {
                host.RunFrame();
                if (raisedAt < 0f && police.Wanted.Stars > 0) raisedAt = host.Clock.TimeF;
            }
        }
        bool wrecked = target?.CarHandler is { IsDestroyed: true };
        int peak = police.Wanted.Stars;
        if (raisedAt < 0f)
        {
            Console.Error.WriteLine("police: the wanted level never rose");
            return;
        }

        // Off down the road on the autopilot; the police come.
        float arrived = -1f;
        for (int f = 0; f < 60 * 60 && arrived < 0f; f++)
        {
            host.RunFrame();
            var at = body.Transform.Position;
            foreach (var c in police.Cars)
                if (c.Chasing && Vector3.Distance(c.Transform.Position, at) < 50f) { arrived = host.Clock.TimeF; break; }
        }

        // The chase: frames with a police car after the player, timed and their allocations counted.
        const int frames = 600;
        var times = new List<double>(frames);
        long chaseBytes = 0;
        for (int i = 0; i < frames * 3 && times.Count < frames; i++)
        {
            bool chasing = police.Cars.Any(c => c.Chasing);
            long before = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            host.RunFrame();
            double us = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (!chasing) continue;
            times.Add(us);
            chaseBytes += bytes;
        }
        // The same drive on with the police called off: what the rest of the game allocates meanwhile.
        police.Enabled = false;
        foreach (var c in police.Cars) { c.StopChase(); c.SceneObject.SetActive(false); }
        long restBefore = GC.GetAllocatedBytesForCurrentThread();
        host.RunFrames(Math.Max(1, times.Count));
        long rest = GC.GetAllocatedBytesForCurrentThread() - restBefore;
        int counted = Math.Max(1, times.Count);
        if (report == null) return;
        times.Sort();
        report.Figure("police_target_wrecked", wrecked ? 1 : 0, "yes");
        report.Figure("police_wanted_stars_peak", peak, "stars");
        report.Figure("police_response_s", arrived < 0f ? double.NaN : arrived - raisedAt, "s");
        report.Figure("police_chase_frames", times.Count, "frames");
        report.Figure("police_times_caught", police.TimesCaught, "times");
        if (times.Count > 0) report.Figure("police_frame_us_median", times[times.Count / 2], "us");
        report.Figure("police_game_allocations_per_frame", (double)chaseBytes / counted, "bytes");
        report.Figure("police_allocations_per_frame", Math.Max(0.0, (double)(chaseBytes - rest) / counted), "bytes");
    }
}
