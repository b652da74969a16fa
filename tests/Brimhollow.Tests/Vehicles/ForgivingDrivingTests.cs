/*
 * Plays short driving scenes with keys or a stick and measures what comes of them: heading,
 * steering input, speed, tilt, camera position and rumble. CatalogueCar gives a fresh host with a
 * settled car, and Reach brings that car up to speed and lets go of the throttle, so what follows
 * starts from a coasting car. A held key stays down until it is released, which makes the order of
 * Hold and Release part of each scene. Where two speeds are compared, a local function plays the
 * whole scene on a new host for each, so nothing carries over from one run to the next.
 */
using System.Numerics;
using Brimhollow.Platform;

namespace Brimhollow.Tests;

/// <summary>
/// Driving that suits a keyboard and forgives mistakes, through the real controller, keys and props: a tap at
/// speed moves the car over rather than turning it, a stick still steers at once, a struck lamp gives way and the
/// car drives on upright, and the chase camera rides out a dry tank with the car.
/// </summary>
[Collection("GameScene")]
public class ForgivingDrivingTests
{
    /// <summary>
    /// Builds the first player car as a template inside the loading scope, then instantiates the
    /// car that is driven from it. Without a position it starts 0.3 m above the ground at z =
    /// -1800; yaw is in degrees, with 0 facing +z. The second of running lets it settle.
    /// </summary>
    private static (HeadlessHost Host, VehicleController Car) CatalogueCar(Vector3? at = null, float yaw = 0f)
    {
        var host = PhysicsRig.HostWithGround();
        SceneObject template;
        using (host.Scene.Loading()) template = GameScene.BuildPlayerCar(host.Scene, CarCatalogue.PlayerCars[0]);
        var car = host.Scene.Instantiate(template, at ?? new Vector3(0f, 0.3f, -1800f), Rotation.Euler(0f, yaw, 0f));
        host.RunSeconds(1f);
        return (host, car.GetComponent<VehicleController>()!);
    }

    /// <summary>
    /// Degrees from +z towards +x: 0 facing +z, 90 facing +x. The value jumps at 180, so compare
    /// two headings with Mathf.DeltaAngle: from 179 to -179 is a turn of 2 degrees, not 358.
    /// </summary>
    private static float Heading(VehicleController car) => MathF.Atan2(car.Transform.Forward.X, car.Transform.Forward.Z) * Mathf.Rad2Deg;

    /// <summary>
    /// Fails the test if the speed is not reached within 60 * 40 frames, 40 s at 60 fps, so a scene
    /// never goes on with too slow a car. W is up again on return and the car starts to lose speed
    /// from there.
    /// </summary>
    private static void Reach(HeadlessHost host, VehicleController car, float kmh)
    {
        host.Input.Hold(Key.W);
        Assert.True(host.RunUntil(() => car.Speed >= kmh, 60 * 40), $"reaches {kmh} km/h");
        host.Input.Release(Key.W);
    }

    [Theory]
    [InlineData(90f, 0.25f, 2f, 8f)]   // a lane change, not a turn into the oncoming lane
    [InlineData(20f, 0.3f, 10f, 35f)]  // a real turn of the wheel, not a quarter turn of the car
    public void A_short_tap_of_the_steering_key_turns_the_car_by_what_suits_the_speed(float kmh, float tap, float min, float max)
    {
        var (host, car) = CatalogueCar();
        using var hostLifetime = host;
        Reach(host, car, kmh);
        float start = Heading(car);
        host.Input.Hold(Key.A);
        host.RunSeconds(tap);
        host.Input.Release(Key.A);
        // The tap and the wait add up to 2 s whatever the tap's length, for instance 0.25 + 1.75,
        // so both rows measure the heading over the same time and well after the key is up.
        host.RunSeconds(2f - tap);
        // The size of the turn alone is checked, as the A key turns the car left.
        Assert.InRange(MathF.Abs(Mathf.DeltaAngle(start, Heading(car))), min, max);
    }

