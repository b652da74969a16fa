using System.Numerics;
using Brimhollow.Platform;

namespace Brimhollow.Tests;

/// <summary>What the cheaper drawing of the combined city meshes may change (vertices, pieces, distant stand-ins) and what it must not (the triangles).</summary>
public class MeshDetailTests
{
    /// <summary>Each triangle as its three corners (position and colour), from the lowest corner round, so two meshes can be compared triangle for triangle.</summary>
    private static List<string> Triangles(IEnumerable<Mesh> meshes)
    {
        var list = new List<string>();
        foreach (var m in meshes)
            for (int t = 0; t < m.Indices.Length; t += 3)
            {
                var corners = Enumerable.Range(0, 3).Select(k => (m.Vertices[m.Indices[t + k]], m.Colors?[m.Indices[t + k]] ?? Color.White, m.Normals[m.Indices[t + k]])).ToArray();
                int first = Array.IndexOf(corners, corners.MinBy(c => (c.Item1.X, c.Item1.Y, c.Item1.Z)));
                list.Add(string.Join(" ", Enumerable.Range(0, 3).Select(k => corners[(first + k) % 3])));
            }
        list.Sort(StringComparer.Ordinal);
        return list;
    }

    [Fact]
    public void A_combined_mesh_shares_only_corners_that_agree_in_everything()
    {
        var b = new MeshBuilder();
        b.Box(Vector3.Zero, new Vector3(2, 3, 4), Color.FromHex("#808080"));
        // Same place, other colour: a corner of its own, or the box's colour would bleed into it.
        b.Quad(new(-1, 3, -2), new(1, 3, -2), new(1, 3, 2), new(-1, 3, 2), Color.FromHex("#ff0000"), Vector3.UnitY);
        var mesh = b.Build("test");
        Assert.Equal(6 * 2, mesh.TriangleCount); // a box has no bottom: five quads, and the red one
        Assert.Equal(6 * 4, mesh.Vertices.Length); // four corners a quad instead of six
        var red = Color.FromHex("#ff0000");
        for (int t = 10; t < 12; t++)
            for (int k = 0; k < 3; k++) Assert.Equal(red, mesh.Colors![mesh.Indices[t * 3 + k]]);
        for (int t = 0; t < 10; t++)
            for (int k = 0; k < 3; k++) Assert.NotEqual(red, mesh.Colors![mesh.Indices[t * 3 + k]]);
    }

    [Fact]
    public void Pieces_cut_by_cell_hold_every_triangle_once_each_in_the_cell_of_its_centre()
    {
        var b = new MeshBuilder();
        for (int i = 0; i < 40; i++) b.Box(new Vector3(i * 17.3f - 300f, 0, i * 11.1f - 200f), new Vector3(6, 4 + i % 5, 9), Color.FromHex(i % 2 == 0 ? "#204060" : "#a0a0a0"), yaw: i * 9f);
        var whole = b.Build("blocks");
        var cut = MeshFactory.SplitByCell(whole, 125f);
        var pieces = cut.Select(c => c.Piece).ToList();
        Assert.Equal(cut.Count, cut.Select(c => (c.CellX, c.CellZ)).Distinct().Count());
        Assert.True(pieces.Count > 4);
        Assert.Equal(Triangles(new[] { whole }), Triangles(pieces));
        foreach (var p in pieces)
        {
            var cells = Enumerable.Range(0, p.TriangleCount).Select(t => (p.Vertices[p.Indices[t * 3]] + p.Vertices[p.Indices[t * 3 + 1]] + p.Vertices[p.Indices[t * 3 + 2]]) / 3f)
                .Select(c => ((int)MathF.Floor(c.X / 125f), (int)MathF.Floor(c.Z / 125f))).Distinct().ToList();
            Assert.Equal((cut.Single(c => c.Piece == p).CellX, cut.Single(c => c.Piece == p).CellZ), Assert.Single(cells));
            Assert.All(p.Indices, i => Assert.InRange(i, 0, p.Vertices.Length - 1));
        }
        Assert.Throws<ArgumentOutOfRangeException>(() => MeshFactory.SplitByCell(whole, 0f));
        Assert.Throws<ArgumentOutOfRangeException>(() => MeshFactory.SplitByCell(whole, float.NaN));
    }

    public static TheoryData<float, float, bool> Distances => new()
    {
        // eye x, distance scale, far mesh drawn
        { 50f, 1f, false },    // inside the box's reach: 40 units from its side
        { 139f, 1f, false },   // 129 from the side, the reach is 130
        { 141f, 1f, true },
        { 141f, 0.6f, true },
        { 85f, 0.6f, false },  // 75 from the side, reach 78
        { 90f, 0.6f, true },
    };

    [Theory]
    [MemberData(nameof(Distances))]
    public void The_far_stand_in_is_drawn_once_the_whole_box_lies_beyond_the_scaled_distance(float eyeX, float scale, bool far)
    {
        using var scene = new Scene();
        var near = MeshFactory.Box(new Vector3(20, 200, 20)); // tall: its sphere would reach far past its side
        var stand = MeshFactory.Box(new Vector3(20, 200, 20));
        var r = scene.CreateObject("block").AddComponent<MeshRenderer>(m => { m.Mesh = near; m.FarMesh = stand; m.FarDistance = 130f; });
        Assert.Same(far ? stand : near, r.MeshSeenFrom(new Vector3(eyeX, 0, 0), scale));
    }

