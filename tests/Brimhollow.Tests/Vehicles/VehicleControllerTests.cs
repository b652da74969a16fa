/*
 * Exercises the vehicle controller on a plain test car: speed, braking, steering, slopes, reset,
 * engine pitch and wheel contact. Rig provides a car that has come to rest on flat ground, facing
 * +z, so distance driven shows in Z and a right turn in +X. Tests set keys, gamepad axes or the
 * External controls, run frames and read the controller's public state. Peaks and minima are
 * gathered frame by frame where a brief excursion matters, since a look at the end alone would
 * miss it. Bounds are ranges, not exact values, wherever the physics decides the result.
 */
using System.Numerics;
using Brimhollow.Platform;

namespace Brimhollow.Tests;

public class VehicleControllerTests
{
    /// <summary>
    /// The caller owns the returned host and disposes it through a using local.
    /// </summary>
    private static (HeadlessHost host, VehicleController car) Rig()
    {
        var host = PhysicsRig.HostWithGround();
        var car = PhysicsRig.Car(host.Scene, new Vector3(0f, 0.3f, -1800f));
        host.RunSeconds(1f); // settle on the springs
        return (host, car);
    }

    [Fact]
    public void On_flat_ground_the_car_reaches_near_its_top_speed_and_no_more()
    {
        var (host, car) = Rig();
        using var hostLifetime = host;
        host.Input.Hold(Key.W);
        float max = 0f;
        for (int i = 0; i < 60 * 25; i++)
        {
            host.RunFrame();
            // The peak is kept beside the final speed, so a short overshoot past 120.5 km/h fails
            // even if the car slows down again.
            max = MathF.Max(max, car.Speed);
        }
        Assert.InRange(max, 115f, 120.5f);
        Assert.InRange(car.Speed, 115f, 120.5f);
        Assert.Equal(1, car.Direction);
        // Upright and on its wheels at top speed.
        Assert.True(car.Transform.Up.Y > 0.98f);
        Assert.All(car.Wheels, w => Assert.True(w.IsGrounded));
    }

    [Fact]
    public void It_reaches_100_kmh_in_six_to_ten_seconds_and_a_raised_cap_lets_it_go_faster()
    {
        var (host, car) = Rig();
        using var hostLifetime = host;
        host.Input.Hold(Key.W);
        float t = 0f;
        // The 30 s limit ends the loop for a car that never gets there, and the range check below
        // then fails it.
        while (car.Speed < 100f && t < 30f)
        {
            host.RunFrame();
            t += host.FrameTime;
        }
        Assert.InRange(t, 6f, 10f);

        // Torque and cap are changed on a car already at speed, with W still down, so both have to
        // take effect while driving. More than 160 km/h is out of reach under the usual limit of
        // about 120.
        car.EngineTorque = 5000f;
        car.MaxSpeed = 220f;
        host.RunSeconds(25f);
        Assert.True(car.Speed > 160f, $"boosted speed {car.Speed}");
        Assert.True(car.Speed <= 220.5f);
    }

    [Fact]
    public void With_the_engine_stopped_it_does_not_drive_and_starting_it_again_does()
    {
        var (host, car) = Rig();
        using var hostLifetime = host;
        car.StopEngine();
        host.Input.Hold(Key.W);
        host.RunSeconds(3f);
        Assert.True(car.Speed < 1f, $"speed {car.Speed}");
        Assert.False(car.EngineRunning);

        // W has been down all along; starting the engine is enough to drive, with no fresh press
        // of the key.
        car.StartEngine();
        host.RunSeconds(3f);
        Assert.True(car.Speed > 20f);
    }

    [Fact]
    public void Braking_brings_it_to_a_stop_without_reversing()
    {
        var (host, car) = Rig();
        using var hostLifetime = host;
        host.Input.Hold(Key.W);
        host.RunUntil(() => car.Speed > 80f, 60 * 30);
        host.Input.Release(Key.W);
        host.Input.Hold(Key.S);
        float t = 0f;
        // Stops at 1 km/h and lets go of S right after, so the brake is not held at a standstill.
        // The two seconds that follow, with no key down, must leave the car at rest.
        while (car.Speed > 1f && t < 10f)
        {
            host.RunFrame();
            t += host.FrameTime;
        }
        Assert.True(t < 5f, $"took {t} s to stop from 80 km/h");
        host.Input.Release(Key.S);
        host.RunSeconds(2f);
        Assert.True(car.Speed < 1f);
        Assert.True(car.Transform.Up.Y > 0.98f);
    }

    [Fact]
    public void Without_player_input_it_follows_the_external_controls()
    {
        var (host, car) = Rig();
        using var hostLifetime = host;
        car.UsePlayerInput = false;
        host.Input.Hold(Key.S); // ignored
        car.ExternalThrottle = 1f;
        // Half steer to the right, the positive side, which the check on X below relies on.
        car.ExternalSteer = 0.5f;
        var start = car.Transform.Position;
        host.RunSeconds(4f);
        Assert.True(car.Speed > 20f);
        Assert.Equal(1, car.Direction);
        var moved = car.Transform.Position - start;
        Assert.True(moved.X > 1f, "a positive steer turns right (+x)");
        // Exactly the external value, although S is down the whole time.
        Assert.Equal(1f, car.ThrottleInput);
    }

