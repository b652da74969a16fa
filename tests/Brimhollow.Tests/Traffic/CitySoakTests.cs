using System.Numerics;
using Brimhollow.Platform;
using Brimhollow.Rigs;
using Xunit.Abstractions;

namespace Brimhollow.Tests;

/// <summary>
/// A hundred cars on the shipped city for ten minutes of game time: five parked in a lane just short of the
/// busiest junction, then five on autopilot. Parked in the lane, the player holds up the queue behind, and
/// because a car leaves a lane end only when every continuation is free, and a junction path that cannot
/// leave keeps its whole junction shut, the hold-up spreads upstream over much of the city; it dissolves
/// once the player drives off. Parked beside the road instead, nearly every car keeps moving.
/// </summary>
public class CitySoakTests
{
    private readonly ITestOutputHelper _out;
    public CitySoakTests(ITestOutputHelper output) => _out = output;

    private sealed class Figures
    {
        public int Samples, OffLane, ClosePairs, MaxClosePairs;
        public float WorstOffset;
        public string Worst = "";
        public readonly HashSet<string> CloseLanes = new();
    }

    /// <summary>
    /// A placed car trails its record by at most the steps since its last placement: one step, or two when it
    /// has just been handed to a lane of a road placed earlier in the pass (15 units/s × 0.05 s each).
    /// </summary>
    private const float OffLaneLimit = 2.5f;

    public static VehicleController PlayerCar(Scene scene, Vector3 position, float yaw)
        => BaseCarRig.Car(scene, position, yaw, "PlayerCar", "Player");

    [Fact]
    public void A_hundred_cars_run_ten_minutes_on_the_shipped_city_without_leaving_their_lanes()
    {
        using var host = new HeadlessHost(seed: 11, frameTime: 1f / 20f);
        var scene = host.Scene;
        scene.RethrowHandlerExceptions = true;
        var city = CityBuilder.Build(scene, WorldDataLoader.LoadFile(WorldDataLoader.DefaultPath), WorldDataLoader.DefaultPath);
        var template = TrafficRig.CarTemplate(scene);
        var manager = scene.CreateObject("Traffic").AddComponent<TrafficLaneManager>(m =>
        {
            m.TrafficData.Add(city.Traffic);
            m.CarTemplates.Add(new VehicleTrafficData(template, null, null, null, null));
            m.RoadLayer = 1 << city.RoadLayer;
        });

        // Parked on the approach to the busiest junction, just short of its box.
        var junction = city.Network.Junctions.OrderByDescending(j => j.Arms.Count).First();
        var (approach, yaw) = JunctionApproach(city, junction);
        var player = PlayerCar(scene, approach + new Vector3(0f, 0.3f, 0f), yaw);
        var anchor = scene.CreateObject("TrafficAnchor").Transform;
        host.RunFrames(2);
        TrafficDrive.RespawnTraffic(manager, anchor, player.Transform);
        Assert.Equal(TrafficDrive.WantedCars, manager.TotalAIVehicles);

        var parked = new Figures();
        Run(host, manager, 300f, parked);
        var (movingParked, waitingParked) = MovingWaiting(manager);
        Report("parked at junction " + junction.Id, parked, movingParked, waitingParked);

        var autopilot = player.SceneObject.AddComponent<Autopilot>(a => a.Manager = manager);
        var driven = new Figures();
        var startPos = player.Transform.Position;
        float travelled = 0f;
        var last = startPos;
        int frames = (int)(300f / host.FrameTime);
        for (int f = 0; f < frames; f++)
        {
            host.RunFrame();
            travelled += Vector3.Distance(last, player.Transform.Position);
            last = player.Transform.Position;
            if (f % 20 == 0) Sample(manager, driven);
        }
        var (moving, waiting) = MovingWaiting(manager);
        Report("autopilot", driven, moving, waiting);
        _out.WriteLine($"autopilot: {autopilot.LanesDriven} lanes entered, {travelled:0} units travelled, up {player.Transform.Up.Y:0.00}");

        Assert.Equal(0, parked.OffLane + driven.OffLane);
        Assert.True(parked.MaxClosePairs <= 3 && driven.MaxClosePairs <= 3);
        Assert.True(moving >= 20, $"only {moving} cars moving at the end");
        Assert.True(autopilot.LanesDriven >= 10, $"autopilot entered only {autopilot.LanesDriven} lanes");
        Assert.True(player.Transform.Up.Y > 0.8f);
        Assert.Equal(100, manager.CarObjects.Count);
    }

