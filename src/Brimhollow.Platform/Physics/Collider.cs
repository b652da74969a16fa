using System.Numerics;

namespace Brimhollow.Platform;

/// <summary>A collision shape on a scene object; attached to the nearest rigid body above it, or static.</summary>
public abstract class Collider : Component
{
    /// <summary>Offset of the shape in the object's local space.</summary>
    public Vector3 Center { get; set; }

    /// <summary>A trigger reports enter, stay and exit instead of colliding.</summary>
    public bool IsTrigger { get; set; }

    /// <summary>The rigid body this collider moves with, if any.</summary>
    public RigidBody? AttachedRigidBody => SceneObject.GetComponentInParent<RigidBody>();
}
