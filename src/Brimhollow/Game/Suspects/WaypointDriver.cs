using System.Numerics;
using Brimhollow.Platform;

namespace Brimhollow;

/// <summary>
/// Drives a suspect car round its loop of waypoints: steers toward the next waypoint, drives the front
/// wheels up to a speed cap, swerves away from what five short sensor rays see, and slows in brake zones.
/// The values here are the defaults; the scene sets the car's own. Speeds in km/h measured at the front-left
/// wheel, angles in degrees, lengths in world units. Runs in the physics step while enabled.
/// </summary>
public abstract class WaypointDriver : Component
{
    /// <summary>Tag of the brake-zone volumes; sensor hits on them never count as obstacles.</summary>
    public const string BrakeZoneTag = "BrakeZone";
    /// <summary>Name of the one zone that only raises the rear brake torque.</summary>
    public const string BigBrakeZoneName = "brakezonebig";
    /// <summary>Above this the motor is cut and the rear brakes go on; below it they come off again.</summary>
    public const float GovernorSpeed = 60f;
    /// <summary>Speed cap inside an ordinary brake zone.</summary>
    public const float ZoneSpeed = 30f;
    /// <summary>Closer than this to its waypoint, the car heads for the next one.</summary>
    public const float WaypointReach = 1f;
    /// <summary>A waypoint already behind the car and closer than this counts as reached.</summary>
    public const float PassedReach = 6f;
    /// <summary>Seconds standing still (or on its side) before the car is put back on its loop.</summary>
    public const float StuckSeconds = 3f;
    /// <summary>Less headway than this (units) over <see cref="StuckSeconds"/> and the car counts as pinned.</summary>
    public const float StuckHeadway = 2f;
    /// <summary>Farther than this from the stretch of loop it drives and the car counts as astray.</summary>
    public const float AstrayUnits = 9f;
    /// <summary>How far behind where it stood a freed car is put back, and how high above the loop.</summary>
    public const float UnstickBackUnits = 4f;
    public const float UnstickLift = 0.4f;

    public Transform? path;
    public float maxSteerAngle = 45f;
    public float turnSpeed = 5f;
    public WheelCollider? wheelFL, wheelFR, wheelRL, wheelRR;
    public float maxMotorTorque = 80f;
    public float maxBrakeTorque = 150f;
    public float currentSpeed;
    public float maxSpeed = 100f;
    /// <summary>The cap the car drives at outside brake zones (at most the governor's <see cref="GovernorSpeed"/>).</summary>
    public float CruiseSpeed = GovernorSpeed;
    public Vector3 centerOfMass;
    public bool isBraking;
    public float sensorLength = 3f;
    public Vector3 frontSensorPosition = new(0f, 0.2f, 0.5f);
    public float frontSideSensorPosition = 0.2f;
    public float frontSensorAngle = 30f;
    public List<Transform> nodes = new();
    public int currectNode;
    public bool avoiding;
    public float targetSteerAngle;

    /// <summary>Layers the sensor rays see (every layer not excluded from ray casts, unless the scene says otherwise).</summary>
    public int SensorLayers = Layers.DefaultRaycastLayers;

    private bool _firstRunDone;
    private bool _zoneLogged;
    private float _stuckSeconds;
    private float _windowSeconds;
    private bool _pinned;
    private string _unstickReason = "stuck";

    /// <summary>Why the car was last put back: "pinned", "fallen", "astray" (or "stuck" when asked directly).</summary>
    public string LastUnstickReason { get; private set; } = "";
    private Vector3 _windowStart;
    private RigidBody? _body;

    /// <summary>The car's body (the rigid body on the driver's object).</summary>
    public RigidBody? Body => _body ??= GetComponent<RigidBody>();

    /// <summary>The waypoint being driven to, or null on a path without waypoints.</summary>
    public Transform? CurrentWaypoint => (uint)currectNode < (uint)nodes.Count ? nodes[currectNode] : null;

