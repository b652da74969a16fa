/*
 * Checks the chase camera by letting a simulated car and scene run for some frames and then
 * measuring where the camera stands and which way it looks. Rig builds the ground, the car and the
 * camera and lets them settle; the tests then change something on that rig, such as the distance,
 * mode, target or an obstacle in the way. Behind supplies the distance figure in nearly all of the
 * checks. A change shows in the camera's pose only after a frame has run, so a RunFrame or
 * RunSeconds stands between the change and the assertion.
 */
using System.Numerics;
using Brimhollow.Platform;

namespace Brimhollow.Tests;

public class ChaseCameraTests
{
    /// <summary>
    /// The distance is fixed at 3 m here, and ranges such as 2.95 to 3.05 in the tests are built
    /// around that number. The second of running lets the car drop from 0.3 m onto the road before
    /// anything is measured.
    /// </summary>
    private static (HeadlessHost host, VehicleController car, ChaseCamera cam) Rig()
    {
        var host = PhysicsRig.HostWithGround();
        var car = PhysicsRig.Car(host.Scene, new Vector3(0f, 0.3f, -1800f));
        var cam = host.Scene.CreateObject("MainCamera").AddComponent<ChaseCamera>();
        cam.Distance = 3f;
        cam.SetTarget(car.SceneObject);
        host.RunSeconds(1f);
        return (host, car, cam);
    }

    /// <summary>
    /// Horizontal distance only: a camera 3 m back and 1.5 m up counts as 3, not 3.35. The result
    /// has no sign, so a test that cares about the side compares X or Z as well.
    /// </summary>
    private static float Behind(ChaseCamera cam, VehicleController car)
    {
        var d = car.Transform.Position - cam.Transform.Position;
        return new Vector2(d.X, d.Z).Length();
    }

    [Fact]
    public void It_sits_behind_the_car_at_the_distance_and_looks_at_it()
    {
        var (host, car, cam) = Rig();
        using var hostLifetime = host;
        Assert.Same(cam, host.Scene.Single<ChaseCamera>());
        Assert.InRange(Behind(cam, car), 2.95f, 3.05f);
        // The car faces +z, so behind it means a smaller z.
        Assert.True(cam.Transform.Position.Z < car.Transform.Position.Z);
        Assert.True(cam.Transform.Position.Y > car.Transform.Position.Y + 1f);
        var toCar = Vector3.Normalize(car.Transform.Position - cam.Transform.Position);
        // Both vectors have length 1, so 0.95 allows about 18 degrees between the view and the
        // line to the car's origin.
        Assert.True(Vector3.Dot(cam.Transform.Forward, toCar) > 0.95f);

        // The nitro moves the distance every frame; the view follows at once.
        host.Scene.Single<ChaseCamera>()!.Distance = 4f;
        host.RunFrame();
        Assert.InRange(Behind(cam, car), 3.95f, 4.05f);
    }

    [Fact]
    public void Following_a_car_at_speed_does_not_jitter_from_frame_to_frame()
    {
        var (host, car, cam) = Rig();
        using var hostLifetime = host;
        host.Input.Hold(Key.W);
        // The cap of 60 * 20 frames is 20 s at 60 fps.
        host.RunUntil(() => car.Speed > 70f, 60 * 20);
        var moves = new List<float>();
        var last = cam.Transform.Position;
        for (int i = 0; i < 120; i++)
        {
            host.RunFrame();
            // Travel along z only, the way the car drives. At 70 km/h a smooth frame moves about
            // 0.32 m, while one 50 Hz step is about 0.39 m, so a view that moved by whole steps
            // would differ by far more than the 0.03 m allowed.
            moves.Add((cam.Transform.Position - last).Z);
            last = cam.Transform.Position;
        }
        // Frame to frame the camera's travel changes smoothly (at 50 Hz steps and 60 fps an unblended view
        // would alternate 0 and 2 steps' worth of travel every few frames).
        for (int i = 1; i < moves.Count; i++)
            Assert.True(MathF.Abs(moves[i] - moves[i - 1]) < 0.03f, $"frame {i}: {moves[i - 1]} then {moves[i]}");
        Assert.InRange(Behind(cam, car), 2.9f, 3.1f);
    }

    [Fact]
    public void Disabled_it_stays_where_it_is_and_enabled_it_follows_again()
    {
        var (host, car, cam) = Rig();
        using var hostLifetime = host;
        cam.Enabled = false;
        var parked = cam.Transform.Position;
        host.Input.Hold(Key.W);
        host.RunSeconds(3f);
        // The comparison is exact, after three seconds in which the car has driven off, so any
        // remaining following would show.
        Assert.Equal(parked, cam.Transform.Position);
        cam.Enabled = true;
        // A single frame has to close the whole gap the car opened; there is no easing on the way
        // back.
        host.RunFrame();
        Assert.InRange(Behind(cam, car), 2.9f, 3.1f);
    }

    [Fact]
    public void Next_mode_cycles_chase_close_high_and_back()
    {
        var (host, car, cam) = Rig();
        using var hostLifetime = host;
        Assert.Equal(0, cam.Mode);
        cam.NextMode();
        host.RunFrame();
        Assert.Equal(1, cam.Mode);
        Assert.True(Behind(cam, car) < 1f, "close view rides on the car");
        // Above 0.99 the camera's view and the car's nose are within about 8 degrees of each
        // other.
        Assert.True(Vector3.Dot(cam.Transform.Forward, car.Transform.Forward) > 0.99f);

        cam.NextMode();
        host.RunFrame();
        Assert.Equal(2, cam.Mode);
        Assert.True(cam.Transform.Position.Y - car.Transform.Position.Y > 5f);
        Assert.True(Behind(cam, car) > 5f);

        // The third press wraps from 2 to 0, where the 3 m set in Rig applies again.
        cam.NextMode();
        host.RunFrame();
        Assert.Equal(0, cam.Mode);
        Assert.InRange(Behind(cam, car), 2.95f, 3.05f);
    }

