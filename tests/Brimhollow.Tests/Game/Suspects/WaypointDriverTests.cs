/*
 * Checks how a suspect car's driver picks waypoints, steers round obstacles, keeps its speed,
 * obeys brake zones and frees itself when stuck. Some tests place the car by hand and call
 * CheckWaypointDistance or Sensors once, which isolates a single decision. Others enable the
 * driver and step the host until a position or log line is reached. The waypoint list is filled on
 * the driver's first run, so tests that read nodes must enable it and run a few frames first.
 */
using System.Numerics;

namespace Brimhollow.Tests;

public class WaypointDriverTests
{
    /// <summary>
    /// Straight ahead of the unturned car and out of reach: twenty seconds at 60 km/h cover about
    /// 333 units, so no waypoint change disturbs the speed and sensor tests.
    /// </summary>
    private static readonly Vector3[] FarAhead = [new(0f, 0f, 400f)];

    [Fact]
    public void It_heads_for_the_next_waypoint_once_closer_than_one_unit_and_wraps_after_the_last()
    {
        using var rig = new SuspectRig([new(0f, 0f, 40f), new(0f, 0f, 80f), new(0f, 0f, 120f)]);
        rig.Host.RunFrame();
        rig.Driver.Enabled = true;
        rig.Host.RunFrames(3); // first run collects the waypoints
        var d = rig.Driver;
        Assert.Equal(3, d.nodes.Count);
        Assert.Equal(0, d.currectNode);

        var car = rig.Car.Transform;
        var node = d.nodes[0].Position;
        // The limit is strict: at exactly 1.0 the waypoint is kept, at 0.99 the next one is taken.
        // The car is placed on the near side, so the rule for waypoints already passed plays no
        // part.
        foreach (var (distance, expected) in new[] { (1.2f, 0), (1.0f, 0), (0.99f, 1) })
        {
            d.currectNode = 0;
            car.Position = node + new Vector3(0f, 0f, -distance);
            d.CheckWaypointDistance();
            Assert.True(d.currectNode == expected, $"{distance} units away: waypoint {d.currectNode}");
        }

        // Half a unit from the last of three waypoints, the index must go from 2 to 0, not to 3.
        d.currectNode = 2;
        car.Position = d.nodes[2].Position + new Vector3(0.5f, 0f, 0f);
        d.CheckWaypointDistance();
        Assert.Equal(0, d.currectNode);
    }

    [Fact]
    public void A_single_waypoint_path_stays_on_waypoint_zero_and_an_empty_path_stands_still()
    {
        using var one = new SuspectRig([new(0f, 0f, 30f)]);
        one.Driver.Enabled = true;
        one.Host.RunFrames(3);
        // Standing exactly on the only waypoint, the driver counts it as reached and wraps
        // straight back to 0.
        one.Car.Transform.Position = one.Driver.nodes[0].Position;
        one.Driver.CheckWaypointDistance();
        Assert.Equal(0, one.Driver.currectNode);

        using var none = new SuspectRig([]);
        none.Driver.Enabled = true;
        var start = none.Car.Transform.Position;
        none.Host.RunSeconds(3f);
        Assert.Empty(none.Driver.nodes);
        // The small allowance covers leftover movement on the springs; with no waypoint to head
        // for, the car must not drive off.
        Assert.True(Vector3.Distance(start, none.Car.Transform.Position) < 0.2f);
        Assert.All(new[] { none.Car.Transform.Position.X, none.Car.Transform.Position.Z }, v => Assert.True(float.IsFinite(v)));
    }

    /// <summary>
    /// An obstacle on the right gives a negative angle and one on the left a positive angle: 45
    /// degrees for the straight rays, half that for the angled ones. In the row with a zone on the
    /// right, the solid box stands where it gave -22.5 by itself, so a result of 0 shows that the
    /// angled ray was not consulted.
    /// </summary>
    public static TheoryData<string, Vector3[], bool, float> SensorCases => new()
    {
        // name, boxes ahead in the car's frame (centre x, z relative to the sensors, zone flag in y > 0), avoiding, target angle
        { "nothing", [], false, 0f },
        { "right straight", [new(0.3f, 0f, 1.5f)], true, -45f },
        { "left straight", [new(-0.3f, 0f, 1.5f)], true, 45f },
        { "right angled", [new(1.1f, 0f, 1.6f)], true, -22.5f },
        { "left angled", [new(-1.1f, 0f, 1.6f)], true, 22.5f },
        { "both straight: the centre ray decides by the normal", [new(0f, 0f, 1.5f)], true, 45f },
        { "brake zone on the right skips the angled ray", [new(0.3f, 1f, 1.0f), new(1.1f, 0f, 1.6f)], false, 0f },
        { "brake zone across the front is no obstacle", [new(0f, 1f, 1.5f)], false, 0f },
    };

