using System.Numerics;

namespace Brimhollow.Platform;

/// <summary>
/// The player's car: engine on/off, reset, speed and throttle, torque and top speed. Sits on the car's
/// root object with its rigid body and finds the four wheel colliders below it (the front two steer).
/// Reads W/S or the arrows (throttle, brake, reverse), A/D (steering), Space (handbrake) and the gamepad's
/// triggers and left stick; with <see cref="UsePlayerInput"/> off it reads the External values instead.
/// A smooth five-speed automatic sets the revs. Speed unit: km/h.
/// </summary>
public sealed class VehicleController : Component
{
    /// <summary>Drive force per unit of engine torque, newtons: the gearing from engine to road in first gear.</summary>
    public const float DriveForcePerTorque = 3.1f;

    private static readonly float[] GearTops = { 0.2f, 0.38f, 0.57f, 0.77f, 1f };
    private static readonly float[] GearPull = { 1f, 0.86f, 0.74f, 0.64f, 0.56f };

    /// <summary>Maximum engine torque; 2500 base.</summary>
    public float EngineTorque { get; set; } = 2500f;

    /// <summary>Speed cap in km/h; 120 base.</summary>
    public float MaxSpeed { get; set; } = 120f;

    /// <summary>Speed cap in reverse, km/h.</summary>
    public float MaxReverseSpeed { get; set; } = 30f;

    public bool EngineRunning { get; private set; } = true;

    /// <summary>Current speed in km/h (magnitude).</summary>
    public float Speed { get; internal set; }

    /// <summary>How far the accelerator is pressed, 0 … 1.</summary>
    public float ThrottleInput { get; internal set; }

    /// <summary>How far the brake is pressed, 0 … 1 (reversing counts as throttle, not brake).</summary>
    public float BrakeInput { get; private set; }

    /// <summary>Steering as applied, -1 (full left) … 1 (full right), after smoothing.</summary>
    public float SteerInput { get; private set; }

    public bool HandbrakeInput { get; private set; }

    /// <summary>Positive while driving forwards, negative in reverse, 0 at rest.</summary>
    public int Direction { get; internal set; }

    /// <summary>
    /// Where the chase camera's close view sits on this car, local space, world units: above the bonnet, ahead
    /// of the windscreen, so the view shows the road and the bonnet but not the car's own roof. Unset, the
    /// camera uses its own offset.
    /// </summary>
    public Vector3? CloseViewPoint { get; set; }

    /// <summary>When false the controller reads no player input (autopilot or scripted drive).</summary>
    public bool UsePlayerInput { get; set; } = true;

    /// <summary>Input used when <see cref="UsePlayerInput"/> is false: throttle − brake in [-1, 1], steering in [-1, 1].</summary>
    public float ExternalThrottle { get; set; }
    public float ExternalSteer { get; set; }
    public bool ExternalHandbrake { get; set; }

    public VehicleDrive Drive { get; set; } = VehicleDrive.AllWheels;

    /// <summary>
    /// Deceleration at full brake on a dry road, m/s² (about 1 g); the tyres' grip caps it. The braking force
    /// follows the body's mass, so every car of the catalogue stops in about the same distance.
    /// </summary>
    public float BrakeDeceleration { get; set; } = 11f;

    /// <summary>Seconds the brake takes to come fully on once pressed (released, it lets go at once).</summary>
    public float BrakeRamp { get; set; } = 0.15f;

    /// <summary>Share of the top speed over which the engine's pull fades out, so the car eases into its top speed.</summary>
    public float TopSpeedEase { get; set; } = 0.12f;

    /// <summary>Steady cornering the steering lock allows at speed, m/s² (about 0.9 g); the lock narrows to keep within it.</summary>
    public float CorneringLimit { get; set; } = 8.8f;

    /// <summary>Braking force on each rear wheel under the handbrake, newtons.</summary>
    public float HandbrakeForce { get; set; } = 6000f;

