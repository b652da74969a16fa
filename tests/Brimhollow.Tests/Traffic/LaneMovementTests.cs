/*
 * Checks how cars advance along lanes, keep their distance, hand over to the next lane and react
 * to closed roads and to the player. Each test builds roads, lanes and joins on a TrafficRig, then
 * calls Start to get the manager, places cars by progress (0 at the lane start, 1 at its end) and
 * drives time with Step. Results are read from the car's record, from the lane it is on, or from
 * the manager's blockage queries. Progress is a fraction, so tests multiply by the lane length to
 * get units.
 */
using System.Numerics;
using Brimhollow.Platform;

namespace Brimhollow.Tests;

public class LaneMovementTests
{
    /// <summary>
    /// Far enough from the lanes that the player cannot block a car, which leaves other cars, lane
    /// ends and closed roads as the causes of a stop.
    /// </summary>
    private static readonly Vector3 FarAway = new(5000f, 0f, 5000f);

    [Theory]
    [InlineData(0.5f, 0.6f, BlockageType.None)] // a car exactly at the window start
    [InlineData(0.4f, 0.5f, BlockageType.None)] // a car exactly at the window end
    [InlineData(0.49f, 0.51f, BlockageType.AI)]
    [InlineData(0.3f, 0.4f, BlockageType.None)]
    public void The_spacing_window_is_strict_on_both_sides(float min, float max, BlockageType expected)
    {
        // A car counts when min < progress < max. At 0.5 it is missed by the windows starting or
        // ending at 0.5 and found by 0.49 to 0.51.
        using var rig = new TrafficRig();
        int road = rig.AddRoad();
        var lane = rig.AddLane(road, new Vector3(0, 0, 0), new Vector3(0, 0, 100));
        var m = rig.Start(FarAway);
        m.PlaceNewVehicle(lane, 0.5f);
        Assert.Equal(expected, m.GetTrafficBlockState(lane, min, max));
    }

    /// <summary>
    /// For the buses, 2 × 5.25 = 10.5 of body plus 1.5 of clearance makes 12, which exceeds the gap
    /// of 10. Losing one step still leaves 11.25, more than the 10.5 at which the bodies would
    /// touch.
    /// </summary>
    [Theory]
    // Centres end up to one step (15 units/s × 0.05 s) short of the spacing: the look-ahead runs before the advance.
    [InlineData(2.1f, 10f - 0.75f)]   // ordinary cars: the gap of DistanceBetweenVehicles holds them apart
    [InlineData(5.25f, 12.0f - 0.75f)] // two buses: their half-lengths and the clearance, not the 10-unit gap
    public void Cars_queued_behind_a_stopped_car_stay_apart_by_their_lengths(float halfLength, float minCentres)
    {
        using var rig = new TrafficRig();
        int road = rig.AddRoad();
        var lane = rig.AddLane(road, new Vector3(0, 0, 0), new Vector3(0, 0, 200));
        var m = rig.Start(FarAway);
        var front = m.PlaceNewVehicle(lane, 1f); // waits at the dead end
        var back = m.PlaceNewVehicle(lane, 0.7f);
        // The lengths are set before the first step, so every look-ahead in the run uses them.
        front.VehicleHalfLength = back.VehicleHalfLength = halfLength;
        // 400 steps make 20 seconds, ample time for the rear car to close the initial 60 units at
        // 15 units a second.
        for (int i = 0; i < 400; i++) rig.Step(0.05f);
        float gap = (rig.Record(front).VehicleProgress - rig.Record(back).VehicleProgress) * 200f;
        Assert.Equal(0f, rig.Record(back).VehicleSpeed);
        // The lower bound catches cars that creep too close, the upper one a car that stops
        // needlessly early.
        Assert.InRange(gap, minCentres - 0.01f, minCentres + 1.5f);
        Assert.True(gap >= 2f * halfLength, $"the bodies overlap: centres {gap} apart");
    }

    [Fact]
    public void Two_cars_at_the_same_progress_do_not_block_each_other()
    {
        using var rig = new TrafficRig();
        int road = rig.AddRoad();
        var lane = rig.AddLane(road, new Vector3(0, 0, 0), new Vector3(0, 0, 100));
        var m = rig.Start(FarAway);
        m.PlaceNewVehicle(lane, 0.5f);
        m.PlaceNewVehicle(lane, 0.5f);
        // Neither car counts as being ahead of the other on a tie. If both did, each would wait
        // for the other and neither would move.
        Assert.Equal(BlockageType.None, m.IsVehicleInProgress(lane, 0.5f, 0, 1f));
    }