    [Fact]
    public void The_gamepad_drives_with_the_right_trigger_and_steers_with_the_left_stick()
    {
        var (host, car) = Rig();
        using var hostLifetime = host;
        host.Input.GamepadConnected = true;
        // Half a trigger must arrive as a throttle of exactly 0.5, so an analogue pedal is not
        // turned into on and off.
        host.Input.SetAxis(GamepadAxis.RightTrigger, 0.5f);
        host.Input.SetAxis(GamepadAxis.LeftX, -0.6f);
        var start = car.Transform.Position;
        host.RunSeconds(4f);
        Assert.Equal(0.5f, car.ThrottleInput);
        Assert.True(car.Speed > 15f);
        Assert.True((car.Transform.Position - start).X < -1f, "left stick turns left (-x)");
    }

    [Fact]
    public void Hard_turns_at_speed_do_not_roll_the_car()
    {
        var (host, car) = Rig();
        using var hostLifetime = host;
        host.Input.Hold(Key.W);
        host.RunUntil(() => car.Speed > 90f, 60 * 30);
        // W stays down from here to the end, so the car corners under power in both phases.
        host.Input.Hold(Key.D);
        float minUp = 1f, maxSlide = 0f, maxYawRate = 0f;
        var startHeading = car.Transform.Forward;
        for (int i = 0; i < 60 * 4; i++)
        {
            host.RunFrame();
            minUp = MathF.Min(minUp, car.Transform.Up.Y);
            // The part of the velocity along the car's right side is its sideways slide: at 25
            // m/s, a slip of 10 degrees gives about 4.3 m/s.
            maxSlide = MathF.Max(maxSlide, MathF.Abs(Vector3.Dot(car.Body!.Velocity, car.Transform.Right)));
            // Angular velocity is in radians per second and is converted to degrees for the limit
            // below.
            maxYawRate = MathF.Max(maxYawRate, MathF.Abs(car.Body.AngularVelocity.Y) * Mathf.Rad2Deg);
        }
        // Full lock at speed: a steady, grippy turn to the right, no spin and no wide slide.
        Assert.True(maxSlide < 5f, $"slid sideways at {maxSlide} m/s");
        Assert.True(maxYawRate < 60f, $"yawed at {maxYawRate} deg/s");
        Assert.True(Rotation.SignedAngle(startHeading, car.Transform.Forward, Vector3.UnitY) > 60f, "turned right");
        Assert.True(car.Speed > 60f);
        host.Input.Release(Key.D);
        host.Input.Hold(Key.A);
        // Swings straight from full right to full left with the handbrake on. The lowest up.y
        // carries over from the first phase, so the final check covers both.
        host.Input.Hold(Key.Space);
        for (int i = 0; i < 60 * 3; i++)
        {
            host.RunFrame();
            minUp = MathF.Min(minUp, car.Transform.Up.Y);
        }
        // 0.85 is a lean of about 32 degrees.
        Assert.True(minUp > 0.85f, $"leaned to up.y = {minUp}");
    }

    [Fact]
    public void It_climbs_a_slope_and_stays_parked_on_it_without_creeping()
    {
        using var host = PhysicsRig.HostWithGround();
        // A 10 degree ramp rising along +z, 200 m long, starting at z = -1700.
        var ramp = host.Scene.CreateObject("ramp", new Vector3(0f, 0f, -1700f));
        // A negative pitch lifts the +z end.
        ramp.Transform.Rotation = Rotation.Euler(-10f, 0f, 0f);
        // The centre is shifted half the thickness down and half the length forward, so the top
        // face starts at the object's own position and rises from there.
        ramp.AddComponent<BoxCollider>(b => { b.Size = new Vector3(20f, 1f, 200f); b.Center = new Vector3(0f, -0.5f, 100f); });
        var car = PhysicsRig.Car(host.Scene, new Vector3(0f, 0.3f, -1760f));
        host.RunSeconds(1f);
        host.Input.Hold(Key.W);
        // 60 m along z past the foot of a 10 degree ramp is about 10.6 m up, which leaves room for
        // the check on more than 5 m.
        host.RunUntil(() => car.Transform.Position.Z > -1640f, 60 * 30);
        host.Input.Release(Key.W);
        host.Input.Hold(Key.S);
        host.RunUntil(() => car.Speed < 1f, 60 * 10);
        host.Input.Release(Key.S);
        host.RunSeconds(1f);
        Assert.True(car.Transform.Position.Y > 5f, "up on the ramp");
        // Taken a second after the brake is released, so settling on the springs does not count as
        // creeping. No pedal is held while the five seconds run.
        var parked = car.Transform.Position;
        host.RunSeconds(5f);
        Assert.True(Vector3.Distance(parked, car.Transform.Position) < 0.05f, $"crept {Vector3.Distance(parked, car.Transform.Position)} m");
    }