    [Fact]
    public void A_new_target_is_picked_up_and_a_destroyed_one_leaves_the_camera_in_place()
    {
        var (host, car, cam) = Rig();
        using var hostLifetime = host;
        // The second car stands 40 m to the side and is turned by 90 degrees, so the camera has to
        // take over both the new position and the new direction.
        var other = PhysicsRig.Car(host.Scene, new Vector3(40f, 0.3f, -1800f), yaw: 90f);
        cam.SetTarget(other.SceneObject);
        host.RunSeconds(0.5f);
        Assert.InRange(Behind(cam, other), 2.95f, 3.05f);
        Assert.True(cam.Transform.Position.X < other.Transform.Position.X - 2f, "behind a car facing +x");

        host.Scene.Destroy(other.SceneObject);
        host.RunFrame();
        // The resting place is read after a frame has run without the target, then compared
        // exactly ten frames later.
        var p = cam.Transform.Position;
        host.RunFrames(10);
        Assert.Equal(p, cam.Transform.Position);

        host.Scene.Destroy(cam.SceneObject);
        host.RunFrame();
        Assert.Null(host.Scene.Single<ChaseCamera>());
    }

    /// <summary>What stands 1.6 m behind the car, across the camera's way: a wall, a traffic car, a trigger volume.</summary>
    public static TheoryData<string, bool> Obstacles => new()
    {
        { "wall", true },
        { "traffic", true },
        { "trigger", false },
    };

    [Theory]
    [MemberData(nameof(Obstacles))]
    public void It_pulls_in_ahead_of_a_solid_collider_between_it_and_the_car_and_eases_out_when_it_goes(string kind, bool solid)
    {
        var (host, car, cam) = Rig();
        // At 6 m the camera stands beyond the obstacle, which would not come between it and the
        // car at Rig's 3 m.
        cam.Distance = 6f;
        host.RunSeconds(0.5f);
        Assert.InRange(Behind(cam, car), 5.9f, 6.1f);

        // The box is 1 m deep and centred 3 m behind the car, so it fills the stretch from 2.5 to
        // 3.5 m.
        var at = car.Transform.Position + new Vector3(0f, 1.5f, -3f);
        var o = host.Scene.CreateObject(kind, at);
        using (host.Scene.Loading())
        {
            // Kinematic and without gravity, the traffic body stays where it was put while the
            // frames run.
            if (kind == "traffic") o.AddComponent<RigidBody>(b => { b.IsKinematic = true; b.UseGravity = false; });
            o.AddComponent<BoxCollider>(b => { b.Size = new Vector3(8f, 3f, 1f); b.IsTrigger = kind == "trigger"; });
        }
        host.RunFrame();
        host.RunFrame();
        if (solid)
        {
            // In front of the obstacle's near face (2.5 m behind the car), the sphere's radius clear of it.
            Assert.InRange(Behind(cam, car), 0.3f, 2.5f - cam.CollisionRadius + 0.01f);
            Assert.True(cam.EffectiveDistance < 2.5f);
        }
        else Assert.InRange(Behind(cam, car), 5.9f, 6.1f);
        Assert.Equal(6f, cam.Distance); // the nitro's to write, never the camera's
        var toCar = Vector3.Normalize(car.Transform.Position - cam.Transform.Position);
        Assert.True(Vector3.Dot(cam.Transform.Forward, toCar) > 0.5f, "still looks at the car");

        host.Scene.Destroy(o);
        host.RunFrame();
        // Read one frame after the obstacle goes. The camera was held inside 2.5 m, so a value
        // near 6 here would mean it jumped back at once.
        float justAfter = Behind(cam, car);
        host.RunSeconds(3f);
        Assert.InRange(Behind(cam, car), 5.9f, 6.1f);
        if (solid) Assert.True(justAfter < 4f, $"eases out rather than jumping back ({justAfter} m the frame after)");
    }

    [Fact]
    public void The_shake_offset_is_added_after_the_camera_places_itself()
    {
        var (host, car, cam) = Rig();
        var placed = cam.Transform.Position;
        // The car is at rest, so without the offset the camera would land on the same spot again.
        // The offset is expected unrotated, in world axes.
        cam.ShakeOffset = new Vector3(0.1f, -0.05f, 0f);
        host.RunFrame();
        Assert.True(Vector3.Distance(placed + cam.ShakeOffset, cam.Transform.Position) < 1e-3f);
    }

    [Fact]
    public void The_close_view_sits_at_the_cars_own_view_point()
    {
        var (host, car, cam) = Rig();
        car.CloseViewPoint = new Vector3(0f, 1.1f, 1.2f);
        cam.NextMode();
        host.RunFrame();
        // Measured in the car's own space, so the car's place and its lean on the springs do not
        // affect the result.
        var local = car.Transform.InverseTransformPoint(cam.Transform.Position);
        Assert.True(Vector3.Distance(new Vector3(0f, 1.1f, 1.2f), local) < 0.02f, $"at {local}");
    }
}
