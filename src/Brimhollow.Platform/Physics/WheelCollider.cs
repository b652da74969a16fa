using System.Numerics;

namespace Brimhollow.Platform;

/// <summary>
/// A ray-cast wheel of the rigid body above it. Each physics step it probes the ground along the car's
/// down axis from its object's position, pushes the body up with a spring and damper, and grips the
/// ground with tyre forces from the slip at the contact. Units: metres, newtons, newton-metres, kilograms;
/// the steering angle in degrees (positive turns right).
/// </summary>
public sealed class WheelCollider : Component
{
    public float Radius { get; set; } = 0.5f;

    /// <summary>Longest travel of the suspension below the wheel's mount point, world units.</summary>
    public float SuspensionDistance { get; set; } = 0.3f;

    /// <summary>Spring rate, newtons per metre of compression.</summary>
    public float Spring { get; set; } = 35000f;

    /// <summary>Damping, newtons per metre per second of compression speed.</summary>
    public float Damper { get; set; } = 4500f;

    public float Mass { get; set; } = 20f;

    /// <summary>Drive torque on the axle, newton-metres; negative drives backwards.</summary>
    public float MotorTorque { get; set; }

    /// <summary>Brake torque, newton-metres (not negative).</summary>
    public float BrakeTorque { get; set; }

    /// <summary>Steering angle in degrees about the car's up axis; positive turns right.</summary>
    public float SteerAngle { get; set; }

    public WheelFrictionCurve ForwardFriction { get; set; } = WheelFrictionCurve.DefaultForward;
    public WheelFrictionCurve SidewaysFriction { get; set; } = WheelFrictionCurve.DefaultSideways;

    /// <summary>Layers the wheel stands on.</summary>
    public int LayerMask { get; set; } = Layers.DefaultRaycastLayers;

    /// <summary>Rotations per minute of the wheel; positive rolling forwards.</summary>
    public float Rpm => _omega * 60f / (2f * MathF.PI);

    public bool IsGrounded => _grounded;

    /// <summary>The body this wheel pushes on.</summary>
    public RigidBody? AttachedRigidBody => _body;

    /// <summary>Compression of the suspension, 0 (fully out) … 1 (fully in); 0 in the air.</summary>
    public float Compression => SuspensionDistance > 0f ? Mathf.Clamp01(_compression / SuspensionDistance) : 0f;

    public bool GetGroundHit(out WheelHit hit)
    {
        hit = _hit;
        return _grounded;
    }

    /// <summary>Where the wheel's centre is now and how it is turned (steering and spin), for the wheel's visual.</summary>
    public void GetWorldPose(out Vector3 position, out Quaternion rotation)
    {
        var t = Transform;
        var root = _body != null ? _body.Transform : t;
        var up = root.Up;
        float drop = _grounded ? MathF.Max(0f, _hitDistance - Radius) : SuspensionDistance;
        position = t.Position - up * drop;
        rotation = root.Rotation * Rotation.Euler(0f, SteerAngle, 0f) * Rotation.Euler(_spinDegrees, 0f, 0f);
    }

    public void GetWorldPose(out Vector3 position, out Quaternion rotation, out Vector3 contactPoint)
    {
        GetWorldPose(out position, out rotation);
        contactPoint = _grounded ? _hit.Point : position - (_body?.Transform.Up ?? Vector3.UnitY) * Radius;
    }

    // ---- simulation, run by the physics world -------------------------------------------------

    private RigidBody? _body;
    private bool _grounded;
    private float _hitDistance;
    private float _compression;
    private float _prevCompression;
    private float _omega;
    private float _spinDegrees;
    private WheelHit _hit;
    private Vector3 _pendingImpulse;
    private Vector3 _pendingPoint;
    private Vector3 _suspensionImpulse;
    private Vector3 _suspensionPoint;
    private RigidBody? _groundBody;
    private long _lastProbeStep = long.MinValue / 2;

    public override void OnCopied(Component original, CopyMap map)
    {
        _body = null;
        _lastProbeStep = long.MinValue / 2;
        ResetMotion();
    }

