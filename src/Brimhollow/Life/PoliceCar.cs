using System.Numerics;
using Brimhollow.Platform;

namespace Brimhollow;

/// <summary>
/// A police car's driver: it follows a path over the navigation mesh to a point by the player's car (one
/// straight at it, the others ahead and to either side, to box it in), with the same vehicle model the player
/// drives; backs off when it is stuck. Its light bar flashes and its siren sounds while it chases. Main thread
/// only; distances in world units, times in seconds of game time.
/// </summary>
public sealed class PoliceCar : Component
{
    /// <summary>Seconds between two paths.</summary>
    public const float RepathSeconds = 0.5f;
    /// <summary>Within this distance of its point it stops rather than push on.</summary>
    public const float StopDistance = 4f;
    /// <summary>Fastest a police car drives in the chase, metres a second (about 80 km/h).</summary>
    public const float MaxChaseSpeed = 22f;

    public VehicleController? Vehicle;
    public RigidBody? Body;
    public AudioSource? Siren;
    /// <summary>The force that sent it; told when the player's car strikes it.</summary>
    public PoliceForce? Force;
    /// <summary>Its place round the player: 0 straight at it, 1 ahead on the left, 2 ahead on the right.</summary>
    public int Slot;
    public bool Chasing { get; private set; }

    // Room for a path across the whole city up front: a longer path than any before must not grow the buffer mid-chase.
    private readonly NavMeshPath _path = new(512);
    private int _corner;
    private float _repath;
    private float _stuck, _reverse;
    private Vector3 _target;

    /// <summary>Out on the streets (called up); off duty it waits at <see cref="ParkedAt"/>, out of the city.</summary>
    public bool OnDuty { get; private set; }
    public Vector3 ParkedAt;

    /// <summary>
    /// Off duty: back to its place out of the city, held still and its driving switched off. The car stays in
    /// the scene and in the physics, so calling it up again costs nothing but a move (switching it off and on
    /// would rebuild its body each time).
    /// </summary>
    public void Park()
    {
        StopChase();
        Leaving = false;
        OnDuty = false;
        if (Vehicle != null) Vehicle.Enabled = false;
        if (Body != null) { Body.Velocity = Vector3.Zero; Body.AngularVelocity = Vector3.Zero; Body.IsKinematic = true; }
        Transform.SetPositionAndRotation(ParkedAt, Quaternion.Identity);
    }

    /// <summary>Called up: put down at a place on the streets, at rest, and after the player.</summary>
    public void Call(Vector3 at, Quaternion rotation)
    {
        // Free first, then moved: a change of motion takes the body's pose as it stands, and a later move is followed.
        if (Body != null) Body.IsKinematic = false;
        Transform.SetPositionAndRotation(at, rotation);
        if (Body != null) { Body.Velocity = Vector3.Zero; Body.AngularVelocity = Vector3.Zero; }
        if (Vehicle != null) Vehicle.Enabled = true;
        OnDuty = true;
        StartChase();
    }

    public void StartChase()
    {
        Chasing = true;
        Leaving = false;
        _repath = 0f;
        _stuck = _reverse = 0f;
        if (Vehicle != null) Vehicle.UsePlayerInput = false;
        if (Siren is { IsPlaying: false }) Siren.Play();
    }

    public void StopChase()
    {
        Chasing = false;
        if (Vehicle != null) { Vehicle.ExternalThrottle = 0f; Vehicle.ExternalSteer = 0f; Vehicle.ExternalHandbrake = true; }
        Siren?.Stop();
    }

    /// <summary>
    /// Lets the player go (after a fine, or no longer wanted): the siren stops and the car backs off the
    /// player's car, then drives away from it until the force takes it off the road. Standing on with its
    /// handbrake on would leave the player boxed in against a wall with nothing to do but reset.
    /// </summary>
    public void LetGo(Vector3 player)
    {
        StopChase();
        Leaving = true;
        _leaveLeft = LeaveSeconds;
        _backLeft = BackOffSeconds;
        var at = Transform.Position;
        var away = (at - player) with { Y = 0f };
        if (away.LengthSquared() < 0.01f) away = -Transform.Forward with { Y = 0f };
        if (away.LengthSquared() < 1e-6f) away = Vector3.UnitZ;
        _target = at + Vector3.Normalize(away) * 60f;
        _repath = 0f;
        _stuck = _reverse = 0f;
        if (Vehicle != null) Vehicle.ExternalHandbrake = false;
    }

    /// <summary>True while it drives off after letting the player go.</summary>
    public bool Leaving { get; private set; }
    /// <summary>Seconds a car letting the player go drives off before it is taken off the road.</summary>
    public const float LeaveSeconds = 12f;
    /// <summary>Seconds it first backs straight off the player's car.</summary>
    public const float BackOffSeconds = 1.6f;
    /// <summary>Centre to centre, how close it pulls up beside a stopped player's car to box it in, world units.</summary>
    public const float BoxGap = 6f;
    /// <summary>An off-road car (over a kerb, a corner cut onto a pavement) makes for the nearest road within this, world units.</summary>
    public const float RejoinDistance = 40f;
    /// <summary>How far past the road's edge an off-road car aims to rejoin it, world units.</summary>
    public const float RejoinLead = 5f;