    public override void OnPhysicsStep()
    {
        if (!_firstRunDone) FirstRun();
        WatchForStuck();
        Sensors();
        ApplySteer();
        Drive();
        CheckWaypointDistance();
        Braking();
        LerpToSteerAngle();
        if (currentSpeed > GovernorSpeed)
        {
            isBraking = true;
            SetWheelMass(100f);
        }
        if (currentSpeed < GovernorSpeed)
        {
            isBraking = false;
            SetWheelMass(20f);
        }
    }

    // Three ways a car loses its loop for good: pinned (no headway), on its side, or pushed off the road
    // and wandering. Each is given a few seconds to sort itself out before the car is put back.
    private void WatchForStuck()
    {
        if (nodes.Count == 0) return;
        float dt = Clock.DeltaTime;
        var p = Transform.Position;
        _windowSeconds += dt;
        if (_windowSeconds >= StuckSeconds)
        {
            // Headway over the ground: a car bouncing on top of a prop it is caught on goes nowhere.
            _pinned = new Vector2(p.X - _windowStart.X, p.Z - _windowStart.Z).Length() < StuckHeadway;
            _windowStart = p;
            _windowSeconds = 0f;
        }
        bool fallen = Transform.Up.Y < 0.5f;
        bool astray = nodes.Count >= 2 && DistanceFromSegment(p) > AstrayUnits;
        _stuckSeconds = fallen || astray ? _stuckSeconds + dt : 0f;
        if (_pinned || _stuckSeconds >= StuckSeconds)
        {
            _unstickReason = _pinned ? "pinned" : fallen ? "fallen" : "astray";
            _pinned = false;
            Unstick();
        }
    }

    private float DistanceFromSegment(Vector3 p)
    {
        var a = nodes[currectNode == 0 ? nodes.Count - 1 : currectNode - 1].Position;
        var b = nodes[currectNode].Position;
        var ab = new Vector2(b.X - a.X, b.Z - a.Z);
        var ap = new Vector2(p.X - a.X, p.Z - a.Z);
        float t = Math.Clamp(Vector2.Dot(ap, ab) / MathF.Max(1e-6f, ab.LengthSquared()), 0f, 1f);
        return (ap - ab * t).Length();
    }

    public override void OnEnabled()
    {
        _windowSeconds = 0f;
        _windowStart = Transform.Position;
        _stuckSeconds = 0f;
    }

    /// <summary>Centre of mass, then the waypoints, collected once; a reset does not collect them again.</summary>
    private void FirstRun()
    {
        _firstRunDone = true;
        if (Body is { } body) body.CenterOfMass = centerOfMass;
        nodes.Clear();
        if (path != null) Pathh.CollectNodes(path, nodes);
        currectNode = 0;
        Log.Message("currectNode " + currectNode);
    }

    /// <summary>
    /// Five rays from the front: straight and angled on each side, then (when the sides cancel or see
    /// nothing) one straight from the left origin whose hit normal picks the side. An obstacle on the right
    /// turns the car left and one on the left turns it right.
    /// </summary>
    public void Sensors()
    {
        var t = Transform;
        var forward = t.Forward;
        var right = t.Right;
        var s = t.Position + forward * frontSensorPosition.Z + t.Up * frontSensorPosition.Y;
        avoiding = false;
        float a = 0f;

        var r = s + right * frontSideSensorPosition;
        if (Cast(r, forward, out var hit))
        {
            if (!IsBrakeZone(hit)) { avoiding = true; a = -1f; }
        }
        else if (Cast(r, Turned(frontSensorAngle), out hit) && !IsBrakeZone(hit))
        {
            avoiding = true;
            a = -0.5f;
        }

        var l = s - right * frontSideSensorPosition;
        if (Cast(l, forward, out hit))
        {
            if (!IsBrakeZone(hit)) { avoiding = true; a += 1f; }
        }
        else if (Cast(l, Turned(-frontSensorAngle), out hit) && !IsBrakeZone(hit))
        {
            avoiding = true;
            a += 0.5f;
        }

        if (a == 0f && Cast(l, forward, out hit) && !IsBrakeZone(hit))
        {
            avoiding = true;
            a = hit.Normal.X >= 0f ? 1f : -1f;
        }

        if (avoiding) targetSteerAngle = maxSteerAngle * a;
    }