    /// <summary>Steering lock at walking pace and at speed, degrees.</summary>
    public float MaxSteerAngle { get; set; } = 35f;
    public float HighSpeedSteerAngle { get; set; } = 7f;

    /// <summary>Speed at which the steering lock has narrowed to <see cref="HighSpeedSteerAngle"/>, km/h.</summary>
    public float HighSpeedSteerAt { get; set; } = 100f;

    /// <summary>
    /// How much of each turn of the body the velocity follows at once, 0 … 1: a driving aid that keeps the
    /// car going where it points instead of sliding wide.
    /// </summary>
    public float SteerHelper { get; set; } = 0.5f;

    /// <summary>
    /// Stability control, 0 … 1: pulls the yaw rate toward what the steering asks for, never past what the
    /// tyres could hold (about 1 g), so the car neither spins out nor ploughs on. Much weaker under the handbrake.
    /// </summary>
    public float StabilityControl { get; set; } = 0.8f;

    /// <summary>How fast the steering moves, full travels per second.</summary>
    public float SteerSpeed { get; set; } = 3.5f;

    /// <summary>How fast a steering key winds the wheel out at rest, full travels per second.</summary>
    public float KeySteerRate { get; set; } = 5.8f;

    /// <summary>Speed at which a key winds the wheel out at half its rate at rest, km/h.</summary>
    public float KeySteerHalfAt { get; set; } = 30f;

    /// <summary>How fast the wheel returns to the centre once the steering key is let go, full travels per second.</summary>
    public float KeySteerReturn { get; set; } = 5f;

    /// <summary>Anti-roll bar stiffness, newtons per full difference of compression across an axle.</summary>
    public float AntiRoll { get; set; } = 9000f;

    /// <summary>Downforce, newtons per (m/s)².</summary>
    public float Downforce { get; set; } = 1.5f;

    /// <summary>Air drag, newtons per (m/s)².</summary>
    public float AirDrag { get; set; } = 0.3f;

    public float IdleRpm { get; set; } = 800f;
    public float MaxRpm { get; set; } = 6500f;

    /// <summary>Engine revolutions per minute, following speed through the automatic gearbox.</summary>
    public float EngineRpm { get; private set; } = 800f;

    /// <summary>Gear: 1 … 5 forwards, -1 reverse, 0 neutral.</summary>
    public int Gear { get; private set; }

    /// <summary>Pitch for an engine sound, 0.5 at idle … 2 at the rev limit.</summary>
    public float EnginePitch => 0.5f + 1.5f * Mathf.InverseLerp(IdleRpm, MaxRpm, EngineRpm);

    public RigidBody? Body { get; private set; }
    public IReadOnlyList<WheelCollider> Wheels => _wheels;
    public WheelCollider? FrontLeft { get; private set; }
    public WheelCollider? FrontRight { get; private set; }
    public WheelCollider? RearLeft { get; private set; }
    public WheelCollider? RearRight { get; private set; }

    private WheelCollider[] _wheels = Array.Empty<WheelCollider>();
    private float[] _baseSideStiffness = Array.Empty<float>();
    private float _steer;
    private int _gearIndex;
    private float _shifting;

    /// <summary>Seconds a gear change takes, the revs dipping meanwhile and the pull held at <see cref="ShiftPull"/> of itself (1: a quick automatic that keeps pulling through).</summary>
    public float ShiftTime { get; set; } = 0.15f;
    public float ShiftPull { get; set; } = 1f;

    /// <summary>Share of the lower gear's top speed below which the box changes down.</summary>
    public float DownshiftShare { get; set; } = 1f;

    /// <summary>True while a gear change is under way.</summary>
    public bool Shifting => _shifting > 0f;
    private bool _keySteered;
    private float _brake;
    private bool _holdUntilReleased;
    private float _stuckFor;

