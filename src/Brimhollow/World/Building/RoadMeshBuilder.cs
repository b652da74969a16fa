using System.Numerics;
using Brimhollow.Platform;

namespace Brimhollow;

/// <summary>
/// Meshes of the road surfaces, lane markings and sidewalks, split into square chunks, plus the
/// road outlines for navigation and the road cells of the ground map.
/// </summary>
internal sealed class RoadMeshBuilder
{
    /// <summary>
    /// Road surfaces run this far into a junction, so the seam between a road mesh and a junction
    /// mesh never lies under a lane end (a ray cast exactly along a shared edge can miss).
    /// </summary>
    public const float Seam = 0.37f;
    public const float CurbY = 0.15f;

    /// <summary>Height of the pavement's top beside a road whose surface is at <paramref name="roadY"/>.</summary>
    public static float CurbAt(float roadY) => CurbY + (roadY - RoadNetworkBuilder.RoadY);
    public const float ChunkSize = 250f;
    private const float SampleStep = 3.3f;

    public static readonly Color Asphalt = Color.FromHex("#3d3f44");
    public static readonly Color JunctionAsphalt = Color.FromHex("#393b40");
    public static readonly Color Pavement = Color.FromHex("#8b8d90");
    public static readonly Color CurbTop = Color.FromHex("#c2beb4");
    public static readonly Color Curb = Color.FromHex("#a29d92");
    /// <summary>Width of the kerb stones' top along the road edge, units.</summary>
    private const float CurbWidth = 0.35f;
    public static readonly Color LineWhite = Color.FromHex("#e8e8e2");
    public static readonly Color LineYellow = Color.FromHex("#e2b93b");

    private readonly RoadNetwork _net;
    private readonly float _sidewalk;
    private readonly float _laneWidth;

    public Dictionary<(int, int), MeshBuilder> Surfaces { get; } = new();
    public Dictionary<(int, int), MeshBuilder> Sidewalks { get; } = new();
    public Dictionary<(int, int), MeshBuilder> Markings { get; } = new();
    /// <summary>
    /// The asphalt and pavements as drawn from afar, by the same chunks: the drawn strips with the samples
    /// dropped wherever a coarser strip lies within <see cref="FarTolerance"/> of them (long straights become
    /// a few long quads, curves keep fewer samples), junctions as drawn. The lane lines stay near.
    /// </summary>
    public Dictionary<(int, int), MeshBuilder> FarSurfaces { get; } = new();
    public Dictionary<(int, int), MeshBuilder> FarSidewalks { get; } = new();
    /// <summary>How far a sample left out of a distant strip may stray from it, units: under a pixel from where the stand-in is drawn.</summary>
    private const float FarTolerance = 0.08f;
    /// <summary>Longest quad of a distant strip, units.</summary>
    private const float FarSpan = 60f;
    /// <summary>Side of the blocks the streets are drawn in (the scenery's): a distant strip's quad never reaches across one.</summary>
    private readonly float _drawCell;
    /// <summary>
    /// What the physics holds for the asphalt and the pavements, by the same chunks: the drawn strips'
    /// samples, one every few metres, are dropped wherever the strip runs on straight and level between
    /// its neighbours, so a long straight street is a few long quads instead of hundreds of short ones.
    /// Curves, hills and junctions keep their samples; the surface the wheels meet is the drawn one.
    /// </summary>
    public Dictionary<(int, int), MeshBuilder> SurfaceColliders { get; } = new();
    public Dictionary<(int, int), MeshBuilder> SidewalkColliders { get; } = new();
    /// <summary>Longest collider quad along a strip: keeps each triangle's bounds (and a cast's work) local.</summary>
    private const float ColliderSpan = 40f;
    /// <summary>How far a dropped sample may stray from the quad that replaces it.</summary>
    private const float ColliderTolerance = 0.01f;
    public List<Vector3[]> Outlines { get; } = new();

    public RoadMeshBuilder(RoadNetwork net, float sidewalk, float laneWidth, float drawCell = float.PositiveInfinity)
    {
        _drawCell = drawCell;
        _net = net;
        _sidewalk = sidewalk;
        _laneWidth = laneWidth;
    }

