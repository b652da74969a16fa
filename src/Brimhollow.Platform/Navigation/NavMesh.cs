using System.Numerics;
using NetTopologySuite.Geometries;
using NetTopologySuite.Geometries.Utilities;
using NetTopologySuite.Operation.Buffer;
using NetTopologySuite.Triangulate.Polygon;

namespace Brimhollow.Platform;

/// <summary>
/// A navigation mesh over a flat-ish drivable surface: the union of the surface's outlines, triangulated,
/// with the triangles' adjacency, a search grid and the boundary edges. Queries answer nearest mesh
/// point, closest boundary edge and paths as corner lists (A* over triangles, then string pulling).
/// Queries reuse the mesh's own scratch buffers and allocate nothing; they are for one thread (the
/// game's main thread). Horizontal work is in the x/z plane; heights come from the outline points.
/// </summary>
public sealed class NavMesh
{
    /// <summary>Side of one search-grid cell, world units.</summary>
    public const float CellSize = 8f;
    /// <summary>A path end this close (horizontally) to the mesh counts as on it and is pulled onto it.</summary>
    public const float OnMeshTolerance = 0.5f;

    private readonly Vector2[] _v;
    private readonly float[] _h;
    private readonly int[] _tri;
    private readonly int[] _nbr;
    private readonly int[] _comp;
    private readonly Vector2[] _centre;
    private readonly int[] _edgeA, _edgeB, _edgeTri;

    private readonly float _minX, _minZ;
    private readonly int _nx, _nz;
    private readonly int[] _triCellStart, _triCellItems;
    private readonly int[] _edgeCellStart, _edgeCellItems;

    // Search scratch, sized once.
    private readonly float[] _g;
    private readonly int[] _parent;
    private readonly int[] _openStamp, _closedStamp;
    private int _stamp;
    private readonly int[] _heap;
    private readonly float[] _heapKey;
    private int _heapCount;
    private readonly int[] _channel;
    private readonly Vector3[] _portalL, _portalR;

    public int TriangleCount => _tri.Length / 3;
    public int VertexCount => _v.Length;
    public int BoundaryEdgeCount => _edgeA.Length;
    /// <summary>Number of separate pieces of the mesh (areas not joined to each other).</summary>
    public int ComponentCount { get; }

    private NavMesh(Vector2[] v, float[] h, int[] tri)
    {
        _v = v;
        _h = h;
        _tri = tri;
        int n = tri.Length / 3;
        _nbr = new int[tri.Length];
        Array.Fill(_nbr, -1);
        _centre = new Vector2[n];
        for (int t = 0; t < n; t++) _centre[t] = (v[tri[3 * t]] + v[tri[3 * t + 1]] + v[tri[3 * t + 2]]) / 3f;

        var edges = new Dictionary<(int, int), int>(tri.Length);
        for (int t = 0; t < n; t++)
            for (int e = 0; e < 3; e++)
            {
                int a = tri[3 * t + e], b = tri[3 * t + (e + 1) % 3];
                var key = a < b ? (a, b) : (b, a);
                if (edges.Remove(key, out int other))
                {
                    _nbr[3 * t + e] = other / 3;
                    _nbr[other] = t;
                }
                else
                {
                    edges[key] = 3 * t + e;
                }
            }
        var ea = new List<int>();
        var eb = new List<int>();
        var et = new List<int>();
        for (int i = 0; i < tri.Length; i++)
        {
            if (_nbr[i] >= 0) continue;
            int t = i / 3, e = i % 3;
            ea.Add(tri[3 * t + e]);
            eb.Add(tri[3 * t + (e + 1) % 3]);
            et.Add(t);
        }
        _edgeA = ea.ToArray();
        _edgeB = eb.ToArray();
        _edgeTri = et.ToArray();

        _comp = new int[n];
        Array.Fill(_comp, -1);
        var stack = new Stack<int>();
        int comps = 0;
        for (int s = 0; s < n; s++)
        {
            if (_comp[s] >= 0) continue;
            _comp[s] = comps;
            stack.Push(s);
            while (stack.Count > 0)
            {
                int t = stack.Pop();
                for (int e = 0; e < 3; e++)
                {
                    int o = _nbr[3 * t + e];
                    if (o >= 0 && _comp[o] < 0) { _comp[o] = comps; stack.Push(o); }
                }
            }
            comps++;
        }
        ComponentCount = comps;

        float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue;
        foreach (var p in v)
        {
            minX = MathF.Min(minX, p.X); minZ = MathF.Min(minZ, p.Y);
            maxX = MathF.Max(maxX, p.X); maxZ = MathF.Max(maxZ, p.Y);
        }
        if (v.Length == 0) minX = minZ = maxX = maxZ = 0f;
        _minX = minX - CellSize;
        _minZ = minZ - CellSize;
        _nx = Math.Max(1, (int)MathF.Ceiling((maxX - _minX + CellSize) / CellSize));
        _nz = Math.Max(1, (int)MathF.Ceiling((maxZ - _minZ + CellSize) / CellSize));
        (_triCellStart, _triCellItems) = BuildGrid(n, i => (v[tri[3 * i]], v[tri[3 * i + 1]], v[tri[3 * i + 2]]));
        (_edgeCellStart, _edgeCellItems) = BuildGrid(_edgeA.Length, i => (v[_edgeA[i]], v[_edgeB[i]], v[_edgeB[i]]));

        _g = new float[n];
        _parent = new int[n];
        _openStamp = new int[n];
        _closedStamp = new int[n];
        _heap = new int[3 * n + 8];
        _heapKey = new float[3 * n + 8];
        _channel = new int[n + 1];
        _portalL = new Vector3[n + 2];
        _portalR = new Vector3[n + 2];
    }

