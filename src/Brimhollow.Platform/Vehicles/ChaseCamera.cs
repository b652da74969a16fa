using System.Numerics;

namespace Brimhollow.Platform;

/// <summary>
/// Follows a car by moving its own object's transform after every frame. Disabled, it stays where it is.
/// Modes: 0 chase (behind at <see cref="Distance"/>), 1 close (on the bonnet), 2 high (above and behind).
/// Sits on the main camera object; the last created one is also reachable through <see cref="Instance"/>.
/// </summary>
public sealed class ChaseCamera : Component
{
    public static ChaseCamera? Instance { get; private set; }

    public SceneObject? Target { get; private set; }

    /// <summary>Distance of the chase view behind the car, world units.</summary>
    public float Distance { get; set; } = 6.5f;

    /// <summary>Height of the chase view above the car's origin, world units.</summary>
    public float Height { get; set; } = 2.2f;

    /// <summary>How quickly the view swings round behind the car, per second.</summary>
    public float RotationDamping { get; set; } = 3f;

    /// <summary>How quickly the view's height follows the car, per second.</summary>
    public float HeightDamping { get; set; } = 4f;

    /// <summary>Where the close view sits on the car, in the car's local space.</summary>
    public Vector3 CloseOffset { get; set; } = new(0f, 1.35f, 0.4f);

    public int Mode { get; private set; }
    public int ModeCount => 3;

    private bool _snap = true;
    private float _yaw;
    private float _height;

    public override void OnCreate() => Instance = this;

    public override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    public void SetTarget(SceneObject? car)
    {
        Target = car;
        _snap = true;
    }

    public void NextMode()
    {
        Mode = (Mode + 1) % ModeCount;
        _snap = true;
    }

    public override void OnLateFrame()
    {
        var target = Target;
        if (target == null || target.IsDestroyed) return;
        var ct = target.Transform;
        float dt = Clock.FrameTime;
        var carPos = ct.Position;
        var fwd = ct.Forward;
        float carYaw = new Vector2(fwd.X, fwd.Z).LengthSquared() > 1e-6f ? MathF.Atan2(fwd.X, fwd.Z) * Mathf.Rad2Deg : _yaw;

        if (Mode == 1)
        {
            Transform.SetPositionAndRotation(ct.TransformPoint(CloseOffset), ct.Rotation);
            _snap = true;
            return;
        }

        float distance = Mode == 2 ? Distance * 1.7f + 2f : Distance;
        float height = Mode == 2 ? Height * 2.8f + 2f : Height;
        float wantedHeight = carPos.Y + height;
        if (_snap)
        {
            _yaw = carYaw;
            _height = wantedHeight;
            _snap = false;
        }
        else
        {
            _yaw = Mathf.LerpAngle(_yaw, carYaw, 1f - MathF.Exp(-RotationDamping * dt));
            _height = Mathf.Lerp(_height, wantedHeight, 1f - MathF.Exp(-HeightDamping * dt));
        }
        var back = Vector3.Transform(Vector3.UnitZ, Rotation.Euler(0f, _yaw, 0f));
        var pos = carPos - back * distance;
        pos.Y = _height;
        var lookAt = carPos + Vector3.UnitY * (Mode == 2 ? 0.5f : 1f);
        Transform.Position = pos;
        Transform.LookAt(lookAt);
    }
}