    private static (Vector3 at, float yaw) JunctionApproach(CityBuildResult city, JunctionGeometry j)
    {
        // The plain-road lane whose end lies nearest the junction centre leads into it.
        var map = city.Traffic;
        TrafficLaneData? best = null;
        float bestD = float.MaxValue;
        for (int r = 0; r < map.RoadCount; r++)
        {
            if (map.RoadData[r].IntersectionID >= 0) continue;
            foreach (var lane in map.RoadData[r].Lanes)
            {
                float d = Vector3.Distance(lane.Bezier!.GetPosition(1f, true), j.Centre);
                if (d < bestD) { bestD = d; best = lane; }
            }
        }
        float len = best!.Bezier!.GetLength(10, false);
        float t = MathF.Max(0f, 1f - 4f / len);
        var dir = Vector3.Transform(Vector3.UnitZ, best.Bezier.GetDirection(1f));
        return (best.Bezier.GetPosition(t, true), TrafficLaneManager.YawOf(dir));
    }

    private static void Run(HeadlessHost host, TrafficLaneManager m, float seconds, Figures f)
    {
        int frames = (int)(seconds / host.FrameTime);
        for (int i = 0; i < frames; i++)
        {
            host.RunFrame();
            if (i % 20 == 0) Sample(m, f);
        }
    }

    private static void Sample(TrafficLaneManager m, Figures f)
    {
        f.Samples++;
        var map = m.ActiveMapTrafficData!;
        int close = 0;
        for (int r = 0; r < map.RoadCount; r++)
            for (int l = 0; l < map.RoadData[r].LaneCount; l++)
            {
                var lane = map.RoadData[r].Lanes[l];
                float len = lane.Bezier!.GetLength(10, false);
                for (int i = 0; i < lane.TotalActiveAIVehicles; i++)
                {
                    var rec = lane.ActiveAIVehicles[i];
                    var car = m.CarObjects[rec.VehicleID];
                    if (rec.CalculationMode < 3 && car.IsOnRoad)
                    {
                        var want = lane.Bezier.GetPosition(rec.VehicleProgress, true);
                        var at = car.VehicleObj!.Transform.Position;
                        float off = new Vector2(at.X - want.X, at.Z - want.Z).Length();
                        if (off > f.WorstOffset)
                        {
                            f.WorstOffset = off;
                            f.Worst = $"car {rec.VehicleID} road {r} lane {l} mode {rec.CalculationMode} p {rec.VehicleProgress:0.000} v {rec.VehicleSpeed:0.00} " +
                                      $"at {at} want {want} target {car.LastTargetPosition} sample {f.Samples}";
                        }
                        if (off > OffLaneLimit) f.OffLane++;
                    }
                    for (int k = i + 1; k < lane.TotalActiveAIVehicles; k++)
                        if (MathF.Abs(lane.ActiveAIVehicles[k].VehicleProgress - rec.VehicleProgress) * len < m.DistanceBetweenVehicles / 2f)
                        {
                            close++;
                            f.CloseLanes.Add($"road {r} lane {l} ({len:0.0} units, junction {map.RoadData[r].IntersectionID})");
                        }
                }
            }
        f.ClosePairs += close;
        f.MaxClosePairs = Math.Max(f.MaxClosePairs, close);
    }

    private (int moving, int waiting) MovingWaiting(TrafficLaneManager m)
    {
        int moving = 0, waiting = 0, atEnd = 0, forPlayer = 0, forCar = 0;
        var map = m.ActiveMapTrafficData!;
        foreach (var road in map.RoadData)
            foreach (var lane in road.Lanes)
                foreach (var rec in lane.ActiveAIVehicles)
                {
                    if (rec.VehicleSpeed > 0f) { moving++; continue; }
                    waiting++;
                    if (rec.VehicleProgress >= 1f) atEnd++;
                    else if (rec.LastBlockageReason == BlockageType.Player) forPlayer++;
                    else forCar++;
                }
        _out.WriteLine($"  waiting: {atEnd} at a lane end, {forPlayer} held up by the player, {forCar} behind another car");
        return (moving, waiting);
    }

    private void Report(string phase, Figures f, int moving, int waiting)
    {
        _out.WriteLine($"{phase}: {f.Samples} samples, off-lane {f.OffLane}, worst offset {f.WorstOffset:0.00}, " +
                       $"close pairs {f.ClosePairs} (max {f.MaxClosePairs} at once), moving {moving}, waiting {waiting}");
        _out.WriteLine("  worst: " + f.Worst);
        foreach (var l in f.CloseLanes) _out.WriteLine("  close pair on " + l);
    }
}