    [Fact]
    public void The_key_winds_the_wheel_slower_at_speed_and_lets_it_back_quicker_than_it_went_out()
    {
        // Returns how far the wheel got in 0.2 s of the key and hands back the seconds it then
        // took to centre. A speed of 0 skips Reach and measures the car at rest.
        float Out(float kmh, out float back)
        {
            var (host, car) = CatalogueCar();
            using var hostLifetime = host;
            if (kmh > 0f) Reach(host, car, kmh);
            host.Input.Hold(Key.D);
            host.RunSeconds(0.2f);
            float reached = car.SteerInput;
            host.Input.Release(Key.D);
            float t = 0f;
            // D steers positive, so the wheel is back when the input is no longer above 0. Time is
            // counted in whole frames, and the 2 s limit ends the loop if the wheel never centres.
            while (car.SteerInput > 0f && t < 2f) { host.RunFrame(); t += host.FrameTime; }
            back = t;
            return reached;
        }
        float slow = Out(0f, out _);
        float fast = Out(90f, out float backAtSpeed);
        // If the wheel reaches 0.50 at rest, it must stay below 0.30 at 90 km/h.
        Assert.True(fast < slow * 0.6f, $"0.2 s of the key: {slow:0.00} of the wheel at rest, {fast:0.00} at 90 km/h");
        // The key was down for 0.2 s, so the way back has to take less than 0.12 s.
        Assert.True(backAtSpeed < 0.2f * 0.6f, $"the wheel took {backAtSpeed:0.00} s to come back from {fast:0.00}");
    }

    [Fact]
    public void A_stick_steers_at_once_at_speed_past_its_small_dead_zone()
    {
        var (host, car) = CatalogueCar();
        using var hostLifetime = host;
        Reach(host, car, 90f);
        host.Input.SetAxis(GamepadAxis.LeftX, 0.1f);
        host.RunSeconds(0.3f);
        // Exactly 0: a stick at 0.1 lies inside the dead zone and must not leak through as a small
        // steer.
        Assert.Equal(0f, car.SteerInput);
        host.Input.SetAxis(GamepadAxis.LeftX, -0.6f);
        host.RunSeconds(0.25f);
        // The stick's own value comes through to three decimals. A dead zone that stretched the
        // remaining travel would give a smaller number here and fail.
        Assert.Equal(-0.6f, car.SteerInput, 3);
    }

    [Theory]
    [InlineData("lamp", 0f)]
    [InlineData("lamp", 30f)]
    [InlineData("signpost", 0f)]
    [InlineData("tree", 30f)]
    public void A_street_prop_struck_at_35_kmh_gives_way_and_the_car_drives_on_upright(string kind, float angle)
    {
        var (host, car) = CatalogueCar(new Vector3(0f, 0.3f, -1800f), angle);
        using var hostLifetime = host;
        car.SceneObject.Tag = UnfreezeOnCollision.PlayerTag;
        // Turns +z by the car's yaw, so the prop lies straight ahead of it. At 30 degrees and 40 m
        // it stands at about x = 20, z = -1765.4.
        var dir = Vector3.Transform(Vector3.UnitZ, Rotation.Euler(0f, angle, 0f));
        var at = new Vector3(0f, 0f, -1800f) + dir * 40f;
        var prop = PropBuilder.StreetProp(host.Scene, host.Scene.CreateObject("Props"), kind, at, 0f);
        float lowest = 1f, before = 0f, slowest = float.MaxValue;
        bool hit = false;
        for (int i = 0; i < 60 * 10; i++)
        {
            // Pressing and releasing W around 35 km/h works as a simple cruise control, and it
            // goes on after the hit, so the car is still being driven when it meets the fallen
            // prop.
            if (car.Speed < 35f) host.Input.Hold(Key.W); else host.Input.Release(Key.W);
            // Read before the frame runs and frozen once the prop has triggered, so it keeps the
            // speed from just before the hit.
            if (!hit) before = car.Speed;
            host.RunFrame();
            hit |= prop.HasTriggered;
            if (hit) { lowest = MathF.Min(lowest, car.Transform.Up.Y); slowest = MathF.Min(slowest, car.Speed); }
            // Ends the run once the car is more than 20 m from where the prop stood; otherwise it
            // lasts 10 s.
            if (hit && Vector3.Distance(car.Transform.Position, at) > 20f) break;
        }
        Assert.True(hit, "the prop gave way");
        // An up.y of 0.8 is a tilt of about 37 degrees, taken at the worst frame after the hit.
        Assert.True(lowest > 0.8f, $"the car tipped to up.y {lowest:0.00}");
        // From 35 km/h the car may not drop to 21 or below at any frame after the hit.
        Assert.True(slowest > before * 0.6f, $"{before:0} km/h fell to {slowest:0} km/h");
        Assert.True(prop.SelfRigidbody!.UseGravity, "the prop is a free body now");
    }

