using System.Numerics;
using Brimhollow.Platform;

namespace Brimhollow;

/// <summary>
/// One spawned traffic vehicle (or, in the manager's template list, only the template object to copy).
/// Its index in the manager's car list is its vehicle ID for its whole life.
/// </summary>
public class VehicleTrafficData
{
    public SceneObject? VehicleObj;
    /// <summary>Carries no behaviour; stays 0.</summary>
    public float FleeWhenHitChance;

    public RigidBody? VehicleRigidbody { get; set; }
    /// <summary>The wheel visuals, spun by the ground alignment of the nearest cars.</summary>
    public List<Transform>? Wheels { get; set; }
    /// <summary>The horn, honked when the player blocks the car.</summary>
    public AudioSource? HornAudio { get; set; }
    /// <summary>Copy of the lane record's rail speed, refreshed by every movement step.</summary>
    public float Speed { get; set; }
    /// <summary>Seconds since the last ground ray cast that hit the road.</summary>
    public float TimeSinceLastValidRaycast { get; set; }
    public Vector3 RaycastUpVector { get; set; }
    /// <summary>Smoothed ground height used for the car's height, world units.</summary>
    public float LastYPoint { get; set; }
    public float RaycastYPoint { get; set; }
    public float LastYBezierPos { get; set; }
    /// <summary>Where the car is placed on its rail: lane position with the ground height in y.</summary>
    public Vector3 LastTargetPosition { get; set; }
    public Vector3 LaneChangePositionOffset { get; set; }
    public AICarHandler? CarHandler { get; set; }
    /// <summary>True while the car follows its rail.</summary>
    public bool IsOnRoad { get; set; }
    public bool IsChangingLane { get; set; }
    public bool IsAllowedOffRoadMovement { get; set; }
    /// <summary>Half the car's length along its lane, world units; keeps queued long vehicles apart by their lengths.</summary>
    public float VehicleHalfLength { get; set; }

    public VehicleTrafficData(SceneObject? InObj, List<Transform>? InWheels, AudioSource? InHornAudio, RigidBody? InRigidbody,
        AICarHandler? InCarHandler)
    {
        CarHandler = InCarHandler;
        VehicleObj = InObj;
        VehicleRigidbody = InRigidbody;
        Wheels = InWheels;
        HornAudio = InHornAudio;
        IsOnRoad = true;
    }
}