    /// <summary>How far a turn of the path is moved out from the kerb's corner it rounds, world units.</summary>
    public const float KerbClearance = 2.5f;
    /// <summary>The braking the approach to the player's car is planned on, metres a second per second.</summary>
    public const float ApproachBraking = 4f;

    private float _leaveLeft, _backLeft;
    private readonly Vector3[] _corners = new Vector3[64];
    private int _cornerCount;

    /// <summary>
    /// One step of driving off after letting the player go; false once it has driven off long enough. It keeps
    /// driving on after that until the force takes it off the road (which waits until it is out of view).
    /// </summary>
    public bool Leave(Vector3 player, float dt)
    {
        var v = Vehicle;
        if (!Leaving || v == null) return false;
        _leaveLeft -= dt;
        bool inTime = _leaveLeft > 0f;
        float speed = Body != null ? Flat(Body.Velocity) : 0f;
        if (_backLeft > 0f)
        {
            // Straight back: it came nose first at the player's car, so backing off opens the way.
            _backLeft -= dt;
            v.ExternalThrottle = -0.7f;
            v.ExternalSteer = 0f;
            v.ExternalHandbrake = false;
            return inTime;
        }
        _repath -= dt;
        if (_repath <= 0f)
        {
            _repath = RepathSeconds;
            Plan(Transform.Position, _target);
        }
        Steer(player, Vector3.Zero, 12f, 3f, dt, speed);
        return inTime;
    }

    /// <summary>One step of the chase towards <paramref name="player"/> moving at <paramref name="playerVelocity"/>.</summary>
    public void Drive(Vector3 player, Vector3 playerVelocity, Vector3 playerForward, float dt)
    {
        var v = Vehicle;
        if (!Chasing || v == null) return;
        var at = Transform.Position;
        _repath -= dt;
        if (_repath <= 0f)
        {
            _repath = RepathSeconds;
            float playerSpeed = Flat(playerVelocity);
            var ahead = playerSpeed > 2f ? Vector3.Normalize(playerVelocity with { Y = 0 }) : playerForward with { Y = 0 };
            ahead = ahead.LengthSquared() > 1e-6f ? Vector3.Normalize(ahead) : Vector3.UnitZ;
            var side = new Vector3(ahead.Z, 0f, -ahead.X);
            var fromPlayer = (at - player) with { Y = 0f };
            if (playerSpeed < 4f)
            {
                // A car that has stopped is boxed where it stands: the first police car pulls up on the side it
                // comes from (aiming past the car would drive it into the player's), the others nose to its
                // front and its tail.
                var from = fromPlayer.LengthSquared() > 0.01f ? Vector3.Normalize(fromPlayer) : -ahead;
                // The second car takes the end it comes to first and the third the other: aimed at the far end,
                // a car would drive through the stopped one to get there and shunt it down the street.
                var near = Vector3.Dot(fromPlayer, ahead) >= 0f ? ahead : -ahead;
                _target = Slot switch
                {
                    1 => player + near * BoxGap,
                    2 => player - near * BoxGap,
                    _ => player + from * BoxGap,
                };
            }
            else
            {
                // On the move: the first car sits on its tail (or cuts in ahead when it comes from the front),
                // the others make for points ahead of it on either side.
                bool behind = Vector3.Dot(fromPlayer, ahead) < 0f;
                _target = Slot switch
                {
                    1 => player + ahead * 7f - side * 3f,
                    2 => player + ahead * 7f + side * 3f,
                    _ => behind ? player - ahead * 4f : player + ahead * 10f,
                };
            }
            Plan(at, _target);
        }
        float speed = Body != null ? Flat(Body.Velocity) : 0f;
        Steer(player, playerVelocity, MaxChaseSpeed, 2.5f, dt, speed);
    }

    /// <summary>
    /// A path over the navigation mesh to the target. A car off the mesh (it cut a corner onto a pavement, or
    /// was shoved there) gets no path from where it stands; it makes for the nearest road first rather than
    /// drive straight at the target through whatever stands between.
    /// </summary>
    private void Plan(Vector3 from, Vector3 to)
    {
        _corner = -1;
        _cornerCount = 0;
        if (Scene.NavMesh is not { } nav) return;
        if (nav.CalculatePath(from, to, _path) && _path.CornerCount > 1) _corner = 1;
        else if (nav.SamplePosition(from, out var onRoad, RejoinDistance) && nav.CalculatePath(onRoad.Position, to, _path) && _path.CornerCount > 0) _corner = 0;
        else return;
        // The mesh's path turns tight round the kerbs' corners; a car following it would ride the pavement
        // into posts, trees and walls. Each turn is moved out from the corner it rounds, towards the road.
        int n = Math.Min(_path.CornerCount, _corners.Length);
        for (int i = 0; i < n; i++) _corners[i] = _path.GetCorner(i);
        for (int i = 1; i < n - 1; i++)
        {
            var c = _path.GetCorner(i);
            var into = (c - _path.GetCorner(i - 1)) with { Y = 0f };
            var outOf = (_path.GetCorner(i + 1) - c) with { Y = 0f };
            if (into.LengthSquared() < 1e-4f || outOf.LengthSquared() < 1e-4f) continue;
            var outward = Vector3.Normalize(into) - Vector3.Normalize(outOf);
            if (outward.LengthSquared() < 1e-4f) continue;
            _corners[i] = c + Vector3.Normalize(outward) * KerbClearance;
        }
        // Off the road, the first leg leads well onto it, not just to its edge: aimed at the edge, the car would
        // turn for the target at once and run along the pavement into the trees and posts that stand there.
        if (_corner == 0 && n > 0)
        {
            var onto = (_corners[0] - from) with { Y = 0f };
            if (onto.LengthSquared() > 1e-4f) _corners[0] += Vector3.Normalize(onto) * RejoinLead;
        }
        _cornerCount = n;
    }

