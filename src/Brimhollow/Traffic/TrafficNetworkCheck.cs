/*
 * Walks a traffic map from roads to lanes to the links between lanes and gathers mismatches as
 * text instead of stopping at the first. It keeps no state and assigns nothing on the map, so the
 * result depends only on the map and the name passed in. An empty list means that none of these
 * checks failed.
 */
namespace Brimhollow;

/// <summary>
/// Checks the invariants the traffic manager relies on in a network: counts that match their
/// lists, lanes that know their road, links that name an existing lane, and curves whose end
/// points are set. Each fault is one line naming the record.
/// </summary>
public static class TrafficNetworkCheck
{
    public static List<string> Check(MapTrafficData map, string name = "TrafficData[0]")
    {
        var faults = new List<string>();
        if (map.RoadCount != map.RoadData.Count)
            faults.Add($"{name}: RoadCount is {map.RoadCount} but RoadData holds {map.RoadData.Count} roads");
        // Loops run to the list's own size, not the stored count, so a wrong count is reported
        // without skipping entries or overrunning.
        for (int r = 0; r < map.RoadData.Count; r++)
        {
            var road = map.RoadData[r];
            // Paths grow level by level, e.g. TrafficData[0].RoadData[3].Lanes[1].
            string ra = $"{name}.RoadData[{r}]";
            if (road.LaneCount != road.Lanes.Count)
                faults.Add($"{ra}: LaneCount is {road.LaneCount} but Lanes holds {road.Lanes.Count} lanes");
            for (int l = 0; l < road.Lanes.Count; l++)
            {
                var lane = road.Lanes[l];
                string la = $"{ra}.Lanes[{l}]";
                // A road's ID is its index in RoadData, so reordering roads breaks this unless
                // lanes are renumbered.
                if (lane.RoadID != r) faults.Add($"{la}: RoadID is {lane.RoadID} but the lane belongs to road {r}");
                if (lane.JointLaneCount != lane.JointLanes.Count)
                    faults.Add($"{la}: JointLaneCount is {lane.JointLaneCount} but JointLanes holds {lane.JointLanes.Count} links");
                if (lane.TotalActiveAIVehicles != lane.ActiveAIVehicles.Count)
                    faults.Add($"{la}: TotalActiveAIVehicles is {lane.TotalActiveAIVehicles} but ActiveAIVehicles holds {lane.ActiveAIVehicles.Count}");
                // The chain reports at most one curve fault per lane, and the null test must stay
                // first.
                if (lane.Bezier == null) faults.Add($"{la}: has no Bezier curve");
                else if (!lane.Bezier.IsStartPoint || lane.Bezier.EndPoint == null)
                    faults.Add($"{la}: its Bezier curve has no end point set");
                else if (lane.Bezier.CachedPoints[0] == lane.Bezier.CachedPoints[3])
                    faults.Add($"{la}: its Bezier curve starts where it ends");
                for (int j = 0; j < lane.JointLanes.Count; j++)
                {
                    var joint = lane.JointLanes[j];
                    string ja = $"{la}.JointLanes[{j}]";
                    // The road is tested before the lane because the lane test indexes RoadData
                    // with it; with 4 roads, 0 to 3 pass and 4 is reported.
                    if (joint.RoadID < 0 || joint.RoadID >= map.RoadData.Count)
                        faults.Add($"{ja}: names road {joint.RoadID}, which does not exist ({map.RoadData.Count} roads)");
                    else if (joint.LaneID < 0 || joint.LaneID >= map.RoadData[joint.RoadID].Lanes.Count)
                        faults.Add($"{ja}: names lane {joint.LaneID} of road {joint.RoadID}, which has {map.RoadData[joint.RoadID].Lanes.Count} lanes");
                }
            }
        }
        return faults;
    }
}