    /// <summary>
    /// Floor matters for negative coordinates: X = -10 gives chunk -1 and X = 10 gives chunk 0,
    /// where a bare cast would put both in 0. A missing builder is created on first use.
    /// </summary>
    private static MeshBuilder Chunk(Dictionary<(int, int), MeshBuilder> d, Vector3 p)
    {
        var key = ((int)MathF.Floor(p.X / ChunkSize), (int)MathF.Floor(p.Z / ChunkSize));
        if (!d.TryGetValue(key, out var b)) d[key] = b = new MeshBuilder();
        return b;
    }

    public void Build(CityGrid grid)
    {
        foreach (var group in _net.Legs.GroupBy(l => l.RoadIndex)) BuildRoad(group.ToList());
        foreach (var j in _net.Junctions)
        {
            BuildJunction(j, Surfaces, Sidewalks, drawn: true);
            BuildJunction(j, FarSurfaces, FarSidewalks, drawn: true, marked: false);
            BuildJunction(j, SurfaceColliders, SidewalkColliders, drawn: false);
        }
        Rasterise(grid);
    }

    /// <summary>Centre, right and parameter of the road's samples, one strip across all its legs.</summary>
    private static List<(Vector3 c, Vector3 r, RoadLeg leg)> Samples(List<RoadLeg> legs)
    {
        var list = new List<(Vector3, Vector3, RoadLeg)>();
        for (int k = 0; k < legs.Count; k++)
        {
            var leg = legs[k];
            var ts = CurveMath.EvenParams(leg.Points, SampleStep, out _);
            for (int i = 0; i < ts.Length; i++)
            {
                // At a joint between two legs both the last sample of one and the first of the
                // next are left out. The strip then bridges the joint with one longer quad and
                // holds no doubled point, which would give a quad of no length.
                bool inner = (i == 0 && k > 0) || (i == ts.Length - 1 && k < legs.Count - 1);
                if (inner) continue;
                var c = CurveMath.Eval(leg.Points, ts[i]);
                var tan = CurveMath.Tangent(leg.Points, ts[i]);
                tan.Y = 0;
                tan = Vector3.Normalize(tan);
                // Only the two outer ends of the road are pushed out, and only where they meet a
                // junction; an open end stays where the curve ends.
                if (i == 0 && k == 0 && leg.StartJunction >= 0) c -= tan * Seam;
                if (i == ts.Length - 1 && k == legs.Count - 1 && leg.EndJunction >= 0) c += tan * Seam;
                list.Add((c, CurveMath.Right(tan), leg));
            }
        }
        return list;
    }

