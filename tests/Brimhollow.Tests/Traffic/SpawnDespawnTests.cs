/*
 * Checks the life cycle of traffic: placing and random spawning of cars, despawning spread over
 * frames, and the TrafficDrive calls that start and end a drive. DespawnAllTraffic resets the
 * total at once but destroys the objects in batches, and clears the lane records when it finishes,
 * so tests run host frames before they look at the result. The later tests cover a road network
 * that is too small, the pool of hit sparks, and a scene without a traffic map.
 */
using System.Numerics;

namespace Brimhollow.Tests;

public class SpawnDespawnTests
{
    /// <summary>
    /// The ground reaches 5000 units from the centre, so it lies under the whole default lane,
    /// which ends at z = 4100.
    /// </summary>
    private static TrafficRig LongLane(out TrafficLaneData lane, float length = 4000f)
    {
        var rig = new TrafficRig(groundHalf: 5000f);
        lane = rig.AddLane(rig.AddRoad(), new Vector3(0, 0, 100), new Vector3(0, 0, 100 + length));
        return rig;
    }

    [Fact]
    public void Despawning_a_hundred_cars_spans_six_frames_and_clears_every_record_at_the_end()
    {
        using var rig = LongLane(out var lane);
        var m = rig.Start(Vector3.Zero);
        for (int i = 0; i < 100; i++) m.PlaceNewVehicle(lane, i * 0.009f);
        // The objects are copied to a list first, because CarObjects is empty once the despawn has
        // finished.
        var objects = m.CarObjects.Select(c => c.VehicleObj!).ToList();

        m.DespawnAllTraffic();
        Assert.Equal(0, m.TotalAIVehicles);
        var destroyed = new List<int> { objects.Count(o => o.IsDestroyed) };
        for (int f = 0; f < 6; f++)
        {
            rig.Host.RunFrame();
            destroyed.Add(objects.Count(o => o.IsDestroyed));
        }
        // One car goes within the call itself, then up to 20 per frame: 21, 41, 61, 81 and, with
        // the last 19, 100. The sixth frame finds nothing left to destroy.
        Assert.Equal(new[] { 1, 21, 41, 61, 81, 100, 100 }, destroyed);
        Assert.Empty(m.CarObjects);
        Assert.Empty(lane.ActiveAIVehicles);
        Assert.Equal(0, lane.TotalActiveAIVehicles);
        Assert.Equal(0, m.CalcMode0Count + m.CalcMode1Count + m.CalcMode2Count + m.CalcMode3Count);
        Assert.False(m.IsDespawning);
    }

    [Fact]
    public void Ids_restart_at_zero_after_a_despawn()
    {
        using var rig = LongLane(out var lane);
        var m = rig.Start(Vector3.Zero);
        for (int i = 0; i < 30; i++) m.PlaceNewVehicle(lane, 0.1f + i * 0.02f);
        Assert.Equal(29, lane.ActiveAIVehicles[^1].VehicleID);
        m.DespawnAllTraffic();
        // Thirty cars need two frames after the call (1, 21, 30), so four frames also cover the
        // clearing of the records. IDs start again from 0 after that.
        rig.Host.RunFrames(4);
        Assert.False(m.IsDespawning);
        m.PlaceNewVehicle(lane, 0.5f);
        Assert.Equal(0, lane.ActiveAIVehicles.Single().VehicleID);
    }

    [Fact]
    public void Spawning_while_a_despawn_is_running_finishes_it_first_and_leaves_no_orphan_car()
    {
        using var rig = LongLane(out var lane);
        var m = rig.Start(Vector3.Zero);
        for (int i = 0; i < 100; i++) m.PlaceNewVehicle(lane, i * 0.009f);
        var old = m.CarObjects.Select(c => c.VehicleObj!).ToList();
        m.DespawnAllTraffic();
        rig.Host.RunFrame();
        Assert.True(m.IsDespawning);

        Assert.Equal(100, TrafficDrive.SpawnUpTo(m, 100));
        // No frame has run since SpawnUpTo, so it must have destroyed the remaining 79 old cars
        // itself before placing new ones.
        Assert.All(old, o => Assert.True(o.IsDestroyed));
        // Eight frames are more than a full despawn takes. If the interrupted one were still
        // running, it would now remove new cars or their records.
        rig.Host.RunFrames(8);
        Assert.Equal(100, m.CarObjects.Count);
        Assert.Equal(100, lane.TotalActiveAIVehicles);
        Assert.Equal(Enumerable.Range(0, 100), lane.ActiveAIVehicles.Select(r => r.VehicleID).Order());
        Assert.All(m.CarObjects, c => Assert.False(c.VehicleObj!.IsDestroyed));
    }

