/*
 * Checks how much work a car gets depending on its distance to the monitored player: mode 0 is
 * nearest, mode 3 farthest. The mode decides how the rigidbody is set up, whether the car stands
 * on its lane or in a parking spot under the map, and how long the interval returned by
 * UpdateAICalculationMode is. The manager also counts the cars per mode, and the ray budget for
 * ground alignment follows from those counts. The last tests call AlignToRoad directly to check
 * what a ray hit, a miss and a forced snap do to the body.
 */
using System.Numerics;
using Brimhollow.Platform;

namespace Brimhollow.Tests;

public class LevelOfDetailTests
{
    // Offsets chosen so that the squared distance is exact in floats.
    [Theory]
    [InlineData(2, 30f, 9.9f, 0)]
    [InlineData(2, 30f, 10f, 1)]     // d² = 1000
    [InlineData(2, 100f, 0f, 1)]
    [InlineData(2, 140f, 20f, 2)]    // d² = 20000
    [InlineData(2, 199.9f, 0f, 2)]
    [InlineData(2, 200f, 0f, 3)]     // d² = 40000
    [InlineData(0, 18f, 2.9f, 0)]
    [InlineData(0, 18f, 3f, 1)]      // d² = 333 = 1000 × 0.333
    [InlineData(0, 100f, 0f, 2)]
    [InlineData(0, 115.3f, 0f, 2)]
    [InlineData(0, 120f, 0f, 3)]
    public void The_mode_follows_the_distance_to_the_player_with_exact_boundaries(int tier, float x, float z, int expected)
    {
        using var rig = new TrafficRig();
        rig.AddLane(rig.AddRoad(), Vector3.Zero, new Vector3(0, 0, 100));
        var m = rig.Start(Vector3.Zero, s => s.GraphicsTier = tier);
        Assert.Equal(tier, m.CachedGraphicsTier);
        Assert.Equal(expected, m.CalculationModeAt(new Vector3(x, 0f, z)));
    }

    [Fact]
    public void With_no_monitored_transform_every_car_is_far()
    {
        using var rig = new TrafficRig();
        rig.AddLane(rig.AddRoad(), Vector3.Zero, new Vector3(0, 0, 100));
        var m = rig.Start(Vector3.Zero, monitor: false);
        Assert.Equal(3, m.CalculationModeAt(Vector3.Zero));
    }

    /// <summary>
    /// The rows fit 0.4 rays per car rounded up at tier 2 (12 × 0.4 = 4.8 gives 5) and 0.35 at tier
    /// 0 (40 × 0.35 = 14). One car still gets a ray, and no cars get none.
    /// </summary>
    [Theory]
    [InlineData(12, 2, 5)]
    [InlineData(1, 2, 1)]
    [InlineData(40, 2, 16)]
    [InlineData(40, 0, 14)]
    [InlineData(0, 2, 0)]
    public void The_ray_budget_grows_with_the_active_cars(int active, int tier, int expected)
        => Assert.Equal(expected, TrafficLaneManager.RaycastBudget(active, tier));

    [Fact]
    public void The_per_frame_pass_sets_the_budget_from_the_cars_in_modes_0_to_2()
    {
        using var rig = new TrafficRig();
        var lane = rig.AddLane(rig.AddRoad(), new Vector3(0, 0, 60), new Vector3(0, 0, 1060));
        var m = rig.Start(Vector3.Zero);
        // These cars stand 10 units apart from z = 60 to z = 170, within 200 units of the player
        // at the origin.
        for (int i = 0; i < 12; i++) m.PlaceNewVehicle(lane, i * 0.01f);
        m.PlaceNewVehicle(lane, 0.9f); // 900 units on: parked from its first step on
        m.TrafficFrameStep(1f / 60f);
        m.TrafficFrameStep(1f / 60f);
        Assert.Equal(12, m.CalcMode0Count + m.CalcMode1Count + m.CalcMode2Count);
        Assert.Equal(1, m.CalcMode3Count);
        // Five is the budget for 12 cars, so the parked car adds nothing to it.
        Assert.Equal(5, m.MaxRaycastsPerFrame);
    }

