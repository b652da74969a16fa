/*
 * Plays the built game scene without a screen and checks the life of its streets by running frames
 * and reading component state. Nearly every test starts from Drive, which hands back the host and
 * the world with the player already on the road, then looks up managers in the scene, runs frames
 * or holds keys, and asserts on what it finds. Time is counted in frames of a thirtieth of a
 * second, so 30 * n frames are n seconds. Tests that take over the player's car or leave it
 * standing for the police switch the missions off first. The wanted clock and the star textures
 * are tested directly, with no scene.
 */
using System.Numerics;
using Brimhollow.Platform;
using Xunit.Abstractions;

namespace Brimhollow.Tests;

/// <summary>The streets' life in the shipped game scene, headless: walkers, crossings, parked cars, the running day.</summary>
public class StreetLifeTests
{
    private readonly ITestOutputHelper _out;
    public StreetLifeTests(ITestOutputHelper output) => _out = output;

    /// <summary>
    /// Builds the scene, clicks through the selection screen and lets the drive run for four
    /// seconds, so a test starts with the streets already moving. The caller owns the host and must
    /// dispose it, which the tests do with a using declaration right after the call. With no
    /// options given, the temp directory is used.
    /// </summary>
    private static (HeadlessHost Host, GameWorld World) Drive(int seed = 3, GameOptions? options = null)
    {
        // The frame time is fixed here, and the loops and RunUntil limits below are written for
        // it: change it and 30 * 60 frames is no longer a minute.
        var host = new HeadlessHost(seed, frameTime: 1f / 30f);
        // A new store goes in before the scene is built, so coins and settings from another test's
        // store do not reach this drive.
        host.Scene.Store = new KeyValueStore();
        var world = GameScene.Build(host.Scene, options ?? new GameOptions(Path.GetTempPath()));
        host.RunFrames(2);
        Assert.True(host.Click("SelectBtn"));
        host.RunSeconds(4f);
        return (host, world);
    }

    [Fact]
    public void Walkers_fill_the_pavements_round_the_player_downtown_and_keep_to_the_walks()
    {
        var (host, world) = Drive();
        using var _ = host;
        var people = host.Scene.FindComponent<PedestrianManager>()!;
        var player = world.Flow.Player!.Transform.Position;
        // Counted before the further five seconds below, so the crowd has to be there soon after
        // the start and not only build up later.
        int near = people.CountNear(player, 150f);
        _out.WriteLine($"walkers out {people.ActiveCount}, near {near}, district {people.Network!.DistrictAt(player)}");
        Assert.Equal("downtown", people.Network!.DistrictAt(player));
        Assert.True(near >= 40, $"{near} walkers within 150 m downtown");
        host.RunSeconds(5f);
        // Everyone out is on the walks: on a pavement line or on a crossing, within their shoulder room of it.
        var net = people.Network;
        foreach (var w in people.Walkers)
        {
            // These states are either not out at all or off their line for a good reason, thrown
            // or running from a car. A walker in any other state is held to its walk, including
            // one waiting at a kerb.
            if (w.State is WalkerState.Idle or WalkerState.Fleeing or WalkerState.Tumbling or WalkerState.Lying or WalkerState.GettingUp) continue;
            float best = float.MaxValue;
            // A piece is a run of Count points in the shared Points array starting at First, so it
            // has Count - 1 segments. The walker's distance is that to the nearest of them; a
            // piece of fewer than two points would leave the distance at its maximum and fail.
            var pc = net.Pieces[w.Piece];
            for (int i = 0; i < pc.Count - 1; i++)
                best = MathF.Min(best, DistanceToSegment(w.Position, net.Points[pc.First + i], net.Points[pc.First + i + 1]));
            Assert.True(best < 1.2f, $"walker {w.Object.Name} {best:0.00} m off its walk");
            Assert.True(w.Renderer.Enabled);
        }
    }

    [Fact]
    public void Traffic_waits_while_walkers_are_on_a_crossing_and_never_drives_through_them()
    {
        // The seed only picks which walkers and cars meet, and a change anywhere in the city moves the meetings:
        // play a few seeds, each must keep every car short of a crossing in use, and somewhere one must wait.
        int waited = 0, crossings = 0;
        // Both counters add up over the seeds, and the loop ends at the first seed in which a car
        // has waited. Seeds further down the list are played only while nothing has waited yet.
        foreach (int seed in new[] { 8, 3, 4, 5, 2 })
        {
            CrossingWatch(seed, ref waited, ref crossings);
            if (waited > 0) break;
        }
        _out.WriteLine($"frames with a crossing in use {crossings}, car-frames waiting at one {waited}");
        Assert.True(crossings > 0, "nobody crossed in a minute downtown");
        Assert.True(waited > 0, "no car ever waited at a crossing in use");
    }

    /// <summary>
    /// Plays one seed for a minute and adds to the caller's counters: one to crossings for each
    /// crossing in use in each frame, and one to waited for each car standing close before such a
    /// crossing in each frame. It asserts as it goes, so a car that drives over a crossing in use
    /// fails at that very frame.
    /// </summary>
    private static void CrossingWatch(int seed, ref int waited, ref int crossings)
    {
        var (host, world) = Drive(seed: seed);
        using var _ = host;
        var people = host.Scene.FindComponent<PedestrianManager>()!;
        var traffic = host.Scene.FindComponent<TrafficLaneManager>()!;
        var net = people.Network!;
        // The last gap in metres seen for one car on one lane before one crossing. The crossing
        // and the lane are part of the key because a car can be near several crossings and a
        // crossing spans several lanes, each with its own gap.
        var before = new Dictionary<(AIVehicleLaneData, TrafficLaneData, int), float>();
        for (int f = 0; f < 30 * 60; f++)
        {
            host.RunFrame();
            foreach (var c in net.Crossings)
            {
                // Gaps are measured and stored only while somebody is on the crossing; cars are
                // free to drive over an empty one.
                if (!people.IsOnCrossing(c.Index)) continue;
                crossings++;
                foreach (var (lane, p, len) in c.Lanes)
                {
                    for (int i = 0; i < lane.TotalActiveAIVehicles; i++)
                    {
                        var r = lane.ActiveAIVehicles[i];
                        // VehicleID is the car's index in CarObjects. A car that is off the road
                        // is not where its lane record says, so its progress tells nothing about
                        // the crossing.
                        if (!traffic.CarObjects[r.VehicleID].IsOnRoad) continue;
                        // Both p and the progress are fractions along the lane, and len turns
                        // their difference into metres. With p 0.5, progress 0.4 and len 50 the
                        // car is 5 m short; a negative gap means that it has passed.
                        float gap = (p - r.VehicleProgress) * len;
                        // A car short of a crossing in use stays short of it.
                        if (before.TryGetValue((r, lane, c.Index), out float was) && was > 0f && was < 12f)
                            Assert.True(gap > 0f, $"seed {seed}: car {r.VehicleID} drove over crossing {c.Index} in use (gap {was:0.0} m, then {gap:0.0} m)");
                        // Counted per car and per frame: one car standing for two seconds adds 60.
                        // The speed must be exactly zero, so a car still creeping up does not
                        // count.
                        if (gap > 0f && gap < 12f && r.VehicleSpeed == 0f) waited++;
                        before[(r, lane, c.Index)] = gap;
                    }
                }
            }
            // A record that has left the crossing's lanes starts afresh.
            if (f % 30 == 0) before.Clear();
        }
    }

