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

    /// <summary>
    /// Makes the mesh's triangle lookup for a static collider ahead of time, on any thread: the library's mesh
    /// (its corners and the triangles' neighbours) is most of a static collider's cost when it joins the world.
    /// A static, unscaled collider without an offset then only makes its triangles' shapes on the game thread,
    /// in the same order as always. The mesh must not change until its collider is placed (a change drops it).
    /// </summary>
    public static void PrepareStatic(Mesh mesh)
    {
        if (mesh.Vertices.Length == 0 || mesh.Indices.Length < 3) return;
        var tm = Triangles(mesh, Vector3.Zero, Quaternion.Identity, Vector3.Zero, Vector3.One);
        mesh.PreparedCollision = new Prepared(mesh.Vertices, mesh.Indices, mesh.Version, tm);
    }

    /// <summary>A mesh's library triangles made ahead, with what they were made from.</summary>
    internal sealed record Prepared(Vector3[] Vertices, int[] Indices, int Version, TriangleMesh Mesh);

    internal override void BuildShapes(Vector3 relPos, Quaternion relRot, Vector3 scale, bool isStatic, List<RigidBodyShape> output)
    {
        if (_mesh == null || _mesh.Vertices.Length == 0) return;
        if (isStatic && !_convex && _mesh.Indices.Length >= 3)
        {
            // A static collider sits at its own body's origin: the prepared mesh fits when nothing moves or scales it.
            var tm = _mesh.PreparedCollision is Prepared p && relPos == Vector3.Zero && relRot == Quaternion.Identity && scale == Vector3.One && Center == Vector3.Zero
                && ReferenceEquals(p.Vertices, _mesh.Vertices) && ReferenceEquals(p.Indices, _mesh.Indices) && p.Version == _mesh.Version
                ? p.Mesh : Triangles(_mesh, relPos, relRot, Center, scale);
            output.AddRange(TriangleShape.CreateAllShapes(tm));
            return;
        }
        var verts = new JVector[_mesh.Vertices.Length];
        for (int i = 0; i < verts.Length; i++)
            verts[i] = JitterMath.J(relPos + Vector3.Transform((_mesh.Vertices[i] + Center) * scale, relRot));
        output.Add(new PointCloudShape(verts));
    }

    /// <summary>The library's triangle mesh of a static collider: placed in its body, scaled, facing outward.</summary>
    private static TriangleMesh Triangles(Mesh mesh, Vector3 relPos, Quaternion relRot, Vector3 center, Vector3 scale)
    {
        var verts = new JVector[mesh.Vertices.Length];
        for (int i = 0; i < verts.Length; i++)
            verts[i] = JitterMath.J(relPos + Vector3.Transform((mesh.Vertices[i] + center) * scale, relRot));
        // Mirrored scale flips the winding; keep the triangles facing outward so casts from outside hit them.
        bool flip = scale.X * scale.Y * scale.Z < 0f;
        var idx = mesh.Indices;
        int n = idx.Length - idx.Length % 3;
        var ind = new int[n];
        for (int i = 0; i < n; i += 3)
        {
            ind[i] = idx[i];
            ind[i + 1] = flip ? idx[i + 2] : idx[i + 1];
            ind[i + 2] = flip ? idx[i + 1] : idx[i + 2];
        }
        return new TriangleMesh(verts, ind, true);
    }
}
