using System.Numerics;
using Brimhollow.Platform;

namespace Brimhollow;

/// <summary>A suspect car's visible wheel: takes its wheel collider's world pose every frame.</summary>
public sealed class CarWheel : Component
{
    public WheelCollider? targetWheel;
    public Vector3 wheelPosition;
    public Quaternion wheelRotation = Quaternion.Identity;

    public override void OnFrame()
    {
        var w = targetWheel;
        if (w == null || w.IsDestroyed) return;
        w.GetWorldPose(out wheelPosition, out wheelRotation);
        Transform.SetPositionAndRotation(wheelPosition, wheelRotation);
    }
}