    /// <summary>
    /// Builds a lane whose end continues into two others, one heading west and one east. The joins
    /// are made before the caller runs Start, and the caller has to dispose the returned rig.
    /// </summary>
    private static (TrafficRig rig, TrafficLaneData a, TrafficLaneData b, TrafficLaneData c) Fork()
    {
        var rig = new TrafficRig();
        int ra = rig.AddRoad(), rb = rig.AddRoad(), rc = rig.AddRoad();
        var a = rig.AddLane(ra, new Vector3(0, 0, 0), new Vector3(0, 0, 100));
        var b = rig.AddLane(rb, new Vector3(0, 0, 100), new Vector3(-100, 0, 100));
        var c = rig.AddLane(rc, new Vector3(0, 0, 100), new Vector3(100, 0, 100));
        TrafficRig.Join(a, rb, 0);
        TrafficRig.Join(a, rc, 0);
        return (rig, a, b, c);
    }

    [Fact]
    public void A_car_hands_over_only_when_every_continuation_is_free()
    {
        var (rig, a, b, c) = Fork();
        using var _ = rig;
        var m = rig.Start(FarAway);
        var car = m.PlaceNewVehicle(a, 1f);
        var blocker = m.PlaceNewVehicle(c, 0.05f); // 5 units into c, inside the gap of 10
        // Zero speed and a progress check 1000 seconds away pin the blocker in place while the
        // other car tries to leave.
        rig.Record(blocker).VehicleSpeed = 0f;
        rig.Record(blocker).TimeUntilNextProgressCheck = 1000f;

        for (int i = 0; i < 20; i++) rig.Step(0.02f);
        // Lane b is empty the whole time, yet the car waits, because the blocked entry of c holds
        // up the hand-over to either lane.
        Assert.Same(a, rig.LaneOf(car));
        Assert.Equal(0f, rig.Record(car).VehicleSpeed);
        Assert.Equal(1f, rig.Record(car).VehicleProgress);
        Assert.Equal(0, b.TotalActiveAIVehicles);

        rig.Record(blocker).VehicleProgress = 0.5f; // 50 units on: c's entry is free again
        rig.Step(0.02f);
        var lane = rig.LaneOf(car);
        // Either continuation is a valid choice here, so the test does not expect a particular
        // one.
        Assert.True(lane == b || lane == c);
        // One step at full speed would cover 15 × 0.02 / 100 = 0.003, so the limit of 0.001 admits
        // just a car that is pulling away from rest.
        Assert.InRange(rig.Record(car).VehicleProgress, 0f, 0.001f);
        Assert.Equal(0, a.TotalActiveAIVehicles);
    }

    [Fact]
    public void A_car_at_the_end_with_free_continuations_moves_on_in_the_same_step_at_its_speed()
    {
        var (rig, a, b, c) = Fork();
        using var _ = rig;
        var m = rig.Start(FarAway);
        var car = m.PlaceNewVehicle(a, 0.999f);
        // Speed is a fraction of the 15 units a second. At 0.8 the step covers 0.24 units, more
        // than the 0.1 left to the end of the lane.
        rig.Record(car).VehicleSpeed = 0.8f;
        rig.Step(0.02f);
        var rec = rig.Record(car);
        Assert.NotSame(a, rig.LaneOf(car));
        // It restarted at 0, and the new lane's road comes later in the same step, so it was advanced once more there.
        Assert.InRange(rec.VehicleProgress, 0f, 0.9f * 15f * 0.02f / 100f + 1e-4f);
        // A free hand-over must not brake the car, so it keeps at least the speed it arrived with.
        Assert.True(rec.VehicleSpeed >= 0.8f);
        Assert.Equal(1, b.TotalActiveAIVehicles + c.TotalActiveAIVehicles);
    }

    [Fact]
    public void A_car_waits_at_the_end_of_a_dead_end()
    {
        using var rig = new TrafficRig();
        int road = rig.AddRoad();
        var lane = rig.AddLane(road, new Vector3(0, 0, 0), new Vector3(0, 0, 100));
        var m = rig.Start(FarAway);
        var car = m.PlaceNewVehicle(lane, 0.99f);
        for (int i = 0; i < 200; i++) rig.Step(0.05f);
        var rec = rig.Record(car);
        Assert.Same(lane, rig.LaneOf(car));
        Assert.Equal(1f, rec.VehicleProgress);
        Assert.Equal(0f, rec.VehicleSpeed);
        // The check timer is set to 10 and then loses the 0.05 of the step. A value of 9.95 after
        // ten seconds of running shows that it was set again in the last step; set once on
        // arrival, it would have nearly run out.
        Assert.Equal(10f - 0.05f, rec.TimeUntilNextProgressCheck, 4);
    }

    [Fact]
    public void A_closed_road_is_never_entered_and_reopening_the_map_lets_the_car_through()
    {
        using var rig = new TrafficRig();
        int ra = rig.AddRoad(), rb = rig.AddRoad();
        var a = rig.AddLane(ra, new Vector3(0, 0, 0), new Vector3(0, 0, 100));
        var b = rig.AddLane(rb, new Vector3(0, 0, 100), new Vector3(0, 0, 200));
        TrafficRig.Join(a, rb, 0);
        var m = rig.Start(FarAway);
        m.CloseRoad(rb);
        var car = m.PlaceNewVehicle(a, 0.5f);
        // Twenty seconds would carry the car 300 units, far beyond the 50 left on its lane, so the
        // closed road is what holds it.
        for (int i = 0; i < 400; i++) rig.Step(0.05f);
        Assert.Same(a, rig.LaneOf(car));
        Assert.Equal(0, b.TotalActiveAIVehicles);

        // Activating the map again lifts the closure but leaves the car where it waits, and a
        // single step is then enough for it to cross.
        m.SetActiveMap(0);
        rig.Step(0.05f);
        Assert.Same(b, rig.LaneOf(car));
    }