    [Theory]
    [MemberData(nameof(SensorCases))]
    public void Sensors_steer_away_from_what_the_rays_see(string name, Vector3[] boxes, bool avoiding, float target)
    {
        using var rig = new SuspectRig(FarAhead);
        var sensors = rig.Driver.frontSensorPosition;
        foreach (var b in boxes)
        {
            // Y serves as the zone flag here and not as a height; the boxes are all centred at
            // height 1.
            bool zone = b.Y > 0f;
            // A box at x 0 is 1.2 wide and spans -0.6 to 0.6, crossing both straight rays. Boxes
            // to the side are 0.3 wide, so one at x 0.3 covers 0.15 to 0.45 and stays on its own
            // side.
            var size = zone ? new Vector3(0.3f, 3f, 0.6f) : b.X == 0f ? new Vector3(1.2f, 3f, 0.4f) : new Vector3(0.3f, 3f, 0.4f);
            rig.Box(new Vector3(b.X, 1f, sensors.Z + b.Z), size, zone);
        }
        rig.Host.RunFrames(2); // the boxes join the physics world
        // The rows without an obstacle expect 0, so the angle starts there and a different reading
        // comes from this one call.
        rig.Driver.targetSteerAngle = 0f;
        rig.Driver.Sensors();
        Assert.True(avoiding == rig.Driver.avoiding, name);
        Assert.True(MathF.Abs(target - rig.Driver.targetSteerAngle) < 1e-3f, $"{name}: {rig.Driver.targetSteerAngle}");
    }

    /// <summary>
    /// A face square to the car gives +45 in the table above. Turned by 30 degrees, the normal is
    /// about (-0.5, 0, -0.87), and its negative x flips the result to -45.
    /// </summary>
    [Fact]
    public void The_centre_ray_takes_its_side_from_the_world_x_of_the_surface_normal()
    {
        using var rig = new SuspectRig(FarAhead);
        // A wall turned so that its face looks back and to the left (normal x < 0).
        rig.Box(new Vector3(0f, 1f, rig.Driver.frontSensorPosition.Z + 1.5f), new Vector3(3f, 3f, 0.4f), yaw: 30f);
        rig.Host.RunFrames(2);
        rig.Driver.Sensors();
        Assert.True(rig.Driver.avoiding);
        Assert.Equal(-45f, rig.Driver.targetSteerAngle, 3);
    }

    [Fact]
    public void The_governor_holds_the_car_near_60_kmh()
    {
        using var rig = new SuspectRig(FarAhead);
        rig.Driver.Enabled = true;
        float peak = 0f;
        bool heavyWheels = false;
        // 1200 frames, or twenty seconds at 60 frames a second: time to reach the limit and then
        // hold it.
        for (int i = 0; i < 60 * 20; i++)
        {
            rig.Host.RunFrame();
            peak = MathF.Max(peak, rig.SpeedKmh);
            // Latched with |=, because the wheels need to be heavy in just one of the frames and
            // may be light again by the last.
            heavyWheels |= rig.Driver.wheelFL!.Mass == 100f;
        }
        Assert.True(peak > 55f, $"peak {peak}");
        Assert.True(peak < 66f, $"peak {peak}");
        Assert.True(heavyWheels, "above 60 km/h the wheels are made heavy");
        Assert.InRange(rig.SpeedKmh, 50f, 64f);
    }

