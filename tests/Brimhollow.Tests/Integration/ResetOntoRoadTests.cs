using System.Numerics;
using Brimhollow.Platform;

namespace Brimhollow.Tests;

/// <summary>One drive on the shipped city, shared by the reset tests (booting the city is the slow part).</summary>
public sealed class CityDrive : IDisposable
{
    public HeadlessHost Host { get; }
    public GameWorld World { get; }
    public VehicleController Car { get; }

    public CityDrive()
    {
        Host = new HeadlessHost(1);
        Host.Scene.Store = new KeyValueStore();
        World = GameScene.Build(Host.Scene, new GameOptions(TestDataDir.New()));
        Host.RunFrames(2);
        Assert.True(Host.Click("SelectBtn"));
        Host.RunSeconds(4f);
        Car = World.Flow.Player!.GetComponent<VehicleController>()!;
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>The reset control on the shipped city: a stranded or wedged car goes back onto a lane.</summary>
public class ResetOntoRoadTests(CityDrive drive) : IClassFixture<CityDrive>
{
    /// <summary>The shared drive with the car back at the spawn point, at rest, and no keys held.</summary>
    private (HeadlessHost Host, GameWorld World, VehicleController Car) Drive()
    {
        drive.Host.Input.ReleaseAll();
        var spawn = drive.World.City.PlayerSpawn;
        drive.Car.Place(spawn.Position, spawn.EulerAngles.Y);
        drive.Host.RunSeconds(0.5f);
        return (drive.Host, drive.World, drive.Car);
    }

    /// <summary>The nearest point of any plain lane to <paramref name="p"/> (flat distance) and the lane's heading there.</summary>
    private static (float Distance, Vector3 Heading) NearestLane(MapTrafficData map, Vector3 p)
    {
        float best = float.MaxValue;
        var heading = Vector3.Zero;
        foreach (var road in map.RoadData)
        {
            if (road.IntersectionID >= 0) continue;
            foreach (var lane in road.Lanes)
            {
                var b = lane.Bezier!;
                for (int i = 0; i <= 400; i++)
                {
                    float t = i / 400f;
                    var q = b.GetPosition(t, true);
                    float d = Vector2.Distance(new Vector2(q.X, q.Z), new Vector2(p.X, p.Z));
                    if (d >= best) continue;
                    best = d;
                    var a = b.GetPosition(MathF.Min(1f, t + 0.01f), true) - b.GetPosition(MathF.Max(0f, t - 0.01f), true);
                    heading = Vector3.Normalize(new Vector3(a.X, 0f, a.Z));
                }
            }
        }
        return (best, heading);
    }

    /// <summary>Where the car is set before the reset: beside the road on the verge, on the beach by the water, or on the road against a wall.</summary>
    public static TheoryData<string> Strandings => new() { "off the road", "at the water's edge", "against a wall" };

    [Theory]
    [MemberData(nameof(Strandings))]
    public void Reset_sets_a_stranded_or_wedged_car_on_the_nearest_lane_facing_along_it_at_rest(string where)
    {
        var (host, world, car) = Drive();
        var spawn = world.City.PlayerSpawn.Position;
        switch (where)
        {
            case "off the road":
                car.Place(FirstOffRoad(host.Scene, car, spawn, Vector3.UnitX), 30f);
                break;
            case "at the water's edge":
                car.Place(new Vector3(spawn.X + 40f, 0f, -402f), 200f);
                break;
            case "against a wall":
            {
                // A wall across the lane ahead; the car drives into it and pushes until it is stuck.
                var wall = host.Scene.CreateObject("TestWall", spawn + world.City.PlayerSpawn.Forward * 8f + new Vector3(0f, 1.5f, 0f));
                wall.Transform.Rotation = world.City.PlayerSpawn.Rotation;
                wall.AddComponent<BoxCollider>(b => b.Size = new Vector3(9f, 3f, 1f));
                host.Input.Hold(Key.W);
                host.RunSeconds(5f);
                host.Input.Release(Key.W);
                _wall = wall;
                Assert.True(car.StuckSeconds >= RoadRescue.StuckAfterSeconds, $"stuck for {car.StuckSeconds} s");
                Assert.True(RoadRescue.IsOnRoad(host.Scene, car), "wedged on the road itself");
                break;
            }
        }
        host.RunSeconds(1f);
        var before = car.Transform.Position;
        if (where != "against a wall") Assert.False(RoadRescue.IsOnRoad(host.Scene, car), $"{where}: not on a road before the reset");

        Assert.True(host.Click("ResetButton"));
        host.RunSeconds(1.5f);

        var map = host.Scene.FindComponent<TrafficLaneManager>()!.ActiveMapTrafficData!;
        var (distance, heading) = NearestLane(map, car.Transform.Position);
        Assert.True(distance < 0.6f, $"{where}: {distance} m from the nearest lane");
        Assert.True(Vector3.Dot(heading, car.Transform.Forward) > 0.98f, $"{where}: facing along the lane");
        Assert.True(car.Speed < 0.5f, $"{where}: at rest ({car.Speed} km/h)");
        Assert.True(car.Transform.Up.Y > 0.99f);
        Assert.All(car.Wheels, w => Assert.True(w.IsGrounded));
        Assert.True(RoadRescue.IsOnRoad(host.Scene, car));
        Assert.True(Vector3.Distance(before, car.Transform.Position) > 1f, "moved");
        Assert.Equal(0f, car.StuckSeconds);
        if (_wall != null) host.Scene.Destroy(_wall);
    }

    private SceneObject? _wall;

    /// <summary>
    /// Off the road in free driving the reset takes the side of the road going the car's way; with a mission
    /// running it takes the side whose way leads sooner to the mission's next target, whichever way the car faced.
    /// </summary>
    [Theory]
    [InlineData(false, 0f)]
    [InlineData(false, 180f)]
    [InlineData(true, 0f)]
    [InlineData(true, 180f)]
    public void Reset_faces_the_way_to_go(bool mission, float turn)
    {
        var (host, world, car) = Drive();
        var flow = world.Flow;
        var spawn = world.City.PlayerSpawn;
        var missionObject = flow.MissionsToPlay[1]!;
        if (mission) missionObject.SetActive(true);
        try
        {
            float yaw = spawn.EulerAngles.Y + turn;
            car.Place(FirstOffRoad(host.Scene, car, spawn.Position, Vector3.UnitX), yaw);
            host.RunSeconds(1f);
            var facing = car.Transform.Forward;
            var target = flow.Map!.GetComponent<Minimap>()!.NextTarget;
            Assert.Equal(mission, target != null);

            Assert.True(host.Click("ResetButton"));
            host.RunSeconds(1f);
            var map = host.Scene.FindComponent<TrafficLaneManager>()!.ActiveMapTrafficData!;
            var ahead = car.Transform.Forward;
            if (!mission)
            {
                Assert.True(Vector3.Dot(ahead, facing) > 0f, $"turned {turn}: facing {ahead}, was {facing}");
                return;
            }
            var planner = new RoutePlanner(map);
            Assert.True(planner.SetTarget(target!.Transform.Position));
            Assert.True(planner.Locate(car.Transform.Position, ahead, out var lane, out float t));
            Assert.True(planner.Locate(car.Transform.Position, -ahead, out var other, out float u));
            Assert.True(planner.DistanceFrom(lane, t) <= planner.DistanceFrom(other, u) + 1f,
                $"turned {turn}: {planner.DistanceFrom(lane, t):0} m to the target this way, {planner.DistanceFrom(other, u):0} m the other");
        }
        finally
        {
            missionObject.SetActive(false);
        }
    }

    [Fact]
    public void On_the_road_reset_stands_the_car_up_where_it_is()
    {
        var (host, _, car) = Drive();
        var t = car.Transform;
        var at = t.Position;
        t.Rotation = Rotation.Euler(0f, 20f, 100f);
        t.Position = at + Vector3.UnitY * 0.6f;
        host.RunSeconds(1f);
        Assert.True(host.Click("ResetButton"));
        host.RunSeconds(1f);
        Assert.True(Vector2.Distance(new Vector2(at.X, at.Z), new Vector2(t.Position.X, t.Position.Z)) < 1.5f, "where it was");
        Assert.True(t.Up.Y > 0.99f);
        Assert.InRange(t.EulerAngles.Y, 15f, 25f);
    }

    /// <summary>The first place along <paramref name="dir"/> from <paramref name="from"/> that is off the road with room for a car.</summary>
    private static Vector3 FirstOffRoad(Scene scene, VehicleController car, Vector3 from, Vector3 dir)
    {
        var list = new List<Collider>();
        for (float d = 6f; d < 60f; d += 1f)
        {
            var p = from + dir * d;
            if (!scene.Physics.Raycast(p + Vector3.UnitY * 5f, -Vector3.UnitY, out var hit, 10f)) continue;
            if (hit.Collider.SceneObject.Layer == scene.Layers.NameToLayer("Road")) continue;
            list.Clear();
            scene.Physics.OverlapBox(hit.Point + Vector3.UnitY * 1.2f, new Vector3(1.5f, 0.9f, 3f), Quaternion.Identity, list);
            if (list.Any(c => !c.IsTrigger && !c.Transform.IsChildOf(car.Transform))) continue;
            return hit.Point;
        }
        throw new InvalidOperationException("no verge beside the spawn");
    }
}
