using Brimhollow.Platform;

namespace Brimhollow;

/// <summary>
/// Keeps a car's wheel models on its wheel colliders: each pivot follows the suspension and the
/// steering, and its "Tyre" child spins with the wheel.
/// </summary>
public sealed class WheelVisuals : Component
{
    public WheelCollider[] Colliders = [];
    public Transform[] Pivots = [];
    private float[] _spin = [];

    public override void OnStart() => _spin = new float[Colliders.Length];

    public override void OnLateFrame()
    {
        float dt = Clock.DeltaTime;
        for (int i = 0; i < Colliders.Length && i < Pivots.Length; i++)
        {
            var w = Colliders[i];
            var pivot = Pivots[i];
            if (w == null || pivot == null || w.IsDestroyed) continue;
            w.GetWorldPose(out var pos, out _);
            pivot.Position = pos;
            pivot.LocalRotation = Rotation.Euler(0f, w.SteerAngle, 0f);
            _spin[i] = (_spin[i] + w.Rpm * 6f * dt) % 360f; // rpm -> degrees per second
            var tyre = pivot.ChildCount > 0 ? pivot.GetChild(0) : null;
            if (tyre != null) tyre.LocalRotation = Rotation.Euler(_spin[i], 0f, 0f);
        }
    }
}
