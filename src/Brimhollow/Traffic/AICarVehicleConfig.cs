using System.Numerics;
using Brimhollow.Platform;

namespace Brimhollow;

/// <summary>Per-template tuning of a traffic car's physical driver and its wheel lists.</summary>
public class AICarVehicleConfig
{
    public List<Transform> WheelTransforms = new();
    public List<Vector3> FrontWheelsInitalRotations = new();
    public List<Vector3> RearWheelsInitialRotations = new();
    public List<WheelCollider> FrontWheels = new();
    public List<WheelCollider> RearWheels = new();
    public Vector3 CenterOfMass;
    public float ForwardStiffness;
    public float SidewaysStiffness;
    public float RigidbodyDrag = 0.05f;
    public float DamageTaken;
    /// <summary>Full steering lock, degrees.</summary>
    public float MaxSteer = 20f;
    /// <summary>Top speed, miles per hour.</summary>
    public float MaxSpeed = 80f;
    public float SpeedPercentLimitSteer = 0.7f;
    public float MaxSteerLimit = 0.9f;
    public float Slip = 1f;
    public float Drag = 1f;
    public float ForceAmount = 5500f;
}
