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

    private readonly NavMeshPath _path = new();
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
            // Boxing in: the first car makes for the player, the others for points ahead of it on either side.
            var ahead = playerVelocity.LengthSquared() > 4f ? Vector3.Normalize(playerVelocity with { Y = 0 }) : playerForward;
            var side = new Vector3(ahead.Z, 0f, -ahead.X);
            _target = Slot switch
            {
                1 => player + ahead * 7f - side * 3f,
                2 => player + ahead * 7f + side * 3f,
                _ => player - ahead * 4f,
            };
            if (Scene.NavMesh is { } nav && nav.CalculatePath(at, _target, _path) && _path.CornerCount > 1) _corner = 1;
            else _corner = -1;
        }
        var next = _target;
        if (_corner > 0 && _corner < _path.CornerCount)
        {
            next = _path.GetCorner(_corner);
            if (Flat(next - at) < 5f && _corner < _path.CornerCount - 1) next = _path.GetCorner(++_corner);
        }

        var to = (next - at) with { Y = 0f };
        float dist = Flat(_target - at);
        var fwd = Transform.Forward with { Y = 0f };
        float angle = to.LengthSquared() > 1e-4f && fwd.LengthSquared() > 1e-4f ? Rotation.SignedAngle(Vector3.Normalize(fwd), Vector3.Normalize(to), Vector3.UnitY) : 0f;
        float speed = Body != null ? Flat(Body.Velocity) : 0f;

        // Stuck against something: back away for a moment with the wheel turned the other way.
        _stuck = speed < 1f && dist > StopDistance * 2f ? _stuck + dt : 0f;
        if (_stuck > 2.5f) { _reverse = 1.5f; _stuck = 0f; }
        if (_reverse > 0f)
        {
            _reverse -= dt;
            v.ExternalThrottle = -0.8f;
            v.ExternalSteer = -Math.Clamp(angle / 30f, -1f, 1f);
            v.ExternalHandbrake = false;
            return;
        }
        float steer = Math.Clamp(angle / 30f, -1f, 1f);
        float wanted = dist < StopDistance ? 0f : Math.Clamp(dist * 0.6f, 8f, MaxChaseSpeed) * (MathF.Abs(angle) > 60f ? 0.45f : 1f);
        // Close to the player's car it keeps pace rather than ram it: boxing in, not a demolition derby.
        float toPlayer = Flat(player - at);
        if (toPlayer < 15f) wanted = MathF.Min(wanted, Flat(playerVelocity) + 2f);
        v.ExternalSteer = steer;
        v.ExternalHandbrake = dist < StopDistance && speed < 3f;
        v.ExternalThrottle = speed < wanted ? 1f : speed > wanted + 3f ? -0.6f : 0.15f;
    }

    public override void OnCollisionEnter(Collision collision)
    {
        var other = collision.Collider.AttachedRigidBody;
        var o = other?.SceneObject ?? collision.Collider.SceneObject;
        if (Force == null || !o.CompareTag(UnfreezeOnCollision.PlayerTag)) return;
        // Only the player's car running into the police counts, not a police car nudging a car it boxes in.
        float mine = Body != null ? Body.Velocity.Length() : 0f;
        float theirs = other != null ? other.Velocity.Length() : 0f;
        if (theirs > mine + 1f) Force.PoliceStruck();
    }

    private static float Flat(Vector3 v) => MathF.Sqrt(v.X * v.X + v.Z * v.Z);
}
