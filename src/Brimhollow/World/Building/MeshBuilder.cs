using System.Numerics;
using Brimhollow.Platform;

namespace Brimhollow;

/// <summary>Collects coloured triangles for one combined static mesh.</summary>
internal sealed class MeshBuilder
{
    // Corners in fixed blocks rather than lists that double: a city's scenery is millions of corners, and
    // every doubling left the old array (on the large-object heap, once big) behind for the collector.
    private readonly Blocks<Vector3> _v = new();
    private readonly Blocks<Vector3> _n = new();
    private readonly Blocks<Color> _c = new();
    private readonly Blocks<int> _i = new();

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
        for (int k = 0; k < 3; k++) { _n.Add(nn); _c.Add(color); }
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
        for (int k = 0; k < mesh.Vertices.Length; k++) _c.Add(color);
        foreach (var i in mesh.Indices) _i.Add(s + i);
    }

    /// <summary>
    /// An axis-aligned box standing on <paramref name="baseCentre"/>, turned by yaw degrees. It has no
    /// bottom face: everything built this way stands on something or is seen from above.
    /// </summary>
    public void Box(Vector3 baseCentre, Vector3 size, Color color, float yaw = 0f)
    {
        var turn = Matrix4x4.CreateRotationY(yaw * Mathf.Deg2Rad);
        float hx = size.X * 0.5f, hz = size.Z * 0.5f;
        Vector3 P(float x, float y, float z) => baseCentre + Vector3.Transform(new Vector3(x, y, z), turn);
        Vector3 N(Vector3 v) => Vector3.TransformNormal(v, turn);
        var b0 = P(-hx, 0, -hz); var b1 = P(hx, 0, -hz); var b2 = P(hx, 0, hz); var b3 = P(-hx, 0, hz);
        var t0 = P(-hx, size.Y, -hz); var t1 = P(hx, size.Y, -hz); var t2 = P(hx, size.Y, hz); var t3 = P(-hx, size.Y, hz);
        Quad(t0, t1, t2, t3, color, Vector3.UnitY);
        Quad(b0, b1, t1, t0, color, N(-Vector3.UnitZ));
        Quad(b1, b2, t2, t1, color, N(Vector3.UnitX));
        Quad(b2, b3, t3, t2, color, N(Vector3.UnitZ));
        Quad(b3, b0, t0, t3, color, N(-Vector3.UnitX));
    }

    /// <summary>
    /// A six-sided solid from its eight corners: bottom ring then top ring, each as (-x,-z), (+x,-z),
    /// (+x,+z), (-x,+z). Faces point away from the solid's middle, so tapered and sloped shapes work.
    /// </summary>
    public void Hexa(ReadOnlySpan<Vector3> c, Color color)
    {
        var mid = Vector3.Zero;
        for (int k = 0; k < 8; k++) mid += c[k];
        mid /= 8f;
        ReadOnlySpan<int> faces = stackalloc int[] { 0, 1, 2, 3, 4, 5, 6, 7, 0, 1, 5, 4, 1, 2, 6, 5, 2, 3, 7, 6, 3, 0, 4, 7 };
        for (int f = 0; f < faces.Length; f += 4)
        {
            Vector3 a = c[faces[f]], b = c[faces[f + 1]], d = c[faces[f + 2]], e = c[faces[f + 3]];
            Quad(a, b, d, e, color, (a + b + d + e) * 0.25f - mid);
        }
    }

    /// <summary>
    /// A box standing on <paramref name="baseCentre"/> whose top is pulled in by the given amounts
    /// at the back (-z), front (+z) and each side, and whose top front edge may sit lower (a raked nose).
    /// </summary>
    public void Taper(Vector3 baseCentre, Vector3 size, Color color, float inBack, float inFront, float inSide, float frontDrop = 0f)
    {
        float hx = size.X * 0.5f, hz = size.Z * 0.5f, y0 = baseCentre.Y, y1 = y0 + size.Y;
        var o = baseCentre with { Y = 0 };
        Span<Vector3> c = stackalloc Vector3[8];
        c[0] = o + new Vector3(-hx, y0, -hz); c[1] = o + new Vector3(hx, y0, -hz);
        c[2] = o + new Vector3(hx, y0, hz); c[3] = o + new Vector3(-hx, y0, hz);
        c[4] = o + new Vector3(-hx + inSide, y1, -hz + inBack); c[5] = o + new Vector3(hx - inSide, y1, -hz + inBack);
        c[6] = o + new Vector3(hx - inSide, y1 - frontDrop, hz - inFront); c[7] = o + new Vector3(-hx + inSide, y1 - frontDrop, hz - inFront);
        Hexa(c, color);
    }

    /// <summary>A pitched roof on a box's top: ridge along x when <paramref name="ridgeAlongX"/>, gables at the ends.</summary>
    public void Gable(Vector3 baseCentre, Vector3 size, Color color, bool ridgeAlongX)
    {
        float hx = size.X * 0.5f, hz = size.Z * 0.5f, y0 = baseCentre.Y, y1 = y0 + size.Y;
        var o = baseCentre with { Y = 0 };
        if (ridgeAlongX)
        {
            var r0 = o + new Vector3(-hx, y1, 0); var r1 = o + new Vector3(hx, y1, 0);
            Quad(o + new Vector3(-hx, y0, -hz), o + new Vector3(hx, y0, -hz), r1, r0, color, new Vector3(0, size.Z * 0.5f, -size.Y));
            Quad(o + new Vector3(-hx, y0, hz), o + new Vector3(hx, y0, hz), r1, r0, color, new Vector3(0, size.Z * 0.5f, size.Y));
            Tri(o + new Vector3(-hx, y0, -hz), o + new Vector3(-hx, y0, hz), r0, color * 0.85f, -Vector3.UnitX);
            Tri(o + new Vector3(hx, y0, -hz), o + new Vector3(hx, y0, hz), r1, color * 0.85f, Vector3.UnitX);
        }
        else
        {
            var r0 = o + new Vector3(0, y1, -hz); var r1 = o + new Vector3(0, y1, hz);
            Quad(o + new Vector3(-hx, y0, -hz), o + new Vector3(-hx, y0, hz), r1, r0, color, new Vector3(-size.Y, size.X * 0.5f, 0));
            Quad(o + new Vector3(hx, y0, -hz), o + new Vector3(hx, y0, hz), r1, r0, color, new Vector3(size.Y, size.X * 0.5f, 0));
            Tri(o + new Vector3(-hx, y0, -hz), o + new Vector3(hx, y0, -hz), r0, color * 0.85f, -Vector3.UnitZ);
            Tri(o + new Vector3(-hx, y0, hz), o + new Vector3(hx, y0, hz), r1, color * 0.85f, Vector3.UnitZ);
        }
    }

    private static readonly Vector3[] IcoVerts = MakeIco(out IcoFaces, out IcoCoarse);
    private static readonly int[] IcoFaces;
    private static readonly int[] IcoCoarse;

    private static Vector3[] MakeIco(out int[] faces, out int[] coarse)
    {
        float t = (1f + MathF.Sqrt(5f)) * 0.5f;
        var v = new List<Vector3>
        {
            new(-1, t, 0), new(1, t, 0), new(-1, -t, 0), new(1, -t, 0),
            new(0, -1, t), new(0, 1, t), new(0, -1, -t), new(0, 1, -t),
            new(t, 0, -1), new(t, 0, 1), new(-t, 0, -1), new(-t, 0, 1),
        };
        var f = new List<int>
        {
            0, 11, 5, 0, 5, 1, 0, 1, 7, 0, 7, 10, 0, 10, 11, 1, 5, 9, 5, 11, 4, 11, 10, 2, 10, 7, 6, 7, 1, 8,
            3, 9, 4, 3, 4, 2, 3, 2, 6, 3, 6, 8, 3, 8, 9, 4, 9, 5, 2, 4, 11, 6, 2, 10, 8, 6, 7, 9, 8, 1,
        };
        // One split of every face rounds the twenty facets into eighty.
        var mids = new Dictionary<(int, int), int>();
        int Mid(int a, int b)
        {
            var key = a < b ? (a, b) : (b, a);
            if (!mids.TryGetValue(key, out int m)) { m = v.Count; v.Add((v[a] + v[b]) * 0.5f); mids[key] = m; }
            return m;
        }
        var g = new List<int>();
        for (int i = 0; i < f.Count; i += 3)
        {
            int a = f[i], b = f[i + 1], c = f[i + 2];
            int ab = Mid(a, b), bc = Mid(b, c), ca = Mid(c, a);
            g.AddRange(new[] { a, ab, ca, b, bc, ab, c, ca, bc, ab, bc, ca });
        }
        faces = g.ToArray();
        coarse = f.ToArray();
        return v.Select(Vector3.Normalize).ToArray();
    }

    /// <summary>A faceted round blob (a tree crown, a bush) of the given radii about <paramref name="centre"/>.</summary>
    /// <param name="fine">Eighty facets when set, twenty otherwise (small or far-off blobs).</param>
    public void Blob(Vector3 centre, Vector3 radii, Color color, bool fine = true, float shade = 0.12f)
    {
        var faces = fine ? IcoFaces : IcoCoarse;
        for (int i = 0; i < faces.Length; i += 3)
        {
            var a = IcoVerts[faces[i]]; var b = IcoVerts[faces[i + 1]]; var c = IcoVerts[faces[i + 2]];
            var n = a + b + c;
            // Lower facets a shade darker, as a crown is darker underneath.
            var tint = color * (1f - shade + shade * Math.Clamp(n.Y / 3f + 0.5f, 0f, 1f) * 1.4f);
            Tri(centre + a * radii, centre + b * radii, centre + c * radii, tint.WithAlpha(1f), n);
        }
    }

    /// <summary>
    /// A crown for the distance: two low cones of <paramref name="sides"/> facets base to base round
    /// <paramref name="centre"/>, the top a shade lighter (a tenth of a round blob's cost).
    /// </summary>
    public void Crown(Vector3 centre, Vector3 radii, Color color, int sides = 5)
    {
        var top = centre + new Vector3(0, radii.Y, 0);
        var bottom = centre - new Vector3(0, radii.Y * 0.8f, 0);
        var light = color * 1.06f;
        var dark = color * 0.88f;
        for (int k = 0; k < sides; k++)
        {
            float a0 = k * MathF.Tau / sides, a1 = (k + 1) * MathF.Tau / sides;
            var p0 = centre + new Vector3(MathF.Cos(a0) * radii.X, 0, MathF.Sin(a0) * radii.Z);
            var p1 = centre + new Vector3(MathF.Cos(a1) * radii.X, 0, MathF.Sin(a1) * radii.Z);
            var out0 = (p0 + p1) * 0.5f - centre;
            Tri(top, p0, p1, light.WithAlpha(1f), out0 + new Vector3(0, radii.X, 0));
            Tri(bottom, p0, p1, dark.WithAlpha(1f), out0 - new Vector3(0, radii.X, 0));
        }
    }

    /// <summary>A tapering prism without ends from <paramref name="from"/> to <paramref name="to"/> (a trunk or a pole: its ends are hidden).</summary>
    public void Stem(Vector3 from, Vector3 to, float r0, float r1, Color color, int sides = 4)
    {
        var axis = Vector3.Normalize(to - from);
        var u = Vector3.Normalize(Vector3.Cross(MathF.Abs(axis.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX, axis));
        var v = Vector3.Cross(axis, u);
        for (int k = 0; k < sides; k++)
        {
            float a0 = k * MathF.Tau / sides, a1 = (k + 1) * MathF.Tau / sides;
            var d0 = u * MathF.Cos(a0) + v * MathF.Sin(a0);
            var d1 = u * MathF.Cos(a1) + v * MathF.Sin(a1);
            Quad(from + d0 * r0, from + d1 * r0, to + d1 * r1, to + d0 * r1, color, d0 + d1);
        }
    }

    /// <summary>A flat disc just above the ground, a stand-in for the shadow something casts straight down.</summary>
    public void Shadow(Vector3 centre, float rx, float rz, Color color, int sides = 8)
    {
        var ring = new Vector3[sides];
        for (int k = 0; k < sides; k++)
        {
            float a = k * MathF.Tau / sides;
            ring[k] = centre + new Vector3(MathF.Cos(a) * rx, 0, MathF.Sin(a) * rz);
        }
        Fan(centre, ring, color);
    }

    /// <summary>
    /// The mesh, with corners that agree in everything (position, normal, colour) shared
    /// between the triangles that meet there: a quad costs four vertices instead of six, and a software
    /// renderer shades each shared corner once.
    /// </summary>
    public Mesh Build(string name)
    {
        // Two passes: which corners are shared, then arrays of exactly the size the mesh keeps (a big
        // chunk's arrays go straight to the large-object heap, so no oversized copies on the way). The
        // shared corners are found with an open table of corner numbers, a few bytes a corner where a
        // dictionary of whole corners took some sixty.
        int total = _v.Count;
        var remap = new int[total];
        var first = new int[total];
        int count = 0;
        int size = 1;
        while (size < total * 2) size <<= 1;
        var table = new int[size]; // 0: free, else the shared corner's number + 1
        int mask = size - 1;
        for (int k = 0; k < total; k++)
        {
            var key = new Corner(_v[k], _n[k], _c[k]);
            int h = key.GetHashCode() & mask;
            int at;
            while (true)
            {
                int e = table[h];
                if (e == 0)
                {
                    at = count;
                    first[count++] = k;
                    table[h] = at + 1;
                    break;
                }
                int j = first[e - 1];
                if (new Corner(_v[j], _n[j], _c[j]).Equals(key))
                {
                    at = e - 1;
                    break;
                }
                h = (h + 1) & mask;
            }
            remap[k] = at;
        }
        var v = new Vector3[count];
        var n = new Vector3[count];
        var c = new Color[count];
        for (int j = 0; j < count; j++)
        {
            int k = first[j];
            v[j] = _v[k]; n[j] = _n[k]; c[j] = _c[k];
        }
        var indices = new int[_i.Count];
        for (int k = 0; k < indices.Length; k++) indices[k] = remap[_i[k]];
        return new Mesh
        {
            Name = name,
            Vertices = v,
            Normals = n,
            // Nothing built here is textured: every corner's texture point is the origin.
            Uvs = new Vector2[count],
            Colors = c,
            Indices = indices,
        };
    }

    /// <summary>An append-only list kept in blocks of a fixed size (each small enough for the ordinary heap).</summary>
    private sealed class Blocks<T>
    {
        private const int Shift = 10, Size = 1 << Shift, Mask = Size - 1;
        private readonly List<T[]> _blocks = new();

        public int Count { get; private set; }

        public void Add(T item)
        {
            if ((Count & Mask) == 0 && Count >> Shift == _blocks.Count) _blocks.Add(new T[Size]);
            _blocks[Count >> Shift][Count & Mask] = item;
            Count++;
        }

        public T this[int index] => _blocks[index >> Shift][index & Mask];
    }

    /// <summary>A corner compared bit for bit, quick to hash (-0 counts as 0, as it does for floats).</summary>
    private readonly struct Corner : IEquatable<Corner>
    {
        private readonly int _x, _y, _z, _nx, _ny, _nz, _r, _g, _b, _a;

        public Corner(Vector3 p, Vector3 n, Color c)
        {
            _x = Bits(p.X); _y = Bits(p.Y); _z = Bits(p.Z);
            _nx = Bits(n.X); _ny = Bits(n.Y); _nz = Bits(n.Z);
            _r = Bits(c.R); _g = Bits(c.G); _b = Bits(c.B); _a = Bits(c.A);
        }

        private static int Bits(float f) => f == 0f ? 0 : BitConverter.SingleToInt32Bits(f);

        public bool Equals(Corner o) => _x == o._x && _y == o._y && _z == o._z && _nx == o._nx && _ny == o._ny && _nz == o._nz
            && _r == o._r && _g == o._g && _b == o._b && _a == o._a;

        public override bool Equals(object? obj) => obj is Corner o && Equals(o);

        public override int GetHashCode()
        {
            unchecked
            {
                int h = _x;
                h = h * 486187739 + _y; h = h * 486187739 + _z;
                h = h * 486187739 + _nx; h = h * 486187739 + _ny; h = h * 486187739 + _nz;
                h = h * 486187739 + _r; h = h * 486187739 + _g; h = h * 486187739 + _b;
                return h ^ (h >> 15);
            }
        }
    }
}
