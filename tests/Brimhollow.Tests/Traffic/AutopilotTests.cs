/*
 * Puts a car driven by Autopilot into small hand-laid traffic scenes and measures where it goes,
 * how fast and how near to other things. A test lays and joins lanes on a TrafficRig, calls Start,
 * closes roads or places vehicles on the manager it returns, and then adds the car and its pilot.
 * The leader tests take leader and pilot from Follow; where the leader moves, the test moves it by
 * hand, matches its body's velocity and extends the trail before running the next frame. Frame
 * counts are reckoned at 60 to the second.
 */
using System.Numerics;
using Brimhollow.Platform;

namespace Brimhollow.Tests;

public class AutopilotTests
{
    [Fact]
    public void The_autopilot_drives_round_a_block_of_four_lanes_and_stays_on_them()
    {
        using var rig = new TrafficRig();
        var corners = new[] { new Vector3(0, 0, 0), new Vector3(0, 0, 120), new Vector3(120, 0, 120), new Vector3(120, 0, 0) };
        var lanes = new List<TrafficLaneData>();
        for (int i = 0; i < 4; i++) lanes.Add(rig.AddLane(rig.AddRoad(), corners[i], corners[(i + 1) % 4]));
        // Join takes a road number, and the loop index serves as one because the roads were added
        // in the same order. The last lane joins road 0, which closes the ring.
        for (int i = 0; i < 4; i++) TrafficRig.Join(lanes[i], (i + 1) % 4, 0);
        var m = rig.Start(new Vector3(-500, 0, -500), monitor: false);
        var car = CitySoakTests.PlayerCar(rig.Scene, new Vector3(0, 0.3f, 10f), 0f);
        var pilot = car.SceneObject.AddComponent<Autopilot>(a => a.Manager = m);

        float worst = 0f, top = 0f;
        for (int f = 0; f < 60 * 60; f++)
        {
            rig.Host.RunFrame();
            top = MathF.Max(top, car.Speed);
            if (f < 120) continue;
            var p = car.Transform.Position;
            // Height is left out. Each lane is sampled at 121 points, about one unit apart over
            // 120 units, so a car exactly on a lane can still read up to about half a unit off.
            float nearest = lanes.Min(l => Enumerable.Range(0, 121).Min(k =>
                Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(l.Bezier!.GetPosition(k / 120f, true).X, l.Bezier.GetPosition(k / 120f, true).Z))));
            worst = MathF.Max(worst, nearest);
        }
        // The ring has four lanes, so a fifth entry means the car came round to one it had driven
        // before.
        Assert.True(pilot.LanesDriven >= 5, $"only {pilot.LanesDriven} lanes in a minute");
        Assert.InRange(top, 20f, pilot.CruiseSpeed + 8f);
        Assert.True(worst < 4f, $"strayed {worst:0.0} units from the lanes");
        // Up.Y is the cosine of the tilt, so 0.9 allows about 26 degrees.
        Assert.True(car.Transform.Up.Y > 0.9f);
    }

    [Fact]
    public void Behind_a_leader_it_drives_where_the_leader_drove_and_keeps_the_gap_off_the_lanes()
    {
        using var rig = new TrafficRig();
        rig.AddLane(rig.AddRoad(), new Vector3(0, 0, 0), new Vector3(0, 0, 400));
        var m = rig.Start(new Vector3(-500, 0, -500), monitor: false);
        var car = CitySoakTests.PlayerCar(rig.Scene, new Vector3(0, 0.3f, 2f), 0f);
        // The leader drives up the lane and then turns off it, where no lane goes: an L of 140 and 140 units.
        var (leader, body, trail, _) = Follow(rig, m, car, leaderZ: 16f);
        float widest = 0f, closest = float.MaxValue;
        for (int f = 0; f < 60 * 40; f++)
        {
            float dt = rig.Scene.Clock.DeltaTime;
            var p = leader.Transform.Position;
            var dir = p.Z < 150f ? Vector3.UnitZ : Vector3.UnitX;
            // On the first leg x is 0 and the cap of 8 holds; on the second, braking sets in at x
            // = 136, and at x = 140 the speed is 10 × 0.55 + 0.3 = 5.8. The 0.3 lets the leader
            // reach 150 instead of creeping toward it for ever. The whole way takes about 17 + 17
            // + 6 seconds, nearly the full run, so a shorter loop would end before the leader
            // stands.
            if (p.X < 150f)
            {
                // 8 m/s, slowing to a stop over its last 15 units as a driver does.
                float speed = MathF.Min(8f, (150f - p.X) * 0.55f + 0.3f);
                leader.Transform.Position = p + dir * (speed * dt);
                // The leader is moved through its transform, so the body's velocity is set by hand
                // to agree with the motion.
                body.Velocity = dir * speed;
            }
            else body.Velocity = Vector3.Zero;
            // A standing leader adds no points. Reading trail[^1] relies on Follow having put in
            // at least one.
            if (Vector3.Distance(trail[^1], leader.Transform.Position) >= 1.5f) trail.Add(leader.Transform.Position);
            rig.Host.RunFrame();
            // Eight seconds are left out, because the car starts from a stand 14 units back while
            // the leader is already at full speed.
            if (f < 60 * 8) continue;
            float gap = Vector3.Distance(car.Transform.Position, leader.Transform.Position);
            widest = MathF.Max(widest, gap);
            closest = MathF.Min(closest, gap);
        }
        Assert.True(widest < 25f, $"fell {widest:0.0} units behind");
        Assert.True(closest > 3f, $"came within {closest:0.0} units of the leader");
        var at = car.Transform.Position;
        // The leader ends at x = 150, so a car 7 units behind it is near x = 143; one that had
        // kept to the lane would still be near x = 0.
        Assert.True(at.X > 120f && MathF.Abs(at.Z - 150f) < 4f, $"at {at}: not along the leader's way off the lane");
        Assert.True(car.Speed < 2f, "stopped behind the leader once it stood");
    }

    [Fact]
    public void The_autopilot_stops_at_the_end_of_a_lane_whose_only_continuation_is_closed()
    {
        using var rig = new TrafficRig();
        int ra = rig.AddRoad(), rb = rig.AddRoad();
        var a = rig.AddLane(ra, new Vector3(0, 0, 0), new Vector3(0, 0, 80));
        rig.AddLane(rb, new Vector3(0, 0, 80), new Vector3(0, 0, 200));
        TrafficRig.Join(a, rb, 0);
        var m = rig.Start(new Vector3(-500, 0, -500), monitor: false);
        m.CloseRoad(rb);
        var car = CitySoakTests.PlayerCar(rig.Scene, new Vector3(0, 0.3f, 5f), 0f);
        var pilot = car.SceneObject.AddComponent<Autopilot>(p => p.Manager = m);
        rig.Host.RunSeconds(25f);
        Assert.Same(a, pilot.CurrentLane);
        // The lane ends at z = 80: the car may stop up to 20 units short of that, but only 1 past
        // it.
        Assert.InRange(car.Transform.Position.Z, 60f, 81f);
        Assert.True(car.Speed < 2f);
    }

    [Fact]
    public void Behind_a_leader_a_car_pressed_back_by_what_is_in_its_way_backs_off_though_its_speed_reads_above_a_stand()
    {
        using var rig = new TrafficRig();
        rig.AddLane(rig.AddRoad(), new Vector3(0, 0, 0), new Vector3(0, 0, 400));
        var m = rig.Start(new Vector3(-500, 0, -500), monitor: false);
        var car = CitySoakTests.PlayerCar(rig.Scene, new Vector3(0, 0.3f, 2f), 0f);
        // The leader stands 78 units ahead and does not move, so the pilot has reason to press
        // forward throughout. The trail starts at the car and runs through the place where the
        // wall stands.
        var (_, _, _, pilot) = Follow(rig, m, car, leaderZ: 80f, trailFromZ: 2f);
        // Across the way, out of the traffic's sight, and creeping toward the car: a car shoved back by it
        // shows a few km/h all the while it goes nowhere.
        var wall = rig.Scene.CreateObject("Shove", new Vector3(0, 1f, 30f));
        wall.AddComponent<BoxCollider>(b => b.Size = new Vector3(8f, 2f, 1f));
        var wallBody = wall.AddComponent<RigidBody>(b => { b.IsKinematic = true; b.UseGravity = false; });
        const float creep = 0.8f;
        float touched = -1f, backedOffAfter = -1f, fastest = 0f;
        for (int f = 0; f < 60 * 12 && backedOffAfter < 0f; f++)
        {
            float dt = rig.Scene.Clock.DeltaTime;
            wall.Transform.Position += new Vector3(0, 0, -creep * dt);
            wallBody.Velocity = new Vector3(0, 0, -creep);
            rig.Host.RunFrame();
            float front = car.Transform.Position.Z;
            if (touched < 0f && wall.Transform.Position.Z - front < 3.2f) touched = f / 60f;
            if (touched < 0f) continue;
            // Half a second is passed over so that speed left from driving up does not count as
            // the shove.
            if (f / 60f > touched + 0.5f) fastest = MathF.Max(fastest, car.Speed);
            if (pilot.IsReversing) backedOffAfter = f / 60f - touched;
        }
        Assert.True(touched >= 0f, "never reached what stood in its way");
        // The wall creeps at 0.8 m/s, which is 2.88 km/h, so a car carried along with it reads
        // above 2. Without this check the test could pass on a car that merely stood.
        Assert.True(fastest > 2f, $"the shove never showed on the speed ({fastest:0.0} km/h): the case is not the one meant");
        // If the pilot never reversed, the value is still -1 and fails the lower bound.
        Assert.InRange(backedOffAfter, 0f, 3.5f);
    }

    [Fact]
    public void A_car_knocked_backward_close_behind_its_leader_stops_there_and_follows_on_instead_of_reversing_away()
    {
        using var rig = new TrafficRig();
        rig.AddLane(rig.AddRoad(), new Vector3(0, 0, 0), new Vector3(0, 0, 400));
        var m = rig.Start(new Vector3(-500, 0, -500), monitor: false);
        var car = CitySoakTests.PlayerCar(rig.Scene, new Vector3(0, 0.3f, 40f), 0f);
        // Standing closer than the gap kept, as after a bump into it at a queue.
        var (leader, body, trail, _) = Follow(rig, m, car, leaderZ: 45f, trailFromZ: 20f);
        rig.Host.RunSeconds(1f);
        car.Body!.Velocity = new Vector3(0, 0, -2.5f);
        float start = car.Transform.Position.Z, nearest = start;
        for (int f = 0; f < 60 * 8; f++)
        {
            float dt = rig.Scene.Clock.DeltaTime;
            // After two seconds the leader moves on at a walking pace.
            float speed = f > 120 ? 1.2f : 0f;
            // The leader moves for the last 359 frames, about 7 units, from z = 45 to 52. Keeping
            // 7 units back puts the car near z = 45, well over the 2 units of progress asked for
            // below.
            leader.Transform.Position += Vector3.UnitZ * (speed * dt);
            body.Velocity = Vector3.UnitZ * speed;
            if (Vector3.Distance(trail[^1], leader.Transform.Position) >= 1.5f) trail.Add(leader.Transform.Position);
            rig.Host.RunFrame();
            nearest = MathF.Min(nearest, car.Transform.Position.Z);
        }
        // The knock itself carries the car back a little. Reversing to widen the gap from 5 units
        // to the 7 kept would take about 2, which is over this limit.
        Assert.True(start - nearest < 1.5f, $"reversed {start - nearest:0.0} units away from its leader");
        Assert.True(car.Transform.Position.Z > start + 2f, $"at z {car.Transform.Position.Z:0.0}: did not follow on from {start:0.0}");
    }

    [Fact]
    public void Behind_a_leader_that_slipped_between_two_standing_cars_it_squeezes_through_on_the_leaders_line()
    {
        using var rig = new TrafficRig();
        rig.AddLane(rig.AddRoad(), new Vector3(0, 0, 0), new Vector3(0, 0, 400));
        // Two cars queued side by side at a light, a narrow gap between them.
        int closed = rig.AddRoad();
        rig.AddLane(closed, new Vector3(0, 0, 200), new Vector3(0, 0, 300));
        var queued = new List<TrafficLaneData>();
        foreach (float x in new[] { -2.3f, 2.3f })
        {
            var lane = rig.AddLane(rig.AddRoad(), new Vector3(x, 0, 40), new Vector3(x, 0, 60));
            // The join alone makes the closed road the continuation, though it starts 140 units
            // further on. It is the only one, so the cars wait at their lane ends.
            TrafficRig.Join(lane, closed, 0);
            queued.Add(lane);
        }
        var m = rig.Start(new Vector3(30, 0, 50));
        m.CloseRoad(closed);
        // Progress is a share of the lane: 0.999 of 20 units from z = 40 is z = 59.98, so both
        // cars stand at the end from the outset.
        foreach (var lane in queued) m.PlaceNewVehicle(lane, 0.999f);
        var car = CitySoakTests.PlayerCar(rig.Scene, new Vector3(0, 0.3f, 2f), 0f);
        var (leader, body, trail, _) = Follow(rig, m, car, leaderZ: 14f);
        float widest = 0f, wandered = 0f;
        for (int f = 0; f < 60 * 20; f++)
        {
            float dt = rig.Scene.Clock.DeltaTime;
            leader.Transform.Position += Vector3.UnitZ * (6f * dt);
            body.Velocity = Vector3.UnitZ * 6f;
            if (Vector3.Distance(trail[^1], leader.Transform.Position) >= 1.5f) trail.Add(leader.Transform.Position);
            rig.Host.RunFrame();
            var p = car.Transform.Position;
            // The leader keeps to x = 0, so the size of x is the distance from its line. It counts
            // only around the queued cars at z = 60.
            if (p.Z > 40f && p.Z < 66f) wandered = MathF.Max(wandered, MathF.Abs(p.X));
            if (f > 60 * 4) widest = MathF.Max(widest, Vector3.Distance(p, leader.Transform.Position));
        }
        // Had a queued car left its lane, the narrow gap would have opened and the checks below
        // would prove little.
        foreach (var lane in queued) Assert.Equal(1, lane.TotalActiveAIVehicles);
        Assert.True(car.Transform.Position.Z > 80f, $"at z {car.Transform.Position.Z:0.0}: held behind the queue");
        Assert.True(wandered < 1.2f, $"strayed {wandered:0.0} units off the leader's line between the cars");
        Assert.True(widest < 40f, $"fell {widest:0.0} units behind");
    }
    [Fact]
    public void Behind_a_leader_a_car_standing_just_ahead_in_its_way_is_backed_off_from_and_passed_without_pressing_into_it()
    {
        using var rig = new TrafficRig();
        rig.AddLane(rig.AddRoad(), new Vector3(0, 0, 0), new Vector3(0, 0, 400));
        // A car standing at a light on the leader's own line, the car pulled up right behind it.
        int closed = rig.AddRoad();
        rig.AddLane(closed, new Vector3(0, 0, 40), new Vector3(0, 0, 300));
        var held = rig.AddLane(rig.AddRoad(), new Vector3(0, 0, 20), new Vector3(0, 0, 40));
        TrafficRig.Join(held, closed, 0);
        var m = rig.Start(new Vector3(30, 0, 40));
        m.CloseRoad(closed);
        m.PlaceNewVehicle(held, 0.999f);
        // The blocker lookup below relies on the placed vehicle having its object by then, and no
        // other frame runs in between.
        rig.Host.RunFrame();
        var car = CitySoakTests.PlayerCar(rig.Scene, new Vector3(0, 0.3f, 36f), 0f);
        // The trail runs from z = 20 straight through the standing car to the leader, so keeping
        // to it exactly would mean a collision.
        var (leader, body, trail, pilot) = Follow(rig, m, car, leaderZ: 52f, trailFromZ: 20f);
        var blocker = m.CarObjects.Single(c => c.VehicleObj != null).VehicleObj!;
        var startGap = Vector3.Distance(blocker.Transform.Position, car.Transform.Position);
        // Guards the setup: the blocker at 20 + 0.999 × 20 = 39.98 and the car at 36 stand 3.98
        // units apart.
        Assert.InRange(startGap, 3.5f, 5f);
        bool backedOff = false;
        float widest = 0f, pastAt = -1f;
        for (int f = 0; f < 60 * 12; f++)
        {
            float dt = rig.Scene.Clock.DeltaTime;
            leader.Transform.Position += Vector3.UnitZ * (5f * dt);
            body.Velocity = Vector3.UnitZ * 5f;
            if (Vector3.Distance(trail[^1], leader.Transform.Position) >= 1.5f) trail.Add(leader.Transform.Position);
            rig.Host.RunFrame();
            backedOff |= pilot.IsReversing && car.Transform.Position.Z < blocker.Transform.Position.Z;
            if (f > 60 * 2) widest = MathF.Max(widest, Vector3.Distance(car.Transform.Position, leader.Transform.Position));
            // Only the first moment is kept. If the car never gets 3 units beyond the blocker, -1
            // remains and fails the range below.
            if (pastAt < 0f && car.Transform.Position.Z > blocker.Transform.Position.Z + 3f) pastAt = f / 60f;
        }
        Assert.True(backedOff, "never backed off from the car standing just ahead");
        // Pressed into its corner first, the car is past only after seven seconds, 43 units behind the leader.
        Assert.InRange(pastAt, 0f, 6f);
        Assert.True(car.Transform.Position.Z > blocker.Transform.Position.Z + 10f, $"at z {car.Transform.Position.Z:0.0}: still behind the standing car");
        Assert.True(widest < 40f, $"fell {widest:0.0} units behind");
    }

    /// <summary>
    /// A kinematic leader standing at <paramref name="leaderZ"/> on the x = 0 line, and the car's autopilot set to
    /// follow it 7 units back. The trail starts at the leader, or is laid every 1.5 units from
    /// <paramref name="trailFromZ"/> up to it, as if the leader had already driven there.
    /// </summary>
    private static (SceneObject Leader, RigidBody Body, List<Vector3> Trail, Autopilot Pilot) Follow(
        TrafficRig rig, TrafficLaneManager m, VehicleController car, float leaderZ, float? trailFromZ = null)
    {
        var leader = rig.Scene.CreateObject("Leader", new Vector3(0, 0.5f, leaderZ));
        var body = leader.AddComponent<RigidBody>(b => { b.IsKinematic = true; b.UseGravity = false; });
        var trail = new List<Vector3>();
        // Steps of 1.5 need not land on the leader: from 20 to 45 the last point is 44. A start
        // beyond leaderZ would leave the trail empty and break callers that read trail[^1].
        if (trailFromZ is float from)
            for (float z = from; z <= leaderZ; z += 1.5f) trail.Add(new Vector3(0, 0.5f, z));
        else trail.Add(leader.Transform.Position);
        // Callers go on adding to this same list after the method returns. A cruise speed of 60
        // km/h is about 16.7 m/s, which leaves the car speed in hand to catch up with leaders
        // driving at 8 or less.
        var pilot = car.SceneObject.AddComponent<Autopilot>(a =>
        {
            a.Manager = m;
            a.CruiseSpeed = 60f;
            a.JunctionSpeed = 30f;
            a.Leader = leader.Transform;
            a.LeaderGap = 7f;
            a.Trail = trail;
        });
        return (leader, body, trail, pilot);
    }
}
