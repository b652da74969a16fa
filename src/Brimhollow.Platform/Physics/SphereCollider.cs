/*
 * Supplies a ball-shaped collider: BuildShapes makes one library sphere from the local radius and
 * the object's scale and passes it to AddPlaced.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Brimhollow.Platform;

public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    /// <summary>Radius in local units (scaled by the largest axis of the object's scale).</summary>
    public float Radius
    {
        get => _radius;
        set { _radius = value; ShapeChanged(); }
    }

    internal override void BuildShapes(Vector3 relPos, Quaternion relRot, Vector3 scale, bool isStatic, List<RigidBodyShape> output)
    {
        var a = Abs(scale);
        // Radius 0.5 at scale (1, 3, 2) gives 1.5; a zero or negative radius becomes 0.001, so
        // SphereShape gets a positive size.
        float r = MathF.Max(1e-3f, _radius * MathF.Max(a.X, MathF.Max(a.Y, a.Z)));
        AddPlaced(new SphereShape(r), relPos, relRot, scale, Quaternion.Identity, output);
    }
}