    private void BuildRoad(List<RoadLeg> legs)
    {
        var s = Samples(legs);
        float hw = legs[0].HalfWidth;
        int lanes = legs[0].LanesEachWay;
        var mid = s[s.Count / 2].c;
        var surf = Chunk(Surfaces, mid);
        var walk = Chunk(Sidewalks, mid);
        var marks = Chunk(Markings, mid);
        var up = Vector3.UnitY;
        var curbUp = new Vector3(0, CurbY - RoadNetworkBuilder.RoadY, 0);
        var along = new float[s.Count];
        for (int i = 1; i < s.Count; i++) along[i] = along[i - 1] + CurveMath.Flat(s[i].c - s[i - 1].c);
        bool startsAtJunction = legs[0].StartJunction >= 0, endsAtJunction = legs[^1].EndJunction >= 0;
        // From afar the kerb (a hand's height, a stone's width) is under a pixel: the pavement runs to the
        // asphalt's edge at its own height, with no kerb face.
        void Piece(MeshBuilder surf, MeshBuilder walk, int i, int j, bool drawn, bool kerbs = true)
        {
            var (a, ra, _) = s[i];
            var (b, rb, _) = s[j];
            surf.Quad(a - ra * hw, a + ra * hw, b + rb * hw, b - rb * hw, Asphalt, up);
            foreach (float side in new[] { 1f, -1f })
            {
                // Where a slip road passes through this side, a kerb would be a step across its lane; a piece
                // that spans two legs keeps a kerb only where both have one, so none reaches into the slip road's mouth.
                if (!s[i].leg.HasKerb((int)side) || !s[j].leg.HasKerb((int)side)) continue;
                var ai = a + ra * (hw * side); var bi = b + rb * (hw * side);
                var ao = a + ra * ((hw + _sidewalk) * side); var bo = b + rb * ((hw + _sidewalk) * side);
                var ak = a + ra * ((hw + CurbWidth) * side); var bk = b + rb * ((hw + CurbWidth) * side);
                if (drawn && kerbs)
                {
                    walk.Quad(ai + curbUp, ak + curbUp, bk + curbUp, bi + curbUp, CurbTop, up);
                    walk.Quad(ak + curbUp, ao + curbUp, bo + curbUp, bk + curbUp, Pavement, up);
                }
                // The kerb's top and the pavement are one level: to the physics, one quad.
                else walk.Quad(ai + curbUp, ao + curbUp, bo + curbUp, bi + curbUp, Pavement, up);
                if (kerbs) walk.Quad(ai, bi, bi + curbUp, ai + curbUp, Curb, -ra * side);
            }
        }
        var surfCollider = Chunk(SurfaceColliders, mid);
        var walkCollider = Chunk(SidewalkColliders, mid);
        for (int k = 0; k + 1 < s.Count;)
        {
            int j = k + 1;
            while (j + 1 < s.Count && along[j + 1] - along[k] <= ColliderSpan && SameKerbs(s[k].leg, s[j + 1].leg)
                   && Straight(s, along, k, j + 1, hw + _sidewalk)) j++;
            Piece(surfCollider, walkCollider, k, j, drawn: false);
            k = j;
        }
        // The drawn strip on as few samples as keep its shape: one quad wherever the samples between lie on
        // it (within a centimetre near, within a pixel of the distance from afar), each quad within one
        // drawing block. A quad that reached into the next block would be drawn (or left out) with that
        // block's detail, and the near and far surfaces would overlap or leave a gap where the blocks meet.
        float reachAcross = hw + _sidewalk;
        // Near, the unbroken lines (the edges, the double yellow) run along the same quads; the dashes stay
        // one to a sample below.
        bool Clear(int i) => (startsAtJunction && along[i] < CrossingReach) || (endsAtJunction && along[^1] - along[i + 1] < CrossingReach);
        void Strip(MeshBuilder stripSurf, MeshBuilder stripWalk, float tolerance, float longest, MeshBuilder? lines)
        {
            for (int k = 0; k + 1 < s.Count;)
            {
                int j = k + 1;
                var cell = BlockOf(s[k], reachAcross);
                if (cell != null && BlockOf(s[j], reachAcross) == cell)
                    while (j + 1 < s.Count && along[j + 1] - along[k] <= longest && BlockOf(s[j + 1], reachAcross) == cell
                        && SameKerbs(s[k].leg, s[j + 1].leg) && Straight(s, along, k, j + 1, reachAcross, tolerance)) j++;
                Piece(stripSurf, stripWalk, k, j, drawn: true, kerbs: lines != null);
                if (lines != null)
                {
                    var (a, ra, _) = s[k];
                    var (b, rb, _) = s[j];
                    Line(lines, a, ra, b, rb, hw - 0.3f, 0.15f, LineWhite);
                    Line(lines, a, ra, b, rb, -(hw - 0.3f), 0.15f, LineWhite);
                    int i0 = k, i1 = j - 1;
                    while (i0 <= i1 && Clear(i0)) i0++;
                    while (i1 >= i0 && Clear(i1)) i1--;
                    if (lanes > 1 && !legs[0].OneWay && i0 <= i1)
                    {
                        var (c, rc, _) = s[i0];
                        var (d, rd, _) = s[i1 + 1];
                        Line(lines, c, rc, d, rd, 0.17f, 0.12f, LineYellow);
                        Line(lines, c, rc, d, rd, -0.17f, 0.12f, LineYellow);
                    }
                }
                k = j;
            }
        }
        Strip(surf, walk, ColliderTolerance, ColliderSpan, marks);
        Strip(Chunk(FarSurfaces, mid), Chunk(FarSidewalks, mid), FarTolerance, FarSpan, null);
        for (int i = 0; i + 1 < s.Count; i++)
        {
            var (a, ra, _) = s[i];
            var (b, rb, _) = s[i + 1];
            // The lines between the lanes stop short of the crossing and the stop line at a junction.
            if (Clear(i) || legs[0].OneWay) { }
            else if (lanes == 1)
            {
                if (i % 2 == 0) Line(marks, a, ra, b, rb, 0f, 0.14f, LineYellow);
            }
            else
            {
                if (i % 2 == 0)
                    for (int l = 1; l < lanes; l++)
                    {
                        Line(marks, a, ra, b, rb, l * _laneWidth, 0.12f, LineWhite);
                        Line(marks, a, ra, b, rb, -l * _laneWidth, 0.12f, LineWhite);
                    }
            }
        }
        Outlines.Add(StripOutline(s, hw));
    }