    /// <summary>
    /// Seconds the car has stood (under 3 km/h) while the player pushed the accelerator or reverse; back to 0
    /// as soon as it moves. A car that has stood a few seconds under throttle is stuck.
    /// </summary>
    public float StuckSeconds => _stuckFor;

    /// <summary>
    /// Friction of the body's own shell against what it strikes (not the tyres'): low, so that a car meeting a
    /// wall, a tree or a pole at a shallow angle glances off and slides along instead of being dragged round
    /// to face it and pinned there.
    /// </summary>
    public float BodyFriction { get; set; } = 0.05f;

    public void StartEngine() => EngineRunning = true;
    public void StopEngine() => EngineRunning = false;

    public override void OnCreate()
    {
        Body = GetComponent<RigidBody>();
        if (Body != null) Body.Interpolate = true;
    }

    public override void OnStart() => FindWheels();

    /// <summary>Looks for the wheels again (after wheels were added or removed below the car).</summary>
    public void FindWheels()
    {
        var found = SceneObject.GetComponentsInChildren<WheelCollider>();
        _wheels = found.ToArray();
        _baseSideStiffness = _wheels.Select(w => w.SidewaysFriction.Stiffness).ToArray();
        FrontLeft = FrontRight = RearLeft = RearRight = null;
        if (_wheels.Length == 0) return;
        var t = Transform;
        var byZ = _wheels.OrderByDescending(w => t.InverseTransformPoint(w.Transform.Position).Z).ToArray();
        var front = byZ.Take(Math.Min(2, byZ.Length)).OrderBy(w => t.InverseTransformPoint(w.Transform.Position).X).ToArray();
        var rear = byZ.Skip(front.Length).OrderBy(w => t.InverseTransformPoint(w.Transform.Position).X).ToArray();
        FrontLeft = front.Length > 0 ? front[0] : null;
        FrontRight = front.Length > 1 ? front[^1] : null;
        RearLeft = rear.Length > 0 ? rear[0] : null;
        RearRight = rear.Length > 1 ? rear[^1] : null;
        _wheelbase = FrontLeft != null && RearLeft != null
            ? MathF.Abs(t.InverseTransformPoint(FrontLeft.Transform.Position).Z - t.InverseTransformPoint(RearLeft.Transform.Position).Z)
            : 0f;
    }

    private bool IsFront(WheelCollider w) => w == FrontLeft || w == FrontRight;

    public override void OnFrame() => UpdateReadings();

    private void UpdateReadings()
    {
        Body ??= GetComponent<RigidBody>();
        if (Body == null) return;
        var v = Body.Velocity;
        Speed = v.Length() * 3.6f;
        float fwd = Vector3.Dot(v, Transform.Forward) * 3.6f;
        Direction = fwd > 0.5f ? 1 : fwd < -0.5f ? -1 : 0;
    }