    [Fact]
    public void An_ordinary_brake_zone_caps_at_30_and_leaving_it_sets_60_not_the_default_100()
    {
        using var rig = new SuspectRig(FarAhead);
        // The zone is 20 deep around z 40, so it covers about 30 to 50. The first wait ends with
        // the car some 5 units inside, the second 10 units beyond the far edge.
        var zone = rig.Box(new Vector3(0f, 1f, 40f), new Vector3(6f, 3f, 20f), zone: true, name: "BrakeZone1");
        rig.Driver.Enabled = true;
        using var log = rig.Host.Scene.Log.Capture();
        Assert.Equal(100f, rig.Driver.maxSpeed);
        var zonePos = zone.Transform.Position;
        rig.Host.RunUntil(() => rig.Car.Transform.Position.Z > zonePos.Z - 5f, 60 * 30);
        Assert.Equal(30f, rig.Driver.maxSpeed);
        Assert.True(rig.Driver.isBraking);
        Assert.True(rig.Driver.currentSpeed <= 30f + 1e-3f || rig.Driver.currentSpeed < rig.SpeedKmh + 1f);
        rig.Host.RunUntil(() => rig.Car.Transform.Position.Z > zonePos.Z + 20f, 60 * 30);
        Assert.Equal(60f, rig.Driver.maxSpeed);
        // One entry is logged once, although the car spends many frames inside the zone.
        Assert.Equal(1, log.Count("Just Zoned"));
    }

    [Fact]
    public void The_big_zone_only_raises_the_rear_brake_torque()
    {
        using var rig = new SuspectRig(FarAhead);
        rig.Box(new Vector3(0f, 1f, 25f), new Vector3(6f, 3f, 10f), zone: true, name: WaypointDriver.BigBrakeZoneName);
        rig.Driver.Enabled = true;
        using var log = rig.Host.Scene.Log.Capture();
        // Waits for the log line and not for a position, so the values are read as soon as the
        // zone has been noticed.
        rig.Host.RunUntil(() => log.Count("Big Zoned") > 0, 60 * 30);
        // The rig sets this to 900, so 250 shows that the zone wrote it. The speed limit keeps its
        // default of 100, unlike in an ordinary zone.
        Assert.Equal(250f, rig.Driver.maxBrakeTorque);
        Assert.Equal(100f, rig.Driver.maxSpeed);
    }

    [Fact]
    public void A_waypoint_passed_a_little_wide_counts_as_reached_instead_of_being_circled_back_to()
    {
        using var rig = new SuspectRig([new(0f, 0f, 20f), new(0f, 0f, 60f)]);
        rig.Driver.Enabled = true;
        rig.Host.RunFrames(3);
        var d = rig.Driver;
        // 3 units to the side and 2 past it: missed by the one-unit rule, but behind the car.
        rig.Car.Transform.Position = new Vector3(3f, rig.Car.Transform.Position.Y, 22f);
        // The waypoint is about 3.6 units away both here and in the second half, from 3 aside and
        // 2 along, so what decides is whether the car is past it.
        d.CheckWaypointDistance();
        Assert.Equal(1, d.currectNode);
        // Still ahead and 3 units aside: kept.
        d.currectNode = 0;
        rig.Car.Transform.Position = new Vector3(3f, rig.Car.Transform.Position.Y, 18f);
        d.CheckWaypointDistance();
        Assert.Equal(0, d.currectNode);
    }

    [Fact]
    public void A_car_pinned_against_a_wall_is_put_back_on_its_loop_facing_along_it()
    {
        // The car starts just past waypoint 0, so it drives the segment from waypoint 0 to waypoint 1.
        using var rig = new SuspectRig([new(0f, 0f, -3f), new(0f, 0f, 200f)]);
        // A wall across the loop, turned so the car meets it head on and cannot steer round it.
        rig.Box(new Vector3(0f, 1.5f, 12f), new Vector3(40f, 3f, 1f));
        // Short rays notice the wall too late for the car to steer clear, and at 40 wide it leaves
        // no way round nearby.
        rig.Driver.sensorLength = 0.5f;
        rig.Driver.Enabled = true;
        using var log = rig.Host.Scene.Log.Capture();
        rig.Host.RunUntil(() => log.Count("suspect car put back on its loop") > 0, 60 * 30);
        Assert.Equal(1, log.Count("suspect car put back on its loop"));
        var t = rig.Car.Transform;
        // The loop runs along x 0 towards +z here, so being back on it means x near 0, facing +z
        // and almost at rest.
        Assert.True(MathF.Abs(t.Position.X) < 0.5f, $"x {t.Position.X}");
        Assert.True(Vector3.Dot(t.Forward, Vector3.UnitZ) > 0.99f);
        Assert.True(rig.Body.Velocity.Length() < 0.5f);
    }
}