    private (int[] start, int[] items) BuildGrid(int count, Func<int, (Vector2, Vector2, Vector2)> shape)
    {
        var start = new int[_nx * _nz + 1];
        for (int pass = 0; pass < 2; pass++)
        {
            int[]? items = pass == 1 ? new int[start[^1]] : null;
            var fill = pass == 1 ? (int[])start.Clone() : null;
            for (int i = 0; i < count; i++)
            {
                var (a, b, c) = shape(i);
                int x0 = CellX(MathF.Min(a.X, MathF.Min(b.X, c.X))), x1 = CellX(MathF.Max(a.X, MathF.Max(b.X, c.X)));
                int z0 = CellZ(MathF.Min(a.Y, MathF.Min(b.Y, c.Y))), z1 = CellZ(MathF.Max(a.Y, MathF.Max(b.Y, c.Y)));
                for (int z = z0; z <= z1; z++)
                    for (int x = x0; x <= x1; x++)
                    {
                        int cell = z * _nx + x;
                        if (pass == 0) start[cell + 1]++;
                        else items![fill![cell]++] = i;
                    }
            }
            if (pass == 0)
                for (int k = 1; k < start.Length; k++) start[k] += start[k - 1];
            else
                return (start, items!);
        }
        throw new InvalidOperationException();
    }

    private int CellX(float x) => Math.Clamp((int)MathF.Floor((x - _minX) / CellSize), 0, _nx - 1);
    private int CellZ(float z) => Math.Clamp((int)MathF.Floor((z - _minZ) / CellSize), 0, _nz - 1);

    // ------------------------------------------------------------------ building

    /// <summary>Longest outline edge of a mesh built with heights, world units.</summary>
    public const float HeightStep = 20f;

