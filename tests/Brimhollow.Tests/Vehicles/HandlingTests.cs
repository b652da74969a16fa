/*
 * Drives cars from the catalogue, picked by index, and checks figures for stopping, reversing,
 * cornering and hitting a wall. CatalogueCar gives a settled car on flat ground; a test then
 * steers it through keys or, with UsePlayerInput off, through the External controls. The two ways
 * differ in reverse: a held brake key stops and holds the car until it is pressed afresh, while an
 * external throttle of -1 carries on into reverse. Wall adds the obstacle that the last two tests
 * run into. Speed is in km/h, but the body's velocity is in m/s, so the tests convert where they
 * mix them.
 */
using System.Numerics;
using Brimhollow.Platform;

namespace Brimhollow.Tests;

/// <summary>How the catalogue's cars brake, reverse, and meet walls, through the real controller and keys.</summary>
public class HandlingTests
{
    /// <summary>
    /// The number is an index into CarCatalogue.PlayerCars. The car is instantiated from a template
    /// built inside the loading scope, then given a second to settle so that tests start from rest.
    /// </summary>
    private static (HeadlessHost Host, VehicleController Car) CatalogueCar(int number, Vector3? at = null, float yaw = 0f)
    {
        var host = PhysicsRig.HostWithGround();
        SceneObject template;
        using (host.Scene.Loading()) template = GameScene.BuildPlayerCar(host.Scene, CarCatalogue.PlayerCars[number]);
        var car = host.Scene.Instantiate(template, at ?? new Vector3(0f, 0.3f, -1800f), Rotation.Euler(0f, yaw, 0f));
        host.RunSeconds(1f);
        return (host, car.GetComponent<VehicleController>()!);
    }

    [Theory]
    [InlineData(0)]  // the light hatchback
    [InlineData(3)]  // the heavy van
    [InlineData(14)] // the fastest, grippiest car
    public void From_100_kmh_the_brake_stops_the_car_in_about_a_real_cars_distance(int number)
    {
        var (host, car) = CatalogueCar(number);
        using var hostLifetime = host; // its car holds the single Booster until its scene unloads
        host.Input.Hold(Key.W);
        host.WaitFor("100 km/h", () => car.Speed >= 100f, 60 * 40);
        host.Input.Release(Key.W);
        host.Input.Hold(Key.S);
        var start = car.Transform.Position;
        float t = 0f, firstTenth = float.NaN;
        // Ends at 0.5 km/h, with S still down; the 10 s limit keeps a failing brake from looping
        // without end.
        while (car.Speed > 0.5f && t < 10f)
        {
            host.RunFrame();
            t += host.FrameTime;
            // NaN marks the sample as not yet taken, so the speed is stored once, in the first
            // frame at or after 0.1 s.
            if (float.IsNaN(firstTenth) && t >= 0.1f) firstTenth = car.Speed;
        }
        float metres = Vector3.Distance(start, car.Transform.Position);
        // About 1 g: 100 km/h is 39 m at exactly 1 g; a short ramp at the start, nothing like the 3 g of a wall.
        Assert.InRange(metres, 34f, 42f);
        // 100 km/h is 27.8 m/s, which takes about 2.8 s to lose at 1 g.
        Assert.InRange(t, 2.4f, 3.6f);
        // Full braking at 1 g from the first instant would take 3.5 km/h off in 0.1 s and leave
        // 96.5, so staying above 97 proves the ramp.
        Assert.True(firstTenth > 97f, $"the brake ramps in: {firstTenth} km/h after 0.1 s");
        Assert.True(car.Transform.Up.Y > 0.99f, "no nose-over");
    }

