using Brimhollow.Traffic;

namespace Brimhollow.Tests.Traffic;

public class TrafficRecordTests
{
    [Fact]
    public void Fresh_records_start_empty_and_on_their_road()
    {
        var road = new TrafficRoadData();
        Assert.Equal(-1, road.IntersectionID);
        Assert.Empty(road.Lanes);
        var lane = new TrafficLaneData();
        Assert.Empty(lane.JointLanes);
        Assert.Empty(lane.ActiveAIVehicles);
        var v = new VehicleTrafficData(null, null, null, null, null);
        Assert.True(v.IsOnRoad);
        Assert.False(v.IsChangingLane);
        var rec = new AIVehicleLaneData(7, 0.4f, 0.5f, 2);
        Assert.Equal(BlockageType.None, rec.LastBlockageReason);
        Assert.Equal(0f, rec.TimeUntilNextProgressCheck + rec.TimeUntilNextDistanceCheck + rec.TimeUntilHornCanBeUsedAgain);
        Assert.Equal((7, 0.4f, 0.5f, 2), (rec.VehicleID, rec.VehicleProgress, rec.VehicleSpeed, rec.CalculationMode));
    }

    [Fact]
    public void Enumerations_keep_their_numbers()
    {
        Assert.Equal(new[] { 0, 1, 2 }, Enum.GetValues<ActionWhenHit>().Select(v => (int)v));
        Assert.Equal(3, (int)BlockageType.None);
        Assert.Equal(1, (int)ActionWhenFar.DisableObject);
        Assert.Equal(1, (int)UpdateModes.EveryPhysicsStep);
    }
}
