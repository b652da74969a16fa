using System.Numerics;
using Brimhollow.Platform;

namespace Brimhollow;

/// <summary>
/// A car parked at the kerb: frozen and asleep, as the loose props are, so it costs the physics nothing until
/// something strikes it; then it is a free body that rolls and slides, until it is put back in its place
/// while the player is far away. Away from the player it does not even collide.
/// </summary>
public sealed class ParkedCar : Component
{
    public RigidBody? Body;
    public Vector3 SpawnPosition;
    public Quaternion SpawnRotation;
    /// <summary>True once it has been struck and set free.</summary>
    public bool Struck;
    /// <summary>Whether it is collidable now (near the player, or set free).</summary>
    public bool Awake { get; private set; } = true;

    public override void OnCreate()
    {
        Body = GetComponent<RigidBody>();
        SpawnPosition = Transform.Position;
        SpawnRotation = Transform.Rotation;
        if (Body != null) Body.SolverIterations = 1;
        Freeze();
        SetNear(false);
    }

    /// <summary>Back in its place, still.</summary>
    public void PutBack()
    {
        Transform.SetPositionAndRotation(SpawnPosition, SpawnRotation);
        Freeze();
    }

    /// <summary>Near the player a still car is solid; far away it is left out of the physics altogether.</summary>
    public void SetNear(bool near)
    {
        if (Body == null || Struck || near == Awake) return;
        Awake = near;
        Body.DetectCollisions = near;
        Body.IsKinematic = !near;
        if (near) Body.Sleep();
    }

    private void Freeze()
    {
        Struck = false;
        if (Body == null) return;
        Body.UseGravity = false;
        Body.Constraints = RigidbodyConstraints.FreezeAll;
        Body.Velocity = Vector3.Zero;
        Body.AngularVelocity = Vector3.Zero;
        Body.Sleep();
    }

    public override void OnCollisionEnter(Collision collision)
    {
        if (Struck || Body == null) return;
        var other = collision.Collider.AttachedRigidBody;
        // Only a moving body sets it free: the ground and the kerb never do.
        if (other == null || other.IsKinematic) return;
        Struck = true;
        Awake = true;
        Body.IsKinematic = false;
        Body.DetectCollisions = true;
        Body.Constraints = RigidbodyConstraints.None;
        Body.UseGravity = true;
        Body.Interpolate = true;
        Body.WakeUp();
        // The blow was taken while it stood frozen: it leaves with its share of the striking car's momentum.
        float share = other.Mass / MathF.Max(1f, other.Mass + Body.Mass);
        Body.Velocity = other.Velocity * share;
    }
}