    /// <summary>Steers toward the current waypoint unless a sensor is steering.</summary>
    public void ApplySteer()
    {
        if (avoiding) return;
        var node = CurrentWaypoint;
        if (node == null) { targetSteerAngle = 0f; return; }
        var v = Transform.InverseTransformPoint(node.Position);
        float len = v.Length();
        // On top of the waypoint there is no direction to steer in; keep the wheels where they are.
        if (!(len > 1e-4f)) return;
        targetSteerAngle = v.X / len * maxSteerAngle;
    }

    /// <summary>Measures the speed at the front-left wheel and drives the front wheels below the cap.</summary>
    public void Drive()
    {
        currentSpeed = wheelFL != null ? 2f * MathF.PI * wheelFL.Radius * wheelFL.Rpm * 60f / 1000f : 0f;
        // Without a waypoint there is nowhere to go: the car stands.
        float torque = currentSpeed < maxSpeed && !isBraking && nodes.Count > 0 ? maxMotorTorque : 0f;
        if (wheelFL != null) wheelFL.MotorTorque = torque;
        if (wheelFR != null) wheelFR.MotorTorque = torque;
    }

    /// <summary>Closer than one unit to its waypoint, the car heads for the next, after the last for the first.</summary>
    public void CheckWaypointDistance()
    {
        var node = CurrentWaypoint;
        if (node == null) return;
        float distance = Vector3.Distance(Transform.Position, node.Position);
        // A car that ran a little wide of a waypoint it has already passed would otherwise turn round
        // and circle back to it; a passed waypoint close behind counts as reached.
        bool passed = distance < PassedReach && Transform.InverseTransformPoint(node.Position).Z < 0f;
        if (distance < WaypointReach || passed)
            currectNode = currectNode == nodes.Count - 1 ? 0 : currectNode + 1;
    }

    /// <summary>
    /// Frees a car that has stood still with its driver on, or lain on its side, for <see cref="StuckSeconds"/>:
    /// it is put back on its loop a few units behind where it stands, upright, at rest, facing the waypoint
    /// it drives to. Returns whether it moved the car.
    /// </summary>
    public bool Unstick()
    {
        var node = CurrentWaypoint;
        if (node == null) return false;
        var prev = nodes[currectNode == 0 ? nodes.Count - 1 : currectNode - 1].Position;
        var next = node.Position;
        var seg = new Vector3(next.X - prev.X, 0f, next.Z - prev.Z);
        float len = seg.Length();
        var dir = len > 1e-3f ? seg / len : Transform.Forward with { Y = 0f };
        if (dir.LengthSquared() < 1e-6f) dir = Vector3.UnitZ;
        dir = Vector3.Normalize(dir);
        var p = Transform.Position;
        float along = len > 1e-3f ? Math.Clamp(Vector3.Dot(new Vector3(p.X - prev.X, 0f, p.Z - prev.Z), dir) - UnstickBackUnits, 0f, len) : 0f;
        var place = new Vector3(prev.X, prev.Y, prev.Z) + dir * along + new Vector3(0f, UnstickLift, 0f);
        Transform.SetPositionAndRotation(place, Rotation.LookRotation(dir));
        if (Body is { } body)
        {
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }
        ClearWheels();
        _stuckSeconds = 0f;
        _windowSeconds = 0f;
        _windowStart = place;
        Log.Message("suspect car put back on its loop");
        LastUnstickReason = _unstickReason;
        _unstickReason = "stuck";
        return true;
    }