    public override void OnPhysicsStep()
    {
        Body ??= GetComponent<RigidBody>();
        if (Body == null || Body.IsKinematic) return;
        if (Body.Body is { } jb && jb.Friction != BodyFriction) jb.Friction = BodyFriction;
        if (AnyDestroyed()) FindWheels(); // a car built without wheels stays so; FindWheels() picks up late additions
        float dt = Clock.DeltaTime;
        UpdateReadings();

        float vertical, steerIn, steerKeys;
        bool handbrake;
        if (UsePlayerInput)
        {
            vertical = Input.Vertical;
            steerKeys = Input.SteerKeys;
            steerIn = Input.SteerStick;
            handbrake = Input.IsHeld(InputAction.Handbrake);
        }
        else
        {
            vertical = Mathf.Clamp(ExternalThrottle, -1f, 1f);
            steerKeys = 0f;
            steerIn = Mathf.Clamp(ExternalSteer, -1f, 1f);
            handbrake = ExternalHandbrake;
        }
        if (Scene.VehicleInputFilter is { } filter)
        {
            bool player = UsePlayerInput;
            filter.Filter(this, ref player, ref vertical, ref steerIn, ref handbrake);
            UsePlayerInput = player;
        }
        if (float.IsNaN(vertical)) vertical = 0f;
        if (float.IsNaN(steerIn)) steerIn = 0f;

        var t = Transform;
        var vel = Body.Velocity;
        float fwdKmh = Vector3.Dot(vel, t.Forward) * 3.6f;
        float throttle = 0f, brake = 0f;
        bool reverse = false;
        if (vertical > 0f)
        {
            if (fwdKmh < -2f) brake = vertical;
            else throttle = vertical;
        }
        else if (vertical < 0f)
        {
            // A player braking to a stop stays stopped: reverse needs the pedal let go and pressed again.
            // The autopilot and scripted drives reverse at once.
            if (fwdKmh > 2f)
            {
                brake = -vertical;
                _holdUntilReleased = UsePlayerInput;
            }
            else if (_holdUntilReleased) brake = -vertical;
            else { throttle = -vertical; reverse = true; }
        }
        if (vertical >= 0f || !UsePlayerInput) _holdUntilReleased = false;
        // The brake builds up over a moment, as a foot and a hydraulic system would; letting go is immediate.
        _brake = brake <= _brake ? brake : Mathf.MoveTowards(_brake, brake, dt / MathF.Max(1e-3f, BrakeRamp));
        brake = _brake;
        ThrottleInput = MathF.Max(0f, vertical);
        BrakeInput = brake;
        HandbrakeInput = handbrake;
        if (MathF.Abs(vertical) > 0.3f && MathF.Abs(fwdKmh) < 3f && !_holdUntilReleased) _stuckFor += dt;
        else if (MathF.Abs(fwdKmh) > 5f) _stuckFor = 0f;

        // Gearbox and revs.
        float speed = MathF.Abs(fwdKmh);
        float pull;
        float rpmFraction;
        if (reverse)
        {
            Gear = -1;
            pull = 0.9f;
            rpmFraction = Mathf.Clamp01(speed / MathF.Max(1f, MaxReverseSpeed));
        }
        else
        {
            float top = MathF.Max(1f, MaxSpeed);
            // Up at the top of each gear; down only well below the lower gear's top, so the box does not hunt.
            int g = Math.Clamp(_gearIndex, 0, GearTops.Length - 1);
            int was = g;
            while (g < GearTops.Length - 1 && speed > GearTops[g] * top) g++;
            while (g > 0 && speed < GearTops[g - 1] * top * DownshiftShare) g--;
            if (g != was && Gear > 0 && speed > 3f) _shifting = ShiftTime;
            _gearIndex = g;
            Gear = speed < 0.5f && throttle <= 0f ? 0 : g + 1;
            pull = GearPull[g];
            rpmFraction = Mathf.Clamp01(speed / (GearTops[g] * top));
        }
        // While a shift is under way the clutch is out: the pull drops away and the revs fall (or rise) to the
        // new gear's, which the engine note carries as a dip at each change.
        if (_shifting > 0f)
        {
            _shifting = MathF.Max(0f, _shifting - dt);
            pull *= ShiftPull;
        }
        float targetRpm = IdleRpm + (MaxRpm - IdleRpm) * (Gear == 0 ? throttle * 0.6f : MathF.Max(rpmFraction, throttle * 0.15f));
        if (_shifting > 0f) targetRpm -= (MaxRpm - IdleRpm) * 0.12f * throttle;
        if (!EngineRunning) targetRpm = 0f;
        EngineRpm = Mathf.MoveTowards(EngineRpm, MathF.Max(targetRpm, EngineRunning ? IdleRpm * 0.9f : 0f), 9000f * dt);

        // Drive: full pull up to near the cap, then easing off so the car settles onto its top speed.
        float cap = reverse ? MaxReverseSpeed : MaxSpeed;
        float limiter = MathF.Sqrt(Mathf.Clamp01((cap - speed) / MathF.Max(2f, cap * TopSpeedEase)));
        float driveForce = EngineRunning ? EngineTorque * throttle * pull * DriveForcePerTorque * limiter : 0f;
        if (reverse) driveForce = -driveForce;

        int driven = 0;
        foreach (var w in _wheels) if (IsDriven(w)) driven++;
        float holding = MathF.Abs(vertical) < 0.05f && speed < 3f ? 0.35f : 0f;
        float coastBrake = throttle <= 0f && brake <= 0f ? 400f : 0f;
        float brakeForce = BrakeDeceleration * Body.Mass;
        float brakePerWheel = ((brake + holding) * brakeForce + coastBrake) / Math.Max(1, _wheels.Length);

        float maxSteer = SteerLock(speed / 3.6f);
        _steer = NextSteer(_steer, steerKeys, steerIn, speed, dt);
        SteerInput = _steer;

        for (int i = 0; i < _wheels.Length; i++)
        {
            var w = _wheels[i];
            w.MotorTorque = IsDriven(w) && driven > 0 ? driveForce / driven * w.Radius : 0f;
            float wheelBrake = brakePerWheel;
            bool rear = !IsFront(w);
            if (handbrake && rear) wheelBrake = MathF.Max(wheelBrake, HandbrakeForce);
            w.BrakeTorque = wheelBrake * w.Radius;
            if (IsFront(w)) w.SteerAngle = _steer * maxSteer;
            var side = w.SidewaysFriction;
            side.Stiffness = handbrake && rear ? _baseSideStiffness[i] * 0.45f : _baseSideStiffness[i];
            w.SidewaysFriction = side;
        }

        ApplySteerHelper(handbrake);
        ApplyStability(dt, fwdKmh / 3.6f, handbrake);
        AntiRollBar(FrontLeft, FrontRight);
        AntiRollBar(RearLeft, RearRight);
        KeepUpright(dt);

        float v2 = vel.LengthSquared();
        if (v2 > 1e-4f)
        {
            var up = t.Up;
            if (AnyGrounded()) Body.AddForce(-up * (Downforce * v2));
            Body.AddForce(-Vector3.Normalize(vel) * (AirDrag * v2));
            // Past the cap (downhill, or when a boost ends) the engine holds the car back.
            if (!reverse && speed > MaxSpeed + 0.5f && fwdKmh > 0f)
                Body.AddForce(-t.Forward * (Body.Mass * 3f));
        }
    }