    /// <summary>
    /// Builds the mesh from outlines of the drivable surface (closed rings in any winding, overlapping
    /// freely; a ring may cross itself). The rings are joined into one area, and its triangulation
    /// keeps every outline edge of the joined area, so no triangle covers ground outside the outlines.
    /// Outlines that meet edge to edge without quite touching (a gap under <paramref name="weld"/> × 2,
    /// as rounding leaves between a road and its junction) are welded together. Joining the rings makes new
    /// corners that no outline had: with <paramref name="heightAt"/> (x, z to height, world units) every
    /// corner takes the surface's own height, else the height the joining kept (the outlines' mean where it kept none).
    /// </summary>
    public static NavMesh Build(IReadOnlyList<Vector3[]> outlines, float weld = 0.05f, Func<float, float, float>? heightAt = null)
    {
        var pm = new PrecisionModel(1000d);
        var factory = new GeometryFactory(pm);
        var polys = new List<Geometry>(outlines.Count);
        double heightSum = 0d;
        int heightCount = 0;
        foreach (var ring in outlines)
        {
            if (ring == null || ring.Length < 3) continue;
            var coords = new List<Coordinate>(ring.Length + 1);
            bool finite = true;
            foreach (var p in ring)
            {
                if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z)) { finite = false; break; }
                var c = new CoordinateZ(pm.MakePrecise(p.X), pm.MakePrecise(p.Z), p.Y);
                if (coords.Count > 0 && coords[^1].Equals2D(c)) continue;
                coords.Add(c);
                heightSum += p.Y;
                heightCount++;
            }
            if (!finite) continue;
            if (coords.Count > 1 && coords[0].Equals2D(coords[^1])) coords.RemoveAt(coords.Count - 1);
            if (coords.Count < 3) continue;
            coords.Add(coords[0].Copy());
            Geometry poly = factory.CreatePolygon(coords.ToArray());
            if (!poly.IsValid) poly = GeometryFixer.Fix(poly);
            if (poly.Area > 1e-6) polys.Add(poly);
        }
        float defaultHeight = heightCount > 0 ? (float)(heightSum / heightCount) : 0f;
        if (polys.Count == 0) return new NavMesh(Array.Empty<Vector2>(), Array.Empty<float>(), Array.Empty<int>());

        Geometry union;
        if (weld > 0f)
        {
            // Closing: grow every piece, join them, shrink the joined area back. Gaps narrower than twice
            // the weld vanish; elsewhere the boundary returns to where it was (square corners stay square).
            var grow = new BufferParameters { JoinStyle = JoinStyle.Mitre, MitreLimit = 10d, QuadrantSegments = 1, EndCapStyle = EndCapStyle.Flat };
            for (int i = 0; i < polys.Count; i++) polys[i] = BufferOp.Buffer(polys[i], weld, grow);
            union = BufferOp.Buffer(factory.BuildGeometry(polys).Union(), -weld, grow);
        }
        else
        {
            union = factory.BuildGeometry(polys).Union();
        }
        // The triangles carry heights only at their corners: on a surface that climbs, corners every
        // HeightStep along the outline keep a long straight climb from being one flat triangle.
        if (heightAt != null) union = NetTopologySuite.Densify.Densifier.Densify(union, HeightStep);
        var verts = new List<Vector2>();
        var heights = new List<float>();
        var index = new Dictionary<(double, double), int>();
        var tris = new List<int>();
        for (int g = 0; g < union.NumGeometries; g++)
        {
            if (union.GetGeometryN(g) is not Polygon part || part.IsEmpty) continue;
            var triangles = ConstrainedDelaunayTriangulator.Triangulate(part);
            for (int k = 0; k < triangles.NumGeometries; k++)
            {
                if (triangles.GetGeometryN(k) is not Polygon t) continue;
                var cs = t.ExteriorRing.Coordinates;
                if (cs.Length < 4) continue;
                int a = Vertex(cs[0]), b = Vertex(cs[1]), c = Vertex(cs[2]);
                if (a == b || b == c || a == c) continue;
                float area = Cross(verts[b] - verts[a], verts[c] - verts[a]);
                if (MathF.Abs(area) < 1e-6f) continue;
                if (area < 0f) (b, c) = (c, b);
                tris.Add(a); tris.Add(b); tris.Add(c);
            }
        }
        return new NavMesh(verts.ToArray(), heights.ToArray(), tris.ToArray());

        int Vertex(Coordinate c)
        {
            var key = (c.X, c.Y);
            if (index.TryGetValue(key, out int i)) return i;
            i = verts.Count;
            index[key] = i;
            verts.Add(new Vector2((float)c.X, (float)c.Y));
            heights.Add(heightAt != null ? heightAt((float)c.X, (float)c.Y) : double.IsNaN(c.Z) ? defaultHeight : (float)c.Z);
            return i;
        }
    }

    // ------------------------------------------------------------------ geometry helpers

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;
    private static Vector2 Flat(Vector3 p) => new(p.X, p.Z);

    public void GetTriangle(int t, out Vector3 a, out Vector3 b, out Vector3 c)
    {
        a = VertexPos(_tri[3 * t]);
        b = VertexPos(_tri[3 * t + 1]);
        c = VertexPos(_tri[3 * t + 2]);
    }

    /// <summary>The triangle on the other side of edge e (0..2) of triangle t, or −1 at the boundary.</summary>
    public int Neighbour(int t, int e) => _nbr[3 * t + e];

    /// <summary>Which separate piece of the mesh a triangle belongs to.</summary>
    public int ComponentOf(int t) => _comp[t];

    private Vector3 VertexPos(int i) => new(_v[i].X, _h[i], _v[i].Y);

    /// <summary>
    /// Whether a point lies in a triangle or within <paramref name="eps"/> world units outside an edge. The
    /// margin is a distance, not a raw cross product: on a long edge (a seam a few hundred units across a
    /// wide network) float rounding alone puts points on the edge outside both of its triangles.
    /// </summary>
    private bool Inside(int t, Vector2 p, float eps)
    {
        var a = _v[_tri[3 * t]];
        var b = _v[_tri[3 * t + 1]];
        var c = _v[_tri[3 * t + 2]];
        return Cross(b - a, p - a) >= -eps * (b - a).Length() && Cross(c - b, p - b) >= -eps * (c - b).Length()
            && Cross(a - c, p - c) >= -eps * (a - c).Length();
    }

    private float HeightAt(int t, Vector2 p)
    {
        int ia = _tri[3 * t], ib = _tri[3 * t + 1], ic = _tri[3 * t + 2];
        var a = _v[ia];
        var b = _v[ib];
        var c = _v[ic];
        float area = Cross(b - a, c - a);
        if (MathF.Abs(area) < 1e-9f) return _h[ia];
        float wa = Cross(c - b, p - b) / area;
        float wb = Cross(a - c, p - c) / area;
        float wc = 1f - wa - wb;
        return wa * _h[ia] + wb * _h[ib] + wc * _h[ic];
    }

    /// <summary>The triangle that holds the point (seen from above), or −1.</summary>
    public int FindTriangle(Vector3 point)
    {
        if (TriangleCount == 0 || !float.IsFinite(point.X) || !float.IsFinite(point.Z)) return -1;
        var p = Flat(point);
        if (p.X < _minX || p.Y < _minZ || p.X > _minX + _nx * CellSize || p.Y > _minZ + _nz * CellSize) return -1;
        int cell = CellZ(p.Y) * _nx + CellX(p.X);
        for (int k = _triCellStart[cell]; k < _triCellStart[cell + 1]; k++)
        {
            int t = _triCellItems[k];
            if (Inside(t, p, 1e-3f)) return t;
        }
        return -1;
    }

    private static Vector2 ClosestOnSegment(Vector2 a, Vector2 b, Vector2 p, out float t)
    {
        var ab = b - a;
        float l2 = ab.LengthSquared();
        t = l2 > 1e-12f ? Math.Clamp(Vector2.Dot(p - a, ab) / l2, 0f, 1f) : 0f;
        return a + ab * t;
    }

    /// <summary>
    /// The nearest point on a boundary edge within the horizontal reach, searched ring by ring over the
    /// grid. Distances are three-dimensional unless asked for horizontal ones. Returns the edge index or −1.
    /// </summary>
    private int NearestBoundary(Vector3 point, float maxDistance, out Vector3 best, out float bestDist, bool horizontal = false)
    {
        best = default;
        bestDist = float.PositiveInfinity;
        int bestEdge = -1;
        if (_edgeA.Length == 0) return -1;
        var p = Flat(point);
        int cx = (int)MathF.Floor((p.X - _minX) / CellSize);
        int cz = (int)MathF.Floor((p.Y - _minZ) / CellSize);
        int maxRing = Math.Max(_nx, _nz) + Math.Max(Math.Abs(cx), Math.Abs(cz)) + 1;
        if (float.IsFinite(maxDistance)) maxRing = Math.Min(maxRing, (int)MathF.Ceiling(maxDistance / CellSize) + 1);
        for (int ring = 0; ring <= maxRing; ring++)
        {
            for (int z = cz - ring; z <= cz + ring; z++)
            {
                if (z < 0 || z >= _nz) continue;
                bool edgeRow = z == cz - ring || z == cz + ring;
                int step = edgeRow ? 1 : Math.Max(1, 2 * ring);
                for (int x = cx - ring; x <= cx + ring; x += step)
                {
                    if (x < 0 || x >= _nx) continue;
                    int cell = z * _nx + x;
                    for (int k = _edgeCellStart[cell]; k < _edgeCellStart[cell + 1]; k++)
                    {
                        int e = _edgeCellItems[k];
                        int ia = _edgeA[e], ib = _edgeB[e];
                        var q = ClosestOnSegment(_v[ia], _v[ib], p, out float s);
                        float h = _h[ia] + (_h[ib] - _h[ia]) * s;
                        var q3 = new Vector3(q.X, h, q.Y);
                        float d = horizontal ? Vector2.Distance(q, p) : Vector3.Distance(q3, point);
                        if (d < bestDist) { bestDist = d; best = q3; bestEdge = e; }
                    }
                }
            }
            // Every cell of the next ring lies at least ring × cell size away horizontally.
            if (bestEdge >= 0 && bestDist <= ring * CellSize) break;
        }
        if (bestEdge >= 0 && bestDist > maxDistance) return -1;
        return bestEdge;
    }

    private Vector3 InwardNormal(int e)
    {
        var d = _v[_edgeB[e]] - _v[_edgeA[e]];
        var n = new Vector3(-d.Y, 0f, d.X);
        float l = n.Length();
        return l > 1e-9f ? n / l : Vector3.Zero;
    }

    // ------------------------------------------------------------------ queries

    /// <summary>The nearest point of the mesh within <paramref name="maxDistance"/> of a point.</summary>
    public bool SamplePosition(Vector3 point, out NavMeshHit hit, float maxDistance)
    {
        hit = NavMeshHit.None;
        if (!float.IsFinite(point.X) || !float.IsFinite(point.Y) || !float.IsFinite(point.Z) || !(maxDistance >= 0f)) return false;
        int t = FindTriangle(point);
        if (t >= 0)
        {
            float h = HeightAt(t, Flat(point));
            float d = MathF.Abs(point.Y - h);
            if (d <= maxDistance)
            {
                hit = new NavMeshHit { Position = new Vector3(point.X, h, point.Z), Distance = d, Hit = true, Triangle = t, Normal = Vector3.UnitY };
                return true;
            }
        }
        int e = NearestBoundary(point, maxDistance, out var q, out float dist);
        if (e < 0) return false;
        hit = new NavMeshHit { Position = q, Distance = dist, Hit = true, Triangle = _edgeTri[e], Normal = Vector3.UnitY };
        return true;
    }

    /// <summary>
    /// The closest point of the mesh's boundary to a point, after the point has been brought onto the
    /// mesh; the normal points into the mesh. False on an empty mesh.
    /// </summary>
    public bool FindClosestEdge(Vector3 point, out NavMeshHit hit)
    {
        hit = NavMeshHit.None;
        if (!SamplePosition(point, out var onMesh, float.PositiveInfinity)) return false;
        int e = NearestBoundary(onMesh.Position, float.PositiveInfinity, out var q, out float dist);
        if (e < 0) return false;
        hit = new NavMeshHit { Position = q, Distance = dist, Hit = true, Triangle = _edgeTri[e], Normal = InwardNormal(e) };
        return true;
    }

    /// <summary>
    /// A path from one point to another as corners. Complete when the end is reached; partial when the
    /// end is off the mesh or on a piece not joined to the start's (the path then ends at the reachable
    /// point nearest to it); invalid, with no corners, when the start is not on the mesh.
    /// </summary>
    public bool CalculatePath(Vector3 from, Vector3 to, NavMeshPath path)
    {
        path.ClearCorners();
        if (!float.IsFinite(to.X) || !float.IsFinite(to.Y) || !float.IsFinite(to.Z)) return false;
        if (!OnMesh(from, out var start, out int startT)) return false;

        bool partial = false;
        Vector3 goal;
        int goalT;
        if (!OnMesh(to, out goal, out goalT))
        {
            partial = true;
            goalT = -1;
            goal = to;
        }
        else if (_comp[goalT] != _comp[startT])
        {
            partial = true;
            goalT = -1;
        }

        int endT = Search(startT, goalT, Flat(goal));
        if (endT < 0) return false;
        Vector3 end;
        if (partial)
        {
            end = ClosestInTriangle(endT, goal);
        }
        else
        {
            end = goal;
        }

        int n = 0;
        for (int t = endT; t != startT; t = _parent[t]) _channel[n++] = t;
        _channel[n++] = startT;
        Array.Reverse(_channel, 0, n);

        int portals = 0;
        _portalL[portals] = start;
        _portalR[portals++] = start;
        for (int i = 0; i + 1 < n; i++)
        {
            int a = _channel[i], b = _channel[i + 1];
            int e = 0;
            while (e < 3 && _nbr[3 * a + e] != b) e++;
            _portalL[portals] = VertexPos(_tri[3 * a + (e + 1) % 3]);
            _portalR[portals++] = VertexPos(_tri[3 * a + e]);
        }
        _portalL[portals] = end;
        _portalR[portals++] = end;
        Funnel(portals, path);
        path.Status = partial ? NavMeshPathStatus.PathPartial : NavMeshPathStatus.PathComplete;
        return true;
    }

    private bool OnMesh(Vector3 p, out Vector3 onMesh, out int t)
    {
        onMesh = default;
        t = -1;
        if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z)) return false;
        t = FindTriangle(p);
        if (t >= 0)
        {
            onMesh = new Vector3(p.X, HeightAt(t, Flat(p)), p.Z);
            return true;
        }
        int e = NearestBoundary(p, OnMeshTolerance, out var q, out _, horizontal: true);
        if (e < 0) return false;
        // The boundary point itself, nudged into its triangle so the search starts there.
        t = _edgeTri[e];
        var c = _centre[t];
        var inward = Flat(q) + (c - Flat(q)) * 1e-3f;
        onMesh = new Vector3(inward.X, HeightAt(t, inward), inward.Y);
        return true;
    }

    private Vector3 ClosestInTriangle(int t, Vector3 p)
    {
        var q = Flat(p);
        if (Inside(t, q, 0f)) return new Vector3(q.X, HeightAt(t, q), q.Y);
        Vector2 best = default;
        float bd = float.PositiveInfinity;
        for (int e = 0; e < 3; e++)
        {
            var c = ClosestOnSegment(_v[_tri[3 * t + e]], _v[_tri[3 * t + (e + 1) % 3]], q, out _);
            float d = Vector2.DistanceSquared(c, q);
            if (d < bd) { bd = d; best = c; }
        }
        return new Vector3(best.X, HeightAt(t, best), best.Y);
    }

    private float DistanceToTriangle(int t, Vector2 q)
    {
        if (Inside(t, q, 0f)) return 0f;
        float bd = float.PositiveInfinity;
        for (int e = 0; e < 3; e++)
        {
            var c = ClosestOnSegment(_v[_tri[3 * t + e]], _v[_tri[3 * t + (e + 1) % 3]], q, out _);
            bd = MathF.Min(bd, Vector2.Distance(c, q));
        }
        return bd;
    }

    /// <summary>
    /// A* over triangle centres. With a goal triangle, returns it once reached; without one (goal −1)
    /// the whole piece is searched and the triangle nearest the goal point is returned.
    /// </summary>
    private int Search(int start, int goalT, Vector2 goal)
    {
        if (++_stamp == int.MaxValue)
        {
            Array.Clear(_openStamp);
            Array.Clear(_closedStamp);
            _stamp = 1;
        }
        _heapCount = 0;
        _g[start] = 0f;
        _parent[start] = -1;
        _openStamp[start] = _stamp;
        Push(start, Vector2.Distance(_centre[start], goal));
        int best = start;
        float bestD = float.PositiveInfinity;
        while (_heapCount > 0)
        {
            int u = Pop();
            if (_closedStamp[u] == _stamp) continue;
            _closedStamp[u] = _stamp;
            if (u == goalT) return u;
            if (goalT < 0)
            {
                float d = DistanceToTriangle(u, goal);
                if (d < bestD) { bestD = d; best = u; }
            }
            for (int e = 0; e < 3; e++)
            {
                int v = _nbr[3 * u + e];
                if (v < 0 || _closedStamp[v] == _stamp) continue;
                float ng = _g[u] + Vector2.Distance(_centre[u], _centre[v]);
                if (_openStamp[v] == _stamp && ng >= _g[v]) continue;
                _openStamp[v] = _stamp;
                _g[v] = ng;
                _parent[v] = u;
                Push(v, ng + Vector2.Distance(_centre[v], goal));
            }
        }
        return goalT < 0 ? best : -1;
    }

    private void Push(int item, float key)
    {
        if (_heapCount == _heap.Length) return; // cannot happen with a consistent heuristic: each edge relaxes once
        int i = _heapCount++;
        while (i > 0)
        {
            int parent = (i - 1) >> 1;
            if (_heapKey[parent] <= key) break;
            _heap[i] = _heap[parent];
            _heapKey[i] = _heapKey[parent];
            i = parent;
        }
        _heap[i] = item;
        _heapKey[i] = key;
    }

    private int Pop()
    {
        int top = _heap[0];
        int last = _heap[--_heapCount];
        float key = _heapKey[_heapCount];
        int i = 0;
        while (true)
        {
            int c = 2 * i + 1;
            if (c >= _heapCount) break;
            if (c + 1 < _heapCount && _heapKey[c + 1] < _heapKey[c]) c++;
            if (_heapKey[c] >= key) break;
            _heap[i] = _heap[c];
            _heapKey[i] = _heapKey[c];
            i = c;
        }
        if (_heapCount > 0)
        {
            _heap[i] = last;
            _heapKey[i] = key;
        }
        return top;
    }

    /// <summary>String pulling through the portals (left and right seen in the direction of travel).</summary>
    private void Funnel(int count, NavMeshPath path)
    {
        var apex = _portalL[0];
        var left = apex;
        var right = apex;
        int apexIndex = 0, leftIndex = 0, rightIndex = 0;
        path.Add(apex);
        // Each restart moves the apex forward, so the walk takes at most count² steps; the guard only
        // stops a walk that degenerate input might keep from ending.
        long guard = (long)count * count + 16;
        for (int i = 1; i < count && guard-- > 0; i++)
        {
            var pl = _portalL[i];
            var pr = _portalR[i];
            var a = Flat(apex);

            if (Cross(Flat(right) - a, Flat(pr) - a) >= 0f)
            {
                if (Same(apex, right) || Cross(Flat(left) - a, Flat(pr) - a) < 0f)
                {
                    right = pr;
                    rightIndex = i;
                }
                else
                {
                    path.Add(left);
                    apex = left;
                    apexIndex = leftIndex;
                    right = left = apex;
                    rightIndex = leftIndex = apexIndex;
                    i = apexIndex;
                    continue;
                }
            }

            if (Cross(Flat(left) - a, Flat(pl) - a) <= 0f)
            {
                if (Same(apex, left) || Cross(Flat(right) - a, Flat(pl) - a) > 0f)
                {
                    left = pl;
                    leftIndex = i;
                }
                else
                {
                    path.Add(right);
                    apex = right;
                    apexIndex = rightIndex;
                    right = left = apex;
                    rightIndex = leftIndex = apexIndex;
                    i = apexIndex;
                }
            }
        }
        path.Add(_portalL[count - 1]);
    }

    private static bool Same(Vector3 a, Vector3 b) => Vector2.DistanceSquared(Flat(a), Flat(b)) < 1e-10f;
}
