using System.Numerics;
using Brimhollow.Platform;
using Xunit.Abstractions;

namespace Brimhollow.Tests;

/// <summary>The player's car strikes traffic in the shipped game scene, headless.</summary>
public class TrafficHitTests
{
    private readonly ITestOutputHelper _out;
    public TrafficHitTests(ITestOutputHelper output) => _out = output;

    private static (HeadlessHost host, GameWorld world, TrafficLaneManager m, RigidBody player) Drive(int seed)
    {
        var host = new HeadlessHost(seed, frameTime: 1f / 30f);
        host.Scene.Store = new KeyValueStore();
        // The strikes are about traffic: twenty of them would bring the police, whose cars would join in.
        var world = GameScene.Build(host.Scene, new GameOptions(TestDataDir.New()) { Police = false });
        host.RunFrames(2);
        Assert.True(host.Click("SelectBtn"));
        host.RunSeconds(4f);
        // The strikes are about traffic: a mission giver on the way would stop the striking car and offer its mission.
        world.Flow.Missions!.SetActive(false);
        // Nor are they about parked cars: a car launched from the side of the road would start against one.
        host.Scene.FindComponent<ParkedCars>()!.SceneObject.SetActive(false);
        // This scene's own manager (other tests' scenes may set the single-instance field meanwhile).
        var m = host.Scene.FindComponent<TrafficLaneManager>()!;
        Assert.Equal(ActionWhenHit.SmartAIDynamicallyRejoin, m.TrafficActionWhenHit);
        Assert.Equal(100, m.TotalAIVehicles);
        return (host, world, m, world.Flow.Player!.GetComponent<RigidBody>()!);
    }