    /// <summary>The rear wheels brake while the motor is cut by the governor or a zone.</summary>
    public void Braking()
    {
        float torque = isBraking || nodes.Count == 0 ? maxBrakeTorque : 0f;
        if (wheelRL != null) wheelRL.BrakeTorque = torque;
        if (wheelRR != null) wheelRR.BrakeTorque = torque;
    }

    /// <summary>The front wheels turn toward the target angle at <see cref="turnSpeed"/>.</summary>
    public void LerpToSteerAngle()
    {
        float t = Clock.DeltaTime * turnSpeed;
        if (wheelFL != null) wheelFL.SteerAngle = Mathf.Lerp(wheelFL.SteerAngle, targetSteerAngle, t);
        if (wheelFR != null) wheelFR.SteerAngle = Mathf.Lerp(wheelFR.SteerAngle, targetSteerAngle, t);
    }

    public override void OnTriggerStay(Collider other)
    {
        var zone = other.SceneObject;
        if (!zone.CompareTag(BrakeZoneTag)) return;
        if (zone.Name == BigBrakeZoneName)
        {
            maxBrakeTorque = 250f;
            LogZoneOnce("Big Zoned");
            return;
        }
        // The zone holds the car at its speed rather than braking it every step: braking regardless would
        // bring a slow car to a stop inside the zone, where it would stay for good.
        bool over = currentSpeed > ZoneSpeed;
        maxSpeed = ZoneSpeed;
        if (over) currentSpeed = ZoneSpeed;
        isBraking = over;
        LogZoneOnce("Just Zoned");
        if (Body is { } body) body.IsKinematic = false;
    }

    public override void OnTriggerExit(Collider other)
    {
        if (!other.SceneObject.CompareTag(BrakeZoneTag)) return;
        isBraking = false;
        maxSpeed = MathF.Min(CruiseSpeed, GovernorSpeed);
        _zoneLogged = false;
    }

    /// <summary>Back to the loop's start after a reset: motor off, brakes off, wheels straight.</summary>
    internal void ClearWheels()
    {
        ClearWheel(wheelFL);
        ClearWheel(wheelFR);
        ClearWheel(wheelRL);
        ClearWheel(wheelRR);
        targetSteerAngle = 0f;
        isBraking = false;
        avoiding = false;
        currentSpeed = 0f;
        _zoneLogged = false;
        _stuckSeconds = 0f;
        _windowSeconds = 0f;
        _pinned = false;
        _windowStart = Transform.Position;
    }

    // One line per visit to a zone: the effect holds every step, the log need not repeat it 50 times a second.
    private void LogZoneOnce(string text)
    {
        if (_zoneLogged) return;
        _zoneLogged = true;
        Log.Message(text);
    }

    private void SetWheelMass(float mass)
    {
        if (wheelFL != null) wheelFL.Mass = mass;
        if (wheelFR != null) wheelFR.Mass = mass;
        if (wheelRL != null) wheelRL.Mass = mass;
        if (wheelRR != null) wheelRR.Mass = mass;
    }

    private static void ClearWheel(WheelCollider? w)
    {
        if (w == null) return;
        w.MotorTorque = 0f;
        w.BrakeTorque = 0f;
        w.SteerAngle = 0f;
    }

    private Vector3 Turned(float degrees) => Transform.TransformDirection(Vector3.Transform(Vector3.UnitZ, Rotation.Euler(0f, degrees, 0f)));

    private bool Cast(Vector3 origin, Vector3 direction, out RaycastHit hit)
        => Scene.Physics.SensorRaycast(origin, direction, sensorLength, SensorLayers, Body, BrakeZoneTag, out hit);

    private static bool IsBrakeZone(in RaycastHit hit) => hit.Collider.SceneObject.CompareTag(BrakeZoneTag);
}
