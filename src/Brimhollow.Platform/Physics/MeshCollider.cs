using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Brimhollow.Platform;

/// <summary>
/// A triangle mesh (static ground, buildings) or its convex hull. On a moving body the mesh always
/// acts as its convex hull, whatever <see cref="Convex"/> says.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Mesh? _mesh;
    private bool _convex;

    public Mesh? Mesh
    {
        get => _mesh;
        set { _mesh = value; ShapeChanged(); }
    }

    public bool Convex
    {
        get => _convex;
        set { _convex = value; ShapeChanged(); }
    }

    internal override void BuildShapes(Vector3 relPos, Quaternion relRot, Vector3 scale, bool isStatic, List<RigidBodyShape> output)
    {
        if (_mesh == null || _mesh.Vertices.Length == 0) return;
        var verts = new JVector[_mesh.Vertices.Length];
        for (int i = 0; i < verts.Length; i++)
            verts[i] = JitterMath.J(relPos + Vector3.Transform((_mesh.Vertices[i] + Center) * scale, relRot));

        if (isStatic && !_convex && _mesh.Indices.Length >= 3)
        {
            // Mirrored scale flips the winding; keep the triangles facing outward so casts from outside hit them.
            bool flip = scale.X * scale.Y * scale.Z < 0f;
            var idx = _mesh.Indices;
            int n = idx.Length - idx.Length % 3;
            var ind = new int[n];
            for (int i = 0; i < n; i += 3)
            {
                ind[i] = idx[i];
                ind[i + 1] = flip ? idx[i + 2] : idx[i + 1];
                ind[i + 2] = flip ? idx[i + 1] : idx[i + 2];
            }
            var tm = new TriangleMesh(verts, ind, true);
            output.AddRange(TriangleShape.CreateAllShapes(tm));
        }
        else
        {
            output.Add(new PointCloudShape(verts));
        }
    }
}