    /// <summary>Throttle, brake and wheel towards the next corner of the path (or the target when there is none).</summary>
    private void Steer(Vector3 player, Vector3 playerVelocity, float maxSpeed, float stopDistance, float dt, float speed)
    {
        var v = Vehicle!;
        var at = Transform.Position;
        var next = _target;
        float turnCap = float.MaxValue;
        if (_corner >= 0 && _corner < _cornerCount)
        {
            next = _corners[_corner];
            if (Flat(next - at) < 4f && _corner < _cornerCount - 1) next = _corners[++_corner];
            // A sharp turn ahead: slow down for it in time rather than run wide into the buildings on the far side.
            if (_corner < _cornerCount - 1)
            {
                var a = (next - at) with { Y = 0f };
                var b = (_corners[_corner + 1] - next) with { Y = 0f };
                if (a.LengthSquared() > 1e-4f && b.LengthSquared() > 1e-4f && Vector3.Dot(Vector3.Normalize(a), Vector3.Normalize(b)) < 0.7f)
                    turnCap = 7f + Flat(a) * 0.45f;
            }
        }

        var to = (next - at) with { Y = 0f };
        float dist = Flat(_target - at);
        var fwd = Transform.Forward with { Y = 0f };
        float angle = to.LengthSquared() > 1e-4f && fwd.LengthSquared() > 1e-4f ? Rotation.SignedAngle(Vector3.Normalize(fwd), Vector3.Normalize(to), Vector3.UnitY) : 0f;

        // Stuck against something: back away for a moment with the wheel turned the other way.
        _stuck = speed < 1f && dist > stopDistance * 2f ? _stuck + dt : 0f;
        if (_stuck > 2f) { _reverse = 1.5f; _stuck = 0f; }
        if (_reverse > 0f)
        {
            _reverse -= dt;
            v.ExternalThrottle = -0.8f;
            v.ExternalSteer = -Math.Clamp(angle / 30f, -1f, 1f);
            v.ExternalHandbrake = false;
            return;
        }
        float steer = Math.Clamp(angle / 30f, -1f, 1f);
        float wanted = dist < stopDistance ? 0f : MathF.Min(turnCap, Math.Clamp(dist * 0.6f, 8f, maxSpeed) * (MathF.Abs(angle) > 60f ? 0.45f : 1f));
        // Still swinging round a turn already begun (its corners close together and passed): no faster than the
        // turn allows, or the car runs wide into the block on the far side of the junction.
        if (MathF.Abs(angle) > TurningAngle) wanted = MathF.Min(wanted, TurningSpeed);
        // Close to the player's car it eases down to its pace rather than ram it: boxing in, not a demolition derby.
        float toPlayer = Flat(player - at);
        // The pace falls off as a car braking gently would, so it arrives rather than shunts the player's car on.
        if (Chasing && toPlayer < 60f) wanted = MathF.Min(wanted, Flat(playerVelocity) + 2f + MathF.Sqrt(2f * ApproachBraking * MathF.Max(0f, toPlayer - 7f)));
        v.ExternalSteer = steer;
        v.ExternalHandbrake = dist < stopDistance && speed < 3f;
        v.ExternalThrottle = speed < wanted ? 1f : speed > wanted + 2f ? -0.8f : 0.15f;
    }

    public override void OnCollisionEnter(Collision collision)
    {
        var other = collision.Collider.AttachedRigidBody;
        var o = other?.SceneObject ?? collision.Collider.SceneObject;
        // A car letting the player go after a fine is not run into on purpose: the player is only driving off.
        if (Force == null || Leaving || !o.CompareTag(UnfreezeOnCollision.PlayerTag)) return;
        // Only the player's car running into the police counts, not a police car nudging a car it boxes in.
        float mine = Body != null ? Body.Velocity.Length() : 0f;
        float theirs = other != null ? other.Velocity.Length() : 0f;
        if (theirs > mine + 1f) Force.PoliceStruck();
    }

    /// <summary>Heading error, degrees, above which the car counts as in a turn, and the speed it keeps there, m/s.</summary>
    public const float TurningAngle = 35f, TurningSpeed = 7f;

    private static float Flat(Vector3 v) => MathF.Sqrt(v.X * v.X + v.Z * v.Z);
}
