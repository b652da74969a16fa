using System.Numerics;
using Brimhollow.Platform;

namespace Brimhollow;

/// <summary>
/// A loose prop (cone, barrel, bin, bench, hydrant). It sits frozen and costs the physics nothing
/// until the player's car strikes it; then it falls and tumbles as a free body. Out of every
/// camera's view an untouched prop does not even collide.
/// </summary>
public class UnfreezeOnCollision : Component
{
    public const string PlayerTag = "Player";

    public RigidBody? SelfRigidbody;
    public MeshRenderer? SelfRenderer;
    public Collider? SelfCollider;
    public Vector3 SpawnPosition;
    public Quaternion SpawnRotation;
    /// <summary>True once the player has struck the prop and released it.</summary>
    public bool HasTriggered;

    public override void OnCreate()
    {
        SelfRigidbody = GetComponent<RigidBody>();
        SelfRenderer = GetComponent<MeshRenderer>();
        SelfCollider = GetComponent<Collider>();
        SpawnPosition = Transform.Position;
        SpawnRotation = Transform.Rotation;
        Hide();
        ResetObj(true);
    }

    public override void OnEnabled() => ResetObj(false);

    public void Hide()
    {
        if (SelfRenderer != null) SelfRenderer.Enabled = false;
    }

    public void Show()
    {
        if (SelfRenderer != null) SelfRenderer.Enabled = true;
    }

    /// <summary>
    /// Freezes the prop again. At creation it also takes the cheapest solver setting; later it
    /// returns a released prop to where it was placed. An untouched prop is left alone after creation.
    /// </summary>
    public void ResetObj(bool InitCall)
    {
        if (!HasTriggered && !InitCall) return;
        HasTriggered = false;
        var body = SelfRigidbody;
        if (body == null) return;
        body.UseGravity = false;
        body.Constraints = RigidbodyConstraints.FreezeAll;
        if (InitCall)
        {
            body.SolverIterations = 1;
        }
        else
        {
            Transform.SetPositionAndRotation(SpawnPosition, SpawnRotation);
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }
        body.Sleep();
    }

    public override void OnCollisionEnter(Collision collision)
    {
        if (HasTriggered || SelfRigidbody == null) return;
        if (!IsPlayer(collision.Collider)) return;
        SelfRigidbody.Constraints = RigidbodyConstraints.None;
        SelfRigidbody.Interpolate = true;
        SelfRigidbody.UseGravity = true;
        SelfRigidbody.WakeUp();
        HasTriggered = true;
    }

    /// <summary>
    /// A collider of the player's car: tagged "Player" itself, or moving with a body whose object is
    /// (the wheels and body parts below the car's root carry no tag of their own).
    /// </summary>
    private static bool IsPlayer(Collider other)
    {
        if (other.SceneObject.CompareTag(PlayerTag)) return true;
        var body = other.AttachedRigidBody;
        return body != null && body.SceneObject.CompareTag(PlayerTag);
    }

    public override void OnBecameVisible()
    {
        if (SelfRigidbody == null) return;
        if (HasTriggered)
        {
            SelfRigidbody.Interpolate = true;
            return;
        }
        SelfRigidbody.DetectCollisions = true;
        if (SelfCollider != null) SelfCollider.Enabled = true;
        SelfRigidbody.IsKinematic = false;
    }

    public override void OnBecameInvisible()
    {
        if (SelfRigidbody == null) return;
        if (HasTriggered)
        {
            SelfRigidbody.Interpolate = false;
            return;
        }
        SelfRigidbody.DetectCollisions = false;
        if (SelfCollider != null) SelfCollider.Enabled = false;
        SelfRigidbody.IsKinematic = true;
    }
}
