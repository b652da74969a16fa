using System.Numerics;
using Brimhollow.Platform;

namespace Brimhollow;

/// <summary>
/// A built car: its root and named parts. Wheels are pivots that steer about their up axis; each
/// holds a "Tyre" child that spins about its x axis.
/// </summary>
public sealed class CarModel
{
    public required SceneObject Root { get; init; }
    public required CarProfile Profile { get; init; }
    /// <summary>Front left, front right, rear left, rear right.</summary>
    public required Transform[] Wheels { get; init; }
    /// <summary>Local positions of the wheel centres on the root, in the order of <see cref="Wheels"/>; where wheel colliders go.</summary>
    public required Vector3[] WheelPositions { get; init; }
    public required MeshRenderer Body { get; init; }
    public Transform? HazardLightsOff { get; init; }
    public Transform? HazardLightsOn { get; init; }
    /// <summary>Where a camera riding on the car sits: above the bonnet, ahead of the windscreen (local space).</summary>
    public Vector3 BonnetView { get; init; }
    /// <summary>Empty child kept for the horn's audio source.</summary>
    public Transform? Horn { get; init; }
}