    public override void OnEnabled() => Scene.Physics.AddWheel(this);
    public override void OnDisabled() => Scene.Physics.RemoveWheel(this);
    public override void OnDestroyed() => Scene.Physics.RemoveWheel(this);

    internal void Attach(RigidBody? body)
    {
        _body = body;
        if (body == null) { _grounded = false; _omega = 0f; }
    }

    internal void ResetMotion()
    {
        _omega = 0f;
        _grounded = false;
        _compression = _prevCompression = 0f;
    }

    /// <summary>Probes the ground from the body's state at the start of the step.</summary>
    internal void Probe(PhysicsWorld world)
    {
        if (_body?.Body == null) { _grounded = false; return; }
        var root = _body.Transform;
        var up = root.Up;
        var origin = Transform.Position;
        float length = SuspensionDistance + Radius;
        _prevCompression = _compression;
        // A wheel that was not probed in the step before (just enabled, or its body was kinematic until now) has
        // no compression rate yet: its old reading is stale, and the damper would take the jump from it to the
        // first new one for a hammer blow that throws the car into the air.
        bool fresh = world.StepCount != _lastProbeStep + 1;
        _lastProbeStep = world.StepCount;
        if (world.WheelCast(origin, -up, length, LayerMask, _body, out var hit))
        {
            _grounded = true;
            _hitDistance = hit.Distance;
            _compression = SuspensionDistance - (hit.Distance - Radius);
            _hit.Collider = hit.Collider;
            _hit.Point = hit.Point;
            _hit.Normal = hit.Normal;
            _groundBody = hit.Collider.Owner;
            if (fresh) _prevCompression = _compression;
        }
        else
        {
            _grounded = false;
            _compression = 0f;
            _hit = default;
            _groundBody = null;
        }
    }

