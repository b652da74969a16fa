using Brimhollow.Platform;

namespace Brimhollow;

/// <summary>
/// One road: a stretch with one or more parallel lanes, or one intersection whose lanes are the
/// paths through it.
/// </summary>
public class TrafficRoadData
{
    /// <summary>The road's scene object; kept for authoring, never read by the traffic logic.</summary>
    public SceneObject? RoadObj;
    /// <summary>Number of entries in <see cref="Lanes"/>.</summary>
    public int LaneCount;
    /// <summary>-1 for a plain road; otherwise the number shared by every path of one intersection.</summary>
    public int IntersectionID = -1;
    /// <summary>No vehicle may enter a lane of a closed road from a lane end.</summary>
    public bool RoadClosed;
    public List<TrafficLaneData> Lanes = new();
}
