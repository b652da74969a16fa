/*
 * Boots the game scene in a headless host and plays short drives through its controls, checking
 * the car, traffic, clock and camera that result. Each test calls Boot for a host and world of its
 * own, starts a drive with the select button or the gamepad, then advances simulated time before
 * asserting. The waits matter, because traffic arrives only as loading ends, three seconds into a
 * drive. The last test plays one drive twice and compares the end states.
 */
using System.Numerics;
using Brimhollow.Platform;

namespace Brimhollow.Tests;

/// <summary>The shipped game scene, booted and played in the headless host.</summary>
public class RealSceneTests
{
    private static (HeadlessHost host, GameWorld world) Boot(int seed = 1)
    {
        var host = new HeadlessHost(seed);
        // Set before Build, so scene code that reads the store while being built finds this one.
        host.Scene.Store = new KeyValueStore();
        var world = GameScene.Build(host.Scene, new GameOptions(TestDataDir.New()));
        host.RunFrames(2);
        return (host, world);
    }

    [Fact]
    public void A_drive_from_the_garage_puts_the_car_on_the_road_and_it_drives_off()
    {
        var (host, world) = Boot();
        using var hostLifetime = host;
        using var _ = host;
        Assert.True(host.Click("SelectBtn"));
        host.RunSeconds(4f);
        var car = world.Flow.Player;
        Assert.NotNull(car);
        var spawn = world.City.PlayerSpawn.Position;
        var rest = car!.Transform.Position;
        // On the road surface, upright, where the spawn point is.
        Assert.InRange(rest.Y, spawn.Y - 0.5f, spawn.Y + 1.5f);
        // The dot product is the cosine of the tilt: 0.98 allows about 11 degrees at rest, and the
        // 0.95 after the drive about 18.
        Assert.True(Vector3.Dot(car.Transform.Up, Vector3.UnitY) > 0.98f);
        Assert.True(Vector2.Distance(new Vector2(rest.X, rest.Z), new Vector2(spawn.X, spawn.Z)) < 2f);

        host.Input.Hold(Key.W);
        host.RunSeconds(5f);
        host.Input.Release(Key.W);
        var v = car.GetComponent<VehicleController>()!;
        Assert.InRange(v.Speed, 30f, v.MaxSpeed + 1f);
        // Projected on the spawn's forward direction, so sliding sideways adds nothing and
        // reversing counts against it.
        Assert.True(Vector3.Dot(car.Transform.Position - rest, world.City.PlayerSpawn.Forward) > 20f);
        Assert.True(Vector3.Dot(car.Transform.Up, Vector3.UnitY) > 0.95f);
    }

    [Fact]
    public void A_drive_brings_a_hundred_traffic_cars_and_the_garage_takes_them_away()
    {
        var (host, world) = Boot();
        using var hostLifetime = host;
        using var _ = host;
        var traffic = host.Scene.Single<TrafficLaneManager>()!;
        host.Click("SelectBtn");
        // The two waits bracket the arrival: 2.9 s falls just short of it and 3.1 s in total just
        // past, so traffic that is early or late fails.
        host.RunSeconds(2.9f);
        Assert.Equal(0, traffic.TotalAIVehicles); // traffic comes at the end of loading, 3 s in
        host.RunSeconds(0.2f);
        Assert.Equal(100, traffic.TotalAIVehicles);
        Assert.True(world.Flow.DestroyTraffic);
        host.RunSeconds(5f);

        world.Flow.Home();
        host.RunSeconds(1f);
        Assert.Equal(0, traffic.TotalAIVehicles);
        // Looks at the scene itself, since the manager's count could be zero with cars left
        // behind; templates and objects already marked destroyed are allowed.
        Assert.DoesNotContain(host.Scene.Objects, o => o.Name.StartsWith("TrafficCar", StringComparison.Ordinal) && !o.IsTemplate && !o.IsDestroyed);
        Assert.False(world.Flow.DestroyTraffic);
        Assert.Null(world.Flow.TransformForTraffic!.Transform.Parent); // the anchor outlives the car
    }

    [Fact]
    public void The_gamepad_reaches_the_controls_a_player_uses_often()
    {
        var (host, world) = Boot();
        using var hostLifetime = host;
        using var _ = host;
        host.Input.Press(GamepadButton.South); // accept: drive the shown car
        host.RunSeconds(3.5f);
        Assert.NotNull(world.Flow.Player);
        host.Input.Press(GamepadButton.Start); // pause
        host.RunFrames(2);
        Assert.Equal(0f, host.Clock.TimeScale);
        host.Input.Press(GamepadButton.Back); // the back key resumes
        host.RunFrames(2);
        Assert.Equal(1f, host.Clock.TimeScale);
        var chase = host.Scene.Single<ChaseCamera>()!;
        // Read before the press, so the test needs only a change of mode and not a particular one.
        int mode = chase.Mode;
        host.Input.Press(GamepadButton.North); // camera
        host.RunFrames(2);
        Assert.NotEqual(mode, chase.Mode);
    }

    [Fact]
    public void The_same_seed_and_inputs_give_the_same_drive()
    {
        string Run()
        {
            var (host, world) = Boot(seed: 5);
            using var hostLifetime = host;
            using var _ = host;
            host.Click("SelectBtn");
            host.RunSeconds(3.5f);
            host.Input.Hold(Key.W);
            host.Input.Hold(Key.D);
            host.RunSeconds(4f);
            var p = world.Flow.Player!.Transform;
            // The R format round-trips a float, so even a difference in the last bit makes the
            // strings unequal.
            return $"{p.Position.X:R} {p.Position.Y:R} {p.Position.Z:R} {p.Rotation.X:R} {p.Rotation.W:R} {host.Scene.Store!.GetFloat("DriftCount"):R}";
        }
        Assert.Equal(Run(), Run());
    }
}
