using System.Numerics;
using Brimhollow.Platform;
using Xunit.Abstractions;

namespace Brimhollow.Tests;

/// <summary>The ring road's slip roads on the shipped city: driven by hand off and on the ring, and taken by the traffic.</summary>
public class SlipRoadTests(CityDrive drive, ITestOutputHelper output) : IClassFixture<CityDrive>
{
    /// <summary>A slip road's lane, the lane it leaves and the lane it joins.</summary>
    private static (TrafficLaneData Feeder, TrafficLaneData Ramp, TrafficLaneData Target) RampLanes(GameWorld world, RoadLeg leg)
    {
        var map = world.City.Traffic;
        var ramp = map.RoadData[leg.TrafficRoad].Lanes[0];
        var feeder = map.RoadData.SelectMany(r => r.Lanes).Single(l => l.JointLanes.Any(j => j.RoadID == leg.TrafficRoad && j.LaneID == 0));
        var target = map.RoadData[ramp.JointLanes[0].RoadID].Lanes[ramp.JointLanes[0].LaneID];
        return (feeder, ramp, target);
    }

    private static List<Vector3> Sample(TrafficLaneData lane, float from, float to)
    {
        var list = new List<Vector3>();
        for (int i = 0; i <= 200; i++) list.Add(lane.Bezier!.GetPosition(from + (to - from) * i / 200f, true));
        return list;
    }

