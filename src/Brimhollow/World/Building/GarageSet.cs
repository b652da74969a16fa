using Brimhollow.Platform;

namespace Brimhollow;

/// <summary>The garage showroom: a turntable the garage turns about <see cref="Pivot"/>, the car's spot on it and the camera's spot.</summary>
public sealed class GarageSet
{
    public required SceneObject Root { get; init; }
    /// <summary>Turn this about its up axis to spin the shown car; the platform and the car spot turn with it.</summary>
    public required Transform Pivot { get; init; }
    /// <summary>Where the shown car stands (child of the pivot).</summary>
    public required Transform CarSpot { get; init; }
    /// <summary>Where the garage camera sits, already looking at the car.</summary>
    public required Transform CameraSpot { get; init; }
}
