using System.Numerics;
using Brimhollow.Platform;

namespace Brimhollow.Bench;

/// <summary>
/// Hits as a player makes them. Catalogue car 0 at 35 km/h into each kind of street prop as the city builds it,
/// head-on and at 30° (striking with a front corner): how many of those hits leave the car on its side or roof.
/// And the player's car at 50 km/h into the side of traffic cars on their rails in the shipped city: how much of
/// its speed it keeps half a second after the hit.
/// </summary>
public sealed class CrashScenario : IScenario
{
    public string Name => "crash";

    private static readonly string[] Kinds = { "lamp", "tree", "bench", "hydrant", "bin", "signpost" };

    public void Run(Report report)
    {
        int rolled = 0, knocked = 0;
        bool trace = Environment.GetEnvironmentVariable("BENCH_TRACE") == "1";
        foreach (var kind in Kinds)
            foreach (float angle in new[] { 0f, 30f })
            {
                var (roll, gaveWay, kept) = PropHit(kind, angle);
                if (roll) rolled++;
                if (gaveWay) knocked++;
                if (trace) Console.WriteLine($"{kind} at {angle}°: rolled={roll} gave way={gaveWay} speed kept={kept:0}%");
            }
        report.Figure("rollover_props_35kmh", rolled, "hits");
        report.Figure("props_given_way_35kmh", knocked, "hits");
        report.Figure("glance_wall_20deg_50kmh_speed_kept_percent", Glance(new Vector3(1f, 8f, 60f), 20f), "%");
        report.Figure("glance_big_tree_50kmh_speed_kept_percent", Glance(new Vector3(0.5f, 6f, 0.5f), 0f, round: true), "%");
        report.Figure("player_speed_kept_after_rail_hit_percent", RailHits(trace), "%");
    }

    private static (bool Rolled, bool GaveWay, float KeptPercent) PropHit(string kind, float angle)
    {
        using var host = new HeadlessHost(seed: 3);
        BenchWorld.FlatGround(host.Scene, 600f, 12);
        SceneObject template;
        using (host.Scene.Loading()) template = GameScene.BuildPlayerCar(host.Scene, CarCatalogue.PlayerCars[0]);
        var start = new Vector3(0f, 0.3f, -200f);
        var car = host.Scene.Instantiate(template, start, Rotation.Euler(0f, angle, 0f));
        car.Tag = UnfreezeOnCollision.PlayerTag;
        var vc = car.GetComponent<VehicleController>()!;
        var dir = Vector3.Transform(Vector3.UnitZ, Rotation.Euler(0f, angle, 0f));
        var right = new Vector3(dir.Z, 0f, -dir.X);
        // Head-on the prop meets the middle of the bumper; at an angle, the left front corner.
        var at = start + dir * 45f - (angle > 0f ? right * 0.7f : Vector3.Zero);
        at.Y = 0f;
        var root = host.Scene.CreateObject("Props");
        var prop = PropBuilder.StreetProp(host.Scene, root, kind, at, 0f);
        prop.Show();
        host.RunSeconds(0.5f);
        bool rolled = false;
        float before = 0f, after = float.NaN;
        float sinceHit = -1f;
        for (int i = 0; i < 60 * 14; i++)
        {
            if (vc.Speed < 35f) host.Input.Hold(Key.W); else host.Input.Release(Key.W);
            float speed = vc.Speed;
            host.RunFrame();
            if (sinceHit < 0f && Vector3.Distance(car.Transform.Position with { Y = 0f }, at) < 3.2f) { sinceHit = 0f; before = speed; }
            if (sinceHit >= 0f)
            {
                sinceHit += host.FrameTime;
                if (car.Transform.Up.Y < 0.3f) rolled = true;
                if (Environment.GetEnvironmentVariable("BENCH_TRACE") == "2" && i % 6 == 0)
                    Console.WriteLine($"  {kind} {angle} t={sinceHit:0.0} up={car.Transform.Up.Y:0.00} car={car.Transform.Position} prop={prop.Transform.Position} propUp={prop.Transform.Up.Y:0.00} v={vc.Speed:0}");
                if (float.IsNaN(after) && sinceHit >= 0.5f) after = vc.Speed;
                if (sinceHit > 4f) break;
            }
        }
        return (rolled, prop.HasTriggered, before > 0f ? after / before * 100f : float.NaN);
    }

