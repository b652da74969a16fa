using System.Numerics;

namespace Brimhollow.Platform;

/// <summary>Where a wheel touches the ground: world point and normal, the suspension force (newtons) and the tyre's slip.</summary>
public struct WheelHit
{
    public Collider Collider;
    public Vector3 Point;
    public Vector3 Normal;
    public Vector3 ForwardDir;
    public Vector3 SidewaysDir;
    public float Force;
    /// <summary>Slip along the tyre's rolling direction, world units per second (wheel surface speed minus ground speed).</summary>
    public float ForwardSlip;
    /// <summary>Sideways slip as a ratio of the tyre's speed over the ground.</summary>
    public float SidewaysSlip;
}
