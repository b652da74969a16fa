using System.Numerics;
using Brimhollow.Platform;

namespace Brimhollow.World;

/// <summary>Collects coloured triangles for one combined static mesh.</summary>
internal sealed class MeshBuilder
{
    private readonly List<Vector3> _v = new();
    private readonly List<Vector3> _n = new();
    private readonly List<Color> _c = new();
    private readonly List<Vector2> _u = new();
    private readonly List<int> _i = new();

    public int TriangleCount => _i.Count / 3;
    public bool IsEmpty => _i.Count == 0;

    /// <summary>A triangle, turned if needed to face along <paramref name="facing"/>.</summary>
    public void Tri(Vector3 a, Vector3 b, Vector3 c, Color color, Vector3 facing)
    {
        var n = Vector3.Cross(b - a, c - a);
        if (n.LengthSquared() < 1e-12f) return;
        if (Vector3.Dot(n, facing) < 0f) (b, c) = (c, b);
        var nn = Vector3.Normalize(Vector3.Dot(n, facing) < 0f ? -n : n);
        int s = _v.Count;
        _v.Add(a); _v.Add(b); _v.Add(c);
        for (int k = 0; k < 3; k++) { _n.Add(nn); _c.Add(color); _u.Add(Vector2.Zero); }
        _i.Add(s); _i.Add(s + 1); _i.Add(s + 2);
    }

    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color, Vector3 facing)
    {
        Tri(a, b, c, color, facing);
        Tri(a, c, d, color, facing);
    }

    /// <summary>A flat polygon facing up, fanned from <paramref name="hub"/>.</summary>
    public void Fan(Vector3 hub, IReadOnlyList<Vector3> ring, Color color)
    {
        for (int k = 0; k < ring.Count; k++) Tri(hub, ring[k], ring[(k + 1) % ring.Count], color, Vector3.UnitY);
    }

    /// <summary>Another mesh moved by <paramref name="pose"/> and coloured.</summary>
    public void Add(Mesh mesh, Matrix4x4 pose, Color color)
    {
        int s = _v.Count;
        foreach (var p in mesh.Vertices) _v.Add(Vector3.Transform(p, pose));
        foreach (var q in mesh.Normals) _n.Add(Vector3.Normalize(Vector3.TransformNormal(q, pose)));
        for (int k = 0; k < mesh.Vertices.Length; k++) { _c.Add(color); _u.Add(Vector2.Zero); }
        foreach (var i in mesh.Indices) _i.Add(s + i);
    }

    /// <summary>An axis-aligned box standing on <paramref name="baseCentre"/>, turned by yaw degrees.</summary>
    public void Box(Vector3 baseCentre, Vector3 size, Color color, float yaw = 0f)
        => Add(MeshFactory.Box(size), Matrix4x4.CreateRotationY(yaw * Mathf.Deg2Rad) * Matrix4x4.CreateTranslation(baseCentre + new Vector3(0, size.Y * 0.5f, 0)), color);

    public Mesh Build(string name) => new()
    {
        Name = name,
        Vertices = _v.ToArray(),
        Normals = _n.ToArray(),
        Uvs = _u.ToArray(),
        Colors = _c.ToArray(),
        Indices = _i.ToArray(),
    };
}
