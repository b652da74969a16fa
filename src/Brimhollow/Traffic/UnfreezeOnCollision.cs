using System.Numerics;
using Brimhollow.Platform;

namespace Brimhollow;

/// <summary>
/// A loose prop (cone, barrel, bin, bench, hydrant) or a piece of street furniture (lamp, sign post, street
/// tree). It sits frozen and costs the physics nothing until the player's car strikes it hard enough; then it
/// falls and tumbles as a free body, and the car drives on through (it loses only the momentum the prop takes).
/// Out of every camera's view an untouched prop does not even collide. Knocked over, it goes back to its place
/// once the player is far away and it is out of view.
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

    /// <summary>
    /// Closing speed, world units per second, a strike of the player's car needs to release the prop; a slower
    /// touch meets a solid obstacle. 0: any touch releases it.
    /// </summary>
    public float BreakSpeed;

    /// <summary>
    /// Standing, the prop is a kinematic body rather than a frozen one: street furniture reaching to the kerb
    /// must not be met by traffic gliding on its rails (a kinematic pair never touches), only by cars that drive.
    /// </summary>
    public bool KinematicWhileFrozen;

    /// <summary>Distance from the player's car, world units, beyond which a knocked-over prop out of view goes back to its place.</summary>
    public float ReturnDistance = 150f;

    private float _sinceCheck;

    public override void OnCreate()
    {
        SelfRigidbody = GetComponent<RigidBody>();
        SelfRenderer = GetComponent<MeshRenderer>();
        SelfCollider = GetComponent<Collider>();
        SpawnPosition = Transform.Position;
        SpawnRotation = Transform.Rotation;
        Hide();
        ResetObj(true);
        // Standing props (thousands in the city) have nothing to do each frame until one is knocked over.
        FrameHandlerPaused = true;
    }

    public override void OnEnabled() => ResetObj(false);

    public void Hide() => SetShown(false);

    public void Show() => SetShown(true);

    /// <summary>The prop's renderer, and any lit part of it (a lamp's lens) with it.</summary>
    private void SetShown(bool shown)
    {
        if (SelfRenderer != null) SelfRenderer.Enabled = shown;
        foreach (var child in Transform.Children)
            if (child.SceneObject.GetComponent<MeshRenderer>() is { } r) r.Enabled = shown;
    }

    /// <summary>
    /// Freezes the prop again. At creation it also takes the cheapest solver setting; later it
    /// returns a released prop to where it was placed. An untouched prop is left alone after creation.
    /// </summary>
    public void ResetObj(bool InitCall)
    {
        if (!HasTriggered && !InitCall) return;
        HasTriggered = false;
        FrameHandlerPaused = true;
        var body = SelfRigidbody;
        if (body == null) return;
        body.UseGravity = false;
        body.Constraints = RigidbodyConstraints.FreezeAll;
        if (KinematicWhileFrozen) body.IsKinematic = true;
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
        float closing = collision.RelativeVelocity.Length();
        if (BreakSpeed > 0f && !(closing >= BreakSpeed)) return;
        SelfRigidbody.IsKinematic = false;
        // Knocked-down furniture lies by or across the road: traffic on its rails glides through it rather
        // than being thrown off its lane by a fallen pole.
        if (KinematicWhileFrozen) SelfRigidbody.PassedByKinematic = true;
        SelfRigidbody.Constraints = RigidbodyConstraints.None;
        SelfRigidbody.Interpolate = true;
        SelfRigidbody.UseGravity = true;
        SelfRigidbody.WakeUp();
        HasTriggered = true;
        FrameHandlerPaused = false;
        _sinceCheck = 0f;
        var car = collision.Collider.AttachedRigidBody;
        car?.SceneObject.GetComponent<PlayerImpactFeedback>()?.GaveWay(SelfRigidbody, collision);
    }

    public override void OnFrame()
    {
        if (!HasTriggered || ReturnDistance <= 0f) return;
        _sinceCheck += Clock.DeltaTime;
        if (_sinceCheck < 1f) return;
        _sinceCheck = 0f;
        if (SelfRenderer is { IsVisible: true }) return;
        var player = Scene.FindWithTag(PlayerTag);
        if (player != null && Vector3.Distance(player.Transform.Position, SpawnPosition) < ReturnDistance) return;
        ResetObj(false);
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
        SelfRigidbody.IsKinematic = KinematicWhileFrozen;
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
