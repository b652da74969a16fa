using System.Numerics;
using Brimhollow.Platform;

namespace Brimhollow.Bench;

/// <summary>
/// Whether the camera is inside, or behind, something drawn: a triangle of any shown mesh (other than the
/// followed car's) crossing the line from the car to the camera's near plane (its centre and corners). That is
/// what a player sees as the view filled by a crown, a pole or a roof; colliders do not come into it.
/// </summary>
internal sealed class DrawnProbe
{
    private const float Cell = 4f;

    private sealed class Grid
    {
        public readonly Dictionary<(int, int), List<int>> Cells = new();
        public int Version;
    }

    private readonly Dictionary<Mesh, Grid> _grids = new(ReferenceEqualityComparer.Instance);
    private List<MeshRenderer>? _renderers;
    private int _refreshIn;

    /// <summary>The object whose mesh was in the way at the last blocked frame.</summary>
    public string LastHit { get; private set; } = "";

    /// <summary>Tests a frame; the renderers are gathered again every few seconds (props and traffic come and go).</summary>
    public bool Blocked(Scene scene, Camera view, SceneObject car, Vector3 from)
    {
        if (_renderers == null || --_refreshIn <= 0)
        {
            _renderers = scene.FindComponents<MeshRenderer>();
            _refreshIn = 120;
        }
        var t = view.Transform;
        float near = view.NearClip;
        float hh = near * MathF.Tan(view.FieldOfView * 0.5f * Mathf.Deg2Rad);
        float hw = hh * 16f / 9f;
        var c = t.Position + t.Forward * near;
        Span<Vector3> points = stackalloc Vector3[5];
        points[0] = c;
        points[1] = c + t.Right * hw + t.Up * hh;
        points[2] = c - t.Right * hw + t.Up * hh;
        points[3] = c + t.Right * hw - t.Up * hh;
        points[4] = c - t.Right * hw - t.Up * hh;
        var carT = car.Transform;
        // The followed car's own body: a near-plane point inside its shell (odd crossings straight up).
        foreach (var r in _renderers)
        {
            if (r.IsDestroyed || !r.Enabled || !r.SceneObject.ActiveInHierarchy || r.Mesh is not { } own) continue;
            if (!r.Transform.IsChildOf(carT)) continue;
            foreach (var p in points)
                if (Crossings(r, own, p, p + Vector3.UnitY * 30f) % 2 == 1) { LastHit = "own " + r.SceneObject.Name; return true; }
        }
        foreach (var r in _renderers)
        {
            if (r.IsDestroyed || !r.Enabled || !r.SceneObject.ActiveInHierarchy || r.Mesh is not { } mesh) continue;
            if (r.Transform.IsChildOf(carT)) continue;
            var (centre, radius) = r.WorldSphere;
            if (DistanceToSegment(centre, from, c) > radius + 0.3f) continue;
            foreach (var p in points)
                if (Crosses(r, mesh, from, p)) { LastHit = r.SceneObject.Name; return true; }
        }
        return false;
    }

    private bool Crosses(MeshRenderer r, Mesh mesh, Vector3 from, Vector3 to) => Crossings(r, mesh, from, to, firstOnly: true) > 0;

    private int Crossings(MeshRenderer r, Mesh mesh, Vector3 from, Vector3 to, bool firstOnly = false)
    {
        int n = 0;
        var a = r.Transform.InverseTransformPoint(from);
        var b = r.Transform.InverseTransformPoint(to);
        var grid = GridOf(mesh);
        var v = mesh.Vertices;
        var idx = mesh.Indices;
        var d = b - a;
        int x0 = (int)MathF.Floor(MathF.Min(a.X, b.X) / Cell), x1 = (int)MathF.Floor(MathF.Max(a.X, b.X) / Cell);
        int z0 = (int)MathF.Floor(MathF.Min(a.Z, b.Z) / Cell), z1 = (int)MathF.Floor(MathF.Max(a.Z, b.Z) / Cell);
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
            {
                if (!grid.Cells.TryGetValue((x, z), out var tris)) continue;
                foreach (int i in tris)
                {
                    // A triangle spanning several cells is met once, in the first cell of the segment it lies in.
                    if (!Hit(a, d, v[idx[i]], v[idx[i + 1]], v[idx[i + 2]], out var at)) continue;
                    if ((int)MathF.Floor(at.X / Cell) != x || (int)MathF.Floor(at.Z / Cell) != z) continue;
                    n++;
                    if (firstOnly) return n;
                }
            }
        return n;
    }

    private Grid GridOf(Mesh mesh)
    {
        if (_grids.TryGetValue(mesh, out var g) && g.Version == mesh.Version) return g;
        g = new Grid { Version = mesh.Version };
        var v = mesh.Vertices;
        var idx = mesh.Indices;
        for (int i = 0; i + 2 < idx.Length; i += 3)
        {
            var p = v[idx[i]]; var q = v[idx[i + 1]]; var s = v[idx[i + 2]];
            int x0 = (int)MathF.Floor(MathF.Min(p.X, MathF.Min(q.X, s.X)) / Cell), x1 = (int)MathF.Floor(MathF.Max(p.X, MathF.Max(q.X, s.X)) / Cell);
            int z0 = (int)MathF.Floor(MathF.Min(p.Z, MathF.Min(q.Z, s.Z)) / Cell), z1 = (int)MathF.Floor(MathF.Max(p.Z, MathF.Max(q.Z, s.Z)) / Cell);
            for (int x = x0; x <= x1; x++)
                for (int z = z0; z <= z1; z++)
                {
                    if (!g.Cells.TryGetValue((x, z), out var list)) g.Cells[(x, z)] = list = new List<int>();
                    list.Add(i);
                }
        }
        _grids[mesh] = g;
        return g;
    }

    private static float DistanceToSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float l2 = ab.LengthSquared();
        float t = l2 > 1e-8f ? Math.Clamp(Vector3.Dot(p - a, ab) / l2, 0f, 1f) : 0f;
        return Vector3.Distance(p, a + ab * t);
    }

    /// <summary>Segment a → a + d against a triangle, both faces.</summary>
    private static bool Hit(Vector3 a, Vector3 d, Vector3 p0, Vector3 p1, Vector3 p2, out Vector3 at)
    {
        at = default;
        var e1 = p1 - p0;
        var e2 = p2 - p0;
        var h = Vector3.Cross(d, e2);
        float det = Vector3.Dot(e1, h);
        if (MathF.Abs(det) < 1e-9f) return false;
        float inv = 1f / det;
        var s = a - p0;
        float u = Vector3.Dot(s, h) * inv;
        if (u < 0f || u > 1f) return false;
        var q = Vector3.Cross(s, e1);
        float w = Vector3.Dot(d, q) * inv;
        if (w < 0f || u + w > 1f) return false;
        float t = Vector3.Dot(e2, q) * inv;
        at = a + d * t;
        return t > 0f && t < 1f;
    }
}
