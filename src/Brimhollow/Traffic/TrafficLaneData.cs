using Brimhollow.Platform;

namespace Brimhollow;

/// <summary>One lane, driven from its start to its end.</summary>
public class TrafficLaneData
{
    /// <summary>Marker at the lane start; authoring reference only.</summary>
    public Transform? StartLane;
    /// <summary>Marker at the lane end; authoring reference only.</summary>
    public Transform? EndLane;
    /// <summary>The lane's curve: every position, direction and length of the lane comes from it.</summary>
    public LaneBezierHandler? Bezier;
    /// <summary>Number of entries in <see cref="JointLanes"/>; 0 makes the lane a dead end.</summary>
    public int JointLaneCount;
    /// <summary>Index of the owning road in the map's road list.</summary>
    public int RoadID;
    /// <summary>On an intersection path: enter only when the other paths of the intersection are empty.</summary>
    public bool WaitForClearIntersection;
    /// <summary>On an intersection path: vehicles here never hold others up, and the path may always be entered.</summary>
    public bool DontWaitForThisLane;
    /// <summary>Share of the full rail speed cars keep on this lane (above 1 on the ring road, 1 in town).</summary>
    public float SpeedFactor = 1f;
    /// <summary>The traffic lights at this lane's end, or null where cars give way by the blockage rules alone.</summary>
    public TrafficSignal? Signal;
    /// <summary>Which of the lights' phases lets this lane go.</summary>
    public int SignalGroup;
    /// <summary>
    /// Where this lane merges into another (a slip road joining a road): the lane whose cars have the way.
    /// A car at this lane's end waits while one of them is close to the merge. Null elsewhere.
    /// </summary>
    public JointLaneData? GiveWayTo;
    /// <summary>The lanes a vehicle may continue into at the end of this one.</summary>
    public List<JointLaneData> JointLanes = new();
    /// <summary>Number of entries in <see cref="ActiveAIVehicles"/>, kept in step by hand.</summary>
    public int TotalActiveAIVehicles;
    /// <summary>Only reset to 0 by a despawn.</summary>
    public int TotalInactiveAIVehicles;
    /// <summary>The vehicles on this lane, in insertion order (not sorted by progress).</summary>
    public List<AIVehicleLaneData> ActiveAIVehicles = new();
}
