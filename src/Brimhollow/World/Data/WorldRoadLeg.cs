namespace Brimhollow;

/// <summary>One stretch of a road: its end point ([x, z]; omitted on the last leg) and 0, 1 or 2 control points.</summary>
public sealed class WorldRoadLeg
{
    public float[]? End { get; set; }
    public List<float[]> Controls { get; set; } = new();
}
