using System.Numerics;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Brimhollow.Platform;

/// <summary>
/// A simulated body. Its colliders are those on its object and below it that have no nearer body.
/// Velocities are world units per second (angular: radians per second, world axes); mass in kilograms.
/// Dynamic bodies write their pose to the transform after every physics step; moving the transform of
/// a kinematic body moves it (and it pushes dynamic bodies on the way). Main thread only.
/// </summary>
public sealed class RigidBody : Component
{
    private float _mass = 1f;
    private Vector3 _velocity;
    private Vector3 _angularVelocity;
    private Vector3 _centerOfMass;
    private bool _isKinematic;
    private bool _useGravity = true;
    private RigidbodyConstraints _constraints;
    private bool _detectCollisions = true;
    private bool _sleepRequested;

    public float Mass
    {
        get => _mass;
        set { _mass = MathF.Max(1e-4f, value); MassDirty = true; Stir(); }
    }

    /// <summary>Linear drag: velocity shrinks by the factor 1 / (1 + drag · dt) each step.</summary>
    public float Drag { get; set; }
    public float AngularDrag { get; set; } = 0.05f;

    public Vector3 Velocity
    {
        get => Body != null && !_isKinematic ? JitterMath.V(Body.Velocity) : _velocity;
        set
        {
            _velocity = value;
            if (Body != null && !_isKinematic) Body.Velocity = JitterMath.J(value);
            Stir();
        }
    }

    public Vector3 AngularVelocity
    {
        get => Body != null && !_isKinematic ? JitterMath.V(Body.AngularVelocity) : _angularVelocity;
        set
        {
            _angularVelocity = value;
            if (Body != null && !_isKinematic) Body.AngularVelocity = JitterMath.J(value);
            Stir();
        }
    }

    /// <summary>
    /// Kinematic bodies pass through this one without a contact (debris lying where it fell, which cars moved
    /// along a path by hand must neither be stopped nor struck by); dynamic bodies still meet it.
    /// </summary>
    public bool PassedByKinematic { get; set; }

    /// <summary>Centre of mass in local space (the object's origin unless set).</summary>
    public Vector3 CenterOfMass
    {
        get => _centerOfMass;
        set
        {
            if (_centerOfMass == value) return;
            _centerOfMass = value;
            if (Body != null) Scene.Physics.RebuildBody(this);
        }
    }

    /// <summary>Centre of mass in world space.</summary>
    public Vector3 WorldCenterOfMass => Transform.TransformPoint(_centerOfMass);