    [Fact]
    public void A_gentle_touch_leaves_a_lamp_standing_and_a_knocked_lamp_returns_once_the_player_is_far()
    {
        var (host, car) = CatalogueCar();
        using var hostLifetime = host;
        car.SceneObject.Tag = UnfreezeOnCollision.PlayerTag;
        var at = new Vector3(0f, 0f, -1800f) + Vector3.UnitZ * 6f;
        var lamp = PropBuilder.StreetProp(host.Scene, host.Scene.CreateObject("Props"), "lamp", at, 0f);
        host.Input.Hold(Key.W);
        host.RunUntil(() => car.Speed > 8f, 60 * 5);
        host.Input.Release(Key.W);
        host.Input.Hold(Key.S);
        // The car is taken to just over 8 km/h, braked to below 6 and then left to roll for three
        // seconds towards the lamp 6 m ahead of its start.
        host.RunUntil(() => car.Speed < 6f, 60 * 5);
        host.Input.Release(Key.S);
        host.RunSeconds(3f);
        Assert.False(lamp.HasTriggered, "a touch at walking pace does not fell a lamp");

        // Knocked down properly, then the player drives far off: it stands again where it stood.
        lamp.BreakSpeed = 0f;
        // Back to 5 m before the lamp. With BreakSpeed at 0 the low speed gained over that
        // distance is enough to knock it down.
        car.Place(at - Vector3.UnitZ * 5f, 0f);
        host.Input.Hold(Key.W);
        host.RunUntil(() => lamp.HasTriggered, 60 * 5);
        host.Input.Release(Key.W);
        Assert.True(lamp.HasTriggered);
        host.RunSeconds(2f);
        // Either sign counts as fallen: moved by more than half a metre, or leaning by more than
        // about 26 degrees.
        Assert.True(Vector3.Distance(lamp.Transform.Position, at) > 0.5f || lamp.Transform.Up.Y < 0.9f, "the lamp fell");
        // Moves the player 400 m to the side in one go, which is what lets the lamp reset.
        car.Place(at + new Vector3(400f, 0f, 0f), 0f);
        host.RunSeconds(2f);
        Assert.False(lamp.HasTriggered);
        // An exact match: the lamp must be put back on its old position, not merely near it.
        Assert.Equal(at, lamp.Transform.Position);
    }

    [Fact]
    public void Disabled_while_the_engine_is_off_the_camera_follows_the_rolling_car_until_it_stands()
    {
        var (host, car) = CatalogueCar();
        using var hostLifetime = host;
        var cam = host.Scene.CreateObject("MainCamera").AddComponent<ChaseCamera>();
        cam.SetTarget(car.SceneObject);
        Reach(host, car, 60f);
        car.StopEngine();
        // The engine is already off at this point, and that is what makes the camera coast.
        // Disabled beside a car whose engine runs, it parks at once.
        cam.Enabled = false;
        host.RunSeconds(1f);
        float behind = new Vector2(car.Transform.Position.X - cam.Transform.Position.X, car.Transform.Position.Z - cam.Transform.Position.Z).Length();
        Assert.True(cam.Coasting);
        // The camera's distance is left at its default here, so the range is built from the
        // property, with a metre either way for a moving car.
        Assert.InRange(behind, cam.Distance - 1f, cam.Distance + 1f);
        host.Input.Hold(Key.S);
        // The brake shortens the roll. Coasting must end by itself once the car stands, after
        // which the camera may not move at all.
        Assert.True(host.RunUntil(() => !cam.Coasting, 60 * 20), "stops following once the car stands");
        var parked = cam.Transform.Position;
        host.RunSeconds(1f);
        Assert.Equal(parked, cam.Transform.Position);
    }

    [Fact]
    public void Backed_against_a_wall_the_camera_rises_over_the_roof_instead_of_entering_the_car()
    {
        var (host, car) = CatalogueCar();
        using var hostLifetime = host;
        // The wall is 1 m deep and centred 3.2 m behind the car's start, so its near face is 2.7 m
        // behind, and it reaches from the ground to 8 m up.
        var wall = host.Scene.CreateObject("Wall", new Vector3(0f, 4f, -1800f - 3.2f));
        wall.AddComponent<BoxCollider>(b => b.Size = new Vector3(30f, 8f, 1f));
        var cam = host.Scene.CreateObject("MainCamera").AddComponent<ChaseCamera>();
        cam.SetTarget(car.SceneObject);
        // From a standstill S reverses, which pushes the car back towards the wall and takes away
        // the camera's room.
        host.Input.Hold(Key.S);
        host.RunSeconds(2f);
        host.Input.Release(Key.S);
        host.RunSeconds(1f);
        var box = car.GetComponent<BoxCollider>()!;
        var local = car.Transform.InverseTransformPoint(cam.Transform.Position);
        // Taken in the car's space, where the top of the box collider, its centre plus half its
        // height, serves as the roof.
        Assert.True(local.Y > box.Center.Y + box.Size.Y * 0.5f, $"camera at {local} in the car's space, roof at {box.Center.Y + box.Size.Y * 0.5f}");
        Assert.True(cam.Transform.Position.Z > wall.Transform.Position.Z + 0.5f, "in front of the wall");
        Assert.True(Vector3.Dot(cam.Transform.Forward, Vector3.Normalize(car.Transform.Position - cam.Transform.Position)) > 0.9f, "looking at the car");
    }