    private static bool SameKerbs(RoadLeg a, RoadLeg b) => a.KerbLeft == b.KerbLeft && a.KerbRight == b.KerbRight;

    /// <summary>
    /// Whether every sample between <paramref name="k"/> and <paramref name="j"/> lies, across the strip's
    /// whole width, on the straight blend of those two: then one quad from k to j is the same surface.
    /// </summary>
    private static bool Straight(List<(Vector3 c, Vector3 r, RoadLeg leg)> s, float[] along, int k, int j, float halfWidth, float tolerance = ColliderTolerance)
    {
        float length = along[j] - along[k];
        if (length <= 0f) return false;
        for (int m = k + 1; m < j; m++)
        {
            float t = (along[m] - along[k]) / length;
            var c = Vector3.Lerp(s[k].c, s[j].c, t);
            var r = Vector3.Lerp(s[k].r, s[j].r, t);
            if ((s[m].c - c).Length() > tolerance) return false;
            if ((s[m].r - r).Length() * halfWidth > tolerance) return false;
        }
        return true;
    }

    /// <summary>The drawing block that holds a sample across the strip's whole width, or null when it straddles two.</summary>
    private (int, int)? BlockOf((Vector3 c, Vector3 r, RoadLeg leg) sample, float halfWidth)
    {
        if (float.IsInfinity(_drawCell)) return (0, 0);
        var a = sample.c - sample.r * halfWidth;
        var b = sample.c + sample.r * halfWidth;
        var ka = ((int)MathF.Floor(a.X / _drawCell), (int)MathF.Floor(a.Z / _drawCell));
        var kb = ((int)MathF.Floor(b.X / _drawCell), (int)MathF.Floor(b.Z / _drawCell));
        return ka == kb ? ka : null;
    }

    /// <summary>
    /// The offset is signed, positive to the right of the road's direction. The small lift keeps
    /// the paint off the asphalt's plane, where the two would flicker.
    /// </summary>
    private static void Line(MeshBuilder m, Vector3 a, Vector3 ra, Vector3 b, Vector3 rb, float offset, float width, Color color)
    {
        var lift = new Vector3(0, 0.012f, 0);
        m.Quad(a + ra * (offset - width * 0.5f) + lift, a + ra * (offset + width * 0.5f) + lift,
            b + rb * (offset + width * 0.5f) + lift, b + rb * (offset - width * 0.5f) + lift, color, Vector3.UnitY);
    }

    /// <summary>
    /// The outline of a road's asphalt, from the same samples as its surface mesh: the strip runs into its
    /// junctions by the seam, so road and junction outlines overlap and join into one drivable area.
    /// </summary>
    private static Vector3[] StripOutline(List<(Vector3 c, Vector3 r, RoadLeg leg)> s, float hw)
    {
        // Right edge forwards, then left edge backwards, so the ring does not cross itself: with
        // three samples the right side fills 0, 1, 2 and the left side 5, 4, 3.
        var ring = new Vector3[s.Count * 2];
        for (int i = 0; i < s.Count; i++)
        {
            ring[i] = s[i].c + s[i].r * hw;
            ring[2 * s.Count - 1 - i] = s[i].c - s[i].r * hw;
        }
        return ring;
    }

