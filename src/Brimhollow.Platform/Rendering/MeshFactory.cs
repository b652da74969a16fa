using System.Numerics;

namespace Brimhollow.Platform;

/// <summary>Procedural meshes, centred on the origin unless said otherwise. Triangles face outward.</summary>
public static class MeshFactory
{
    private sealed class Builder
    {
        public readonly List<Vector3> V = new();
        public readonly List<Vector3> N = new();
        public readonly List<Vector2> U = new();
        public readonly List<int> I = new();

        /// <summary>Adds a quad a-b-c-d (in order around it) facing along normal.</summary>
        public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal)
        {
            int s = V.Count;
            V.Add(a); V.Add(b); V.Add(c); V.Add(d);
            for (int i = 0; i < 4; i++) N.Add(normal);
            U.Add(new Vector2(0, 1)); U.Add(new Vector2(1, 1)); U.Add(new Vector2(1, 0)); U.Add(new Vector2(0, 0));
            Tri(s, s + 1, s + 2, normal);
            Tri(s, s + 2, s + 3, normal);
        }

        /// <summary>Adds a triangle of existing vertices, flipped if needed so it faces along normal.</summary>
        public void Tri(int a, int b, int c, Vector3 normal)
        {
            var n = Vector3.Cross(V[b] - V[a], V[c] - V[a]);
            if (Vector3.Dot(n, normal) < 0) (b, c) = (c, b);
            I.Add(a); I.Add(b); I.Add(c);
        }