    /// <summary>
    /// Follows the lights for a minute and a half from both sides: each walker's state is compared
    /// before and after every frame to catch the moment it sets off, and the cars standing in the
    /// same frame are sorted into those short of the crossing and those on it.
    /// </summary>
    [Fact]
    public void At_lights_walkers_wait_through_red_and_amber_and_cross_only_while_their_crossing_traffic_is_held()
    {
        var (host, world) = Drive(seed: 4);
        using var _ = host;
        var people = host.Scene.FindComponent<PedestrianManager>()!;
        var traffic = host.Scene.FindComponent<TrafficLaneManager>()!;
        var net = people.Network!;
        // Without at least one crossing at lights the loops below would pass over everything, so
        // this is settled first.
        Assert.Contains(net.Crossings, c => c.Signal != null);
        // Every crossing at lights crosses the arms of one group of those lights (the traffic arriving over it).
        foreach (var c in net.Crossings.Where(c => c.Signal != null))
            Assert.Contains(c.Lanes, l => l.Lane.Signal == c.Signal && l.Lane.SignalGroup == c.SignalGroup);
        // Each walker's state and crossing as they were before the frame. The array is sized once
        // and matched by index, so it relies on the walkers keeping their number and order while
        // the test runs.
        var was = new (WalkerState State, int Crossing)[people.Walkers.Count];
        int starts = 0, waitsAtRed = 0, heldShort = 0, heldOnIt = 0;
        for (int f = 0; f < 30 * 90; f++)
        {
            // Copied before the frame runs, because setting off shows only as a change from
            // Waiting to Walking across it.
            for (int i = 0; i < was.Length; i++) was[i] = (people.Walkers[i].State, people.Walkers[i].Crossing);
            host.RunFrame();
            for (int i = 0; i < was.Length; i++)
            {
                var w = people.Walkers[i];
                // A negative crossing index means no crossing. Only walkers that were waiting at
                // one can set off over it in this frame.
                if (was[i].State != WalkerState.Waiting || was[i].Crossing < 0) continue;
                var c = net.Crossings[was[i].Crossing];
                if (c.Signal == null) continue;
                var held = c.Signal.LightOf(c.SignalGroup);
                // The lights have two groups, 0 and 1, so 1 - group gives the other one: 0 gives 1
                // and 1 gives 0.
                var other = c.Signal.LightOf(1 - c.SignalGroup);
                // The crossing must still be the same one, or a walker that had gone on to
                // something else would be taken for one setting off here.
                if (w.State == WalkerState.Walking && w.Crossing == c.Index)
                {
                    // Set off: the crossed traffic at red and the other way on green, never in the amber or the all-red.
                    starts++;
                    Assert.True(held == TrafficSignal.Light.Red && other == TrafficSignal.Light.Green,
                        $"a walker set off over crossing {c.Index} with its traffic at {held} and the other way at {other}");
                }
                else if (w.State == WalkerState.Waiting && held != TrafficSignal.Light.Red) waitsAtRed++;
            }
            // Cars held at the lights wait behind the crossing before their line, not on it.
            foreach (var c in net.Crossings)
            {
                // Anything but green goes on to be checked, so cars stopping in the amber are
                // counted as well as those held at red.
                if (c.Signal == null || c.Signal.IsGreen(c.SignalGroup)) continue;
                foreach (var (lane, p, len) in c.Lanes)
                {
                    // A crossing also spans lanes that these lights do not govern, and cars
                    // standing there are not held by them.
                    if (lane.Signal != c.Signal) continue;
                    for (int i = 0; i < lane.TotalActiveAIVehicles; i++)
                    {
                        var r = lane.ActiveAIVehicles[i];
                        if (r.VehicleSpeed > 0f || !traffic.CarObjects[r.VehicleID].IsOnRoad) continue;
                        float gap = (p - r.VehicleProgress) * len;
                        // Gaps above 0 and below 12 m are taken here, which leaves the next branch
                        // the cars standing at the crossing's point or past it by no more than
                        // CrossingSetBack.
                        if (gap > 0f && gap < 12f) heldShort++;
                        else if (MathF.Abs(gap) <= PavementNetwork.CrossingSetBack) heldOnIt++;
                    }
                }
            }
        }
        // Logged before the asserts so that the counts are in the output when one fails. The last
        // assert lets less than a tenth as many car-frames on the crossing as short of it: 500
        // short allow 49 on it but not 50.
        _out.WriteLine($"car-frames held short of a crossing at red {heldShort}, on it {heldOnIt}");
        _out.WriteLine($"walkers setting off at lights {starts}, walker-frames waiting while their traffic ran {waitsAtRed}");
        Assert.True(starts > 0, "nobody crossed at lights in a minute and a half downtown");
        Assert.True(waitsAtRed > 0, "nobody waited at lights while the traffic ran");
        // Only a car already past the crossing when the amber came may end up standing over it.
        Assert.True(heldShort > 0 && heldOnIt * 10 < heldShort, $"cars held at red: {heldShort} car-frames short of the crossing, {heldOnIt} on it");
    }

