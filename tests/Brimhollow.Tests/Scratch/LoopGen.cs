/*
 * Works out a closed driving loop through the city's lanes and writes it out as text. Gen picks a
 * starting lane, then follows one letter of the moves at each intersection, collecting points
 * along the lanes and rounding each turn with a curve of its own. Afterwards it thins the points
 * and prints them with the turn zones and the loop's length. Sample spreads points along a lane's
 * curve and F formats the numbers.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Brimhollow.Platform;
using Brimhollow.Traffic;
using Brimhollow.World;
using Xunit.Abstractions;

namespace Brimhollow.Tests.Scratch;

public class LoopGen(ITestOutputHelper o)
{
    /// <summary>
    /// Four right turns close a loop. In the first case each is preceded by an S, so every side
    /// crosses one intersection before it turns; in the second every intersection is a turn.
    /// </summary>
    [Theory]
    [InlineData("m7", 5.25f, -20f, "SRSRSRSR")]
    [InlineData("m10", -360f, 40f, "RRRR")]
    public void Gen(string name, float sx, float sz, string moves)
    {
        using var host = new HeadlessHost(1);
        var data = WorldDataLoader.LoadFile("/work/wt/suspects/assets/city.json");
        CityBuildResult city;
        using (host.Scene.Loading()) city = CityBuilder.Build(host.Scene, data);
        var net = city.Network;
        var roads = city.Traffic.RoadData;
        // start: nearest plain lane point heading north (+z) near (sx, sz)
        int bestR = -1, bestL = -1; float bestD = 1e9f;
        for (int r = 0; r < roads.Count; r++)
        {
            if (roads[r].IntersectionID >= 0) continue;
            for (int l = 0; l < roads[r].Lanes.Count; l++)
            {
                var b = roads[r].Lanes[l].Bezier!;
                var p0 = b.GetPosition(0f, true); var p1 = b.GetPosition(1f, true);
                var dir = Vector3.Normalize(p1 - p0);
                // For a unit direction this keeps lanes within about 26 degrees of +z. It also
                // makes p0.Z smaller than p1.Z, which the range test below relies on.
                if (dir.Z < 0.9f) continue;
                var mid = b.GetPosition(0.5f, true);
                // The score is the sideways distance from sx. A lane that does not span sz gets
                // 1000 on top, so it wins only when no spanning lane is closer than that.
                float d = MathF.Abs(mid.X - sx) + (sz < p0.Z || sz > p1.Z ? 1000 : 0);
                if (d < bestD) { bestD = d; bestR = r; bestL = l; }
            }
        }
        var pts = new List<Vector3>();
        var zones = new List<(Vector3 c, float yaw)>();
        int cr = bestR, cl = bestL;
        foreach (var mv in moves)
        {
            var lane = roads[cr].Lanes[cl];
            Sample(lane.Bezier!, 25f, pts);
            var end = lane.Bezier!.GetPosition(1f, true);
            var endDir = Vector3.Normalize(end - lane.Bezier.GetPosition(0.95f, true));
            var want = mv == 'S' ? LaneMovement.Straight : mv == 'R' ? LaneMovement.Right : LaneMovement.Left;
            JointLaneData? pick = null;
            // The movement is looked up by the joining lane inside the intersection; if several
            // match, the last one is taken.
            foreach (var j in lane.JointLanes)
                if (net.Movements.TryGetValue((j.RoadID, j.LaneID), out var m) && m == want) pick = j;
            Assert.NotNull(pick);
            // The zone lies 9 units before the lane's end. Its yaw is measured from +z towards +x,
            // so a lane heading along +x gives 90.
            if (mv != 'S') zones.Add((end - endDir * 9f, MathF.Atan2(endDir.X, endDir.Z) * 180f / MathF.PI));
            var jl = roads[pick!.RoadID].Lanes[pick.LaneID];
            if (mv == 'S') Sample(jl.Bezier!, 4f, pts);
            else
            {
                var nl = roads[jl.JointLanes[0].RoadID].Lanes[jl.JointLanes[0].LaneID].Bezier!;
                var p3 = nl.GetPosition(0f, true);
                var d1 = Vector3.Normalize(nl.GetPosition(0.05f, true) - p3);
                // corner: intersection of the two lane lines
                float t = Vector3.Dot(p3 - end, d1) / MathF.Max(1e-4f, Vector3.Dot(endDir, d1));
                // Projects the next lane's start onto the line of the arriving lane; where the two
                // meet at a right angle this is their crossing.
                var c = end + endDir * Vector3.Dot(p3 - end, endDir);
                var a0 = c - endDir * 12f; var b0 = c + d1 * 12f;
                // drop lane points beyond a0
                while (pts.Count > 0 && Vector3.Dot(pts[^1] - a0, endDir) > -2f) pts.RemoveAt(pts.Count - 1);
                // A quadratic curve in seven points, pulled towards c. Halfway it is a quarter a0,
                // half c and a quarter b0, which at a right angle passes about 4.2 units inside
                // the corner.
                for (int i = 0; i <= 6; i++) { float u = i / 6f; pts.Add((1 - u) * (1 - u) * a0 + 2 * u * (1 - u) * c + u * u * b0); }
            }
            var next = jl.JointLanes[0];
            cr = next.RoadID; cl = next.LaneID;
        }
        // The route must return to its starting road, as the length below joins the last point to
        // the first.
        Assert.Equal(bestR, cr);
        var sb = new StringBuilder();
        sb.Append(name).Append(" points: [");
        // drop points closer than 3 to the previous
        var kept = new List<Vector3>();
        foreach (var p in pts) if (kept.Count == 0 || Vector3.Distance(kept[^1], p) > 3f) kept.Add(p);
        // drop points that go backwards
        for (int i = kept.Count - 2; i >= 1; i--)
        {
            // Going from the back, a removal does not shift the points still to be visited. A
            // negative dot product means a bend of more than 90 degrees.
            var a = kept[i - 1]; var b = kept[i]; var c2 = kept[i + 1];
            if (Vector3.Dot(b - a, c2 - b) < 0f) kept.RemoveAt(i);
        }
        sb.Append(string.Join(", ", kept.Select(p => $"[{F(p.X)}, {F(p.Z)}]")));
        sb.Append("]\nzones: ").Append(string.Join(", ", zones.Select(z => $"[{F(z.c.X)}, {F(z.c.Z)}, {F(z.yaw)}]")));
        float len = 0; for (int i = 0; i < kept.Count; i++) len += Vector3.Distance(kept[i], kept[(i + 1) % kept.Count]);
        sb.Append("\nlength ").Append(len);
        o.WriteLine(sb.ToString());
        File.WriteAllText($"/tmp/loop-{name}.txt", sb.ToString());
    }

    /// <summary>
    /// The invariant culture keeps the decimal point, since a decimal comma would run into the
    /// commas between the numbers.
    /// </summary>
    static string F(float v) => MathF.Round(v, 2).ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Measures the curve as 50 chords, then divides it into steps of about the spacing or less: a
    /// length of 60 at spacing 25 gives three points, at 0, 1/3 and 2/3. The end is left out
    /// because whatever follows supplies it.
    /// </summary>
    static void Sample(LaneBezierHandler b, float spacing, List<Vector3> into)
    {
        float len = 0; var prev = b.GetPosition(0, true);
        for (int i = 1; i <= 50; i++) { var p = b.GetPosition(i / 50f, true); len += Vector3.Distance(prev, p); prev = p; }
        int n = Math.Max(1, (int)MathF.Ceiling(len / spacing));
        for (int i = 0; i < n; i++) into.Add(b.GetPosition(i / (float)n, true));
    }
}
