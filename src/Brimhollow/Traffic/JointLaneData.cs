namespace Brimhollow;

/// <summary>A reference to a lane of the same map: road index, then lane index within that road.</summary>
public class JointLaneData
{
    public int RoadID;
    public int LaneID;

    public JointLaneData(int InRoadID, int InLaneID)
    {
        RoadID = InRoadID;
        LaneID = InLaneID;
    }
}