    /// <summary>
    /// Follows one walker through the whole course of a knock: Tumbling, Lying, then Walking again,
    /// with each state awaited in turn under its own time limit. The knock must be counted once and
    /// must raise the wanted level.
    /// </summary>
    [Fact]
    public void A_car_that_reaches_a_walker_knocks_it_down_and_it_gets_up_and_walks_on_and_the_police_take_note()
    {
        var (host, world) = Drive(seed: 3);
        using var _ = host;
        var people = host.Scene.FindComponent<PedestrianManager>()!;
        var police = host.Scene.FindComponent<PoliceForce>()!;
        world.Flow.Missions!.SetActive(false);
        var body = world.Flow.Player!.GetComponent<RigidBody>()!;
        // One walking alone: the car is put down three metres short of it, and anyone else within its length of
        // that spot would be struck as well.
        var w = people.Walkers.First(x => x.State == WalkerState.Walking && people.Network!.Pieces[x.Piece].Crossing < 0
            && people.Walkers.All(o => o == x || o.State == WalkerState.Idle || Vector3.Distance(o.Position, x.Position) > 10f));
        // The car three metres short of the walker at 15 m/s: too close and too fast to step out of the way.
        var dir = Vector3.Normalize(new Vector3(MathF.Sin(w.Yaw * Mathf.Deg2Rad), 0f, MathF.Cos(w.Yaw * Mathf.Deg2Rad)));
        // Set back along the walker's own heading, so the car comes from behind it, and lifted 0.4
        // m so that it does not start in the ground. At 15 m/s the 3.5 m take about a quarter of a
        // second, well within the 30 frames allowed below.
        var start = w.Position - dir * 3.5f + new Vector3(0f, 0.4f, 0f);
        // Atan2(X, Z) undoes the sine and cosine that made dir, so the car faces the way it will
        // move: yaw 0 is along +Z and 90 degrees is along +X.
        body.Transform.SetPositionAndRotation(start, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(dir.X, dir.Z)));
        body.Velocity = dir * 15f;
        // Taken before the blow, because traffic may have knocked somebody down already; the test
        // asks for exactly one more.
        int downs = people.KnockDowns;
        Assert.True(host.RunUntil(() => w.State == WalkerState.Tumbling, 30), $"the walker was not knocked down: {w.State}");
        Assert.Equal(downs + 1, people.KnockDowns);
        Assert.True(police.Wanted.Stars >= 1, "knocking a walker down raises the wanted level");
        Assert.True(host.RunUntil(() => w.State == WalkerState.Lying, 60));
        Assert.True(host.RunUntil(() => w.State == WalkerState.Walking, 150), $"the walker did not get up: {w.State}");
        // The tumble turns the walker's object over, so walking again is not enough: it must also
        // be upright. An up of 0.99 allows a lean of about 8 degrees.
        var up = w.Object.Transform.Up;
        Assert.True(up.Y > 0.99f, $"standing upright again, up {up}");
    }

    /// <summary>
    /// The counterpart of the knock-down: the same approach from behind, but slower and from
    /// further off, so the walker has time to react.
    /// </summary>
    [Fact]
    public void A_walker_steps_out_of_the_way_of_a_car_coming_at_it()
    {
        var (host, world) = Drive(seed: 3);
        using var _ = host;
        var people = host.Scene.FindComponent<PedestrianManager>()!;
        world.Flow.Missions!.SetActive(false);
        var body = world.Flow.Player!.GetComponent<RigidBody>()!;
        // It need not be walking alone as in the knock-down test, since only this walker's own
        // state is asked for.
        var w = people.Walkers.First(x => x.State == WalkerState.Walking && people.Network!.Pieces[x.Piece].Crossing < 0);
        var dir = Vector3.Normalize(new Vector3(MathF.Sin(w.Yaw * Mathf.Deg2Rad), 0f, MathF.Cos(w.Yaw * Mathf.Deg2Rad)));
        // At 9 m/s the 16 m take about 1.8 s, and the walker is given 30 frames, one second, to
        // react. It must therefore move while the car is still some 7 m away.
        body.Transform.SetPositionAndRotation(w.Position - dir * 16f + new Vector3(0f, 0.4f, 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(dir.X, dir.Z)));
        body.Velocity = dir * 9f;
        // Tumbling ends the wait too, so a walker that is hit fails at once in the next assert,
        // with its state named.
        Assert.True(host.RunUntil(() => w.State is WalkerState.Fleeing or WalkerState.Tumbling, 30), $"the walker did not react: {w.State}");
        Assert.Equal(WalkerState.Fleeing, w.State);
    }

    /// <summary>
    /// Checks where the parked cars stand, then takes the one nearest the player through its round:
    /// struck, shoved out of its place, and put back once the player is far away.
    /// </summary>
    [Fact]
    public void Parked_cars_stand_out_of_the_lanes_come_free_when_struck_and_are_put_back_once_the_player_is_far()
    {
        var (host, world) = Drive(seed: 3);
        using var _ = host;
        var parked = host.Scene.FindComponent<ParkedCars>()!;
        var traffic = host.Scene.FindComponent<TrafficLaneManager>()!;
        Assert.True(parked.Count >= 50, $"{parked.Count} parked cars");
        // The lanes' middles as points on the ground, 41 to each lane that has a curve. The
        // distance of a parked car is measured to the nearest point, not to the curve between
        // points.
        var lanes = new List<Vector3>();
        foreach (var road in traffic.ActiveMapTrafficData!.RoadData)
            foreach (var lane in road.Lanes)
                if (lane.Bezier != null)
                    for (int i = 0; i <= 40; i++) lanes.Add(lane.Bezier.GetPosition(i / 40f, true));
        foreach (var c in parked.Cars)
        {
            var p = c.Transform.Position;
            // Height is left out, so a kerb or a slope does not make a car seem further from the
            // lane than it is.
            float nearest = lanes.Min(q => MathF.Sqrt((q.X - p.X) * (q.X - p.X) + (q.Z - p.Z) * (q.Z - p.Z)));
            Assert.True(nearest > 2.2f, $"{c.Name} stands {nearest:0.00} m from a lane's middle");
        }

        world.Flow.Missions!.SetActive(false);
        var body = world.Flow.Player!.GetComponent<RigidBody>()!;
        var player = world.Flow.Player!.Transform.Position;
        var car = parked.Cars.OrderBy(c => Vector3.Distance(c.Transform.Position, player)).First();
        var fwd = car.Transform.Forward;
        // Kept before the blow, as both the shove and the return are measured from this spot.
        var home = car.Transform.Position;
        // From just behind it (the next car along the kerb is a few metres further back).
        body.Transform.SetPositionAndRotation(home - fwd * 6.5f + new Vector3(0f, 0.5f, 0f), car.Transform.Rotation);
        // The two cars' positions are 6.5 m apart, which is 0.65 s at 10 m/s. The blow falls
        // sooner, since the cars have length.
        body.Velocity = fwd * 10f;
        host.RunSeconds(0.6f);
        Assert.True(host.RunUntil(() => car.Struck, 60), "the parked car was not set free by the blow");
        host.RunSeconds(2f);
        Assert.True(Vector3.Distance(car.Transform.Position, home) > 0.3f, "a struck parked car moves");

        // Made kinematic so that the car stays where it is put; 60 m up in the air it would
        // otherwise fall during the two seconds that follow.
        body.IsKinematic = true;
        body.Transform.Position = home + new Vector3(400f, 60f, 0f);
        host.RunSeconds(2f);
        Assert.False(car.Struck);
        // A centimetre of tolerance tells a car put back in its place from one merely left near
        // it.
        Assert.True(Vector3.Distance(car.Transform.Position, home) < 0.01f, "put back in its place");
    }

    /// <summary>
    /// Checks each car park's ground, way in and parked cars, then drives the player's car into the
    /// nearest one on the keys and backs it out. The drive uses the real controls, so a kerb too
    /// steep or an aisle too tight fails it as well.
    /// </summary>
    [Fact]
    public void Car_parks_stand_clear_of_buildings_hold_cars_in_their_bays_and_are_driven_into_and_out_of()
    {
        var (host, world) = Drive(seed: 3);
        using var _ = host;
        var parked = host.Scene.FindComponent<ParkedCars>()!;
        Assert.True(parked.CarParks.Count >= 4, $"{parked.CarParks.Count} car parks");
        foreach (var lot in parked.CarParks)
        {
            // The rectangle is held as low X, low Z, high X, high Z. Two of them overlap only if
            // each starts before the other ends on both axes, so merely touching passes: a
            // building from 10 to 20 beside a car park from 20 to 50 is clear.
            var r = lot.Rect;
            Assert.DoesNotContain(world.City.Footprints, f => f.Rect[0] < r[2] && f.Rect[2] > r[0] && f.Rect[1] < r[3] && f.Rect[3] > r[1]);
            // Nothing stands in the way in: no lamp post, tree or prop on the pavement before it.
            var gate = lot.Entrance + lot.ToStreet * (world.City.Data!.SidewalkWidth * 0.5f);
            Assert.DoesNotContain(host.Scene.Objects, o => o.Name is "Lamp Post" or "Street Tree" && CurveMath.Flat(o.Transform.Position - gate) < CarParkBuilder.EntranceWidth * 0.5f);
            var inside = parked.Cars.Where(c => lot.Contains(c.Transform.Position)).ToList();
            // Whole-number division rounds down, so 20 bays ask for at least 6 cars.
            Assert.True(inside.Count >= lot.Bays.Count / 3, $"{inside.Count} cars in a car park of {lot.Bays.Count} bays");
            foreach (var c in inside)
            {
                var p = c.Transform.Position;
                // Each car must stand within 5 cm of some bay's middle on the ground; its height
                // is checked separately below.
                Assert.Contains(lot.Bays, b => CurveMath.Flat(b.At - p) < 0.05f);
                Assert.InRange(p.Y, CarParkBuilder.SurfaceY - 0.01f, CarParkBuilder.SurfaceY + 0.01f);
            }
        }

        // In from the street through the way in, down the aisle, and backed out onto the street again.
        world.Flow.Missions!.SetActive(false);
        var player = world.Flow.Player!;
        var body = player.GetComponent<RigidBody>()!;
        var spot = parked.CarParks.OrderBy(l => Vector3.Distance(l.Centre, player.Transform.Position)).First();
        // How far in the car is from the entrance, in metres: negative on the street side,
        // positive inside. Placed 5 m out, the car starts at -5.
        float Depth() => Vector3.Dot(player.Transform.Position - spot.Entrance, -spot.ToStreet);
        body.Transform.SetPositionAndRotation(spot.Entrance + spot.ToStreet * 5f + new Vector3(0f, 0.4f, 0f),
            Rotation.Euler(0f, TrafficLaneManager.YawOf(-spot.ToStreet), 0f));
        body.Velocity = Vector3.Zero;
        // Half a second for the car to come down from 0.4 m and settle on its wheels before the
        // throttle goes on.
        host.RunSeconds(0.5f);
        host.Input.Hold(Key.W);
        // Up the kerb on the throttle, then rolling in at a walking pace to the aisle.
        host.RunUntil(() => Depth() > -1f, 30 * 4);
        host.Input.Release(Key.W);
        // The outcome is kept and asserted only after braking, so the log line with the depth is
        // written even when the car did not get in. The target is a metre past the depth of the
        // bays, where the aisle is.
        bool inside1 = host.RunUntil(() => Depth() > CarParkBuilder.BayDepth + 1f, 30 * 6);
        // Brake to a stop, then let the pedal go and press it again for reverse.
        host.Input.Hold(Key.S);
        host.RunUntil(() => body.Velocity.Length() < 0.3f, 30 * 4);
        host.Input.Release(Key.S);
        _out.WriteLine($"in: depth {Depth():0.0} m, at {player.Transform.Position}");
        Assert.True(inside1, $"the car did not get into the car park: {Depth():0.0} m in");
        Assert.True(spot.Contains(player.Transform.Position));
        Assert.InRange(player.Transform.Position.Y, CarParkBuilder.SurfaceY - 0.3f, CarParkBuilder.SurfaceY + 1.2f);
        // The pedal has to be seen released for a few frames; the same key brakes while held and
        // gives reverse only on a new press.
        host.RunFrames(3);
        host.Input.Hold(Key.S);
        bool out1 = host.RunUntil(() => Depth() < -3f, 30 * 10);
        host.Input.Release(Key.S);
        _out.WriteLine($"out: depth {Depth():0.0} m");
        Assert.True(out1, $"the car did not back out onto the street: {Depth():0.0} m in");
        foreach (var c in parked.Cars.Where(c => c.Struck)) _out.WriteLine($"struck {c.Name} at {c.Transform.Position}");
        // Getting in and out is not enough: no car parked in this lot may have been struck on the
        // way.
        Assert.DoesNotContain(parked.Cars, c => c.Struck && spot.Contains(c.Transform.Position));
    }

    /// <summary>
    /// The hours lie on both sides of dusk and dawn, with one well inside the day and two well
    /// inside the night. Each case starts an hour early and lets the clock run up to the hour, so
    /// the lamps must switch as time passes.
    /// </summary>
    [Theory]
    [InlineData(13f, false)]
    [InlineData(17.5f, false)]
    [InlineData(19.5f, true)]
    [InlineData(23f, true)]
    [InlineData(3f, true)]
    [InlineData(7f, false)]
    public void The_lamps_beams_and_pools_light_up_from_dusk_to_dawn_as_the_day_runs(float hour, bool lit)
    {
        // A day of two minutes, started four game-minutes before the hour under test.
        var options = new GameOptions(Path.GetTempPath()) { DayLengthSeconds = 120f };
        var (host, _) = Drive(options: options);
        using var __ = host;
        var day = host.Scene.FindComponent<DayCycle>()!;
        // One hour before the hour under test, wrapped to stay within 0 to 24: 13 starts at 12 and
        // 3 at 2, while 0.5 would start at 23.5.
        day.Hour = (hour - 1f + 24f) % 24f;
        host.RunSeconds(5f); // one game hour
        // At five seconds to the hour, the tolerance of 0.1 h is half a second, or 15 frames.
        Assert.InRange(day.Hour, hour - 0.1f, hour + 0.1f);
        Assert.Equal(lit, day.LightsOn);
        // Only beams on objects active in the scene are taken, as cars out of play say nothing
        // about the lamps. ToList makes a copy, so the filter runs over a fixed list.
        var beams = host.Scene.Renderers.ToList().Where(r => r.Material?.Name == "headlight beams" && r.SceneObject.ActiveInHierarchy).ToList();
        var pools = host.Scene.Renderers.ToList().Where(r => r.Material?.Name == "lamp pools").ToList();
        Assert.NotEmpty(pools);
        Assert.All(pools, r => Assert.Equal(lit, r.Enabled));
        Assert.All(beams, r => Assert.Equal(lit, r.Enabled));
        // The window panes reach over the far stand-ins only while they glow.
        var windows = host.Scene.Renderers.ToList().Where(r => r.Material?.Name == "lit windows").ToList();
        Assert.NotEmpty(windows);
        Assert.All(windows, r => Assert.Equal(lit, r.FarDistance > SceneryBuilder.FarDetailDistance));
        var light = host.Scene.FindComponent<SceneLighting>()!;
        // Asked only well inside the day and, below, well inside the night: 13 meets this check,
        // 23 and 3 the next, and the cases near dusk and dawn neither. The sun's direction points
        // down from it, so a Y of -0.5 is a sun 30 degrees up.
        if (!lit && hour > 8f && hour < 16f) Assert.True(light.SunIntensity > 0.7f && -light.SunDirection.Y > 0.5f, "a high, strong sun by day");
        if (lit && (hour > 21f || hour < 4f)) Assert.True(light.SunIntensity < 0.3f, "a dark night");
    }

    /// <summary>
    /// Goes through the pause and settings screens three times with real clicks, and checks each
    /// time that the running clock jumps to the chosen hour, carries on from there, and brings
    /// lamps and sunlight with it.
    /// </summary>
    [Fact]
    public void Choosing_an_hour_in_the_settings_mid_drive_sets_the_running_day_there_and_it_runs_on()
    {
        var (host, _) = Drive(options: new GameOptions(TestDataDir.New()) { DayLengthSeconds = 120f });
        using var __ = host;
        var day = host.Scene.FindComponent<DayCycle>()!;
        var light = host.Scene.FindComponent<SceneLighting>()!;
        Assert.False(day.LightsOn, "the drive starts by day");
        // One click on the toggle moves on by one choice, so this list must follow the toggle's
        // own order from Day: Dusk, Night, then Day again.
        foreach (var (hour, lit) in new[] { (DayCycle.HourOf(TimeOfDay.Dusk), true), (DayCycle.HourOf(TimeOfDay.Night), true), (DayCycle.HourOf(TimeOfDay.Day), false) })
        {
            Assert.True(host.Click("PauseButton"));
            // Each click is followed by two frames so that the screen it opens or closes is in
            // place before the next one.
            host.RunFrames(2);
            Assert.True(host.Click("PauseSettingsButton"));
            host.RunFrames(2);
            Assert.True(host.Click("TimeOfDayToggle"));
            host.RunFrames(2);
            Assert.True(host.Click("SettingsCloseButton"));
            host.RunFrames(2);
            Assert.True(host.Click("ResumeButton"));
            // With 120 s to the day an hour takes 5 s, so these two seconds move the clock 0.4 h,
            // inside the 0.6 h allowed below.
            host.RunSeconds(2f);
            // Two seconds of a two-minute day: the hour chosen and a little more, not the hour the drive had reached.
            Assert.InRange(day.Hour, hour, hour + 0.6f);
            Assert.Equal(lit, day.LightsOn);
            if (lit) Assert.True(light.SunIntensity < 0.7f, $"the chosen hour's light stays ({light.SunIntensity})");
            else Assert.True(light.SunIntensity > 0.7f, "back to a bright day");
        }
    }

    [Fact]
    public void A_fixed_time_of_day_stands_still()
    {
        // A day length of zero stops the clock, where the tests above use 120 s to make it run.
        var options = new GameOptions(Path.GetTempPath()) { TimeOfDay = TimeOfDay.Night, DayLengthSeconds = 0f };
        var (host, _) = Drive(options: options);
        using var __ = host;
        var day = host.Scene.FindComponent<DayCycle>()!;
        host.RunSeconds(10f);
        // Compared exactly, with no tolerance: a clock that moved at all over the four seconds of
        // Drive and these ten would differ.
        Assert.Equal(DayCycle.HourOf(TimeOfDay.Night), day.Hour);
        Assert.True(day.LightsOn);
        // The cars of the drive, made after the hour was set, have their beams on.
        var beams = host.Scene.Renderers.ToList().Where(r => r.Material?.Name == "headlight beams" && r.SceneObject.ActiveInHierarchy).ToList();
        Assert.NotEmpty(beams);
        Assert.All(beams, r => Assert.True(r.Enabled));
    }

    /// <summary>
    /// Takes the wanted level from real collisions to the fine: strike traffic until a star is lit,
    /// check the HUD, then leave the car standing and wait for the police to arrive and catch it.
    /// </summary>
    [Fact]
    public void Wrecking_traffic_brings_the_police_who_box_the_stopped_car_in_and_fine_it()
    {
        var (host, world) = Drive(seed: 5);
        using var _ = host;
        world.Flow.Missions!.SetActive(false);
        var police = host.Scene.FindComponent<PoliceForce>()!;
        var traffic = host.Scene.FindComponent<TrafficLaneManager>()!;
        var body = world.Flow.Player!.GetComponent<RigidBody>()!;
        // Read before the first strike, so that the coins at the end can be compared with it. The
        // fine must leave strictly fewer, which asks for a player who starts with some.
        int coins = host.Scene.Store!.GetInt(SavedKeys.Coins);
        // A launched car can miss, so there are up to 20 tries, ending at the first star. A try
        // that finds no target runs no frames; the others alternate between fromSide true and
        // false and get 1.5 s each for the blow to land.
        for (int attempt = 0; attempt < 20 && police.Wanted.Stars == 0; attempt++)
        {
            var target = TrafficStrike.PickTarget(traffic, body.Transform.Position, 400f, attempt * 3);
            if (target == null) continue;
            TrafficStrike.Launch(body, target, 60f, fromSide: attempt % 2 == 0);
            host.RunSeconds(1.5f);
        }
        Assert.True(police.Wanted.Stars >= 1, "striking traffic raises the wanted level");
        // The stars on the HUD, beside the coins, lit as many as the level.
        Assert.Same(world.Flow.Coins!.Transform.Parent, police.Plate!.Transform.Parent);
        host.RunFrame();
        Assert.True(police.Plate.ActiveInHierarchy);
        // A lit star is told by its strong red component, and the loop below checks that the lit
        // ones are the first in the row.
        Assert.Equal(police.Wanted.Stars, police.Stars.Count(s => s.Color.R > 0.9f));
        for (int i = 0; i < police.Stars.Length; i++)
            Assert.Same(i < police.Wanted.Stars ? StarShape.Filled : StarShape.Outline, police.Stars[i].Texture);
        // The player's car stands still where it ended up; the police come to it.
        host.RunSeconds(1f);
        var at = body.Transform.Position;
        Assert.True(host.RunUntil(() => police.Cars.Any(c => c.Chasing && Vector3.Distance(c.Transform.Position, at) < 50f), 30 * 30),
            "no police car came within 50 m in 30 s");
        Assert.True(host.RunUntil(() => police.TimesCaught > 0, 60 * 30), $"not caught; boxed for {police.BoxedFor:0.0} s");
        // Being caught settles the matter: the level drops to zero together with the fine.
        Assert.Equal(0, police.Wanted.Stars);
        Assert.True(host.Scene.Store.GetInt(SavedKeys.Coins) < coins, "the fine is paid in coins");
    }

    /// <summary>
    /// Each case reports the offences straight to the police instead of causing them, so the level
    /// is known from the start and the time from arrival to catch can be measured.
    /// </summary>
    [Theory]
    [InlineData(5, 1)]
    [InlineData(5, 2)]
    [InlineData(3, 1)]
    public void A_player_who_stops_is_boxed_and_caught_within_seconds_of_the_police_arriving(int seed, int stars)
    {
        var (host, world) = Drive(seed: seed);
        using var _ = host;
        world.Flow.Missions!.SetActive(false);
        var police = host.Scene.FindComponent<PoliceForce>()!;
        police.Report(Offence.StruckCar);
        // The struck car gives the first star and the struck police car the second, as the next
        // assert confirms.
        if (stars > 1) police.Report(Offence.StruckPolice);
        Assert.Equal(stars, police.Wanted.Stars);
        var body = world.Flow.Player!.GetComponent<RigidBody>()!;
        var start = body.Transform.Position;
        // The -1 marks that no police car has come near yet; it is replaced once only, by the time
        // of the first arrival.
        float arrived = -1f, t = 0f;
        int lowest = stars;
        // Sent from some way off, they must find their way through the streets to the car (not sit stuck on a
        // kerb out of sight while the star runs out), then pull up close enough to box it, not stand off.
        for (int frame = 0; frame < 60 * 30 && police.TimesCaught == 0; frame++)
        {
            host.RunFrame();
            t += host.FrameTime;
            // The count stops at the catch, because the catch itself clears the stars and would
            // pull the lowest level to zero.
            if (police.TimesCaught == 0) lowest = Math.Min(lowest, police.Wanted.Stars);
            if (arrived < 0f && police.Cars.Any(c => c.Chasing && Flat(c.Transform.Position - body.Transform.Position) < 20f)) arrived = t;
        }
        // Where each police car on duty ended up, for the log and the failure message, to show
        // whether they got stuck or stood off.
        string where = string.Join("; ", police.Cars.Where(c => c.OnDuty).Select(c => $"{c.SceneObject.Name} {Flat(c.Transform.Position - body.Transform.Position):0.0} m"));
        _out.WriteLine($"arrived at {arrived:0.0} s, caught at {t:0.0} s; {where}");
        Assert.True(police.TimesCaught > 0, $"not caught in 60 s (police came within 20 m at {arrived:0.0} s; {where})");
        Assert.Equal(stars, lowest);
        // The catch may not come sooner than the boxing time, and may take at most six seconds
        // more for the last cars to pull up.
        Assert.InRange(t - arrived, PoliceForce.CaughtSeconds, PoliceForce.CaughtSeconds + 6f);
        // Boxed in, not shunted down the street.
        Assert.True(Flat(body.Transform.Position - start) < 4f, $"the police pushed the stopped car {Flat(body.Transform.Position - start):0.0} m");
    }

    /// <summary>
    /// Picks up where the catch ends: the police must clear the car, let it drive off, leave the
    /// camera free, and go off duty only out of the player's sight.
    /// </summary>
    [Theory]
    [InlineData(5)]
    [InlineData(3)]
    public void After_a_catch_the_police_back_off_and_drive_away_and_the_player_drives_on(int seed)
    {
        var (host, world) = Drive(seed: seed);
        using var _ = host;
        world.Flow.Missions!.SetActive(false);
        var police = host.Scene.FindComponent<PoliceForce>()!;
        police.Report(Offence.WreckedCar);
        police.Report(Offence.StruckPolice);
        var player = world.Flow.Player!;
        var body = player.GetComponent<RigidBody>()!;
        Assert.True(host.RunUntil(() => police.TimesCaught > 0, 60 * 30), $"not caught; boxed for {police.BoxedFor:0.0} s");
        // With no car on duty the list is empty and Min would throw, so 999 stands in and counts
        // as far away.
        float Nearest() => police.Cars.Where(c => c.OnDuty).Select(c => Flat(c.Transform.Position - body.Transform.Position)).DefaultIfEmpty(999f).Min();
        Assert.True(host.RunUntil(() => Nearest() > 9f, 4 * 30), $"a police car still stands {Nearest():0.0} m from the player's car");
        Assert.All(police.Cars, c => Assert.False(c.Chasing));
        // Free to go at once: on the throttle the car drives off.
        var from = body.Transform.Position;
        host.Input.Hold(Key.W);
        // More than 8 m in 2.5 s, from a standstill, is possible only if nothing still blocks the
        // car.
        host.RunSeconds(2.5f);
        host.Input.Release(Key.W);
        Assert.True(Flat(body.Transform.Position - from) > 8f, $"the player's car moved only {Flat(body.Transform.Position - from):0.0} m");
        Assert.Equal(0, police.Wanted.Stars);
        // The view is behind the car again, at its height, and in no police car.
        var camera = host.Scene.FindComponent<ChaseCamera>()!;
        var eye = camera.Transform.Position;
        Assert.True(eye.Y - body.Transform.Position.Y < camera.Height + 1.5f, $"the view sits {eye.Y - body.Transform.Position.Y:0.0} m over the car");
        Assert.True(camera.EffectiveDistance > 3f, $"the view is squeezed to {camera.EffectiveDistance:0.0} m");
        Assert.All(police.Cars, c => Assert.True(Vector3.Distance(c.Transform.Position, eye) > 2.5f, "the view is inside a police car"));
        // Driven off, they stay on the road while the view is on them (a car does not vanish in plain sight) and
        // are taken off it once the view turns away.
        var leaving = police.Cars.FirstOrDefault(c => c.OnDuty);
        Assert.NotNull(leaving);
        // The chase camera would move the view back behind the player's car each frame, so it is
        // switched off before the test aims the view itself.
        camera.Enabled = false;
        var view = Camera.Main(host.Scene)!.Transform;
        for (int frame = 0; frame < (PoliceCar.LeaveSeconds + 2f) * 30; frame++)
        {
            // The view is set before the frame runs, so that the police car is in sight when the
            // frame decides whether to take it off the road. It is aimed anew each time because
            // both cars may have moved.
            view.Position = body.Transform.Position + new Vector3(0f, 3f, 0f);
            view.LookAt(leaving.Transform.Position);
            host.RunFrame();
            // Going off duty in view is allowed only beyond PutAwayDistance, so the assert accepts
            // either state as long as the distance fits.
            Assert.True(leaving.OnDuty || Flat(leaving.Transform.Position - body.Transform.Position) > PoliceForce.PutAwayDistance,
                $"a police car in view was taken off the road {Flat(leaving.Transform.Position - body.Transform.Position):0.0} m off");
        }
        // Looking straight up leaves no police car in view, and one second must then be enough for
        // all of them to go.
        view.LookAt(view.Position + Vector3.UnitY);
        Assert.True(host.RunUntil(() => police.Cars.All(c => !c.OnDuty), 30), "police cars still on the road out of view after letting the player go");
    }

    /// <summary>
    /// Drives the level by hand in ticks of 0.1 s, passing in whether the police see the car and
    /// whether any are on their way. That gives exact control of the clock, which a played scene
    /// would not.
    /// </summary>
    [Fact]
    public void The_stars_hold_while_the_police_are_on_their_way_and_count_down_once_they_lose_sight()
    {
        var level = new WantedLevel();
        level.Commit(Offence.StruckCar);
        // On their way and not yet seen: no star runs out, however long they take (up to the hold).
        for (float t = 0f; t < WantedLevel.CoolOffSeconds * 2f; t += 0.1f) level.Tick(0.1f, seen: false, onTheWay: true);
        Assert.Equal(1, level.Stars);
        // A single tick in sight is enough to mark the car as sighted, and that ends the hold that
        // kept the star up to now.
        level.Tick(0.1f, seen: true, onTheWay: true);
        Assert.True(level.Sighted);
        // Lost: the clock runs from there.
        for (float t = 0.1f; t < WantedLevel.CoolOffSeconds - 0.5f; t += 0.1f) level.Tick(0.1f, seen: false, onTheWay: true);
        Assert.Equal(1, level.Stars);
        // The loop above stops about half a second short of the cool-off, and these ten ticks add
        // one second, which carries the clock past it.
        for (int i = 0; i < 10; i++) level.Tick(0.1f, seen: false, onTheWay: true);
        Assert.Equal(0, level.Stars);
        Assert.False(level.Sighted);
        // Police that never find the car do not hold the level for ever; with none sent it counts at once.
        level.Commit(Offence.StruckCar);
        for (float t = 0f; t < WantedLevel.ResponseHoldSeconds + WantedLevel.CoolOffSeconds + 1f; t += 0.1f) level.Tick(0.1f, seen: false, onTheWay: true);
        Assert.Equal(0, level.Stars);
        // With nobody on the way there is no hold, so the cool-off alone, plus 0.2 s for rounding
        // in the ticks, clears the star.
        level.Commit(Offence.StruckCar);
        for (float t = 0f; t < WantedLevel.CoolOffSeconds + 0.2f; t += 0.1f) level.Tick(0.1f, seen: false, onTheWay: false);
        Assert.Equal(0, level.Stars);
    }

    /// <summary>
    /// Reads single pixels of the two star textures: opaque at the five points, clear between them,
    /// and at the centre filled in one and hollow in the other.
    /// </summary>
    [Fact]
    public void The_wanted_stars_are_five_pointed_filled_when_earned_and_outlined_when_not()
    {
        var corners = StarShape.Corners();
        var mid = (corners[0] + corners[5]) * 0.5f;
        // Four bytes to a pixel, the fourth being alpha, scaled to 0 to 1. The coordinates are cut
        // to whole pixels: in a texture 64 wide, (10.7, 2.3) reads byte (2 * 64 + 10) * 4 + 3 =
        // 555.
        float Alpha(Texture t, Vector2 p) => t.Pixels[((int)p.Y * t.Width + (int)p.X) * 4 + 3] / 255f;
        var filled = StarShape.Filled;
        var outline = StarShape.Outline;
        var centre = new Vector2(StarShape.Size * 0.5f, StarShape.Size * 0.53f);
        // The corners run round the star with the points at even indices and the notches between
        // them at odd ones. Steps are 36 degrees, so for the point at i = 0 the gap is looked for
        // at 36 degrees.
        for (int i = 0; i < 10; i += 2)
        {
            // Just inside each of the five points, and out between two points at the same reach.
            var tip = centre + (corners[i] - centre) * 0.85f;
            var a = MathF.PI * (i + 1) / 5f;
            var gap = centre + new Vector2(MathF.Sin(a), -MathF.Cos(a)) * (corners[i] - centre).Length() * 0.85f;
            Assert.True(Alpha(filled, tip) > 0.9f, $"point {i / 2} of the filled star is not drawn");
            Assert.True(Alpha(filled, gap) < 0.1f, $"the filled star is drawn between points {i / 2} and {i / 2 + 1}");
            Assert.True(Alpha(outline, tip) > 0.5f, $"point {i / 2} of the outline is not drawn");
            Assert.True(Alpha(outline, gap) < 0.1f);
        }
        Assert.True(Alpha(filled, centre) > 0.9f);
        Assert.True(Alpha(outline, centre) < 0.1f, "the outlined star is hollow");
    }

    /// <summary>
    /// The catch happens while the refuel panel covers the drive, so its notice must wait until the
    /// player is back and then stay up long enough to be read.
    /// </summary>
    [Fact]
    public void Caught_while_the_tank_is_dry_the_player_reads_the_fine_once_the_drive_is_back_on_screen()
    {
        var (host, world) = Drive(seed: 5, options: new GameOptions(TestDataDir.New()) { Ads = AdsMode.None });
        using var _ = host;
        world.Flow.Missions!.SetActive(false);
        var police = host.Scene.FindComponent<PoliceForce>()!;
        police.Report(Offence.WreckedCar);
        police.Report(Offence.StruckPolice);
        // The tank runs dry where the car stands: the refuel panel covers the drive while the police close in.
        world.Flow.count = 0;
        Assert.True(host.RunUntil(() => world.Flow.fuelEndPanel!.ActiveInHierarchy, 5 * 30));
        Assert.True(host.RunUntil(() => police.TimesCaught > 0, 90 * 30), $"not caught; boxed for {police.BoxedFor:0.0} s");
        var notice = police.Notice!.SceneObject;
        // The catch has already been counted here, so the notice is due but held back by the
        // panel.
        Assert.False(notice.ActiveInHierarchy, "nothing of the drive shows under the refuel panel");
        // Five more seconds under the panel: a notice whose time ran on while hidden could be gone
        // by the time the drive returns.
        host.RunSeconds(5f);
        // The button is looked up afresh each frame, and the pattern also covers the frames in
        // which it is not found or not yet shown.
        Assert.True(host.RunUntil(() => host.Scene.Find("RefuelButton") is { ActiveInHierarchy: true }, 15 * 30), "the tank fills");
        Assert.True(host.Click("RefuelButton"));
        Assert.True(host.RunUntil(() => notice.ActiveInHierarchy, 5 * 30), "the fine is shown when the drive comes back");
        Assert.StartsWith("CAUGHT! FINE", police.Notice.Text);
        host.RunSeconds(1.5f);
        Assert.True(notice.ActiveInHierarchy, "long enough to read");
    }

    /// <summary>
    /// The police component is still in the scene with the option off, so offences can be reported
    /// as usual; they must add no stars and bring out no police car.
    /// </summary>
    [Fact]
    public void With_the_police_left_out_offences_raise_nothing()
    {
        var (host, world) = Drive(seed: 5, options: new GameOptions(Path.GetTempPath()) { Police = false });
        using var _ = host;
        var police = host.Scene.FindComponent<PoliceForce>()!;
        police.Report(Offence.WreckedCar);
        host.RunSeconds(5f);
        Assert.Equal(0, police.Wanted.Stars);
        Assert.All(police.Cars, c => Assert.False(c.SceneObject.ActiveSelf));
    }

    /// <summary>
    /// Length over the ground only, so the difference in height between two cars does not count
    /// towards their distance.
    /// </summary>
    private static float Flat(Vector3 v) => MathF.Sqrt(v.X * v.X + v.Z * v.Z);

    /// <summary>
    /// Distance on the ground from a point to a segment: p is projected onto the line and the place
    /// is clamped to the two ends. For a segment from (0, 0, 0) to (10, 0, 0) and p at (12, 0, 1),
    /// t comes to 1.2 and is cut to 1, which gives about 2.24.
    /// </summary>
    private static float DistanceToSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = (b - a) with { Y = 0 };
        var ap = (p - a) with { Y = 0 };
        // A segment shorter than a millimetre would mean dividing by nearly nothing, so t is set
        // to 0 and the distance is that to a.
        float t = ab.LengthSquared() > 1e-6f ? Math.Clamp(Vector3.Dot(ap, ab) / ab.LengthSquared(), 0f, 1f) : 0f;
        return (ap - ab * t).Length();
    }
}