    private float _lastYaw = float.NaN;
    private float _wheelbase;

    private bool AnyGrounded()
    {
        foreach (var w in _wheels) if (w.IsGrounded && w.IsActiveAndEnabled) return true;
        return false;
    }

    private bool AnyDestroyed()
    {
        foreach (var w in _wheels) if (w.IsDestroyed) return true;
        return false;
    }

    /// <summary>
    /// The steering wheel's next position, -1 … 1. A key is all or nothing, so the wheel winds in over time, the
    /// more slowly the faster the car goes (a tap at speed moves the car over a lane rather than turning it),
    /// and winds back to the centre quicker than it went out, as hands let a wheel slip back. A stick (or the
    /// autopilot) already says how far to turn: the wheel follows it directly. A key held beats the stick.
    /// </summary>
    private float NextSteer(float current, float keys, float stick, float speedKmh, float dt)
    {
        if (keys == 0f)
        {
            if (stick != 0f || current == 0f) _keySteered = false;
            return Mathf.MoveTowards(current, stick, (_keySteered ? KeySteerReturn : SteerSpeed) * dt);
        }
        _keySteered = true;
        float outRate = KeySteerRate / (1f + speedKmh / MathF.Max(1f, KeySteerHalfAt));
        // Against the wheel's present turn it first comes back to the centre at the return rate.
        bool against = current != 0f && MathF.Sign(current) != MathF.Sign(keys);
        float next = Mathf.MoveTowards(current, keys, (against ? KeySteerReturn : outRate) * dt);
        return next;
    }