    /// <summary>
    /// Computes this wheel's suspension and tyre impulses for a step of dt; <paramref name="shareMass"/> is the body mass per
    /// grounded wheel. Gravity counts so that a braked or parked car holds on a slope instead of creeping down it.
    /// </summary>
    internal void Solve(float dt, float shareMass, Vector3 gravity)
    {
        _pendingImpulse = Vector3.Zero;
        _suspensionImpulse = Vector3.Zero;
        var body = _body!;
        float inertia = MathF.Max(0.05f, 0.5f * Mass * Radius * Radius);
        if (!_grounded)
        {
            float spin = (MotorTorque - MathF.Sign(_omega) * BrakeTorque) / inertia * dt;
            if (BrakeTorque > 0f && MathF.Abs(_omega) <= BrakeTorque / inertia * dt) _omega = 0f;
            else _omega += spin;
            _omega *= 1f - MathF.Min(1f, 0.5f * dt);
            _spinDegrees = (_spinDegrees + _omega * dt * Mathf.Rad2Deg) % 360f;
            _hit.Force = 0f;
            return;
        }

        var root = body.Transform;
        var up = root.Up;
        var n = _hit.Normal;
        var point = _hit.Point;

        // Suspension: spring on compression, damper on its rate, never pulling the car down; a stiff stop past full travel.
        float x = _compression;
        float rate = (x - _prevCompression) / dt;
        float force = Spring * MathF.Min(x, SuspensionDistance) + Damper * rate;
        if (x > SuspensionDistance) force += Spring * 10f * (x - SuspensionDistance);
        force = MathF.Max(0f, force);
        _hit.Force = force;
        _suspensionImpulse = up * (force * dt);
        _suspensionPoint = point;

        // Tyre frame on the ground plane.
        var steer = Rotation.AngleAxis(SteerAngle, up);
        var fwd = Vector3.Transform(root.Forward, steer);
        fwd -= n * Vector3.Dot(fwd, n);
        if (fwd.LengthSquared() < 1e-8f) fwd = root.Forward;
        fwd = Vector3.Normalize(fwd);
        var side = Vector3.Normalize(Vector3.Cross(n, fwd));
        _hit.ForwardDir = fwd;
        _hit.SidewaysDir = side;

        var v = body.GetPointVelocity(point);
        if (_groundBody != null) v -= _groundBody.GetPointVelocity(point);
        float vLong = Vector3.Dot(v, fwd);
        float vLat = Vector3.Dot(v, side);
        float load = force;

        // Along the tyre: drive from the motor, brakes and rolling resistance that can at most stop the wheel.
        float drive = MotorTorque / Radius;
        float resist = BrakeTorque / Radius + 0.015f * load;
        // Brakes and rolling resistance hold like static friction: at most what brings the tyre to rest this step.
        // The world integrates in substeps, each moving by the velocity gravity has built so far; holding a
        // share (n + 1) / 2n of the step's gravity makes the step's displacement zero rather than its end velocity.
        float hold = (PhysicsWorld.Substeps + 1f) / (2f * PhysicsWorld.Substeps);
        float gLong = body.UseGravity ? Vector3.Dot(gravity, fwd) * hold : 0f;
        float gLat = body.UseGravity ? Vector3.Dot(gravity, side) * hold : 0f;
        float longF = drive - Mathf.Clamp((vLong / dt + gLong) * shareMass + drive, -resist, resist);
        float longMax = ForwardFriction.Peak * load;
        bool spinning = false;
        if (MathF.Abs(longF) > longMax)
        {
            longF = MathF.Sign(longF) * longMax;
            spinning = true;
        }

        // Across the tyre: grip from the slip ratio, never more than it takes to stop the sideways slide this step.
        float speed = MathF.Sqrt(vLong * vLong + vLat * vLat);
        float sideSlip = vLat / MathF.Max(speed, 1f);
        // At walking pace the tyre holds like static friction, so a car parked across a slope stays put.
        float latGrip = MathF.Max(SidewaysFriction.Evaluate(sideSlip), SidewaysFriction.Peak * Mathf.Clamp01(1f - speed / 2f)) * load;
        float latF = -Mathf.Clamp((vLat / dt + gLat) * shareMass, -latGrip, latGrip);

        // Combined grip: the tyre cannot give more than its peak in all directions together. Cornering comes
        // first and drive or braking get what is left, so a floored throttle in a bend does not spin the car.
        float peak = MathF.Max(ForwardFriction.Peak, SidewaysFriction.Peak) * load;
        if (MathF.Abs(latF) > peak) latF = MathF.Sign(latF) * peak;
        float room = MathF.Sqrt(MathF.Max(0f, peak * peak - latF * latF));
        if (MathF.Abs(longF) > room)
        {
            longF = MathF.Sign(longF) * room;
            spinning = true;
        }

        _pendingImpulse = (fwd * longF + side * latF) * dt;
        // Tyre forces act near the height of the centre of mass so hard cornering cannot roll the car over.
        var com = body.WorldCenterOfMassNow;
        _pendingPoint = point + up * (Vector3.Dot(com - point, up) * 0.85f);

        // Wheel spin: rolling with the ground, locked under a brake that beats the road, spinning up under surplus drive.
        float rolling = vLong / Radius;
        if (BrakeTorque > 0f && BrakeTorque / Radius > longMax && MathF.Abs(drive) < 1e-3f) _omega = 0f;
        else if (spinning && MathF.Abs(drive) > 0f) _omega = Mathf.MoveTowards(_omega, rolling + MathF.Sign(drive) * 20f, 60f * dt);
        else _omega = rolling;
        _spinDegrees = (_spinDegrees + _omega * dt * Mathf.Rad2Deg) % 360f;

        _hit.ForwardSlip = _omega * Radius - vLong;
        _hit.SidewaysSlip = sideSlip;
    }

    internal void Apply()
    {
        var jb = _body?.Body;
        if (jb == null || !_grounded) return;
        if (_suspensionImpulse != Vector3.Zero)
            jb.ApplyImpulse(JitterMath.J(_suspensionImpulse), JitterMath.J(_suspensionPoint));
        if (_pendingImpulse != Vector3.Zero)
            jb.ApplyImpulse(JitterMath.J(_pendingImpulse), JitterMath.J(_pendingPoint));
        // The ground gets the reaction when it is a body that moves.
        var gb = _groundBody?.Body;
        if (gb != null && _groundBody!.IsKinematic == false)
            gb.ApplyImpulse(JitterMath.J(-(_suspensionImpulse + _pendingImpulse)), JitterMath.J(_suspensionPoint));
    }
}