    private void BuildJunction(JunctionGeometry j, Dictionary<(int, int), MeshBuilder> surfaces, Dictionary<(int, int), MeshBuilder> sidewalks, bool drawn, bool marked = true)
    {
        // An off-centre hub keeps the fan's edges away from the lane lines' round coordinates.
        var hub = j.Centre + new Vector3(0.173f, 0f, 0.291f);
        Chunk(surfaces, j.Centre).Fan(hub, j.Outline, JunctionAsphalt);
        if (drawn && marked) Outlines.Add(j.Outline.ToArray());
        var walk = Chunk(sidewalks, j.Centre);
        var curbUp = new Vector3(0, CurbY - RoadNetworkBuilder.RoadY, 0);
        var n = j.Arms.Count;
        float h = j.Trim - Seam;
        if (drawn && marked) Crossings(j);
        for (int k = 0; k < n; k++)
        {
            var a = j.Arms[k];
            var b = j.Arms[(k + 1) % n];
            float gap = b.Angle - a.Angle;
            if (gap <= 0f) gap += 360f;
            var ra = CurveMath.Right(a.Dir);
            var rb = CurveMath.Right(b.Dir);
            var sa = j.Centre + a.Dir * h + ra * a.Leg.HalfWidth;
            var sao = sa + ra * _sidewalk;
            var sb = j.Centre + b.Dir * h - rb * b.Leg.HalfWidth;
            var sbo = sb - rb * _sidewalk;
            var inner = new List<Vector3> { sa };
            foreach (var p in j.Outline)
            {
                float hp = RoadNetworkBuilder.Heading(p - j.Centre);
                float rel = hp - RoadNetworkBuilder.Heading(sa - j.Centre);
                if (rel <= 0f) rel += 360f;
                float span = RoadNetworkBuilder.Heading(sb - j.Centre) - RoadNetworkBuilder.Heading(sa - j.Centre);
                if (span <= 0f) span += 360f;
                if (rel > 0.01f && rel < span - 0.01f) inner.Add(p);
            }
            inner.Add(sb);
            var outer = new List<Vector3> { sao };
            if (gap < 150f && inner.Count == 2 && CurveMath.Intersect(sao, a.Dir, sbo, b.Dir, out var x, out float s1, out float s2)
                && s1 > 0f && s2 > 0f && s1 < 4f * _sidewalk + 6f && s2 < 4f * _sidewalk + 6f)
            {
                outer.Add(x);
                walk.Tri(sa + curbUp, sao + curbUp, x + curbUp, Pavement, Vector3.UnitY);
                walk.Tri(sa + curbUp, x + curbUp, sb + curbUp, Pavement, Vector3.UnitY);
                walk.Tri(sb + curbUp, x + curbUp, sbo + curbUp, Pavement, Vector3.UnitY);
            }
            else
            {
                // Round the far side of the corner on one radius, so the band never folds over itself.
                float radius = MathF.Max(CurveMath.Flat(sao - j.Centre), CurveMath.Flat(sbo - j.Centre));
                for (int i = 1; i < inner.Count - 1; i++)
                {
                    var d = inner[i] - j.Centre;
                    d.Y = 0;
                    outer.Add(j.Centre + Vector3.Normalize(d) * MathF.Max(radius, d.Length() + _sidewalk));
                }
                outer.Add(sbo);
                for (int i = 0; i + 1 < inner.Count; i++)
                {
                    if (!marked)
                    {
                        walk.Quad(inner[i] + curbUp, outer[i] + curbUp, outer[i + 1] + curbUp, inner[i + 1] + curbUp, Pavement, Vector3.UnitY);
                        continue;
                    }
                    var ki = Vector3.Lerp(inner[i], outer[i], MathF.Min(0.5f, CurbWidth / MathF.Max(0.01f, CurveMath.Flat(outer[i] - inner[i]))));
                    var kj = Vector3.Lerp(inner[i + 1], outer[i + 1], MathF.Min(0.5f, CurbWidth / MathF.Max(0.01f, CurveMath.Flat(outer[i + 1] - inner[i + 1]))));
                    walk.Quad(inner[i] + curbUp, ki + curbUp, kj + curbUp, inner[i + 1] + curbUp, CurbTop, Vector3.UnitY);
                    walk.Quad(ki + curbUp, outer[i] + curbUp, outer[i + 1] + curbUp, kj + curbUp, Pavement, Vector3.UnitY);
                }
            }
            for (int i = 0; (!drawn || marked) && i + 1 < inner.Count; i++)
            {
                var mid = (inner[i] + inner[i + 1]) * 0.5f - j.Centre;
                mid.Y = 0;
                walk.Quad(inner[i], inner[i + 1], inner[i + 1] + curbUp, inner[i] + curbUp, Curb, -mid);
            }
        }
    }