    /// <summary>
    /// Full steering lock at a forward speed in m/s, degrees: the lock of the catalogue at walking pace, narrowing
    /// with speed to what a turn within <see cref="CorneringLimit"/> needs (the geometric angle plus the tyres'
    /// working slip), so full lock at speed turns hard without sliding or rolling the car.
    /// </summary>
    public float SteerLock(float forwardSpeed)
    {
        float kmh = MathF.Abs(forwardSpeed) * 3.6f;
        float byTable = Mathf.Lerp(MaxSteerAngle, HighSpeedSteerAngle, kmh / MathF.Max(1f, HighSpeedSteerAt));
        float v2 = MathF.Max(1f, forwardSpeed * forwardSpeed);
        float wheelbase = _wheelbase > 0.5f ? _wheelbase : 2.5f;
        float byGrip = MathF.Atan(CorneringLimit * wheelbase / v2) * Mathf.Rad2Deg + 6f;
        return MathF.Max(MathF.Min(HighSpeedSteerAngle, MaxSteerAngle), MathF.Min(byTable, byGrip));
    }

    private void ApplySteerHelper(bool handbrake)
    {
        if (Body == null) return;
        var f = Transform.Forward;
        float yaw = MathF.Atan2(f.X, f.Z) * Mathf.Rad2Deg;
        float last = _lastYaw;
        _lastYaw = yaw;
        if (float.IsNaN(last) || SteerHelper <= 0f || !AnyGrounded()) return;
        float turn = Mathf.DeltaAngle(last, yaw);
        if (MathF.Abs(turn) >= 10f) return;
        var v = Body.Velocity;
        // Under the handbrake the rear is meant to step out: the aid lets the car slide.
        float share = Mathf.Clamp01(SteerHelper) * (handbrake ? 0.15f : 1f);
        var turned = Vector3.Transform(v, Rotation.AngleAxis(turn * share, Vector3.UnitY));
        Body.Velocity = turned;
    }

    private void ApplyStability(float dt, float forwardSpeed, bool handbrake)
    {
        if (Body == null || StabilityControl <= 0f || FrontLeft == null || RearLeft == null) return;
        if (!AnyGrounded()) return;
        var t = Transform;
        float wheelbase = MathF.Abs(t.InverseTransformPoint(FrontLeft.Transform.Position).Z - t.InverseTransformPoint(RearLeft.Transform.Position).Z);
        if (wheelbase < 0.5f) return;
        float steerRad = FrontLeft.SteerAngle * Mathf.Deg2Rad;
        float target = forwardSpeed * MathF.Tan(steerRad) / wheelbase;
        float grip = 0.95f * 9.81f / MathF.Max(MathF.Abs(forwardSpeed), 1f);
        target = Mathf.Clamp(target, -grip, grip);
        var up = t.Up;
        float yawRate = Vector3.Dot(Body.AngularVelocity, up);
        float k = Mathf.Clamp01(StabilityControl * (handbrake ? 0.15f : 1f) * dt / 0.12f);
        Body.AddTorque(up * ((target - yawRate) * k), ForceMode.VelocityChange);
    }

    /// <summary>
    /// How strongly the car rights itself once tipped or thrown, per second squared per radian of tilt: the
    /// low, wide stance and stiff bars of a real car, which in an ordinary knock sway and settle back on four
    /// wheels instead of rolling over. 0 leaves the body to the contacts alone.
    /// </summary>
    public float UprightStiffness { get; set; } = 14f;

    /// <summary>Damping of the body's roll and pitch once tipped, per second.</summary>
    public float UprightDamping { get; set; } = 4f;