        public Mesh Build(string name) => new()
        {
            Name = name,
            Vertices = V.ToArray(),
            Normals = N.ToArray(),
            Uvs = U.ToArray(),
            Indices = I.ToArray(),
        };
    }

    /// <summary>A box of the given full size.</summary>
    public static Mesh Box(Vector3 size)
    {
        var h = size * 0.5f;
        var b = new Builder();
        Vector3 P(float x, float y, float z) => new(x * h.X, y * h.Y, z * h.Z);
        b.Quad(P(-1, 1, -1), P(1, 1, -1), P(1, 1, 1), P(-1, 1, 1), Vector3.UnitY);       // top
        b.Quad(P(-1, -1, 1), P(1, -1, 1), P(1, -1, -1), P(-1, -1, -1), -Vector3.UnitY);  // bottom
        b.Quad(P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), Vector3.UnitZ);       // front
        b.Quad(P(1, -1, -1), P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), -Vector3.UnitZ);  // back
        b.Quad(P(1, -1, 1), P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), Vector3.UnitX);       // right
        b.Quad(P(-1, -1, -1), P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), -Vector3.UnitX);  // left
        return b.Build("box");
    }

    public static Mesh Cube(float size = 1f) => Box(new Vector3(size));

    /// <summary>A flat rectangle in the x-z plane facing up.</summary>
    public static Mesh Plane(float width, float depth)
    {
        var b = new Builder();
        float x = width * 0.5f, z = depth * 0.5f;
        b.Quad(new(-x, 0, -z), new(x, 0, -z), new(x, 0, z), new(-x, 0, z), Vector3.UnitY);
        return b.Build("plane");
    }

    /// <summary>A closed cylinder along y, from -height/2 to +height/2.</summary>
    public static Mesh Cylinder(float radius, float height, int segments = 16)
    {
        segments = Math.Max(3, segments);
        var b = new Builder();
        float hy = height * 0.5f;
        for (int i = 0; i < segments; i++)
        {
            float a0 = MathF.Tau * i / segments, a1 = MathF.Tau * (i + 1) / segments;
            var d0 = new Vector3(MathF.Sin(a0), 0, MathF.Cos(a0));
            var d1 = new Vector3(MathF.Sin(a1), 0, MathF.Cos(a1));
            int s = b.V.Count;
            b.V.Add(d0 * radius + new Vector3(0, -hy, 0)); b.N.Add(d0); b.U.Add(new((float)i / segments, 1));
            b.V.Add(d1 * radius + new Vector3(0, -hy, 0)); b.N.Add(d1); b.U.Add(new((float)(i + 1) / segments, 1));
            b.V.Add(d1 * radius + new Vector3(0, hy, 0)); b.N.Add(d1); b.U.Add(new((float)(i + 1) / segments, 0));
            b.V.Add(d0 * radius + new Vector3(0, hy, 0)); b.N.Add(d0); b.U.Add(new((float)i / segments, 0));
            var mid = Vector3.Normalize(d0 + d1);
            b.Tri(s, s + 1, s + 2, mid);
            b.Tri(s, s + 2, s + 3, mid);
            // caps
            int t = b.V.Count;
            b.V.Add(new(0, hy, 0)); b.V.Add(d0 * radius + new Vector3(0, hy, 0)); b.V.Add(d1 * radius + new Vector3(0, hy, 0));
            for (int k = 0; k < 3; k++) { b.N.Add(Vector3.UnitY); b.U.Add(new(0.5f, 0.5f)); }
            b.Tri(t, t + 1, t + 2, Vector3.UnitY);
            int u = b.V.Count;
            b.V.Add(new(0, -hy, 0)); b.V.Add(d0 * radius + new Vector3(0, -hy, 0)); b.V.Add(d1 * radius + new Vector3(0, -hy, 0));
            for (int k = 0; k < 3; k++) { b.N.Add(-Vector3.UnitY); b.U.Add(new(0.5f, 0.5f)); }
            b.Tri(u, u + 1, u + 2, -Vector3.UnitY);
        }
        return b.Build("cylinder");
    }

    /// <summary>A UV sphere.</summary>
    public static Mesh Sphere(float radius, int segments = 16, int rings = 10)
    {
        segments = Math.Max(3, segments);
        rings = Math.Max(2, rings);
        var b = new Builder();
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings;
            for (int s = 0; s <= segments; s++)
            {
                float th = MathF.Tau * s / segments;
                var n = new Vector3(MathF.Sin(phi) * MathF.Sin(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Cos(th));
                b.V.Add(n * radius);
                b.N.Add(n);
                b.U.Add(new((float)s / segments, (float)r / rings));
            }
        }
        int row = segments + 1;
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                int a = r * row + s, c = a + row;
                var n = Vector3.Normalize(b.V[a] + b.V[a + 1] + b.V[c] + b.V[c + 1] + new Vector3(1e-6f));
                if (r != 0) b.Tri(a, c, a + 1, n);
                if (r != rings - 1) b.Tri(a + 1, c, c + 1, n);
            }
        return b.Build("sphere");
    }

    /// <summary>Joins meshes, each moved by its own local pose, into one mesh (for batching static scenery).</summary>
    public static Mesh Combine(IEnumerable<(Mesh mesh, Matrix4x4 pose)> parts, string name = "combined")
    {
        // Sized first, then filled: a city block's combined arrays are large, and growing lists would leave
        // two or three copies of each behind for the collector.
        var list = parts.ToList();
        int vertices = 0, normals = 0, colours = 0, indices = 0;
        bool anyColors = false;
        foreach (var (mesh, _) in list)
        {
            vertices += mesh.Vertices.Length;
            normals += mesh.Normals.Length;
            colours += mesh.Colors?.Length ?? mesh.Vertices.Length;
            indices += mesh.Indices.Length;
            if (mesh.Colors != null) anyColors = true;
        }
        var v = new Vector3[vertices];
        var n = new Vector3[normals];
        var u = new Vector2[vertices];
        var c = anyColors ? new Color[colours] : null;
        var idx = new int[indices];
        int at = 0, atN = 0, atC = 0, atI = 0;
        foreach (var (mesh, pose) in list)
        {
            int s = at;
            foreach (var p in mesh.Vertices) v[at++] = Vector3.Transform(p, pose);
            foreach (var q in mesh.Normals) n[atN++] = Vector3.Normalize(Vector3.TransformNormal(q, pose));
            if (mesh.Uvs.Length == mesh.Vertices.Length) mesh.Uvs.CopyTo(u, s);
            if (c != null)
            {
                if (mesh.Colors != null) { mesh.Colors.CopyTo(c, atC); atC += mesh.Colors.Length; }
                else { Array.Fill(c, Color.White, atC, mesh.Vertices.Length); atC += mesh.Vertices.Length; }
            }
            foreach (var i in mesh.Indices) idx[atI++] = s + i;
        }
        return new Mesh
        {
            Name = name,
            Vertices = v,
            Normals = n,
            Uvs = u,
            Colors = c,
            Indices = idx,
        };
    }

    /// <summary>
    /// The mesh cut into square cells of <paramref name="cell"/> world units across (in x and z, by each
    /// triangle's centre), one mesh per cell that holds any triangle, in the order the cells are first
    /// met, each with its cell's column and row (floor of x and z over the cell size). Nothing is cut
    /// through: a triangle goes whole to the cell of its centre. For drawing a large combined mesh in
    /// pieces that can be left out one by one, while its collider stays whole.
    /// </summary>
    public static List<(int CellX, int CellZ, Mesh Piece)> SplitByCell(Mesh mesh, float cell)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        if (!(cell > 0f) || float.IsInfinity(cell)) throw new ArgumentOutOfRangeException(nameof(cell), cell, "a cell needs a positive, finite size");
        var v = mesh.Vertices;
        var idx = mesh.Indices;
        bool normals = mesh.Normals.Length == v.Length, uvs = mesh.Uvs.Length == v.Length;
        bool colors = mesh.Colors != null && mesh.Colors.Length == v.Length;
        var order = new List<(int, int)>();
        var tris = new Dictionary<(int, int), List<int>>();
        for (int t = 0; t + 2 < idx.Length; t += 3)
        {
            var centre = (v[idx[t]] + v[idx[t + 1]] + v[idx[t + 2]]) / 3f;
            var key = ((int)MathF.Floor(centre.X / cell), (int)MathF.Floor(centre.Z / cell));
            if (!tris.TryGetValue(key, out var list))
            {
                tris[key] = list = new List<int>();
                order.Add(key);
            }
            list.Add(t);
        }
        var parts = new List<(int, int, Mesh)>(order.Count);
        // Where each source corner went in the piece being cut: a stamp per piece instead of a fresh map.
        var slot = new int[v.Length];
        var stamp = new int[v.Length];
        int piece = 0;
        foreach (var key in order)
        {
            piece++;
            var list = tris[key];
            int most = list.Count * 3;
            var pv = new Vector3[most]; var pn = normals ? new Vector3[most] : null; var pu = uvs ? new Vector2[most] : null; var pc = colors ? new Color[most] : null;
            var pi = new int[most];
            int count = 0, at = 0;
            foreach (int t in list)
                for (int k = 0; k < 3; k++)
                {
                    int src = idx[t + k];
                    if (stamp[src] != piece)
                    {
                        stamp[src] = piece;
                        slot[src] = count;
                        pv[count] = v[src];
                        if (pn != null) pn[count] = mesh.Normals[src];
                        if (pu != null) pu[count] = mesh.Uvs[src];
                        if (pc != null) pc[count] = mesh.Colors![src];
                        count++;
                    }
                    pi[at++] = slot[src];
                }
            parts.Add((key.Item1, key.Item2, new Mesh
            {
                Name = $"{mesh.Name} [{key.Item1},{key.Item2}]",
                Vertices = Exactly(pv, count),
                Normals = pn != null ? Exactly(pn, count) : Array.Empty<Vector3>(),
                Uvs = pu != null ? Exactly(pu, count) : Array.Empty<Vector2>(),
                Colors = pc != null ? Exactly(pc, count) : null,
                Indices = pi,
            }));
        }
        return parts;
    }

    private static T[] Exactly<T>(T[] array, int count)
    {
        if (array.Length != count) Array.Resize(ref array, count);
        return array;
    }

    /// <summary>A copy of the mesh with every vertex coloured (for combined meshes of many colours).</summary>
    public static Mesh Tinted(Mesh mesh, Color color)
        => new()
        {
            Name = mesh.Name,
            Vertices = mesh.Vertices,
            Normals = mesh.Normals,
            Uvs = mesh.Uvs,
            Indices = mesh.Indices,
            Colors = Enumerable.Repeat(color, mesh.Vertices.Length).ToArray(),
        };
}