    /// <summary>Area seen from above (x-z) of the upward faces in the given colours.</summary>
    private static double TopArea(Mesh m, params Color[] colors)
    {
        double area = 0;
        for (int t = 0; t < m.Indices.Length; t += 3)
        {
            int a = m.Indices[t], b = m.Indices[t + 1], c = m.Indices[t + 2];
            if (m.Normals[a].Y < 0.5f || !colors.Contains(m.Colors![a])) continue;
            var u = m.Vertices[b] - m.Vertices[a];
            var v = m.Vertices[c] - m.Vertices[a];
            area += MathF.Abs(u.X * v.Z - u.Z * v.X) * 0.5;
        }
        return area;
    }

    [Fact]
    public void Distant_streets_cover_the_ground_their_detail_covers_in_their_own_block_without_kerbs_or_lines()
    {
        var data = WorldDataLoader.LoadFile(WorldDataLoader.DefaultPath);
        using var scene = new Scene();
        var city = CityBuilder.Build(scene, data, WorldDataLoader.DefaultPath);
        var block = new System.Text.RegularExpressions.Regex(@"^Street (-?\d+),(-?\d+)$");
        var streets = city.Root.GetComponentsInChildren<MeshRenderer>().Where(r => block.IsMatch(r.SceneObject.Name)).ToList();
        Assert.True(streets.Count > 20);
        int nearVertices = 0, farVertices = 0;
        foreach (var r in streets)
        {
            var name = r.SceneObject.Name;
            var xz = name["Street ".Length..].Split(',').Select(int.Parse).ToArray();
            var near = r.Mesh!;
            var far = r.FarMesh;
            Assert.NotNull(far);
            nearVertices += near.Vertices.Length;
            farVertices += far!.Vertices.Length;
            // Each triangle, near or far, lies in the block the renderer stands for: a block left out (or drawn
            // with its other mesh) never takes a neighbour's street with it.
            foreach (var m in new[] { near, far })
                for (int t = 0; t < m.Indices.Length; t += 3)
                {
                    var c = (m.Vertices[m.Indices[t]] + m.Vertices[m.Indices[t + 1]] + m.Vertices[m.Indices[t + 2]]) / 3f;
                    Assert.Equal((xz[0], xz[1]), ((int)MathF.Floor(c.X / SceneryBuilder.ChunkSize), (int)MathF.Floor(c.Z / SceneryBuilder.ChunkSize)));
                }
            // The same asphalt and pavement from afar (the kerb stones' tops become pavement), within what the
            // curves' coarser samples cut off their bends (a few centimetres along a ring road); no lane lines,
            // no kerb faces.
            double nearArea = TopArea(near, RoadMeshBuilder.Asphalt, RoadMeshBuilder.JunctionAsphalt, RoadMeshBuilder.Pavement, RoadMeshBuilder.CurbTop);
            double farArea = TopArea(far, RoadMeshBuilder.Asphalt, RoadMeshBuilder.JunctionAsphalt, RoadMeshBuilder.Pavement);
            Assert.True(Math.Abs(nearArea - farArea) <= 0.03 * nearArea + 1.0, $"{name}: {farArea:F1} m² from afar against {nearArea:F1} near");
            Assert.DoesNotContain(far.Colors!, c => c == RoadMeshBuilder.LineWhite || c == RoadMeshBuilder.LineYellow || c == RoadMeshBuilder.Curb || c == RoadMeshBuilder.CurbTop);
        }
        Assert.True(farVertices * 2 < nearVertices, $"distant streets hold {farVertices} corners against {nearVertices}");
    }

    [Fact]
    public void The_city_draws_its_distant_blocks_with_stand_ins_that_cover_the_same_ground_with_far_fewer_triangles()
    {
        var data = WorldDataLoader.LoadFile(WorldDataLoader.DefaultPath);
        using var scene = new Scene();
        var city = CityBuilder.Build(scene, data, WorldDataLoader.DefaultPath);
        var blocks = city.Root.GetComponentsInChildren<MeshRenderer>().Where(r => r.SceneObject.Name.StartsWith("Scenery ") || r.SceneObject.Name.StartsWith("Furniture ")).ToList();
        Assert.True(blocks.Count > 20);
        int near = 0, far = 0;
        foreach (var r in blocks)
        {
            Assert.NotNull(r.FarMesh);
            near += r.Mesh!.TriangleCount;
            far += r.FarMesh!.TriangleCount;
            // A block of only walls or piers has nothing to leave out; none may cost more from afar.
            Assert.True(r.FarMesh.TriangleCount <= r.Mesh.TriangleCount, $"{r.SceneObject.Name}: the stand-in costs more than the detail");
            // The same outline: what is seen from afar stands where the detail stands.
            var (a0, a1) = r.Mesh.Bounds;
            var (b0, b1) = r.FarMesh.Bounds;
            Assert.True(Vector3.Distance(a0, b0) < 3f && Vector3.Distance(a1, b1) < 12f, $"{r.SceneObject.Name}: stand-in bounds {b0}..{b1}, detail {a0}..{a1}");
        }
        Assert.True(far * 3 < near, $"stand-ins hold {far} triangles against {near}");

        // Lit windows and lane lines are left out from afar, the windows only after the blocks gave way to stand-ins.
        var lit = city.Root.GetComponentsInChildren<MeshRenderer>().Where(r => r.Mesh!.Name.StartsWith("lit windows")).ToList();
        Assert.NotEmpty(lit);
        Assert.All(lit, r => Assert.Equal(0, r.FarMesh?.TriangleCount ?? -1));
        Assert.All(lit, r => Assert.True(r.FarDistance > SceneryBuilder.FarDetailDistance));
        var streets = city.Root.GetComponentsInChildren<MeshRenderer>().Where(r => r.Mesh!.Name.StartsWith("street")).ToList();
        Assert.True(streets.Count > 20);
        Assert.True(streets.Count(r => r.FarMesh != null && r.FarMesh.TriangleCount < r.Mesh!.TriangleCount) > streets.Count / 2, "most street blocks should drop their lane lines from afar");
    }
}