    /// <summary>
    /// Holds the car off its side and roof: while it is tipped past a few degrees or has wheels off the ground,
    /// roll and pitch are pulled back toward upright and their swing damped; yaw is left alone. A car already
    /// tipped past 60° is not helped: it has rolled, and the reset puts it back.
    /// </summary>
    private void KeepUpright(float dt)
    {
        if (Body == null || UprightStiffness <= 0f) return;
        var up = Transform.Up;
        if (up.Y < 0.5f) return; // past 60° it has rolled: the reset puts it back
        int grounded = 0;
        foreach (var w in _wheels) if (w.IsGrounded) grounded++;
        bool tipped = up.Y < 0.985f; // about 10°
        if (!tipped && grounded == _wheels.Length) return;
        var axis = Vector3.Cross(up, Vector3.UnitY);
        float s = axis.Length();
        float tilt = MathF.Atan2(s, up.Y);
        var w0 = Body.AngularVelocity;
        var swing = w0 - Vector3.UnitY * w0.Y;
        var change = (s > 1e-5f ? axis / s * (tilt * UprightStiffness) : Vector3.Zero) - swing * UprightDamping;
        Body.AngularVelocity = w0 + change * dt;
    }

    private bool IsDriven(WheelCollider w) => Drive switch
    {
        VehicleDrive.FrontWheels => IsFront(w),
        VehicleDrive.RearWheels => !IsFront(w),
        _ => true,
    };

    private void AntiRollBar(WheelCollider? left, WheelCollider? right)
    {
        if (left == null || right == null || Body == null || AntiRoll <= 0f) return;
        float diff = left.Compression - right.Compression;
        if (MathF.Abs(diff) < 1e-4f) return;
        var up = Transform.Up;
        float f = diff * AntiRoll;
        if (left.IsGrounded) Body.AddForceAtPosition(up * f, left.Transform.Position);
        if (right.IsGrounded) Body.AddForceAtPosition(-up * f, right.Transform.Position);
    }

    /// <summary>Puts the car upright on the road where it is, at rest, facing the way it faced.</summary>
    public void ResetCar()
    {
        var t = Transform;
        var fwd = t.Forward;
        fwd.Y = 0f;
        float yaw = fwd.LengthSquared() > 1e-6f ? MathF.Atan2(fwd.X, fwd.Z) * Mathf.Rad2Deg : t.EulerAngles.Y;
        Place(t.Position, yaw);
    }

    /// <summary>
    /// Sets the car upright at rest on the ground below <paramref name="position"/> (world units), heading
    /// <paramref name="yawDegrees"/> about the up axis; the wheels stand on the first surface under it.
    /// </summary>
    public void Place(Vector3 position, float yawDegrees)
    {
        Body ??= GetComponent<RigidBody>();
        var t = Transform;
        float yaw = yawDegrees;
        var pos = position;

        float rideHeight = 1f;
        if (_wheels.Length > 0)
        {
            float sum = 0f;
            foreach (var w in _wheels) sum += -t.InverseTransformPoint(w.Transform.Position).Y + w.Radius + w.SuspensionDistance * 0.3f;
            rideHeight = sum / _wheels.Length;
        }
        if (Body != null && Scene.Physics.RaycastIgnoring(pos + Vector3.UnitY * 4f, -Vector3.UnitY, 60f, Layers.DefaultRaycastLayers, Body, out var hit))
            pos = new Vector3(pos.X, hit.Point.Y + rideHeight + 0.05f, pos.Z);
        else
            pos += Vector3.UnitY;

        t.Rotation = Rotation.Euler(0f, yaw, 0f);
        t.Position = pos;
        if (Body != null)
        {
            Body.Velocity = Vector3.Zero;
            Body.AngularVelocity = Vector3.Zero;
        }
        foreach (var w in _wheels) w.ResetMotion();
        _steer = 0f;
        _keySteered = false;
        _gearIndex = 0;
        _shifting = 0f;
        _brake = 0f;
        _holdUntilReleased = false;
        _stuckFor = 0f;
        _lastYaw = float.NaN;
        Speed = 0f;
        Direction = 0;
    }
}