    /// <summary>
    /// Share of the speed kept, percent, a second after a glancing hit at 50 km/h with the pedal held: into a long
    /// wall met at <paramref name="angle"/>°, or a solid trunk (round, as the park's trees have) caught by the
    /// front corner.
    /// </summary>
    private static float Glance(Vector3 size, float angle, bool round = false)
    {
        using var host = new HeadlessHost(seed: 3);
        BenchWorld.FlatGround(host.Scene, 600f, 12);
        SceneObject template;
        using (host.Scene.Loading()) template = GameScene.BuildPlayerCar(host.Scene, CarCatalogue.PlayerCars[0]);
        var start = new Vector3(0f, 0.3f, -200f);
        var car = host.Scene.Instantiate(template, start, Quaternion.Identity).GetComponent<VehicleController>()!;
        // A wall along the way, turned so the car meets it at the angle; a trunk a hand's width inside the line
        // of the car's left side, so the front corner catches it.
        var at = start + new Vector3(size.Z > 5f ? 3f : -0.9f, 0f, 50f);
        var o = host.Scene.CreateObject("Obstacle", at + new Vector3(0f, size.Y * 0.5f, 0f));
        o.Transform.Rotation = Rotation.Euler(0f, angle, 0f);
        if (round) o.AddComponent<CapsuleCollider>(c => { c.Radius = size.X * 0.5f; c.Height = size.Y; c.Direction = 1; });
        else o.AddComponent<BoxCollider>(b => b.Size = size);
        host.RunSeconds(0.5f);
        float before = 0f, since = -1f;
        var body = car.GetComponent<RigidBody>()!;
        float last = 0f;
        for (int i = 0; i < 60 * 14; i++)
        {
            if (car.Speed < 50f) host.Input.Hold(Key.W); else host.Input.Release(Key.W);
            host.RunFrame();
            float s = body.Velocity.Length() * 3.6f;
            if (since < 0f && s < last - 2f && last > 40f) { since = 0f; before = last; }
            last = s;
            if (since >= 0f && (since += host.FrameTime) >= 1f) return s / before * 100f;
        }
        return float.NaN;
    }

    /// <summary>Mean share of the speed kept, percent, over a few cars struck in the side at 50 km/h.</summary>
    private static float RailHits(bool trace)
    {
        using var host = new HeadlessHost(seed: 3);
        host.Scene.Store = new KeyValueStore();
        GameScene.Build(host.Scene, new GameOptions(Path.GetTempPath()));
        host.RunFrame();
        host.Click("SelectBtn");
        host.RunSeconds(6f);
        var flow = canvas_handler.instance!;
        var manager = TrafficLaneManager.Instance!;
        var sum = 0f;
        int n = 0;
        for (int k = 0; k < 6; k++)
        {
            var player = flow.Player!.GetComponent<RigidBody>()!;
            var vc = flow.Player!.GetComponent<VehicleController>()!;
            var target = TrafficStrike.PickTarget(manager, player.Transform.Position, 400f, k * 3);
            if (target == null) { host.RunSeconds(1f); continue; }
            TrafficStrike.Launch(player, target, 50f, fromSide: true);
            // The player keeps the pedal down, as anyone ramming a car would.
            host.Input.Hold(Key.W);
            float before = 50f, t = 0f, after = float.NaN, sinceHit = -1f;
            float last = vc.Speed;
            while (t < 3f)
            {
                host.RunFrame();
                t += host.FrameTime;
                float s = player.Velocity.Length() * 3.6f;
                // The hit: the first sharp drop from about the launch speed (a launch that misses counts for nothing).
                if (sinceHit < 0f && last > 35f && s < last * 0.9f) { sinceHit = 0f; before = last; }
                last = s;
                if (sinceHit >= 0f && (sinceHit += host.FrameTime) >= 0.5f) { after = s; break; }
            }
            host.Input.Release(Key.W);
            if (!float.IsNaN(after))
            {
                sum += Math.Clamp(after / before, 0f, 1.5f) * 100f;
                n++;
                if (trace) Console.WriteLine($"rail hit {k}: {before:0} -> {after:0} km/h");
            }
            flow.ResetCar();
            host.RunSeconds(2f);
        }
        return n > 0 ? sum / n : float.NaN;
    }
}