    [Fact]
    public void A_drawn_crown_stops_the_camera_though_it_has_no_collider()
    {
        var (host, car) = CatalogueCar();
        using var hostLifetime = host;
        var cam = host.Scene.CreateObject("MainCamera").AddComponent<ChaseCamera>();
        var blockers = ViewBlockers.Of(host.Scene);
        // A low crown right where the view wants to be, behind and above the car.
        var crown = car.Transform.Position - Vector3.UnitZ * cam.Distance + Vector3.UnitY * cam.Height;
        // The sphere is centred on the very spot the camera would take, Distance behind and Height
        // above the car, so the camera can only pass by moving out of it. It is registered before
        // the target is set.
        blockers.AddSphere(crown, 1.2f);
        cam.SetTarget(car.SceneObject);
        host.RunSeconds(0.5f);
        // The camera's own radius counts too, with a fifth of it allowed as tolerance.
        Assert.True(Vector3.Distance(cam.Transform.Position, crown) > 1.2f + cam.CollisionRadius * 0.8f, $"camera at {cam.Transform.Position}, crown at {crown}");
    }

    /// <summary>
    /// Takes the place of the pad and keeps every call, so a test can look at the strongest one
    /// afterwards.
    /// </summary>
    private sealed class RecordingRumble : IRumble
    {
        public readonly List<(float Heavy, float Light, float Seconds)> Calls = new();
        public void Rumble(float heavy, float light, float seconds) => Calls.Add((heavy, light, seconds));
    }

    [Fact]
    public void A_hit_rumbles_the_pad_in_proportion_and_only_the_hardest_shake_the_camera()
    {
        (float Heavy, int Shakes) Hit(float kmh)
        {
            var (host, car) = CatalogueCar();
            using var hostLifetime = host;
            var rumble = new RecordingRumble();
            // Set before the car moves, because the drive below ends at the first recorded call.
            host.Scene.Input.Rumble = rumble;
            var wall = host.Scene.CreateObject("Wall", car.Transform.Position + new Vector3(0f, 2f, 60f));
            wall.AddComponent<BoxCollider>(b => b.Size = new Vector3(30f, 4f, 1f));
            // The driver holds the speed until the wall.
            for (int i = 0; i < 60 * 20 && rumble.Calls.Count == 0; i++)
            {
                // Holds the target speed up to the wall, 60 m ahead. The loop stops on the first
                // rumble, or after 20 s if none comes.
                if (car.Speed < kmh) host.Input.Hold(Key.W); else host.Input.Release(Key.W);
                host.RunFrame();
            }
            host.Input.Release(Key.W);
            // Half a second more lets later rumbles and shakes from the same crash be counted.
            host.RunSeconds(0.5f);
            var feedback = car.GetComponent<PlayerImpactFeedback>()!;
            // The strongest call is used, not the first. Max throws on an empty list, so a run
            // without any rumble reports 0 instead.
            return (rumble.Calls.Count > 0 ? rumble.Calls.Max(c => c.Heavy) : 0f, feedback.Shakes);
        }
        var soft = Hit(30f);
        var hard = Hit(80f);
        Assert.InRange(soft.Heavy, 0.1f, 0.6f);
        // The ratio guards the proportion: a soft hit of 0.4 asks for more than 0.6 from the hard
        // one.
        Assert.True(hard.Heavy > soft.Heavy * 1.5f, $"rumble {soft.Heavy:0.00} at 30 km/h, {hard.Heavy:0.00} at 80");
        Assert.Equal(0, soft.Shakes);
        Assert.True(hard.Shakes > 0, "the hardest hit shakes the view");
    }
}