    private static void AssertSane(TrafficLaneManager m, string when)
    {
        foreach (var c in m.CarObjects)
        {
            var p = c.VehicleObj!.Transform.Position;
            var q = c.VehicleObj.Transform.Rotation;
            Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z), $"{when}: car {c.VehicleObj.Name} at {p}");
            Assert.True(float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W), when);
            // Off its rail a car is simulated: it must stand on the road, not sink through it.
            if (!c.IsOnRoad) Assert.True(p.Y > -1f, $"{when}: struck car {c.VehicleObj.Name} fell to {p}");
        }
    }

    /// <summary>
    /// A car to strike within 400 units of the player. The hundred cars spread over four square kilometres:
    /// with none near, the player goes over to some of them and gives their level of detail a moment to see
    /// it. (A far car's body is put away below the city: its place is its record's on its lane.)
    /// </summary>
    private static VehicleTrafficData? PickNear(HeadlessHost host, TrafficLaneManager m, RigidBody player, int skip)
    {
        var target = TrafficStrike.PickTarget(m, player.Transform.Position, 400f, skip);
        if (target != null) return target;
        var placed = m.ActiveMapTrafficData!.RoadData.SelectMany(r => r.Lanes)
            .SelectMany(l => l.ActiveAIVehicles.Select(v => l.Bezier!.GetPosition(v.VehicleProgress, true))).ToList();
        player.IsKinematic = true;
        player.Transform.Position = placed[skip % placed.Count] + new Vector3(0f, 60f, 0f);
        host.RunSeconds(2f);
        player.IsKinematic = false;
        return TrafficStrike.PickTarget(m, player.Transform.Position, 400f, skip);
    }

    /// <summary>Strikes a car; returns it once it has left its rail, or null when the hit missed.</summary>
    private static VehicleTrafficData? Strike(HeadlessHost host, TrafficLaneManager m, RigidBody player, float kmh, bool side, int skip)
    {
        var target = PickNear(host, m, player, skip);
        if (target == null) return null;
        TrafficStrike.Launch(player, target, kmh, side);
        for (int f = 0; f < 45 && target.IsOnRoad; f++) host.RunFrame();
        return target.IsOnRoad ? null : target;
    }

    /// <summary>Parks the player above the city, out of every lane, so struck cars have the road to themselves.</summary>
    private static void Park(RigidBody player, Vector3 over)
    {
        player.IsKinematic = true;
        player.Transform.Position = over + new Vector3(35f, 60f, 35f);
    }

    [Fact]
    public void Struck_cars_drive_back_to_their_lane_and_go_back_on_rails_when_the_player_leaves()
    {
        var (host, _, m, player) = Drive(seed: 5);
        using var owned = host;
        float[] speeds = { 30f, 50f, 80f };
        int hits = 0, back = 0, driven = 0, attempts = 0;
        var struck = new List<VehicleTrafficData>();
        var report = new List<string>();
        var home = player.Transform.Position;
        while (hits < 20 && attempts < 60)
        {
            attempts++;
            player.IsKinematic = false;
            float kmh = speeds[hits % 3];
            var car = Strike(host, m, player, kmh, side: hits % 2 == 0, skip: attempts * 7);
            if (car == null) continue;
            hits++;
            struck.Add(car);
            Park(player, car.VehicleObj!.Transform.Position);
            int giveUps = m.RejoinGiveUps;
            int putBack = car.CarHandler!.TimesPutBack;
            bool ok = false;
            float t = 0f, maxOff = 0f, chase = 0f;
            for (; t < 30f && !ok; t += 0.25f)
            {
                host.RunSeconds(0.25f);
                if (Environment.GetEnvironmentVariable("HIT_TRACE") == "1")
                {
                    var rr = TrafficStrike.RecordOf(m, m.CarObjects.IndexOf(car));
                    _out.WriteLine($"  {t:0.00} {car.VehicleObj!.Transform.Position} onRoad {car.IsOnRoad} kin {car.VehicleRigidbody!.IsKinematic} det {car.VehicleRigidbody.DetectCollisions} mode {rr?.record.CalculationMode} spd {car.CarHandler!.Inputs.Speed:0.0} acc {car.CarHandler.Inputs.InputAcceleration:0.00} steer {car.CarHandler.Inputs.InputHorizontal:0.00} path {car.CarHandler.PathData.HasPathGenerated} {car.CarHandler.PathData.CurPathId}/{car.CarHandler.PathData.GeneratedPath.Count} tgt {car.LastTargetPosition} grounded {car.CarHandler.Config.RearWheels[0].IsGrounded}");
                }
                AssertSane(m, $"hit {hits} at {kmh} km/h, {t:0.0} s");
                var rec = TrafficStrike.RecordOf(m, m.CarObjects.IndexOf(car));
                if (rec == null) continue;
                var tr = car.VehicleObj!.Transform;
                float d = TrafficStrike.DistanceToLane(rec.Value.lane, tr.Position, out var dir);
                var f = tr.Forward;
                float cos = (f.X * dir.X + f.Z * dir.Z) / MathF.Max(1e-4f, MathF.Sqrt((f.X * f.X + f.Z * f.Z) * (dir.X * dir.X + dir.Z * dir.Z)));
                maxOff = MathF.Max(maxOff, d);
                chase = Vector3.Distance(tr.Position, car.LastTargetPosition);
                // Back: beside its lane, facing along it and upright, once its first route has been installed (the hit
                // alone may leave a car near its lane; that does not count).
                // A car the manager put back because it could not get there does not count.
                ok = t >= 3f && car.CarHandler!.RoutesFinished > 0 && car.CarHandler.TimesPutBack == putBack
                     && d < 3f && cos > 0.87f && tr.Up.Y > 0.9f;
                if (ok && !car.IsOnRoad) driven++;
            }
            if (ok) back++;
            report.Add($"hit {hits}: {kmh} km/h {(hits % 2 == 1 ? "side" : "rear")}, {(ok ? $"back in {t:0.0} s" : "not back")}, pushed {maxOff:0.0} off, {chase:0.0} from its target, routes {car.CarHandler!.RoutesFinished}, health {car.CarHandler!.VehicleHealth:0.00}, put back {car.CarHandler.TimesPutBack - putBack} (all cars {m.RejoinGiveUps - giveUps})");
            // Far away and back: the far-away reset puts every struck car on its rail.
            player.Transform.Position = home + new Vector3(0f, 60f, 0f);
            host.RunSeconds(3.5f);
        }
        foreach (var line in report) _out.WriteLine(line);
        _out.WriteLine($"{hits} hits, {back} back on their lane within 30 s, {driven} of them still driving themselves");
        Assert.Equal(20, hits);
        Assert.True(back >= 19, $"only {back} of {hits} struck cars came back to their lane");

        // The player leaves: far from every struck car, each is reset onto its lane.
        var far = struck.Select(c => c.VehicleObj!.Transform.Position).Aggregate(Vector3.Zero, (a, b) => a + b) / struck.Count;
        // Over the sea on the far side: wherever the struck cars lie, the player does not come down in a street
        // among traffic of its own (the horns and knocks of a car sat across a lane are no part of the measure).
        player.Transform.Position = new Vector3(far.X > 0 ? -900f : 900f, 80f, -900f);
        host.RunSeconds(8f);
        AssertSane(m, "after the player left");
        Assert.All(struck, c => Assert.True(c.IsOnRoad, $"{c.VehicleObj!.Name} is still off its rail"));
        Assert.All(struck, c => Assert.True(c.VehicleRigidbody!.IsKinematic));
        Assert.All(struck, c => Assert.False(c.CarHandler!.CacheIsWheelColliderActive));

        host.RunSeconds(2f);
        // The promotion banners load on worker threads in real time: on a busy machine they may still be arriving,
        // and their arrival is no traffic's allocation.
        var promo = host.Scene.Single<IAS_Manager>()!;
        host.WaitFor("the promotion banners to finish loading", () => promo.Main_IASReady && promo.Backscreen_IASReady && promo.Web!.InFlight == 0, 60 * 60);
        host.RunFrames(2);
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.RunSeconds(2f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// Strikes <paramref name="hits"/> cars in turn (at 30, 50 and 80 km/h, from the side and from behind) and lets
    /// each drive back for a while; returns a hash of every traffic car's pose and rail state after each hit.
    /// </summary>
    private static List<ulong> StrikeScenario(int seed, int hits)
    {
        var (host, _, m, player) = Drive(seed);
        using var owned = host;
        float[] speeds = { 30f, 50f, 80f };
        var home = player.Transform.Position;
        var hashes = new List<ulong>();
        for (int done = 0, attempts = 0; done < hits && attempts < 20; attempts++)
        {
            player.IsKinematic = false;
            var car = Strike(host, m, player, speeds[done % 3], side: done % 2 == 0, skip: attempts * 7);
            if (car == null) continue;
            done++;
            Park(player, car.VehicleObj!.Transform.Position);
            host.RunSeconds(8f);
            player.Transform.Position = home + new Vector3(0f, 60f, 0f);
            host.RunSeconds(1f);
            hashes.Add(PoseHash(m));
        }
        return hashes;
    }

    private static ulong PoseHash(TrafficLaneManager m)
    {
        ulong h = 14695981039346656037UL;
        void Mix(float f) { h ^= (uint)BitConverter.SingleToInt32Bits(f); h *= 1099511628211UL; }
        foreach (var c in m.CarObjects)
        {
            var t = c.VehicleObj!.Transform;
            Mix(t.Position.X); Mix(t.Position.Y); Mix(t.Position.Z);
            Mix(t.Rotation.X); Mix(t.Rotation.Y); Mix(t.Rotation.Z); Mix(t.Rotation.W);
            Mix(c.IsOnRoad ? 1f : 0f);
        }
        return h;
    }

    [Fact]
    public void Striking_a_car_on_its_rail_the_player_keeps_its_speed_less_the_momentum_the_struck_car_took()
    {
        var (host, _, m, player) = Drive(seed: 5);
        using var owned = host;
        int hits = 0;
        var report = new List<string>();
        for (int attempt = 0; hits < 4 && attempt < 30; attempt++)
        {
            player.IsKinematic = false;
            var target = PickNear(host, m, player, attempt * 7);
            if (target == null) continue;
            bool side = hits % 2 == 0;
            TrafficStrike.Launch(player, target, 50f, side);
            var body = target.VehicleRigidbody!;
            Vector3 launched = player.Velocity, playerBefore = player.Velocity, carBefore = body.Velocity;
            for (int f = 0; f < 45 && target.IsOnRoad; f++)
            {
                playerBefore = player.Velocity;
                carBefore = body.Velocity;
                host.RunFrame();
            }
            if (target.IsOnRoad) continue;
            // The run-up met something else first (a kerbside bin it sent flying may be what struck the car off its
            // rail): not the player's strike on a car on its rail. Away, and the next car. (Rolling over the kerb on
            // the way costs the player's car a few tenths of a metre a second straight ahead, and no swerve.)
            var heading = Vector3.Normalize(Flat(launched));
            float along = Vector3.Dot(Flat(playerBefore), heading);
            if ((Flat(playerBefore) - heading * along).Length() > 0.2f || Flat(launched).Length() - along > 1f)
            {
                player.Transform.Position = player.Transform.Position + new Vector3(0f, 60f, 0f);
                host.RunSeconds(3.5f);
                continue;
            }
            hits++;
            var playerChange = player.Velocity - playerBefore;
            var carChange = body.Velocity - carBefore;
            // What the player lost is what the struck car took, mass for mass (on the ground, across the road).
            var total = player.Mass * Flat(playerChange) + body.Mass * Flat(carChange);
            float scale = player.Mass * Flat(playerBefore - carBefore).Length();
            report.Add($"{(side ? "side" : "rear")}: player {playerBefore.Length():0.0} -> {player.Velocity.Length():0.0} m/s ({player.Mass:0} kg), "
                + $"car {carBefore.Length():0.0} -> {body.Velocity.Length():0.0} m/s ({body.Mass:0} kg), momentum left over {total.Length() / scale:P0}");
            Assert.True(total.Length() < 0.25f * scale, string.Join("\n", report));
            // Not stopped dead as at a wall: a struck car no heavier than about two of the player's keeps it going.
            if (body.Mass <= 2f * player.Mass)
                Assert.True(Flat(player.Velocity).Length() > 0.3f * Flat(playerBefore).Length(), string.Join("\n", report));
            Assert.True(Flat(carChange).Length() > 1f, "the struck car is pushed");
            player.Transform.Position = player.Transform.Position + new Vector3(0f, 60f, 0f);
            host.RunSeconds(3.5f);
        }
        foreach (var line in report) _out.WriteLine(line);
        Assert.Equal(4, hits);
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    [Fact]
    public void The_same_strikes_with_the_same_seed_leave_every_traffic_car_in_the_same_pose()
    {
        var first = StrikeScenario(seed: 5, hits: 4);
        // Another scene in between moves the physics library's process-wide counters on, as other tests and
        // earlier drives do: nothing may depend on them.
        using (var other = new HeadlessHost(9))
        {
            for (int i = 0; i < 30; i++)
                other.Scene.CreateObject("Box " + i).AddComponent<BoxCollider>();
            other.RunFrames(3);
        }
        var second = StrikeScenario(seed: 5, hits: 4);
        Assert.Equal(4, first.Count);
        Assert.Equal(first, second);
    }

    [Fact]
    public void Traffic_cars_weigh_on_the_road_what_the_catalogue_says()
    {
        var (host, _, m, player) = Drive(seed: 2);
        using var owned = host;
        foreach (var c in m.CarObjects)
        {
            int number = int.Parse(c.VehicleObj!.Name.Split(' ').Last(s => s.All(char.IsDigit)));
            var kind = CarCatalogue.TrafficCars.Single(k => k.Number == number);
            Assert.Equal(kind.Mass, c.VehicleRigidbody!.Mass, 0.5f);
        }
        // A saloon is as heavy as the player's car, not a sixth of it.
        Assert.Contains(m.CarObjects, c => c.VehicleRigidbody!.Mass >= player.Mass);
    }

    [Fact]
    public void A_car_rammed_again_and_again_burns_explodes_and_stays_a_wreck_with_its_id_until_the_far_reset()
    {
        var (host, _, m, player) = Drive(seed: 8);
        using var owned = host;
        var car = Strike(host, m, player, 80f, side: true, skip: 3);
        Assert.NotNull(car);
        int id = m.CarObjects.IndexOf(car!);
        var h = car!.CarHandler!;
        bool burned = false;
        for (int i = 0; i < 12 && !h.IsDestroyed; i++)
        {
            // Again at the car where it now stands.
            var p = car.VehicleObj!.Transform.Position;
            var back = p - car.VehicleObj.Transform.Forward * 10f;
            back.Y = p.Y + 0.35f;
            player.IsKinematic = false;
            player.Transform.SetPositionAndRotation(back, car.VehicleObj.Transform.Rotation);
            player.Velocity = Vector3.Normalize(new Vector3(p.X - back.X, 0f, p.Z - back.Z)) * (80f / 3.6f);
            host.RunSeconds(1.2f);
            burned |= h.FireParticles != null;
            AssertSane(m, $"ram {i}");
        }
        Park(player, car.VehicleObj!.Transform.Position);
        for (int s = 0; s < 15 && !h.IsDestroyed; s++) host.RunSeconds(1f);
        Assert.True(burned || h.FireParticles != null, "the car never caught fire");
        Assert.True(h.IsDestroyed, $"health {h.VehicleHealth}");
        Assert.NotNull(h.Explosion);
        Assert.Same(m.BurntMaterial, h.VehicleBodyRenderer!.Material);
        Assert.True(h.BurningAudioSource!.IsPlaying);

        host.RunSeconds(5f);
        Assert.Same(car, m.CarObjects[id]);
        Assert.False(car.IsOnRoad);
        Assert.True(h.IsDestroyed);

        player.Transform.Position = new Vector3(-900f, 80f, 900f);
        host.RunSeconds(8f);
        Assert.Same(car, m.CarObjects[id]);
        Assert.True(car.IsOnRoad);
        Assert.False(h.IsDestroyed);
        Assert.Equal(1f, h.VehicleHealth);
        Assert.NotSame(m.BurntMaterial, h.VehicleBodyRenderer.Material);
        Assert.Null(h.Explosion);
        Assert.Null(h.FireParticles);
        Assert.False(h.BurningAudioSource.IsPlaying);
    }

    [Fact]
    public void A_hard_hit_on_a_building_sparks_sounds_and_shakes_the_camera_as_an_offset_after_the_chase_camera()
    {
        var (host, _, _, player) = Drive(seed: 3);
        using var owned = host;
        var scene = host.Scene;
        var feedback = player.GetComponent<PlayerImpactFeedback>()!;
        var chase = scene.FindComponent<ChaseCamera>()!;
        float distance = chase.Distance;
        var building = scene.Objects.First(o => o.Name == "Building" && o.GetComponent<BoxCollider>() != null);
        var box = building.GetComponent<BoxCollider>()!;
        var centre = building.Transform.Position;
        // From 14 units south of the building's south face, straight at it at 70 km/h.
        var start = new Vector3(centre.X, 0.4f, centre.Z - box.Size.Z * 0.5f - 14f);
        player.Transform.SetPositionAndRotation(start, Quaternion.Identity);
        player.Velocity = new Vector3(0f, 0f, 70f / 3.6f);
        var shake = scene.FindComponent<CameraShake>()!;
        bool offsetSeen = false;
        for (int i = 0; i < 45 && feedback.StaticHits == 0; i++) host.RunFrame();
        Assert.True(feedback.StaticHits > 0, "the car never hit the building");
        Assert.True(feedback.Sparks!.AliveCount > 0);
        Assert.True(feedback.Shakes > 0);
        for (int i = 0; i < 5; i++)
        {
            host.RunFrame();
            offsetSeen |= shake.Amplitude > 0f;
        }
        Assert.True(offsetSeen);
        Assert.Equal(distance, chase.Distance);
        host.RunSeconds(2f);
        Assert.Equal(0f, shake.Amplitude);
    }
}