    private static float FlatDistance(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

    private static float DistanceTo(List<Vector3> line, Vector3 p) => line.Min(q => FlatDistance(q, p));

    /// <summary>
    /// A driver's hands on the keys: steer for a point some metres ahead along the line, hold the throttle
    /// up to the speed wanted and brake above it. Runs until the car is near the line's end or time is up.
    /// Returns the worst sideways miss while on <paramref name="watch"/>, and the sharpest jolt up or down.
    /// </summary>
    private (bool Reached, float WorstMiss, float WorstJolt) DriveAlong(HeadlessHost host, VehicleController car, List<Vector3> line,
        List<Vector3> watch, float kmh, float seconds)
    {
        var body = car.GetComponent<RigidBody>()!;
        float worstMiss = 0f, worstJolt = 0f;
        float lastVy = body.Velocity.Y;
        bool reached = false;
        float steer = 0f;
        for (int f = 0; f < seconds * 60f && !reached; f++)
        {
            var p = car.Transform.Position;
            int near = 0;
            for (int i = 1; i < line.Count; i++)
                if (FlatDistance(line[i], p) < FlatDistance(line[near], p)) near = i;
            int ahead = near;
            while (ahead + 1 < line.Count && FlatDistance(line[ahead], line[near]) < 9f) ahead++;
            var to = line[ahead] - p;
            var fwd = car.Transform.Forward;
            float side = Vector3.Dot(CurveMath.Right(fwd), to with { Y = 0f }) / MathF.Max(0.1f, CurveMath.Flat(to));
            host.Input.Release(Key.A);
            host.Input.Release(Key.D);
            // Taps rather than a held key, as many as the bend asks for: held, the wheel would swing past the line.
            steer += Math.Clamp(side * 4f, -1f, 1f);
            if (steer > 0.5f) { host.Input.Hold(Key.D); steer -= 1f; }
            else if (steer < -0.5f) { host.Input.Hold(Key.A); steer += 1f; }
            host.Input.Release(Key.W);
            host.Input.Release(Key.S);
            if (car.Speed < kmh) host.Input.Hold(Key.W);
            else if (car.Speed > kmh + 8f) host.Input.Hold(Key.S);
            host.RunFrame();
            var q = car.Transform.Position;
            if (DistanceTo(watch, q) < 6f && FlatDistance(q, watch[0]) > 8f && FlatDistance(q, watch[^1]) > 8f)
                worstMiss = MathF.Max(worstMiss, DistanceTo(watch, q));
            worstJolt = MathF.Max(worstJolt, MathF.Abs(body.Velocity.Y - lastVy));
            lastVy = body.Velocity.Y;
            reached = FlatDistance(q, line[^1]) < 4f;
        }
        host.Input.ReleaseAll();
        return (reached, worstMiss, worstJolt);
    }

    public static TheoryData<string> Kinds => new() { "off", "on" };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_car_driven_by_hand_takes_every_slip_road_of_the_ring_off_it_and_onto_it_without_a_bump(string kind)
    {
        var (host, world, car) = (drive.Host, drive.World, drive.Car);
        // Nothing on the way offers a mission or freezes the car: this is only a drive.
        world.Flow.Missions!.SetActive(false);
        var ramps = world.City.Network.Legs.Where(l => l.OneWay && l.Name.Contains($"-{kind}-")).ToList();
        Assert.True(ramps.Count >= 4, $"only {ramps.Count} {kind}-ramps");
        foreach (var leg in ramps)
        {
            var (feeder, ramp, target) = RampLanes(world, leg);
            // Settled on the lane before the branch, then driven off along the slip road and into the lane it joins.
            float feederLength = feeder.Bezier!.GetLength(200, false);
            float startAt = MathF.Max(0f, 1f - 45f / feederLength);
            var start = feeder.Bezier.GetPosition(startAt, true);
            var ahead = feeder.Bezier.GetPosition(MathF.Min(1f, startAt + 0.02f), true);
            host.Input.ReleaseAll();
            // A full tank for each drive, as a drive from the garage starts: the fixture's one car drives them all.
            world.Flow.StartTimer();
            car.Place(start + new Vector3(0f, 0.3f, 0f), TrafficLaneManager.YawOf(ahead - start));
            // Set down a little above the road: the car lands and settles before the drive.
            host.RunSeconds(1.5f);
            var line = Sample(feeder, startAt, 1f);
            var onRamp = Sample(ramp, 0f, 1f);
            line.AddRange(onRamp);
            line.AddRange(Sample(target, 0f, MathF.Min(0.6f, 60f / target.Bezier!.GetLength(200, false))));
            var (reached, miss, jolt) = DriveAlong(host, car, line, onRamp, 40f, 30f);
            output.WriteLine($"{leg.Name}: reached {reached}, worst miss {miss:0.00} m, worst jolt {jolt:0.00} m/s, at {car.Transform.Position}");
            Assert.True(reached, $"{leg.Name}: the car never got along the slip road into the lane it joins (at {car.Transform.Position})");
            Assert.True(miss < RoadNetworkBuilder.RampHalfWidth, $"{leg.Name}: the car strayed {miss:0.0} m from the slip road's lane");
            // A kerb or a step across the way would throw the car up or down.
            Assert.True(jolt < 0.8f, $"{leg.Name}: a jolt of {jolt:0.00} m/s up or down on the way");
            Assert.True(car.Transform.Up.Y > 0.95f, $"{leg.Name}: the car ends tilted");
        }
    }

    [Fact]
    public void The_traffic_takes_the_slip_roads_and_merges_from_them_into_the_lane_they_join()
    {
        var (host, world, car) = (drive.Host, drive.World, drive.Car);
        var traffic = host.Scene.FindComponent<TrafficLaneManager>()!;
        var legs = world.City.Network.Legs.Where(l => l.OneWay).ToList();
        var lanes = legs.Select(l => RampLanes(world, l)).ToList();
        // The car parked beside the ring off the road, so the traffic about it runs freely past the slip roads.
        var off = legs.First(l => l.Name.Contains("-off-"));
        var mid = CurveMath.Eval(off.Points, 0.5f);
        var outward = CurveMath.Right(CurveMath.Tangent(off.Points, 0.5f));
        host.Input.ReleaseAll();
        car.Place(mid + outward * 14f + new Vector3(0f, 0.4f, 0f), 0f);
        var onRamp = new HashSet<int>();
        var merged = new HashSet<int>();
        for (int f = 0; f < 60 * 150 && merged.Count < 2; f++)
        {
            host.RunFrame();
            for (int k = 0; k < lanes.Count; k++)
            {
                var (_, ramp, target) = lanes[k];
                for (int i = 0; i < ramp.TotalActiveAIVehicles; i++) onRamp.Add(ramp.ActiveAIVehicles[i].VehicleID);
                for (int i = 0; i < target.TotalActiveAIVehicles; i++)
                    if (onRamp.Contains(target.ActiveAIVehicles[i].VehicleID)) merged.Add(target.ActiveAIVehicles[i].VehicleID);
            }
        }
        output.WriteLine($"{onRamp.Count} traffic cars took a slip road, {merged.Count} merged from one");
        Assert.True(merged.Count >= 2, $"{onRamp.Count} traffic cars took a slip road and {merged.Count} came off one into the lane it joins");
        Assert.True(traffic.TotalAIVehicles > 0);
    }
}
