/*
 * Runs the traffic manager on a small rig and checks that the counts it keeps beside its lists
 * never drift from them. One helper walks the whole map and compares every stored count with the
 * list it describes, then totals the lane records against the manager's cars. The main test calls
 * it after each spawn, each frame of driving, a full despawn and one further spawn, so a failure
 * names the first step that broke the agreement. A second test pins numeric enum values.
 */
using System.Numerics;

namespace Brimhollow.Tests;

public class TrafficRecordTests
{
    /// <summary>
    /// The explicit counts kept beside the lists agree with the lists and with each other: roads, lanes and joints
    /// per map, records per lane, and the records of all lanes with the manager's car count and its per-mode counts.
    /// </summary>
    private static void AssertCountsInStep(TrafficLaneManager m, MapTrafficData map, string when)
    {
        Assert.True(map.RoadCount == map.RoadData.Count, $"{when}: RoadCount {map.RoadCount}, {map.RoadData.Count} roads");
        int records = 0;
        // Add returns false for an id already seen. Distinct ids, all within 0 to Count - 1 and as
        // many as there are cars, mean that each car has exactly one lane record.
        var ids = new HashSet<int>();
        foreach (var road in map.RoadData)
        {
            Assert.True(road.LaneCount == road.Lanes.Count, $"{when}: LaneCount {road.LaneCount}, {road.Lanes.Count} lanes");
            foreach (var lane in road.Lanes)
            {
                Assert.True(lane.JointLaneCount == lane.JointLanes.Count, $"{when}: JointLaneCount {lane.JointLaneCount}, {lane.JointLanes.Count} joints");
                Assert.True(lane.TotalActiveAIVehicles == lane.ActiveAIVehicles.Count,
                    $"{when}: TotalActiveAIVehicles {lane.TotalActiveAIVehicles}, {lane.ActiveAIVehicles.Count} records");
                records += lane.TotalActiveAIVehicles;
                foreach (var r in lane.ActiveAIVehicles)
                {
                    Assert.True(ids.Add(r.VehicleID), $"{when}: car {r.VehicleID} is on two lanes");
                    Assert.InRange(r.VehicleID, 0, m.CarObjects.Count - 1);
                }
            }
        }
        Assert.True(records == m.TotalAIVehicles, $"{when}: {records} lane records, TotalAIVehicles {m.TotalAIVehicles}");
        Assert.True(m.CarObjects.Count == m.TotalAIVehicles, $"{when}: {m.CarObjects.Count} cars, TotalAIVehicles {m.TotalAIVehicles}");
        Assert.Equal(m.TotalAIVehicles, m.CalcMode0Count + m.CalcMode1Count + m.CalcMode2Count + m.CalcMode3Count);
    }

    [Fact]
    public void Lane_road_and_car_counts_stay_in_step_through_spawn_hand_over_and_despawn()
    {
        // A ring of three one-lane roads, 120 units each, and a player in the middle of it.
        using var rig = new TrafficRig();
        var corners = new[] { new Vector3(0f, 0f, 0f), new Vector3(120f, 0f, 0f), new Vector3(60f, 0f, 104f) };
        var lanes = new TrafficLaneData[3];
        // AddRoad returns the index of the new road, here equal to i because the map starts empty.
        // Lane i is therefore lane 0 of road i, which the joins below rely on.
        for (int i = 0; i < 3; i++) lanes[i] = rig.AddLane(rig.AddRoad(), corners[i], corners[(i + 1) % 3]);
        for (int i = 0; i < 3; i++) TrafficRig.Join(lanes[i], (i + 1) % 3, 0);
        var m = rig.Start(new Vector3(60f, 0f, 35f));
        AssertCountsInStep(m, rig.Map, "before spawning");

        for (int i = 0; i < 9; i++)
        {
            // i % 3 picks the lane and i / 3 the place on it, so each lane gets cars at 0.1, 0.4
            // and 0.7.
            m.PlaceNewVehicle(lanes[i % 3], 0.1f + 0.3f * (i / 3));
            AssertCountsInStep(m, rig.Map, $"after spawn {i + 1}");
        }
        // Kept in CarObjects order, so index i below compares a car with its own first lane.
        var firstLane = m.CarObjects.Select(rig.LaneOf).ToArray();

        for (int frame = 0; frame < 600; frame++)
        {
            rig.Host.RunFrame();
            AssertCountsInStep(m, rig.Map, $"frame {frame}");
        }
        // At least one car must have changed lanes, or the frames above would never have tested
        // the counts through a hand-over.
        Assert.Contains(m.CarObjects.Select((c, i) => rig.LaneOf(c) != firstLane[i]), handedOver => handedOver);

        m.DespawnAllTraffic();
        // The wait is bounded, so the assertion below reports a despawn that never ends.
        rig.Host.RunUntil(() => !m.IsDespawning, 20);
        Assert.False(m.IsDespawning);
        AssertCountsInStep(m, rig.Map, "after despawn");
        Assert.Equal(0, m.TotalAIVehicles);

        m.PlaceNewVehicle(lanes[0], 0.5f);
        AssertCountsInStep(m, rig.Map, "after a spawn that follows the despawn");
    }

    [Fact]
    public void Enumerations_keep_their_numbers()
    {
        // The full list is compared here, so a member added to or removed from ActionWhenHit also
        // fails; the other enums have one value pinned each.
        Assert.Equal(new[] { 0, 1, 2 }, Enum.GetValues<ActionWhenHit>().Select(v => (int)v));
        Assert.Equal(3, (int)BlockageType.None);
        Assert.Equal(1, (int)ActionWhenFar.DisableObject);
        Assert.Equal(1, (int)UpdateModes.EveryPhysicsStep);
    }
}