    /// <summary>A zebra crossing on every arm just outside the junction, and a stop line before it on the side that drives in.</summary>
    /// <summary>How far from a road's junction end the crossing and stop line reach, units.</summary>
    private const float CrossingReach = Seam + 5.3f;

    private void Crossings(JunctionGeometry j)
    {
        var marks = Chunk(Markings, j.Centre);
        var lift = new Vector3(0, 0.02f, 0);
        foreach (var arm in j.Arms)
        {
            float hw = arm.Leg.HalfWidth;
            var r = CurveMath.Right(arm.Dir);
            // The crossing covers trim + 0.8 to trim + 3.8 and the stop line ends at trim + 4.85.
            // CrossingReach counts from the strip's end at trim - Seam and so reaches trim + 5.3,
            // which leaves 0.45 free before the lane lines begin. Change these numbers together.
            float d0 = j.Trim + 0.8f, d1 = d0 + 3f;
            var near = j.Centre + arm.Dir * d0 + lift;
            var far = j.Centre + arm.Dir * d1 + lift;
            // Stripes 0.55 wide with equal gaps, clear of both edges: a half width of 3.5 gives
            // six, starting at -3.0 and ending at 3.05.
            for (float u = -hw + 0.5f; u + 0.55f <= hw - 0.4f; u += 1.1f)
                marks.Quad(near + r * u, near + r * (u + 0.55f), far + r * (u + 0.55f), far + r * u, LineWhite, Vector3.UnitY);
            var s0 = j.Centre + arm.Dir * (d1 + 0.6f) + lift;
            var s1 = s0 + arm.Dir * 0.45f;
            // The arm's direction points away from the junction, so -r is the right-hand side of a
            // driver coming in.
            marks.Quad(s0 - r * 0.3f, s0 - r * (hw - 0.3f), s1 - r * (hw - 0.3f), s1 - r * 0.3f, LineWhite, Vector3.UnitY);
        }
    }

    /// <summary>
    /// Stamps overlapping discs along the curves, about one unit apart, to form bands. Pavement
    /// goes first and road second, because the road discs lie within the pavement ones.
    /// </summary>
    private void Rasterise(CityGrid grid)
    {
        foreach (var leg in _net.Legs)
        {
            var ts = CurveMath.EvenParams(leg.Points, 1f, out _);
            foreach (var t in ts) grid.Disc(CurveMath.Eval(leg.Points, t), leg.HalfWidth + _sidewalk, CellKind.Sidewalk);
        }
        foreach (var j in _net.Junctions) grid.Disc(j.Centre, j.Trim + _sidewalk * 1.5f, CellKind.Sidewalk);
        // Road cells are those the road surface covers whole; the ground leaves them out.
        float inset = grid.Cell * 0.71f;
        // A square cell's corner is 0.707 of its side from its centre, so shrinking the radius by
        // 0.71 cells leaves out cells that only partly lie on the road: with cells of 2 and a half
        // width of 4 the radius is 2.58.
        foreach (var leg in _net.Legs)
        {
            var ts = CurveMath.EvenParams(leg.Points, 1f, out _);
            foreach (var t in ts) grid.Disc(CurveMath.Eval(leg.Points, t), leg.HalfWidth - inset, CellKind.Road);
        }
        // The narrowest arm sets the junction's road disc, which keeps it modest where arms differ
        // in width; cells beyond it stay as the passes above marked them.
        foreach (var j in _net.Junctions)
            grid.Disc(j.Centre, j.Arms.Min(a => a.Leg.HalfWidth) * 1.1f - inset, CellKind.Road);
    }
}