    [Fact]
    public void Mode_changes_switch_the_body_and_far_cars_park_under_the_map()
    {
        using var rig = new TrafficRig();
        var lane = rig.AddLane(rig.AddRoad(), new Vector3(0, 0, 60), new Vector3(0, 0, 460));
        var m = rig.Start(Vector3.Zero);
        var car = m.PlaceNewVehicle(lane, 0f); // at the lane start, 60 units: mode 1
        var rec = rig.Record(car);
        var rb = car.VehicleRigidbody!;
        Assert.Equal(1, rec.CalculationMode);
        Assert.True(rb.IsKinematic);
        Assert.True(rb.DetectCollisions);
        Assert.False(rb.UseGravity);
        Assert.Equal(0.05f, m.UpdateAICalculationMode(rec, lane, new Vector3(0, 0, 60)));

        // Now 1060 units away, the car drops to mode 3: its collisions go off and its body moves
        // to the parking spot that belongs to its ID, 0.
        rig.Player.Position = new Vector3(0, 0, -1000);
        Assert.Equal(0.5f, m.UpdateAICalculationMode(rec, lane, new Vector3(0, 0, 60)));
        Assert.Equal(3, rec.CalculationMode);
        Assert.False(rb.DetectCollisions);
        Assert.Equal(m.DespawnCarPosition.Y, rb.Transform.Position.Y);
        Assert.Equal(m.ParkingSpot(0), rb.Transform.Position);

        // The distance is 240 - 75 = 165 units, squared 27225, which is mode 2. The body has to
        // come back from its parking spot to the given position, still without collisions.
        rig.Player.Position = new Vector3(0, 0, 75);
        Assert.Equal(0.2f, m.UpdateAICalculationMode(rec, lane, new Vector3(0, 0, 240)));
        Assert.Equal(2, rec.CalculationMode);
        Assert.False(rb.DetectCollisions);
        Assert.Equal(new Vector3(0, 0, 240), car.VehicleObj!.Transform.Position);
        // A car leaves its old count when it enters a new one, so after three modes it is counted
        // once.
        Assert.Equal(1, m.CalcMode2Count);
        Assert.Equal(0, m.CalcMode3Count + m.CalcMode1Count + m.CalcMode0Count);
    }

    [Fact]
    public void A_missed_ground_ray_keeps_the_last_height_and_tilt_and_still_uses_budget()
    {
        // Ground at 0.5 only out to 300 units; the lane itself lies at height 0 and runs on beyond the ground.
        using var rig = new TrafficRig(groundY: 0.5f, groundHalf: 300f);
        var lane = rig.AddLane(rig.AddRoad(), new Vector3(0, 0, 100), new Vector3(0, 0, 500));
        var m = rig.Start(new Vector3(0, 0, 110));
        var car = m.PlaceNewVehicle(lane, 0f);
        var rec = rig.Record(car);
        m.AlignToRoad(car, lane, rec, new Vector3(0, 0, 150), 1f, true);
        Assert.Equal(0.5f, car.LastTargetPosition.Y, 4);
        Assert.Equal(0.5f, car.RaycastYPoint, 4);
        var up = car.RaycastUpVector;

        int before = m.RaycastsThisFrame;
        // The point at z = 400 lies beyond the ground, so the ray misses. The car still moves to
        // the new z but keeps the height of 0.5; falling back to the lane's height of 0 would make
        // it drop.
        m.AlignToRoad(car, lane, rec, new Vector3(0, 0, 400), 1f, true);
        // A missed ray costs as much as a hit, so it has to count against the frame's budget too.
        Assert.Equal(before + 1, m.RaycastsThisFrame);
        Assert.Equal(0.5f, car.LastTargetPosition.Y, 4);
        Assert.Equal(400f, car.LastTargetPosition.Z);
        Assert.Equal(1f, car.TimeSinceLastValidRaycast);
        Assert.True(Vector3.Dot(car.VehicleObj!.Transform.Up, up) > 0.999f);
    }

    [Fact]
    public void Forced_alignment_snaps_height_and_heading_at_once()
    {
        using var rig = new TrafficRig(groundY: 0.25f);
        // A lane heading east (+x): its cars must face yaw 90.
        var lane = rig.AddLane(rig.AddRoad(), new Vector3(100, 0, 0), new Vector3(300, 0, 0));
        var m = rig.Start(new Vector3(100, 0, -10));
        var car = m.PlaceNewVehicle(lane, 0.1f);
        var t = car.VehicleObj!.Transform;
        // The car starts 150 degrees off its lane's heading, a turn that gradual smoothing would
        // not finish in one call.
        t.Rotation = Rotation.Euler(0, -120, 0);
        m.AlignToRoad(car, lane, rig.Record(car), new Vector3(120, 0, 0), 1f, true);
        Assert.Equal(90f, TrafficLaneManager.YawOf(t.Forward), 2);
        // The height comes from the ground at 0.25, not from the lane at 0.
        Assert.Equal(0.25f, car.LastTargetPosition.Y, 4);
        Assert.True(t.Up.Y > 0.999f);
    }
}