    [Fact]
    public void Closing_an_intersection_closes_its_paths_and_no_plain_road()
    {
        using var rig = new TrafficRig();
        // The argument ties a road to an intersection number; roads added without one are plain
        // and must stay open.
        int plain = rig.AddRoad(), p1 = rig.AddRoad(3), p2 = rig.AddRoad(3), other = rig.AddRoad(4);
        var m = rig.Start(FarAway);
        m.CloseIntersection(3);
        Assert.False(rig.Map.RoadData[plain].RoadClosed);
        Assert.True(rig.Map.RoadData[p1].RoadClosed);
        Assert.True(rig.Map.RoadData[p2].RoadClosed);
        Assert.False(rig.Map.RoadData[other].RoadClosed);
    }

    [Fact]
    public void A_queue_behind_a_car_blocked_by_the_player_reports_player_and_near_cars_honk_once_per_cool_down()
    {
        using var rig = new TrafficRig();
        int road = rig.AddRoad();
        var lane = rig.AddLane(road, new Vector3(0, 0, 0), new Vector3(0, 0, 200));
        // The player stands in the lane at z = 120; the head of the queue is 6 units behind.
        var m = rig.Start(new Vector3(0.5f, 0f, 120f));
        // On the 200-unit lane these are z = 114, 106, 98 and 90. The spacing of 8 is below the
        // gap of 10, so the whole queue is held from the start.
        float[] at = { 0.57f, 0.53f, 0.49f, 0.45f };
        var cars = at.Select(p => m.PlaceNewVehicle(lane, p)).ToArray();
        var horns = cars.Select(c => (AudioSource)c.HornAudio!).ToArray();
        var plays = new int[cars.Length];
        // A starting value far in the past lets the first honk pass the one-second check.
        var lastHorn = Enumerable.Repeat(-100f, cars.Length).ToArray();
        float t = 0f;
        for (int step = 0; step < 600; step++)
        {
            var before = cars.Select(c => rig.Record(c).TimeUntilHornCanBeUsedAgain).ToArray();
            rig.Step(0.02f);
            t += 0.02f;
            for (int i = 0; i < cars.Length; i++)
            {
                var rec = rig.Record(cars[i]);
                // The cool-down otherwise just runs down, so a rise between two steps marks a
                // honk. Adding 0.02 below restores the time that the step has already taken off.
                if (rec.TimeUntilHornCanBeUsedAgain > before[i])
                {
                    Assert.InRange(rec.TimeUntilHornCanBeUsedAgain + 0.02f, 1f, 5f);
                    Assert.True(t - lastHorn[i] >= 1f - 1e-3f, $"car {i} honked twice within a second");
                    Assert.InRange(horns[i].Pitch, 0.9f, 1.1f);
                    lastHorn[i] = t;
                    plays[i]++;
                }
            }
        }
        foreach (var c in cars)
        {
            var rec = rig.Record(c);
            // The rear cars are stopped by the car in front, yet they report Player: the reason is
            // passed back along the queue.
            Assert.Equal(BlockageType.Player, rec.LastBlockageReason);
            Assert.Equal(0f, rec.VehicleSpeed);
        }
        for (int i = 0; i < cars.Length; i++)
        {
            int mode = rig.Record(cars[i]).CalculationMode;
            // In 12 seconds, cool-downs of 1 to 5 seconds allow between 2 and 12 honks. Cars in
            // modes 2 and 3 stay silent.
            if (mode <= 1) Assert.InRange(plays[i], 2, 12);
            else Assert.Equal(0, plays[i]);
        }
        Assert.True(horns[0].IsPlaying || plays[0] > 0);
    }

    [Fact]
    public void Without_stopping_for_off_road_cars_a_car_knocked_off_its_rail_no_longer_blocks()
    {
        using var rig = new TrafficRig();
        int road = rig.AddRoad();
        var lane = rig.AddLane(road, new Vector3(0, 0, 0), new Vector3(0, 0, 100));
        var m = rig.Start(FarAway, s => s.StopForOffRoadCars = false);
        var ahead = m.PlaceNewVehicle(lane, 0.55f);
        m.PlaceNewVehicle(lane, 0.5f);
        // The car ahead is 5 units away, inside the gap of 10, so it blocks as long as it is on
        // its rail.
        Assert.Equal(BlockageType.AI, m.IsVehicleInProgress(lane, 0.5f, 0, 1f));
        ahead.IsOnRoad = false;
        Assert.Equal(BlockageType.None, m.IsVehicleInProgress(lane, 0.5f, 0, 1f));
    }
}
