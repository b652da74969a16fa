using System.Numerics;
using Brimhollow.Platform;

namespace Brimhollow;

/// <summary>Route-following state of a traffic car's physical driver.</summary>
public class AICarVehicleData
{
    /// <summary>The computed leg from the car to the current waypoint; null until computed.</summary>
    public NavMeshPath? Path { get; set; }
    public List<Vector3> GeneratedPath = new();
    public int CurPathId;
    public int CornerId;
    /// <summary>Route following has ended; the car goes back on its rail.</summary>
    public bool HasReachedDestination;
    /// <summary>A route is installed and is to be followed.</summary>
    public bool HasPathGenerated;
    /// <summary>A corner counts as reached within this distance, world units.</summary>
    public float DistanceToReachWaypoint = 15f;
}