    [Fact]
    public void Reverse_goes_backwards_slowly()
    {
        var (host, car) = Rig();
        using var hostLifetime = host;
        // The car stands still, so S means reverse at once and no second press is needed.
        host.Input.Hold(Key.S);
        host.RunSeconds(6f);
        Assert.Equal(-1, car.Direction);
        // Speed is positive in reverse too; Direction and Gear carry the sign.
        Assert.InRange(car.Speed, 20f, 30.5f);
        Assert.Equal(0f, car.ThrottleInput);
        Assert.Equal(-1, car.Gear);
    }

    [Fact]
    public void Reset_puts_a_car_on_its_side_upright_on_the_road_at_rest()
    {
        var (host, car) = Rig();
        using var hostLifetime = host;
        var t = car.Transform;
        // Rolled by 90 degrees with a heading of 30, then lifted a metre so that it drops and
        // comes to rest on its side rather than starting inside the road.
        t.Rotation = Rotation.Euler(0f, 30f, 90f);
        t.Position += new Vector3(0f, 1f, 0f);
        host.RunSeconds(2f);
        Assert.True(t.Up.Y < 0.5f, "lying on its side");

        car.ResetCar();
        host.RunFrame();
        Assert.True(t.Up.Y > 0.999f);
        // The reset clears the roll but keeps the heading of 30 degrees, within one degree.
        Assert.InRange(t.EulerAngles.Y, 29f, 31f);
        Assert.True(car.Body!.Velocity.Length() < 0.5f);
        host.RunSeconds(2f);
        Assert.True(car.Speed < 0.5f);
        Assert.True(t.Up.Y > 0.99f);
        // Close to road level, neither sunk in nor left hanging, after two seconds on its own
        // wheels.
        Assert.InRange(t.Position.Y, -0.2f, 0.6f);
        Assert.All(car.Wheels, w => Assert.True(w.IsGrounded));
    }

    [Fact]
    public void Revs_follow_speed_and_the_engine_pitch_stays_in_range()
    {
        var (host, car) = Rig();
        using var hostLifetime = host;
        // Read before any key is pressed, so this is the pitch of the engine at rest.
        Assert.InRange(car.EnginePitch, 0.5f, 0.7f);
        host.Input.Hold(Key.W);
        var pitches = new List<float>();
        var gears = new HashSet<int>();
        for (int i = 0; i < 60 * 20; i++)
        {
            host.RunFrame();
            pitches.Add(car.EnginePitch);
            // A set gathers the gears used on the way. Both the first and the fifth have to
            // appear, so the box must have shifted through the run.
            gears.Add(car.Gear);
        }
        Assert.All(pitches, p => Assert.InRange(p, 0.5f, 2f));
        Assert.True(pitches.Max() > 1.6f);
        Assert.Contains(5, gears);
        Assert.Contains(1, gears);
    }

    [Fact]
    public void The_same_drive_twice_gives_the_same_pose()
    {
        // Each call builds its own host and car, so nothing is shared between the two drives
        // except the code.
        Vector3 Drive()
        {
            var (host, car) = Rig();
            using var hostLifetime = host;
            host.Input.Hold(Key.W);
            host.RunSeconds(3f);
            host.Input.Hold(Key.A);
            host.RunSeconds(2f);
            host.Input.Release(Key.A);
            host.Input.Hold(Key.Space);
            host.RunSeconds(1.5f);
            return car.Transform.Position;
        }
        // The two positions must be equal to the last bit. Randomness or real elapsed time in the
        // simulation would soon break this.
        Assert.Equal(Drive(), Drive());
    }

    [Fact]
    public void Wheels_report_ground_contact_and_poses_for_their_visuals()
    {
        var (host, car) = Rig();
        using var hostLifetime = host;
        var fl = car.FrontLeft!;
        Assert.True(fl.GetGroundHit(out var hit));
        Assert.InRange(hit.Point.Y, -0.01f, 0.01f);
        Assert.True(hit.Normal.Y > 0.99f);
        // 1500 kg is about 14,700 N, or 3,700 N for each of four wheels; the range leaves room for
        // uneven load.
        Assert.InRange(hit.Force, 2500f, 5000f); // a quarter of 1500 kg
        fl.GetWorldPose(out var pos, out _);
        Assert.InRange(pos.Y, 0.34f, 0.36f); // the wheel's centre one radius above the road
        // The car is at x = 0 facing +z, so front left means a negative x and a z ahead of the
        // car's.
        Assert.True(pos.X < 0f && pos.Z > car.Transform.Position.Z);

        host.Input.Hold(Key.W);
        host.Input.Hold(Key.D);
        host.RunSeconds(1f);
        Assert.True(fl.SteerAngle > 5f);
        // The rear wheel does not steer at all, hence the exact 0 while D is held.
        Assert.Equal(0f, car.RearLeft!.SteerAngle);
        // With a radius near 0.35 m, 50 turns a minute is about 1.8 m/s, little enough to be
        // passed in one second of throttle.
        Assert.True(fl.Rpm > 50f);
    }
}
