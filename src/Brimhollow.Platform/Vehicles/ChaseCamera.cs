using System.Numerics;

namespace Brimhollow.Platform;

/// <summary>
/// Follows a car by moving its own object's transform after every frame. Disabled, it stays where it is.
/// Modes: 0 chase (behind at <see cref="Distance"/>), 1 close (above the bonnet), 2 high (above and behind).
/// In the chase and high views a sphere swept from the car toward the wanted place stops the camera short
/// of any solid collider on the way (buildings, trees, traffic, props; triggers and the car itself do not
/// count), so the view never enters geometry; it eases back out once the way is clear.
/// Drawn things with no collider (tree crowns, lamp arms) stop it too, through the scene's <see cref="ViewBlockers"/>.
/// Backed against something, it rises over the car's roof rather than entering it.
/// Sits on the main camera object; the last created one is also reachable through <see cref="Instance"/>.
/// </summary>
public sealed class ChaseCamera : Component
{
    /// <summary>The design's name for the single instance of the current scene (<c>Scene.Current</c>); components read their own scene's <c>Single&lt;T&gt;()</c>.</summary>
    public static ChaseCamera? Instance => global::Brimhollow.Platform.Scene.Current?.Single<ChaseCamera>();

    public SceneObject? Target { get; private set; }

    /// <summary>Distance of the chase view behind the car, world units.</summary>
    public float Distance { get; set; } = 6.5f;

    /// <summary>Height of the chase view above the car's origin, world units.</summary>
    public float Height { get; set; } = 2.2f;

    /// <summary>How quickly the view swings round behind the car, per second.</summary>
    public float RotationDamping { get; set; } = 3f;

    /// <summary>How quickly the view's height follows the car, per second.</summary>
    public float HeightDamping { get; set; } = 4f;

    /// <summary>
    /// Where the close view sits on the car, in the car's local space, for a car whose controller names no
    /// <see cref="VehicleController.CloseViewPoint"/>.
    /// </summary>
    public Vector3 CloseOffset { get; set; } = new(0f, 1.35f, 0.4f);

    /// <summary>How far the close view looks down from the car's heading, degrees.</summary>
    public float ClosePitch { get; set; } = 5f;

    /// <summary>Radius of the swept sphere, world units: wide enough to hold the near plane's corners out of walls.</summary>
    public float CollisionRadius { get; set; } = 0.5f;

    /// <summary>Layers that stop the camera.</summary>
    public int CollisionMask { get; set; } = Layers.DefaultRaycastLayers;

    /// <summary>How quickly a pulled-in view eases back out to its full distance, per second.</summary>
    public float PullOutDamping { get; set; } = 2.5f;

    /// <summary>
    /// Distance from the car actually used this frame, world units: <see cref="Distance"/> (or the high view's)
    /// shortened where something solid stands in the way. <see cref="Distance"/> itself is never changed.
    /// </summary>
    public float EffectiveDistance { get; private set; }

    /// <summary>
    /// Added to the camera's position after it has placed itself each frame, world units (a shake of the
    /// view); kept by whoever sets it and not checked against geometry, so keep it small.
    /// </summary>
    public Vector3 ShakeOffset { get; set; }

    public int Mode { get; private set; }
    public int ModeCount => 3;

    private bool _snap = true;
    private float _yaw;
    private float _height;
    private float _pull = 1f;
    private float _lift;
    private bool _blockersSought;
    private readonly List<Collider> _overlaps = new();

    public override void OnCreate() => Scene.SetSingle(this);

    public override void OnDestroyed()
    {
        Scene.ClearSingle(this);
    }

    public void SetTarget(SceneObject? car)
    {
        Target = car;
        _snap = true;
        if (Blockers == null) _blockersSought = false;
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
            var seat = target.GetComponent<VehicleController>()?.CloseViewPoint ?? CloseOffset;
            // Tipped down a little so the bonnet's front edge and the road just ahead are in the view.
            Transform.SetPositionAndRotation(ct.TransformPoint(seat) + ShakeOffset, ct.Rotation * Rotation.Euler(ClosePitch, 0f, 0f));
            EffectiveDistance = 0f;
            _snap = true;
            return;
        }

