using System.Numerics;

namespace Brimhollow;

/// <summary>One junction: its arms in clockwise order, the traffic road of its paths and its surface outline.</summary>
public sealed class JunctionGeometry
{
    public required string Id { get; init; }
    public int Index { get; init; }
    public Vector3 Centre { get; init; }
    /// <summary>Distance from the centre at which the arms' roads begin, world units.</summary>
    public float Trim { get; init; }
    public List<JunctionArm> Arms { get; } = new();
    public int TrafficRoad { get; set; }
    /// <summary>Convex outline of the junction's surface, clockwise seen from above.</summary>
    public List<Vector3> Outline { get; set; } = new();
}
