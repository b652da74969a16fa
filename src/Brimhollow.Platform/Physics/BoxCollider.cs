/*
 * Gives a collider a box shape: setting the size rebuilds a collider already in the world, and
 * BuildShapes scales the box and places it in the body's frame.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Brimhollow.Platform;

public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    /// <summary>Full size of the box in local units.</summary>
    public Vector3 Size
    {
        get => _size;
        set { _size = value; ShapeChanged(); }
    }

    internal override void BuildShapes(Vector3 relPos, Quaternion relRot, Vector3 scale, bool isStatic, List<RigidBodyShape> output)
    {
        // Abs drops the sign of a mirrored scale; a zero side becomes 0.001.
        var s = Vector3.Max(Abs(_size * scale), new Vector3(1e-3f));
        AddPlaced(new BoxShape(s.X, s.Y, s.Z), relPos, relRot, scale, Quaternion.Identity, output);
    }
}
