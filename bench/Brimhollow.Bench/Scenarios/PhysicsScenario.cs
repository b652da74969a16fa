/*
 * Times bare physics steps and ray casts instead of whole frames. Run fills one world, lets it
 * settle, and calls TimeSteps before and after adding the props, so the two figures can be
 * compared for what the props cost. TimeSteps drives the scene's handlers, physics and clock by
 * hand, on the same world that RunSeconds advances during setup. RunOffRail uses a separate host
 * with the real game scene; the ray casts after it return to the first world, props included.
 */
using System.Diagnostics;
using System.Numerics;
using Brimhollow.Platform;

namespace Brimhollow.Bench;

/// <summary>
/// A city-sized static world (a 2 km ground mesh of 9,800 triangles, 200 building boxes, 100 coin triggers),
/// the player's car at full throttle and 100 kinematic traffic cars moved every step; then again with 300
/// frozen, sleeping props; and the cost of one ground ray cast.
/// </summary>
public sealed class PhysicsScenario : IScenario
{
    public string Name => "physics";

    /// <summary>
    /// Carries a traffic car round a circle about the world's origin by setting its pose directly,
    /// so its path does not depend on forces. Radius must be set to a non-zero value before the
    /// first step because the angle's advance divides by it.
    /// </summary>
    private sealed class LaneMover : Component
    {
        public float Radius;
        public float Angle;
        public float Speed;
        public override void OnPhysicsStep()
        {
            // Arc length over radius gives radians: 10 m/s on a 100 m circle turns 0.1 rad each
            // second.
            Angle += Speed / Radius * Clock.DeltaTime;
            // At angle 0 the car is at (Radius, 0, 0) moving towards +Z with zero yaw; the yaw is
            // negated so that it keeps facing along the circle as the angle grows.
            Transform.SetPositionAndRotation(new Vector3(MathF.Cos(Angle) * Radius, 0f, MathF.Sin(Angle) * Radius),
                Rotation.Euler(0f, -Angle * Mathf.Rad2Deg, 0f));
        }
    }

