namespace Brimhollow;

/// <summary>One stretch of a road: its end point ([x, z]; omitted on the last leg) and 0, 1 or 2 control points.</summary>
public sealed class WorldRoadLeg
{
    public float[]? End { get; set; }
    public List<float[]> Controls { get; set; } = new();
    /// <summary>
    /// Height at the leg's end point, world units. Left out, the road climbs evenly between the heights
    /// it is given; the last leg takes its junction's.
    /// </summary>
    public float? Y { get; set; }
}
