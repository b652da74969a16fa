/*
 * Gives a collider a capsule shape: its setters rebuild a collider already in the world, and
 * BuildShapes scales the capsule, turns it onto its axis and places it in the body's frame.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Brimhollow.Platform;

public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;
    private int _direction = 1;

    public float Radius
    {
        get => _radius;
        set { _radius = value; ShapeChanged(); }
    }

    /// <summary>Total height including the caps.</summary>
    public float Height
    {
        get => _height;
        set { _height = value; ShapeChanged(); }
    }

    /// <summary>Axis of the capsule: 0 = x, 1 = y, 2 = z.</summary>
    public int Direction
    {
        get => _direction;
        set { _direction = value; ShapeChanged(); }
    }

    internal override void BuildShapes(Vector3 relPos, Quaternion relRot, Vector3 scale, bool isStatic, List<RigidBodyShape> output)
    {
        // The larger of the two cross-axis scales sets the radius, since a capsule's cross-section
        // stays round.
        var a = Abs(scale);
        float axisScale, radiusScale;
        Quaternion rot;
        switch (_direction)
        {
            case 0:
                axisScale = a.X; radiusScale = MathF.Max(a.Y, a.Z);
                rot = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
                break;
            case 2:
                axisScale = a.Z; radiusScale = MathF.Max(a.X, a.Y);
                rot = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
                break;
            // Any direction other than 0 or 2 counts as y, the axis that needs no turn.
            default:
                axisScale = a.Y; radiusScale = MathF.Max(a.X, a.Z);
                rot = Quaternion.Identity;
                break;
        }
        float r = MathF.Max(1e-3f, _radius * radiusScale);
        // Radius 0.5 and height 2 at scale 1 leave 1 between the caps; height 1 or less leaves 0,
        // raised to 0.001 below.
        float length = MathF.Max(0f, _height * axisScale - 2f * r);
        AddPlaced(new CapsuleShape(r, MathF.Max(length, 1e-3f)), relPos, relRot, scale, rot, output);
    }
}
