namespace Brimhollow;

/// <summary>A brake-zone volume on a suspect car's loop: centre, heading (degrees), length along the road and width, world units.</summary>
public sealed class WorldBrakeZone
{
    public float X { get; set; }
    public float Z { get; set; }
    public float Yaw { get; set; }
    public float Length { get; set; } = 20f;
    public float Width { get; set; } = 7f;
    /// <summary>The one zone that only raises the rear brake torque.</summary>
    public bool Big { get; set; }
}