        float distance = Mode == 2 ? Distance * 1.7f + 2f : Distance;
        float height = Mode == 2 ? Height * 2.8f + 2f : Height;
        float wantedHeight = carPos.Y + height;
        bool snapped = _snap;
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
        var lookAt = carPos + Vector3.UnitY * (Mode == 2 ? 0.5f : 1f);
        // Backed against a wall (or anything else close behind) the view would be squeezed into the car: it
        // rises and comes in over the roof instead, looking down on the car, and settles back once clear.
        var level = Place(carPos, back, distance, 0f);
        var raised = Place(carPos, back, distance, 1f);
        float clearLevel = ClearFraction(target, level.Pivot, level.Wanted);
        // The risen view's sweeps are only made when they are asked about: most of the time the level view is
        // clear and the view stays down (the sweeps change nothing, so skipping them changes nothing either).
        float clearRaised = float.NaN;
        float ClearRaised() => float.IsNaN(clearRaised) ? clearRaised = ClearFraction(target, raised.Pivot, raised.Wanted) : clearRaised;
        // Squeezed to under a few units, the level view would end up in the car's own shell; the risen one is
        // above the roof even pulled right in, so it is taken unless it is itself stuck in something.
        float reachLevel = clearLevel * level.Reach;
        float liftGoal = 0f;
        if (reachLevel < SqueezedReach)
        {
            float reachRaised = ClearRaised() * raised.Reach;
            bool raisedStuck = ClearRaised() <= 0f && Blocked(raised.Pivot, target.GetComponent<RigidBody>(), target);
            liftGoal = !raisedStuck && reachRaised + 0.3f >= MathF.Min(reachLevel, 1f) ? 1f : 0f;
        }
        _lift = snapped ? liftGoal : Mathf.MoveTowards(_lift, liftGoal, (liftGoal > _lift ? LiftRate : LiftRate / 6f) * dt);
        var way = _lift <= 0f ? level : _lift >= 1f ? raised : Place(carPos, back, distance, _lift);
        float clear = _lift <= 0f ? clearLevel : _lift >= 1f ? ClearRaised() : ClearFraction(target, way.Pivot, way.Wanted);
        _pull = clear < _pull || snapped ? clear : Mathf.Lerp(_pull, clear, 1f - MathF.Exp(-PullOutDamping * dt));
        var pos = AboveOwnShell(target, Vector3.Lerp(way.Pivot, way.Wanted, _pull));
        EffectiveDistance = Vector2.Distance(new Vector2(pos.X, pos.Z), new Vector2(carPos.X, carPos.Z));
        Transform.Position = pos + ShakeOffset;
        Transform.LookAt(lookAt + Vector3.UnitY * (-0.6f * _lift));
    }

    /// <summary>
    /// A view that would end up inside the followed car's own body (squeezed in from every side at once) is
    /// lifted straight up to just over its roof instead: the player may look down on the car, never into it.
    /// </summary>
    private Vector3 AboveOwnShell(SceneObject target, Vector3 pos)
    {
        var box = target.GetComponent<BoxCollider>();
        if (box == null) return pos;
        var t = target.Transform;
        var local = t.InverseTransformPoint(pos);
        // The drawn body stands a little proud of the collider (mirrors, roof); the near plane sits just ahead.
        var half = box.Size * 0.5f + new Vector3(CollisionRadius * 0.6f, CollisionRadius, CollisionRadius * 0.6f);
        var d = local - box.Center;
        if (MathF.Abs(d.X) > half.X || MathF.Abs(d.Y) > half.Y || MathF.Abs(d.Z) > half.Z) return pos;
        local.Y = box.Center.Y + half.Y + 0.05f;
        return t.TransformPoint(local);
    }

    /// <summary>Where the view wants to be with the given lift (0 level, 1 risen over the roof), and the point its sweep starts from.</summary>
    private (Vector3 Wanted, Vector3 Pivot, float Reach) Place(Vector3 carPos, Vector3 back, float distance, float lift)
    {
        float reach = distance * (1f - 0.6f * lift);
        var wanted = carPos - back * reach;
        wanted.Y = _height + RiseHeight * lift;
        // Level, the sweep starts just above the car's middle, where the camera looks; risen, well above its roof.
        var pivot = carPos + Vector3.UnitY * (1f + 1.8f * lift);
        return (wanted, pivot, reach);
    }

    /// <summary>How far the view rises over the car when it cannot stay behind it, world units.</summary>
    public float RiseHeight { get; set; } = 3.5f;

    /// <summary>A level view pulled in closer than this to the car, world units, rises over the roof instead.</summary>
    public float SqueezedReach { get; set; } = 3f;

    /// <summary>How quickly the view rises, full rises per second (it comes back down at a sixth of this).</summary>
    public float LiftRate { get; set; } = 8f;

    /// <summary>Drawn things without a collider the view keeps out of (tree crowns, lamp arms); found in the scene when unset.</summary>
    public ViewBlockers? Blockers { get; set; }

    /// <summary>True while disabled but still following a car whose engine went off, until that car comes to rest.</summary>
    public bool Coasting { get; private set; }

    private float _still;
    private ChaseCameraCoast? _coast;

    public override void OnEnabled() => Coasting = false;

    /// <summary>
    /// Disabled while the followed car still rolls with its engine off (a dry tank, a fall into water) the view
    /// goes on following it until it stands; a car with its engine running is left where the view stopped.
    /// </summary>
    public override void OnDisabled()
    {
        var car = Target?.GetComponent<VehicleController>();
        if (car == null || car.EngineRunning || Target!.IsDestroyed) return;
        Coasting = true;
        _still = 0f;
        _coast ??= SceneObject.GetComponent<ChaseCameraCoast>() ?? SceneObject.AddComponent<ChaseCameraCoast>();
    }

    internal void Coast()
    {
        if (!Coasting || Enabled) return;
        var body = Target?.GetComponent<RigidBody>();
        if (Target == null || Target.IsDestroyed || body == null) { Coasting = false; return; }
        _still = body.Velocity.Length() < 0.4f ? _still + Clock.FrameTime : 0f;
        if (_still > 0.5f) { Coasting = false; return; }
        OnLateFrame();
    }

    /// <summary>
    /// How far from <paramref name="pivot"/> toward <paramref name="wanted"/> the camera may go, 0 … 1, before
    /// its sphere meets a solid collider that is not part of the followed car.
    /// </summary>
    private float ClearFraction(SceneObject target, Vector3 pivot, Vector3 wanted)
    {
        var physics = Scene.Physics;
        var body = target.GetComponent<RigidBody>();
        var way = wanted - pivot;
        float length = way.Length();
        if (length < 1e-3f) return 1f;
        var dir = way / length;
        float start = 0f;
        float allowed = length;
        // The car's own shell may lie across the way (a low view over a long bus): pass through it.
        for (int i = 0; i < 4; i++)
        {
            if (!physics.SphereCast(pivot + dir * start, CollisionRadius, dir, out var hit, length - start, CollisionMask)) break;
            if (IsOwn(hit.Collider, body, target))
            {
                start += hit.Distance + CollisionRadius * 0.5f;
                if (start >= length) break;
                continue;
            }
            allowed = MathF.Max(0f, start + hit.Distance - 0.05f);
            break;
        }
        float f = allowed / length;
        if (Blockers == null && !_blockersSought)
        {
            _blockersSought = true;
            Blockers = Scene.FindComponent<ViewBlockers>();
        }
        var blockers = Blockers;
        if (blockers != null) f = MathF.Min(f, MathF.Max(0f, blockers.Sweep(pivot, wanted, CollisionRadius) - 0.05f / length));
        // A sweep cannot see what it starts inside (a car pressed against a wall, traffic over the car):
        // step in until the camera's sphere is clear.
        while (f > 0f && Blocked(pivot + way * f, body, target)) f = f > 0.2f ? f - 0.2f : 0f;
        return f;
    }

    private bool Blocked(Vector3 at, RigidBody? body, SceneObject target)
    {
        _overlaps.Clear();
        Scene.Physics.OverlapSphere(at, CollisionRadius * 0.9f, _overlaps, CollisionMask);
        bool blocked = false;
        foreach (var c in _overlaps)
            if (!c.IsTrigger && !IsOwn(c, body, target)) { blocked = true; break; }
        _overlaps.Clear();
        return blocked || (Blockers?.Overlaps(at, CollisionRadius * 0.9f) ?? false);
    }

    private static bool IsOwn(Collider c, RigidBody? body, SceneObject target)
        => (body != null && c.AttachedRigidBody == body) || c.Transform.IsChildOf(target.Transform);
}
