using System.Numerics;

namespace Brimhollow;

/// <summary>A road leg where it meets a junction.</summary>
public sealed class JunctionArm
{
    public required RoadLeg Leg { get; init; }
    /// <summary>True when the leg starts at this junction (its forward lanes leave it).</summary>
    public bool AtLegStart { get; init; }
    /// <summary>Unit heading from the junction out along the arm, on the ground.</summary>
    public Vector3 Dir { get; init; }
    /// <summary>Centre of the road where the arm meets the junction.</summary>
    public Vector3 Edge { get; init; }
    /// <summary>Heading of <see cref="Dir"/> in degrees, clockwise from +z.</summary>
    public float Angle { get; init; }
}
