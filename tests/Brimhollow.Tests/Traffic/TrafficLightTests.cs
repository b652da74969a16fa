using System.Numerics;
using Brimhollow.Platform;

namespace Brimhollow.Tests;

/// <summary>
/// The lights at the shipped city's busy junctions: each group is green, amber, then red through the
/// other group's turn with an all-red between; traffic on its rails holds at the line unless its group is
/// green and queues behind, while the cars of the green group go through.
/// </summary>
public class TrafficLightTests
{
    public static TheoryData<float, TrafficSignal.Light, TrafficSignal.Light> Phases => new()
    {
        { 0f, TrafficSignal.Light.Green, TrafficSignal.Light.Red },
        { 13.9f, TrafficSignal.Light.Green, TrafficSignal.Light.Red },
        { 14f, TrafficSignal.Light.Amber, TrafficSignal.Light.Red },
        { 16.9f, TrafficSignal.Light.Amber, TrafficSignal.Light.Red },
        { 17f, TrafficSignal.Light.Red, TrafficSignal.Light.Red },
        { 18.9f, TrafficSignal.Light.Red, TrafficSignal.Light.Red },
        { 19f, TrafficSignal.Light.Red, TrafficSignal.Light.Green },
        { 33f, TrafficSignal.Light.Red, TrafficSignal.Light.Amber },
        { 36f, TrafficSignal.Light.Red, TrafficSignal.Light.Red },
        { 38f, TrafficSignal.Light.Green, TrafficSignal.Light.Red },
    };

    [Theory]
    [MemberData(nameof(Phases))]
    public void The_lights_run_green_amber_all_red_for_each_group_in_turn(float seconds, TrafficSignal.Light first, TrafficSignal.Light second)
    {
        var s = new TrafficSignal("J", 0f);
        s.Tick(seconds);
        Assert.Equal(first, s.LightOf(0));
        Assert.Equal(second, s.LightOf(1));
        Assert.Equal(first == TrafficSignal.Light.Green, s.IsGreen(0));
    }

    [Fact]
    public void Traffic_stops_at_red_queues_behind_and_goes_on_green()
    {
        using var host = new HeadlessHost(seed: 5, frameTime: 1f / 20f);
        var scene = host.Scene;
        scene.RethrowHandlerExceptions = true;
        var city = CityBuilder.Build(scene, WorldDataLoader.LoadFile(WorldDataLoader.DefaultPath), WorldDataLoader.DefaultPath);
        Assert.NotNull(city.Lights);
        Assert.True(city.Lights!.Junctions.Count >= 8, "lights stand at eight or more junctions");
        var template = TrafficRig.CarTemplate(scene);
        var manager = scene.CreateObject("Traffic").AddComponent<TrafficLaneManager>(m =>
        {
            m.TrafficData.Add(city.Traffic);
            m.CarTemplates.Add(new VehicleTrafficData(template, null, null, null, null));
            m.RoadLayer = 1 << city.RoadLayer;
        });
        // The player parked well off the road downtown, so the traffic spreads round the lit junctions.
        var player = CitySoakTests.PlayerCar(scene, new Vector3(50f, 0.3f, 50f), 0f);
        var anchor = scene.CreateObject("TrafficAnchor").Transform;
        host.RunFrames(2);
        TrafficDrive.RespawnTraffic(manager, anchor, player.Transform);
        // Busy streets: enough cars that the lights' queues form within the test's minutes.
        TrafficDrive.SpawnUpTo(manager, 600);

        // Which lane feeds each junction path.
        var map = city.Traffic;
        var feeder = new Dictionary<TrafficLaneData, TrafficLaneData>();
        foreach (var road in map.RoadData)
            foreach (var lane in road.Lanes)
                if (lane.Signal != null)
                    foreach (var j in lane.JointLanes) feeder[map.RoadData[j.RoadID].Lanes[j.LaneID]] = lane;

        int ranRed = 0, heldAtRed = 0, queues = 0, wentOnGreen = 0;
        for (int frame = 0; frame < 20 * 90; frame++)
        {
            host.RunFrame();
            foreach (var (path, from) in feeder)
                foreach (var r in path.ActiveAIVehicles)
                    if (r.VehicleProgress < 0.03f)
                    {
                        // Just entered: its lane's light was green a moment ago (amber at the most).
                        if (from.Signal!.LightOf(from.SignalGroup) == TrafficSignal.Light.Red) ranRed++;
                        else wentOnGreen++;
                    }
            foreach (var lane in feeder.Values.Distinct())
            {
                if (lane.Signal!.IsGreen(lane.SignalGroup)) continue;
                bool front = lane.ActiveAIVehicles.Any(r => r.VehicleProgress >= TrafficLaneManager.LaneEnd);
                if (!front) continue;
                heldAtRed++;
                if (lane.ActiveAIVehicles.Count(r => r.VehicleSpeed <= 0f) >= 2) queues++;
            }
        }
        Assert.Equal(0, ranRed);
        Assert.True(heldAtRed > 0, "cars wait at the line while their light is not green");
        Assert.True(queues > 0, "cars queue behind the first at a red light");
        Assert.True(wentOnGreen > 20, $"cars go through on green ({wentOnGreen} entries)");
    }
}
