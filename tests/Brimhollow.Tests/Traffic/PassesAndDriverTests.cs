/*
 * Checks the traffic manager and the cars' handlers as the host's frames and physics steps drive
 * them. The first test lets calculation and movement run in different kinds of step and expects
 * the same motion. The others follow a car that was knocked off its rail until it is reset, the
 * timing of the hazard lights, and the switching of wheel colliders. Tests use rig.Host when the
 * frame loop itself matters and rig.Step when plain traffic time is enough.
 */
using System.Numerics;

namespace Brimhollow.Tests;

public class PassesAndDriverTests
{
    [Theory]
    [InlineData(UpdateModes.EveryFrame, UpdateModes.EveryFrame)]
    [InlineData(UpdateModes.EveryPhysicsStep, UpdateModes.EveryPhysicsStep)]
    [InlineData(UpdateModes.EveryFrame, UpdateModes.EveryPhysicsStep)]
    [InlineData(UpdateModes.EveryPhysicsStep, UpdateModes.EveryFrame)]
    public void Cars_move_at_rail_speed_and_sit_on_their_lane_whichever_step_runs_the_work(UpdateModes calc, UpdateModes move)
    {
        using var rig = new TrafficRig();
        var lane = rig.AddLane(rig.AddRoad(), new Vector3(0, 0, 0), new Vector3(0, 0, 1000));
        // The player stands about 20 units from the car, so its body is really moved along the
        // lane instead of being parked.
        var m = rig.Start(new Vector3(3f, 0f, 120f), s => { s.UpdateCalculationsOn = calc; s.UpdateMovementOn = move; });
        var car = m.PlaceNewVehicle(lane, 0.1f);
        rig.Host.RunSeconds(2f);
        var rec = rig.Record(car);
        // Full speed from the start: 15 units a second along the 1000-unit lane.
        Assert.InRange(rec.VehicleProgress, 0.1f + 0.028f, 0.1f + 0.031f);
        var at = car.VehicleObj!.Transform.Position;
        var want = lane.Bezier!.GetPosition(rec.VehicleProgress, true);
        // The body may trail the computed point slightly, since calculation and movement can run
        // in different steps; half a unit is the limit.
        Assert.InRange(Vector2.Distance(new Vector2(at.X, at.Z), new Vector2(want.X, want.Z)), 0f, 0.5f);
        Assert.Equal(0f, at.Y, 3);
        Assert.Equal(0f, TrafficLaneManager.YawOf(car.VehicleObj.Transform.Forward), 1);
    }

    [Fact]
    public void A_car_off_its_rail_is_frozen_on_its_lane_and_put_back_repaired_once_found_far_away()
    {
        using var rig = new TrafficRig();
        var lane = rig.AddLane(rig.AddRoad(), new Vector3(0, 0, 60), new Vector3(0, 0, 1060));
        var m = rig.Start(new Vector3(0, 0, 100), s => s.TrafficActionWhenHit = ActionWhenHit.StopBecomePhysical);
        var car = m.PlaceNewVehicle(lane, 0.05f);
        rig.Step(0.02f);
        var rec = rig.Record(car);
        // These four lines set by hand the state of a car that was hit: off its rail, destroyed
        // and moved by physics.
        car.IsOnRoad = false;
        car.CarHandler!.IsDestroyed = true;
        car.CarHandler.VehicleHealth = -1f;
        car.VehicleRigidbody!.IsKinematic = false;
        float p = rec.VehicleProgress;
        for (int i = 0; i < 100; i++) rig.Step(0.02f);
        // For two seconds near the player the car neither advances nor is repaired.
        Assert.Equal(p, rec.VehicleProgress);
        Assert.False(car.IsOnRoad);

        rig.Player.Position = new Vector3(0, 0, -2000);
        // With the player over 2000 units away, six seconds are enough for the car to be found and
        // put back. Growing progress shows that it drives again, beyond having its flags reset.
        for (int i = 0; i < 300; i++) rig.Step(0.02f);
        Assert.True(car.IsOnRoad);
        Assert.False(car.CarHandler.IsDestroyed);
        Assert.Equal(1f, car.CarHandler.VehicleHealth);
        Assert.True(car.VehicleRigidbody.IsKinematic);
        Assert.False(car.VehicleRigidbody.UseGravity);
        Assert.True(rec.VehicleProgress > p);
    }

    [Fact]
    public void Hazard_lights_show_at_once_then_blink_once_a_second_and_switch_off_at_once()
    {
        using var rig = new TrafficRig();
        var lane = rig.AddLane(rig.AddRoad(), new Vector3(0, 0, 60), new Vector3(0, 0, 460));
        var m = rig.Start(new Vector3(0, 0, 100));
        var h = m.PlaceNewVehicle(lane, 0.1f).CarHandler!;
        var on = h.HazardsActiveTransform!;
        var off = h.HazardsDisabledTrasform!;
        // The lights do not switch on or off; two parts trade places between this visible local
        // position and HazardsDisabledPos.
        var shown = new Vector3(0f, 1f, 2f);
        Assert.Equal(shown, h.HazardsActivePos);

        h.SetHazardsActive(true);
        Assert.Equal(shown, on.LocalPosition);
        Assert.Equal(h.HazardsDisabledPos, off.LocalPosition);
        // The first toggle lands in the on phase (already shown); from then on the parts swap once a second.
        var changes = new List<float>();
        bool last = true;
        for (int f = 0; f < 60 * 6; f++)
        {
            rig.Host.RunFrame();
            bool now = on.LocalPosition == shown;
            // Exactly one of the two parts is in the visible place in each frame, so both must be
            // moved together.
            Assert.NotEqual(now, off.LocalPosition == shown);
            if (now != last) changes.Add(rig.Host.Clock.TimeF);
            last = now;
        }
        Assert.InRange(changes.Count, 3, 5);
        // A swap can happen only when a frame runs, so the interval may exceed one second a
        // little.
        for (int i = 1; i < changes.Count; i++) Assert.InRange(changes[i] - changes[i - 1], 0.99f, 1.05f);

        // No frame runs between this call and the checks, so switching off cannot wait for the
        // next blink.
        h.SetHazardsActive(false);
        Assert.Equal(h.HazardsDisabledPos, on.LocalPosition);
        Assert.Equal(shown, off.LocalPosition);
    }

    [Fact]
    public void Wheel_colliders_are_switched_only_on_a_change()
    {
        using var rig = new TrafficRig();
        var lane = rig.AddLane(rig.AddRoad(), new Vector3(0, 0, 60), new Vector3(0, 0, 460));
        var m = rig.Start(new Vector3(0, 0, 100));
        var h = m.PlaceNewVehicle(lane, 0.1f).CarHandler!;
        var wheel = h.SceneObject.CreateChild("W").AddComponent<Brimhollow.Platform.WheelCollider>();
        h.Config.FrontWheels.Add(wheel);
        Assert.False(h.CacheIsWheelColliderActive);
        Assert.True(wheel.Enabled);
        // The cached state is already false, so this call returns without touching the wheel,
        // which stays enabled. It takes a real change, to true and back, to switch the collider
        // off.
        h.SetWheelCollidersActive(false);
        Assert.True(wheel.Enabled);
        h.SetWheelCollidersActive(true);
        h.SetWheelCollidersActive(false);
        Assert.False(wheel.Enabled);
    }
}