    public void Run(Report report)
    {
        using var host = new HeadlessHost(seed: 11);
        var scene = host.Scene;
        // One random stream places everything below, so an added or reordered draw moves whatever
        // is created after it.
        var rnd = scene.Random;
        BenchWorld.FlatGround(scene, 2000f, 70);
        for (int i = 0; i < 200; i++)
        {
            var b = scene.CreateObject("building" + i, new Vector3(rnd.Range(-950f, 950f), 10f, rnd.Range(-950f, 950f)));
            b.AddComponent<BoxCollider>(c => c.Size = new Vector3(20f, 20f, 20f));
        }
        for (int i = 0; i < 100; i++)
        {
            var c = scene.CreateObject("coin" + i, new Vector3(rnd.Range(-900f, 900f), 1f, rnd.Range(-900f, 900f)));
            c.AddComponent<SphereCollider>(s => { s.Radius = 0.7f; s.IsTrigger = true; });
        }
        var player = BenchWorld.BaseCar(scene, new Vector3(0f, 0.3f, -600f));
        // The throttle and steering come from the two fixed values below, so the car keeps driving
        // and curving without key presses.
        player.UsePlayerInput = false;
        player.ExternalThrottle = 1f;
        player.ExternalSteer = 0.15f;
        for (int i = 0; i < 100; i++)
        {
            var car = BenchWorld.TrafficCar(scene, Vector3.Zero);
            car.SceneObject.AddComponent<LaneMover>(m =>
            {
                // Radii run from 100 to 793 m, 7 m apart, so each car has its own circle. The
                // lambda captures the loop variable itself, so this relies on it running before i
                // changes.
                m.Radius = 100f + 7f * i;
                m.Angle = rnd.Range(0f, 6.28f);
                m.Speed = rnd.Range(8f, 16f);
            });
        }
        host.RunSeconds(3f); // settle and start handlers
        TimeSteps(host, 1500);
        JitWarmup.UntilQuiet(() => TimeSteps(host, 100)); // let the JIT reach its optimised code

        // Used only by the trace output. The span also covers the list and stopwatch that
        // TimeSteps creates and the reporting of the figure.
        long allocBefore = GC.GetAllocatedBytesForCurrentThread();
        report.Figure("physics_step_ms_cars100", TimeSteps(host, 1500), "ms");
        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocBefore;
        if (Environment.GetEnvironmentVariable("BENCH_TRACE") == "1")
        {
            Console.WriteLine($"  allocated per step (handlers included): {allocated / 1500.0:0} bytes");
            var w = scene.Physics.JitterWorld!;
            var names = Enum.GetNames<Jitter2.World.Timings>();
            var t = w.DebugTimings;
            // Bounded by both lengths, since the number of enum names need not match the number of
            // timings.
            for (int i = 0; i < t.Length && i < names.Length; i++) Console.WriteLine($"  {names[i]}: {t[i]:0.000} ms");
            var tt = w.DynamicTree.DebugTimings;
            var tn = Enum.GetNames<Jitter2.Collision.DynamicTree.Timings>();
            for (int i = 0; i < tt.Length && i < tn.Length; i++) Console.WriteLine($"  tree {tn[i]}: {tt[i]:0.000} ms");
            Console.WriteLine($"  contacts {w.RawData.Contacts.Length} active bodies {w.RawData.ActiveRigidBodies.Length} proxies {w.DynamicTree.Proxies.Count}");
        }

        // Added only now so that the figure above is taken without them.
        for (int i = 0; i < 300; i++)
        {
            var p = scene.CreateObject("prop" + i, new Vector3(rnd.Range(-900f, 900f), 0.5f, rnd.Range(-900f, 900f)));
            p.AddComponent<BoxCollider>(b => b.Size = new Vector3(0.8f, 1f, 0.8f));
            var rb = p.AddComponent<RigidBody>(r =>
            {
                r.Mass = 20f;
                r.UseGravity = false;
                r.Constraints = RigidbodyConstraints.FreezeAll;
            });
            rb.Sleep();
        }
        host.RunSeconds(2f);
        report.Figure("physics_step_ms_cars100_props300", TimeSteps(host, 1500), "ms");

        RunOffRail(report);

        const int casts = 200_000;
        var origins = new Vector3[1024];
        // 1,024 is a power of two, so i & 1023 cycles through the origins: 1023 is followed by 0.
        for (int i = 0; i < origins.Length; i++) origins[i] = new Vector3(rnd.Range(-900f, 900f), 3f, rnd.Range(-900f, 900f));
        int hits = 0;
        var physics = scene.Physics;
        for (int i = 0; i < 20_000; i++) if (physics.Raycast(origins[i & 1023], -Vector3.UnitY, out _, 10f)) hits++;
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < casts; i++) if (physics.Raycast(origins[i & 1023], -Vector3.UnitY, out _, 10f)) hits++;
        sw.Stop();
        // Checking the count shows the rays reached something, and it keeps the cast results in
        // use.
        if (hits == 0) Console.Error.WriteLine("no ray hit the ground");
        report.Figure("raycast_us", sw.Elapsed.TotalMicroseconds / casts, "us");
    }

    /// <summary>
    /// The shipped game scene with its hundred traffic cars, ten of them knocked off their rails near the player and
    /// driving themselves back (wheel colliders, torques, anti-roll): milliseconds of a physics step with its
    /// physics-step handlers (where the off-rail driving runs) and the world step.
    /// </summary>
    private static void RunOffRail(Report report)
    {
        using var host = new HeadlessHost(seed: 4, frameTime: 1f / 30f);
        host.Scene.Store = new KeyValueStore();
        var world = Brimhollow.GameScene.Build(host.Scene, new Brimhollow.GameOptions(Path.GetTempPath()));
        host.RunFrames(2);
        host.Click("SelectBtn");
        host.RunSeconds(4f);
        var m = host.Scene.Single<Brimhollow.TrafficLaneManager>()!;
        var player = world.Flow.Player!.GetComponent<RigidBody>()!;
        var at = player.Transform.Position;
        // ToList fixes the ten cars now; a lazy query would be evaluated again on later use, after
        // their state and the player's position have changed.
        var near = m.CarObjects.Where(c => c.IsOnRoad && c.VehicleObj != null)
            .OrderBy(c => Vector3.DistanceSquared(c.VehicleObj!.Transform.Position, at)).Take(10).ToList();
        // Kinematic first, so the lifted car stays 60 m up instead of falling back among the
        // traffic. The distances above used the street position.
        player.IsKinematic = true;
        player.Transform.Position = at + new Vector3(0f, 60f, 0f);
        foreach (var c in near)
        {
            c.CarHandler!.TimeSinceLastImpact = 1f;
            c.CarHandler.DebugBringOffRoad();
        }
        host.RunSeconds(4f); // routes are planned and driven
        // Counted before the timed steps, during which cars may get back on their rails. A count
        // other than ten is only written to the error stream; the figure is still reported.
        int off = m.CarObjects.Count(c => !c.IsOnRoad);
        TimeSteps(host, 600, withHandlers: true);
        report.Figure("physics_step_ms_cars100_offrail10", TimeSteps(host, 1500, withHandlers: true), "ms");
        if (off != 10) Console.Error.WriteLine($"{off} cars off their rail instead of 10");
    }

    /// <summary>
    /// Milliseconds of the world step and its contact reports: the median over batches of steps, so a busy
    /// machine's pauses do not count. Handlers run untimed.
    /// </summary>
    private static double TimeSteps(HeadlessHost host, int steps, bool withHandlers = false)
    {
        var scene = host.Scene;
        var clock = scene.Clock;
        const int batch = 100;
        var means = new List<double>();
        var sw = new Stopwatch();
        // Integer division drops a remainder, and fewer than 100 steps would leave the list empty
        // and make the median look-up throw.
        for (int b = 0; b < steps / batch; b++)
        {
            // Reset once per batch; the starts and stops inside then add up over its 100 steps.
            sw.Reset();
            for (int i = 0; i < batch; i++)
            {
                clock.InPhysicsStep = true;
                // Starting here includes the handlers in the time. The second Start then has no
                // effect, because the stopwatch is already running.
                if (withHandlers) sw.Start();
                // Handlers come before the world step, so poses set by LaneMover are in place when
                // the step runs.
                scene.RunPhysicsHandlers();
                sw.Start();
                scene.Physics.BeforeSteps();
                scene.Physics.Step(GameClock.FixedStep);
                scene.Physics.DispatchContacts();
                scene.Physics.AfterSteps();
                sw.Stop();
                clock.InPhysicsStep = false;
                clock.AdvancePhysicsStep();
            }
            means.Add(sw.Elapsed.TotalMilliseconds / batch);
        }
        means.Sort();
        // For 1,500 steps there are 15 batch means and this picks the eighth smallest; an even
        // count gives the upper of the middle two.
        return means[means.Count / 2];
    }
}