    /// <summary>Kinematic bodies follow their transform and are not moved by forces or contacts.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            if (Body != null && value)
            {
                // Becoming kinematic: it stands still until its transform is moved.
                _velocity = Vector3.Zero;
                _angularVelocity = Vector3.Zero;
            }
            _isKinematic = value;
            if (Body != null) Scene.Physics.ApplyMotionType(this);
            Stir();
        }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set { _useGravity = value; if (Body != null) Body.AffectedByGravity = value; Stir(); }
    }

    /// <summary>Frozen world axes (the engine's bit mask: 2/4/8 position, 16/32/64 rotation).</summary>
    public RigidbodyConstraints Constraints
    {
        get => _constraints;
        set { _constraints = value; if (Body != null) Body.AllowedMotion = ToMotionAxes(value); Stir(); }
    }

    /// <summary>When on, the transform shows a pose blended between the last two physics steps every frame.</summary>
    public bool Interpolate { get; set; }

    /// <summary>When off the body's colliders touch nothing and enter no trigger; casts still see them.</summary>
    public bool DetectCollisions
    {
        get => _detectCollisions;
        set
        {
            if (_detectCollisions == value) return;
            _detectCollisions = value;
            if (Body != null) Scene.Physics.ClearContacts(Body);
            if (value) Body?.SetActivationState(true);
            Stir();
        }
    }

    /// <summary>Kept for authoring; the world solves every body with the same iteration count.</summary>
    public int SolverIterations { get; set; } = 6;

    public bool IsSleeping => _sleepRequested || (Body != null && !_isKinematic && !Body.IsActive);

    public void Sleep()
    {
        _sleepRequested = true;
        PendingImpulse = PendingAngularImpulse = Vector3.Zero;
        if (Body != null && !_isKinematic)
        {
            Body.Velocity = default;
            Body.AngularVelocity = default;
            Body.SetActivationState(false);
        }
        Stir();
    }

    public void WakeUp()
    {
        _sleepRequested = false;
        Body?.SetActivationState(true);
        Stir();
    }

    /// <summary>Adds a force (newtons, world) at the centre of mass; continuous modes act at the next step.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic) return;
        switch (mode)
        {
            case ForceMode.Force: PendingImpulse += force * GameClock.FixedStep; break;
            case ForceMode.Acceleration: PendingImpulse += force * (_mass * GameClock.FixedStep); break;
            case ForceMode.Impulse: ApplyNow(force / _mass, Vector3.Zero); break;
            case ForceMode.VelocityChange: ApplyNow(force, Vector3.Zero); break;
        }
        Wake();
    }

    /// <summary>Adds a force at a world point: the linear part and the torque about the centre of mass.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 worldPosition, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic) return;
        var arm = worldPosition - WorldCenterOfMassNow;
        var torque = Vector3.Cross(arm, force);
        switch (mode)
        {
            case ForceMode.Force:
                PendingImpulse += force * GameClock.FixedStep;
                PendingAngularImpulse += torque * GameClock.FixedStep;
                break;
            case ForceMode.Acceleration:
                PendingImpulse += force * (_mass * GameClock.FixedStep);
                PendingAngularImpulse += torque * (_mass * GameClock.FixedStep);
                break;
            case ForceMode.Impulse:
                ApplyNow(force / _mass, Vector3.Zero);
                ApplyAngularImpulseNow(torque);
                break;
            case ForceMode.VelocityChange:
                ApplyNow(force, Vector3.Zero);
                ApplyAngularImpulseNow(torque * _mass);
                break;
        }
        Wake();
    }

    /// <summary>Adds a torque (newton-metres, world axes).</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic) return;
        switch (mode)
        {
            case ForceMode.Force: PendingAngularImpulse += torque * GameClock.FixedStep; break;
            case ForceMode.Acceleration: ApplyNow(Vector3.Zero, torque * GameClock.FixedStep); break;
            case ForceMode.Impulse: ApplyAngularImpulseNow(torque); break;
            case ForceMode.VelocityChange: ApplyNow(Vector3.Zero, torque); break;
        }
        Wake();
    }

    public void AddRelativeForce(Vector3 localForce, ForceMode mode = ForceMode.Force)
        => AddForce(Transform.TransformDirection(localForce), mode);

    public void AddRelativeTorque(Vector3 localTorque, ForceMode mode = ForceMode.Force)
        => AddTorque(Transform.TransformDirection(localTorque), mode);

    /// <summary>Velocity of the body at a world point (linear plus angular).</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint)
        => Velocity + Vector3.Cross(AngularVelocity, worldPoint - WorldCenterOfMassNow);

    /// <summary>Moves a kinematic body (it sweeps to the pose during the next step); teleports a dynamic one.</summary>
    public void MovePosition(Vector3 position) => Transform.Position = position;
    public void MoveRotation(Quaternion rotation) => Transform.Rotation = rotation;

    /// <summary>World pose of the body's object as simulated (the last step's, not the interpolated one shown); setting it places the object.</summary>
    public Vector3 Position
    {
        get => Body != null && InterpolatedWritten ? PosePosition : Transform.Position;
        set => Transform.Position = value;
    }

    public Quaternion Rotation
    {
        get => Body != null && InterpolatedWritten ? PoseRotation : Transform.Rotation;
        set => Transform.Rotation = value;
    }

    // ---- state kept by the physics world ------------------------------------------------------

    internal JBody? Body;
    internal List<Collider> Colliders = new();
    /// <summary>How many of <see cref="Colliders"/> are triggers.</summary>
    internal int TriggerColliders;
    internal List<WheelCollider> Wheels = new();
    internal bool MassDirty;
    internal int WrittenVersion = -1;
    internal Vector3 PendingImpulse;
    internal Vector3 PendingAngularImpulse;
    internal Vector3 PosePosition, PrevPosePosition;
    internal Quaternion PoseRotation = Quaternion.Identity, PrevPoseRotation = Quaternion.Identity;
    internal bool HasPrevPose;
    internal bool InterpolatedWritten;
    /// <summary>Place in the world's list of bodies (increasing with each body added): the order steps visit them in.</summary>
    internal long BodyOrder;
    /// <summary>In the world's list of bodies it visits each step; off while the body stands still untouched.</summary>
    internal bool Stepping;
    /// <summary>Game time at which the physics last took a new placement of this kinematic body.</summary>
    internal double PlacedAt = double.NaN;

    /// <summary>Centre of mass in world space from the simulated pose when there is one.</summary>
    internal Vector3 WorldCenterOfMassNow => Body != null ? JitterMath.V(Body.Position) : WorldCenterOfMass;

    internal void ClearSleepRequest() => _sleepRequested = false;
    internal Vector3 StoredVelocity => _velocity;
    internal Vector3 StoredAngularVelocity => _angularVelocity;
    internal void SetKinematicVelocity(Vector3 v, Vector3 w) { _velocity = v; _angularVelocity = w; }

    private void Wake()
    {
        if (_sleepRequested) { _sleepRequested = false; }
        if (Body != null && !Body.IsActive) Body.SetActivationState(true);
        Stir();
    }

    /// <summary>
    /// Something about the body changed outside the physics step: it is looked at again in the next step,
    /// even if it had been standing still (the world leaves such bodies out of its per-step work).
    /// </summary>
    private void Stir()
    {
        if (Body != null && !Stepping) Scene.Physics.Stir(this);
    }

    private void ApplyNow(Vector3 deltaV, Vector3 deltaW)
    {
        if (Body == null)
        {
            _velocity += deltaV;
            _angularVelocity += deltaW;
            return;
        }
        var axes = Body.AllowedMotion;
        if (deltaV != Vector3.Zero) Body.Velocity = JitterMath.J(Mask(JitterMath.V(Body.Velocity) + deltaV, axes, linear: true));
        if (deltaW != Vector3.Zero) Body.AngularVelocity = JitterMath.J(Mask(JitterMath.V(Body.AngularVelocity) + deltaW, axes, linear: false));
    }

    private void ApplyAngularImpulseNow(Vector3 angularImpulse)
    {
        if (Body == null) return;
        var inv = Body.Data.InverseInertiaWorld;
        var dw = Jitter2.LinearMath.JVector.Transform(JitterMath.J(angularImpulse), inv);
        Body.AngularVelocity += dw;
    }

    internal static Vector3 Mask(Vector3 v, MotionAxes axes, bool linear)
    {
        if (linear)
            return new Vector3((axes & MotionAxes.LinearX) != 0 ? v.X : 0f, (axes & MotionAxes.LinearY) != 0 ? v.Y : 0f, (axes & MotionAxes.LinearZ) != 0 ? v.Z : 0f);
        return new Vector3((axes & MotionAxes.AngularX) != 0 ? v.X : 0f, (axes & MotionAxes.AngularY) != 0 ? v.Y : 0f, (axes & MotionAxes.AngularZ) != 0 ? v.Z : 0f);
    }

    internal static MotionAxes ToMotionAxes(RigidbodyConstraints c)
    {
        var m = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) m &= ~MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) m &= ~MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) m &= ~MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) m &= ~MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) m &= ~MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) m &= ~MotionAxes.AngularZ;
        return m;
    }

    /// <summary>A copy is a new body at rest; it joins the world when it is enabled.</summary>
    public override void OnCopied(Component original, CopyMap map)
    {
        Body = null;
        Colliders = new List<Collider>();
        Wheels = new List<WheelCollider>();
        MassDirty = true;
        WrittenVersion = -1;
        PendingImpulse = PendingAngularImpulse = Vector3.Zero;
        HasPrevPose = false;
        InterpolatedWritten = false;
        PlacedAt = double.NaN;
        _velocity = Vector3.Zero;
        _angularVelocity = Vector3.Zero;
    }

    public override void OnEnabled() => Scene.Physics.AddBody(this);
    public override void OnDisabled() => Scene.Physics.RemoveBody(this);
    public override void OnDestroyed() => Scene.Physics.RemoveBody(this);
}
