using System.Numerics;

namespace Brimhollow.Platform;

/// <summary>
/// A collision as one body sees it: the other collider, the closing velocity and the contact points.
/// A report handed to <c>OnCollisionEnter</c> / <c>OnCollisionExit</c> belongs to the physics world and is
/// used again for later contacts once the handlers of its step have returned (contacts start and end many
/// times a second in a busy street, and a fresh report for each was the frame's only garbage): a handler
/// reads it during the call, and keeps <see cref="Copy"/> if it needs it afterwards.
/// </summary>
public sealed class Collision
{
    public Collision(Collider collider, Vector3 relativeVelocity, ContactPoint[] contacts)
    {
        Collider = collider;
        RelativeVelocity = relativeVelocity;
        Contacts = contacts;
    }

    /// <summary>The other collider.</summary>
    public Collider Collider { get; private set; }
    public SceneObject SceneObject => Collider.SceneObject;
    public Transform Transform => Collider.Transform;
    public RigidBody? RigidBody => Collider.AttachedRigidBody;
    public int Layer => Collider.SceneObject.Layer;

    /// <summary>Velocity of the other body relative to this one, world units per second.</summary>
    public Vector3 RelativeVelocity { get; private set; }
    public ContactPoint[] Contacts { get; private set; }

    /// <summary>A report of its own, for a handler that keeps it past the call.</summary>
    public Collision Copy() => new(Collider, RelativeVelocity, Contacts.Length == 0 ? Array.Empty<ContactPoint>() : (ContactPoint[])Contacts.Clone());

    // Arrays of one to four contact points, kept with the report for its next use.
    private ContactPoint[]?[]? _arrays;

    /// <summary>
    /// A spare report for the physics world, with its arrays of one to four points made now: contacts of
    /// every count come and go in a busy street, and an array first needed in the middle of a drive would
    /// be garbage made then.
    /// </summary>
    internal static Collision Spare()
    {
        var r = new Collision(null!, Vector3.Zero, Array.Empty<ContactPoint>()) { _arrays = new ContactPoint[]?[5] };
        for (int n = 1; n < r._arrays.Length; n++) r._arrays[n] = new ContactPoint[n];
        return r;
    }

    /// <summary>Fills the report for another contact; its contact array (of <paramref name="contacts"/> points, to be written) is its own.</summary>
    internal ContactPoint[] Reuse(Collider collider, Vector3 relativeVelocity, int contacts)
    {
        Collider = collider;
        RelativeVelocity = relativeVelocity;
        if (contacts == 0) return Contacts = Array.Empty<ContactPoint>();
        _arrays ??= new ContactPoint[]?[5];
        return Contacts = _arrays[contacts] ??= new ContactPoint[contacts];
    }
}