    [Fact]
    public void Spawning_refuses_intersections_crowded_windows_and_lane_starts_near_the_player()
    {
        using var rig = new TrafficRig();
        int plain = rig.AddRoad(), junction = rig.AddRoad(0);
        // The two lanes start 49 and 50 units from the player. The limit is 50, and a lane exactly
        // on it is accepted.
        var near = rig.AddLane(plain, new Vector3(49, 0, 0), new Vector3(49, 0, 300));
        var far = rig.AddLane(plain, new Vector3(50, 0, 0), new Vector3(50, 0, 300));
        rig.AddLane(junction, new Vector3(500, 0, 0), new Vector3(500, 0, 100));
        var m = rig.Start(Vector3.Zero);
        // Spawning is random, so one refusal would prove little; fifty attempts without a car make
        // the rule visible.
        for (int i = 0; i < 50; i++) m.SpawnRandomTrafficVehicle(junction, -1);
        for (int i = 0; i < 50; i++) m.SpawnRandomTrafficVehicle(plain, 0);
        Assert.Equal(0, m.TotalAIVehicles);
        Assert.Equal(0, near.TotalActiveAIVehicles);

        for (int i = 0; i < 500; i++) m.SpawnRandomTrafficVehicle(plain, 1);
        // With a gap of 10, a 300-unit lane fills up at about 30 cars, however many of the 500
        // attempts remain.
        Assert.InRange(far.TotalActiveAIVehicles, 10, 30);
        var ps = far.ActiveAIVehicles.Select(r => r.VehicleProgress * 300f).Order().ToArray();
        for (int i = 1; i < ps.Length; i++) Assert.True(ps[i] - ps[i - 1] >= 10f, $"cars {ps[i - 1]} and {ps[i]} spawned inside the gap");
        // Select yields the indices here, so this holds when CarObjects has as many entries as
        // TotalAIVehicles says.
        Assert.Equal(Enumerable.Range(0, m.TotalAIVehicles), m.CarObjects.Select((_, i) => i));
    }

    [Fact]
    public void A_network_too_small_for_the_wanted_cars_logs_once_and_the_drive_goes_on()
    {
        using var rig = LongLane(out var lane, 60f);
        var m = rig.Start(new Vector3(0, 0, -200));
        using var log = rig.Scene.Log.Capture();
        var anchor = rig.Scene.CreateObject("Anchor").Transform;
        var playerCar = rig.Scene.CreateObject("PlayerCar", new Vector3(0, 0, -300)).Transform;
        // The lane is 60 units long and holds about six cars at a gap of 10. The shortfall is
        // logged, but the call still returns true and attaches the anchor to the player's car.
        Assert.True(TrafficDrive.RespawnTraffic(m, anchor, playerCar));
        Assert.Same(playerCar, anchor.Parent);
        Assert.InRange(m.TotalAIVehicles, 1, 6);
        Assert.Single(log.Messages, l => l.StartsWith("Traffic: the road network held only"));
        rig.Host.RunFrames(30);

        // The anchor has to be detached before the player's car is destroyed, because destroying
        // an object takes its children with it.
        Assert.False(TrafficDrive.DeSpawnAllTrafic(m, anchor));
        Assert.Null(anchor.Parent);
        rig.Scene.Destroy(playerCar.SceneObject);
        rig.Host.RunFrames(3);
        Assert.False(anchor.SceneObject.IsDestroyed);
        Assert.Empty(m.CarObjects);
        Assert.Equal(0, lane.TotalActiveAIVehicles);
    }

    [Fact]
    public void Sparks_are_reused_in_strict_rotation()
    {
        using var rig = new TrafficRig();
        rig.AddLane(rig.AddRoad(), Vector3.Zero, new Vector3(0, 0, 100));
        var spark = rig.Scene.CreateTemplate("Spark");
        spark.AddComponent<Brimhollow.Platform.ParticleSystem>();
        var m = rig.Start(Vector3.Zero, s => s.HitParticle = spark);
        Assert.Equal(5, m.SparkPool.Count);
        var used = new List<int>();
        for (int i = 0; i < 6; i++)
        {
            // SparkID is read before each call and names the pool entry that the call will use.
            // With five entries, the sixth call returns to entry 0 and moves it to x = 5.
            used.Add(m.SparkID);
            m.ActivateSparkAt(new Vector3(i, 0, 0));
        }
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 0 }, used);
        Assert.Equal(new Vector3(5, 0, 0), m.SparkPool[0].Obj.Transform.Position);
    }

    [Fact]
    public void A_scene_without_a_traffic_network_gives_a_drive_without_traffic_and_one_error()
    {
        using var host = new Brimhollow.Platform.HeadlessHost();
        using var log = host.Scene.Log.Capture();
        // The manager is added without a map. It has to keep -1 as the active map and let
        // respawning, frames and despawning run without throwing, with the error logged once.
        var m = host.Scene.CreateObject("Traffic").AddComponent<TrafficLaneManager>();
        var anchor = host.Scene.CreateObject("Anchor").Transform;
        var car = host.Scene.CreateObject("Car").Transform;
        TrafficDrive.RespawnTraffic(m, anchor, car);
        host.RunFrames(3);
        Assert.Equal(0, m.TotalAIVehicles);
        Assert.Equal(-1, m.CachedActiveMap);
        Assert.Single(log.Errors, "Traffic: there is no traffic map 0");
        TrafficDrive.DeSpawnAllTrafic(m, anchor);
    }
}
