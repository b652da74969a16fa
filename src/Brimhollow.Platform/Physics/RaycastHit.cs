using System.Numerics;

namespace Brimhollow.Platform;

/// <summary>What a ray or sphere cast struck: the collider, the world point and normal, the distance along the cast.</summary>
public struct RaycastHit
{
    public Collider Collider;
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;

    public readonly Transform Transform => Collider.Transform;
    public readonly RigidBody? RigidBody => Collider.AttachedRigidBody;
}