    [Fact]
    public void A_player_held_brake_stops_the_car_and_holds_it_then_a_fresh_press_reverses()
    {
        var (host, car) = CatalogueCar(0);
        using var hostLifetime = host; // its car holds the single Booster until its scene unloads
        host.Input.Hold(Key.W);
        host.RunUntil(() => car.Speed >= 60f, 60 * 30);
        host.Input.Release(Key.W);
        host.Input.Hold(Key.S);
        host.RunUntil(() => car.Speed < 0.5f, 60 * 10);
        // S stays down for two seconds after the stop, the time in which an unwanted reverse would
        // show.
        host.RunSeconds(2f);
        Assert.True(car.Speed < 1f, $"still held at {car.Speed} km/h");
        Assert.NotEqual(-1, car.Direction);
        Assert.NotEqual(-1, car.Gear);

        host.Input.Release(Key.S);
        // The key is up for three frames, so the controller sees the release and takes the next
        // press as a new one.
        host.RunFrames(3);
        host.Input.Hold(Key.S);
        host.RunSeconds(2f);
        Assert.Equal(-1, car.Direction);
        Assert.Equal(-1, car.Gear);
        Assert.True(car.Speed > 5f);
    }

    [Fact]
    public void The_autopilots_controls_reverse_as_soon_as_the_car_stops()
    {
        var (host, car) = CatalogueCar(0);
        using var hostLifetime = host; // its car holds the single Booster until its scene unloads
        car.UsePlayerInput = false;
        car.ExternalThrottle = 1f;
        host.RunUntil(() => car.Speed >= 40f, 60 * 30);
        // The same -1 first brakes the rolling car and then, with no release in between, reverses
        // it.
        car.ExternalThrottle = -1f;
        host.RunUntil(() => car.Speed < 0.5f, 60 * 10);
        host.RunSeconds(2f);
        Assert.Equal(-1, car.Direction);
    }

    [Fact]
    public void Full_lock_at_80_kmh_turns_hard_with_all_wheels_down_and_the_lock_narrows_with_speed()
    {
        var (host, car) = CatalogueCar(0);
        using var hostLifetime = host; // its car holds the single Booster until its scene unloads
        Assert.True(car.SteerLock(5f) > car.SteerLock(15f));
        Assert.True(car.SteerLock(15f) > car.SteerLock(30f));
        // At zero speed the full angle from the catalogue is available, compared to two decimals.
        Assert.Equal(CarCatalogue.PlayerCars[0].SteerAngle, car.SteerLock(0f), 2);

        host.Input.Hold(Key.W);
        host.RunUntil(() => car.Speed >= 80f, 60 * 30);
        host.Input.Release(Key.W);
        host.Input.Hold(Key.D);
        var heading = car.Transform.Forward;
        float peakRoll = 0f;
        for (int i = 0; i < 60 * 3; i++)
        {
            host.RunFrame();
            // Right.Y is the sine of the roll angle, so 5 degrees is about 0.087. The clamp keeps
            // a rounding error just past 1 from turning Asin into NaN.
            peakRoll = MathF.Max(peakRoll, MathF.Abs(MathF.Asin(Math.Clamp(car.Transform.Right.Y, -1f, 1f)) * Mathf.Rad2Deg));
            // Checked in each frame, so even a brief lift of one wheel fails the test.
            Assert.All(car.Wheels, w => Assert.True(w.IsGrounded, $"a wheel left the road at frame {i}"));
        }
        Assert.True(peakRoll < 5f, $"rolled {peakRoll} degrees");
        Assert.True(Rotation.SignedAngle(heading, car.Transform.Forward, Vector3.UnitY) > 45f, "turned right");
    }

