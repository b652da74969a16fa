namespace Brimhollow;

/// <summary>A place on the ground with a heading (degrees, clockwise from +z seen from above).</summary>
public sealed class WorldPoint
{
    public string? Id { get; set; }
    public float X { get; set; }
    public float Z { get; set; }
    public float Yaw { get; set; }
}