    [Fact]
    public void The_handbrake_slides_the_rear_out_in_a_turn()
    {
        var (host, car) = CatalogueCar(0);
        using var hostLifetime = host; // its car holds the single Booster until its scene unloads
        host.Input.Hold(Key.W);
        host.RunUntil(() => car.Speed >= 60f, 60 * 30);
        host.Input.Release(Key.W);
        host.Input.Hold(Key.D);
        host.Input.Hold(Key.Space);
        float slide = 0f;
        for (int i = 0; i < 60; i++)
        {
            host.RunFrame();
            var v = car.Body!.Velocity;
            // The slide is the angle between where the car moves and where it points. Below 2 m/s
            // it is skipped, since a near-zero velocity has no steady direction and normalising
            // zero gives NaN.
            if (v.Length() > 2f) slide = MathF.Max(slide, MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(v), car.Transform.Forward), -1f, 1f)));
        }
        Assert.True(slide * Mathf.Rad2Deg > 12f, $"slip angle {slide * Mathf.Rad2Deg} degrees");
        Assert.True(car.Transform.Up.Y > 0.9f);
    }

    /// <summary>A long wall along +z at x = 6 (its face toward the car at x = 5.5).</summary>
    private static void Wall(Scene scene)
    {
        // Being 400 m long, it runs from z = -1900 to -1500 and so covers the cars' start at z =
        // -1800.
        var wall = scene.CreateObject("Wall", new Vector3(6f, 2f, -1700f));
        wall.AddComponent<BoxCollider>(b => b.Size = new Vector3(1f, 4f, 400f));
    }

    [Theory]
    [InlineData(20f, true)]
    [InlineData(40f, true)]
    [InlineData(80f, false)]
    public void A_wall_met_at_a_shallow_angle_is_glanced_off_and_one_met_head_on_stops_the_car(float angle, bool glances)
    {
        // The yaw is measured from +z, the way the wall runs, so 20 degrees is a graze and 80
        // nearly head-on. At 70 km/h that sends about 24 or 69 km/h straight into the wall.
        var (host, car) = CatalogueCar(0, new Vector3(0f, 0.3f, -1800f), yaw: angle);
        using var hostLifetime = host; // its car holds the single Booster until its scene unloads
        Wall(host.Scene);
        car.UsePlayerInput = false;
        car.ExternalThrottle = 1f;
        // Also ends at x = 3, which is 2.5 m short of the wall's face, in case the run-up is too
        // short to reach 70 km/h.
        host.RunUntil(() => car.Speed >= 70f || car.Transform.Position.X > 3f, 60 * 20);
        // The throttle is cut before contact, so the speed measured afterwards is what the hit
        // left and not what the engine put back.
        car.ExternalThrottle = 0f;
        if (car.Speed < 60f)
        {
            // Not up to speed before the wall: launch it there.
            car.Body!.Velocity = car.Transform.Forward * (70f / 3.6f);
        }
        host.RunUntil(() => car.Transform.Position.X > 3.5f, 60 * 5);
        host.RunSeconds(1f);
        if (glances)
        {
            Assert.True(car.Speed > 35f, $"kept {car.Speed} km/h after a {angle} degree hit");
            // 8 m/s is about 29 km/h along the wall, which a car merely bouncing back would not
            // show.
            Assert.True(car.Body!.Velocity.Z > 8f, "runs on along the wall");
        }
        else Assert.True(car.Speed < 25f, $"head-on at {angle} degrees left {car.Speed} km/h");
        Assert.True(car.Transform.Position.X < 5.5f, "not through the wall");
    }

    [Fact]
    public void Pushing_against_a_wall_counts_as_stuck_and_driving_away_clears_it()
    {
        // Faces the wall with 2.3 m between the car's origin and the wall's face, so it is soon
        // pressed against it.
        var (host, car) = CatalogueCar(0, new Vector3(3.2f, 0.3f, -1800f), yaw: 90f);
        using var hostLifetime = host; // its car holds the single Booster until its scene unloads
        Wall(host.Scene);
        host.Input.Hold(Key.W);
        host.RunSeconds(5f);
        // Of the five seconds some go on reaching the wall, hence 3 and not 5.
        Assert.True(car.StuckSeconds > 3f, $"stuck for {car.StuckSeconds} s");
        host.Input.Release(Key.W);
        host.RunSeconds(1f);
        Assert.True(car.StuckSeconds > 3f, "letting go of the pedal does not clear it");
        host.Input.Hold(Key.S);
        host.RunSeconds(2f);
        // Exactly 0: backing away resets the count rather than letting it run down.
        Assert.Equal(0f, car.StuckSeconds);
    }
}
