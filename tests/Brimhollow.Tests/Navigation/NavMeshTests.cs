/*
 * Checks the path, nearest-point, nearest-edge and connectivity queries of the navigation mesh
 * against answers worked out by hand, then runs the path checks on the shipped city. Tests on the
 * small map each build a fresh mesh through SmallMap, so they share no state. CalculatePath fills
 * a path object that the caller creates and may use again, so a result has to be read before the
 * next call. AssertStaysOnMesh walks a finished path and samples the mesh along it.
 */
using System.Numerics;
using Brimhollow.Platform;

namespace Brimhollow.Tests;

/// <summary>
/// The navigation mesh on a small authored map: four road strips round a 80 × 80 block (overlapping at
/// the corners as a junction does), a spur leaving the ring, and a strip of road that no road joins.
/// </summary>
public class NavMeshTests
{
    private const float Y = 0.05f;

    /// <summary>
    /// Corners run round the rectangle from (x0, z0), so passing x0 greater than x1 reverses the
    /// winding; the west road uses that to check that Build accepts both directions.
    /// </summary>
    private static Vector3[] Rect(float x0, float z0, float x1, float z1)
        => new[] { new Vector3(x0, Y, z0), new Vector3(x1, Y, z0), new Vector3(x1, Y, z1), new Vector3(x0, Y, z1) };

    /// <summary>
    /// The ring leaves a hole from 10 to 90 on both axes, so (50, 50) is off the mesh. The spur
    /// only touches the east road along x = 100, from z = 40 to 50, and the island stops 50 units
    /// short of the south road.
    /// </summary>
    internal static NavMesh SmallMap() => NavMesh.Build(new List<Vector3[]>
    {
        Rect(0, 0, 100, 10),     // south road
        Rect(90, 0, 100, 100),   // east road
        Rect(0, 90, 100, 100),   // north road
        Rect(10, 0, 0, 100),     // west road (wound the other way)
        Rect(100, 40, 150, 50),  // spur east from the east road
        Rect(0, -60, 20, -50),   // island: no road reaches it
    });

    private static Vector3 P(float x, float z) => new(x, Y, z);

    /// <summary>
    /// The corner count includes both ends. "Into the spur" gives 4: (50, 5), the block corner (90,
    /// 10), the spur mouth at (100, 40) and (140, 45). An end that can't be reached gives a partial
    /// path, while a start off the mesh gives an invalid one without corners.
    /// </summary>
    public static IEnumerable<object[]> Paths => new[]
    {
        new object[] { "same triangle", P(50, 4), P(51, 5), NavMeshPathStatus.PathComplete, 2 },
        new object[] { "along one road", P(20, 5), P(80, 5), NavMeshPathStatus.PathComplete, 2 },
        new object[] { "across a junction", P(50, 5), P(95, 50), NavMeshPathStatus.PathComplete, 3 },
        new object[] { "into the spur", P(50, 5), P(140, 45), NavMeshPathStatus.PathComplete, 4 },
        new object[] { "around the block", P(50, 5), P(50, 95), NavMeshPathStatus.PathComplete, 4 },
        new object[] { "to the island", P(50, 5), P(10, -55), NavMeshPathStatus.PathPartial, 2 },
        new object[] { "end inside the block", P(50, 5), P(50, 14), NavMeshPathStatus.PathPartial, 2 },
        new object[] { "start inside the block", P(50, 50), P(50, 5), NavMeshPathStatus.PathInvalid, 0 },
        new object[] { "start not a number", new Vector3(float.NaN, Y, 5), P(50, 5), NavMeshPathStatus.PathInvalid, 0 },
    };

    [Theory]
    [MemberData(nameof(Paths))]
    public void Paths_on_the_small_map_have_the_expected_status_and_corners(string name, Vector3 from, Vector3 to,
        NavMeshPathStatus status, int corners)
    {
        var mesh = SmallMap();
        var path = new NavMeshPath();
        // Partial paths return true as well, so a caller has to read Status to learn whether the
        // end was reached.
        bool found = mesh.CalculatePath(from, to, path);
        Assert.True(found == (status != NavMeshPathStatus.PathInvalid), name);
        Assert.Equal(status, path.Status);
        Assert.Equal(corners, path.CornerCount);
        if (corners == 0) return;
        Assert.Equal(from, path.GetCorner(0));
        if (status == NavMeshPathStatus.PathComplete) Assert.True(Vector3.Distance(to, path.GetCorner(corners - 1)) < 1e-4f, name);
        AssertStaysOnMesh(mesh, path, name);
    }

    /// <summary>
    /// Fails when a sample on a leg between neighbouring corners lies 0.05 or more from the mesh in
    /// the horizontal plane. A path with fewer than two corners passes unchecked, so callers assert
    /// the status or corner count first.
    /// </summary>
    internal static void AssertStaysOnMesh(NavMesh mesh, NavMeshPath path, string name)
    {
        for (int i = 1; i < path.CornerCount; i++)
        {
            var a = path.GetCorner(i - 1);
            var b = path.GetCorner(i);
            Assert.True(float.IsFinite(b.X) && float.IsFinite(b.Y) && float.IsFinite(b.Z), name);
            // Samples lie about 0.5 apart, with at least three per leg: an 80 unit leg gives 160
            // steps and 161 samples, a 0.3 unit leg still gets its ends and middle.
            int steps = Math.Max(2, (int)(Vector3.Distance(a, b) / 0.5f));
            for (int s = 0; s <= steps; s++)
            {
                // Corners hold the heights where the path turns; between them a climb over a hill runs
                // above or below the straight line, so the path stays on the mesh as seen from above.
                var q = Vector3.Lerp(a, b, s / (float)steps);
                Assert.True(mesh.SamplePosition(q, out var hit, 1000f), name);
                float off = MathF.Sqrt((hit.Position.X - q.X) * (hit.Position.X - q.X) + (hit.Position.Z - q.Z) * (hit.Position.Z - q.Z));
                if (off >= 0.05f) Assert.Fail($"{name}: {q} of leg {i} ({a} -> {b}) is {off} off the mesh");
            }
        }
    }

    [Fact]
    public void The_way_around_the_block_turns_at_its_inner_corners()
    {
        var mesh = SmallMap();
        var path = new NavMeshPath();
        mesh.CalculatePath(P(50, 5), P(50, 95), path);
        var c1 = path.GetCorner(1);
        var c2 = path.GetCorner(2);
        // Either way round the corners are the block's own (10,10)/(10,90) or (90,10)/(90,90).
        Assert.Equal(c1.X, c2.X, 0.01f);
        Assert.Contains(MathF.Round(c1.X), new[] { 10f, 90f });
        Assert.Equal(10f, c1.Z, 0.01f);
        Assert.Equal(90f, c2.Z, 0.01f);
        // Each end leg spans 40 by 5 units, about 40.31, so with the 80 unit side the whole is
        // near 160.62; the range is 160 to 163.
        Assert.InRange(path.Length, 2 * 40f + 80f, 2 * 41f + 81f);
    }

    [Fact]
    public void A_partial_path_ends_at_the_reachable_point_nearest_the_end()
    {
        var mesh = SmallMap();
        var path = new NavMeshPath();
        mesh.CalculatePath(P(50, 5), P(10, -55), path);
        var end = path.GetCorner(path.CornerCount - 1);
        Assert.Equal(10f, end.X, 0.01f);
        Assert.Equal(0f, end.Z, 0.01f);
        mesh.CalculatePath(P(50, 5), P(50, 14), path);
        end = path.GetCorner(path.CornerCount - 1);
        Assert.Equal(50f, end.X, 0.01f);
        Assert.Equal(10f, end.Z, 0.01f);
    }

    /// <summary>
    /// Distance counts height too: 1.05 is 1 above the road and found with a reach of 2, 3.05 is 3
    /// above and missed. A null expected point means a miss. (50, 50) is 40 from all four ring
    /// roads, so a reach of 39.9 just fails.
    /// </summary>
    public static IEnumerable<object?[]> Nearest => new[]
    {
        new object?[] { "on the road, above it", new Vector3(50, 1.05f, 5), 2f, P(50, 5), 1f },
        new object?[] { "on the road, too high", new Vector3(50, 3.05f, 5), 2f, null, 0f },
        new object?[] { "in the block near the road", P(50, 14), 5f, P(50, 10), 4f },
        new object?[] { "in the block, out of reach", P(50, 14), 3f, null, 0f },
        new object?[] { "deep in the block", P(50, 50), 39.9f, null, 0f },
        new object?[] { "beside the island", P(10, -70), 25f, P(10, -60), 10f },
        new object?[] { "far off the map", P(5000, -4000), 100f, null, 0f },
    };

    [Theory]
    [MemberData(nameof(Nearest))]
    public void Nearest_mesh_point_within_a_distance(string name, Vector3 at, float within, Vector3? expected, float distance)
    {
        var mesh = SmallMap();
        bool found = mesh.SamplePosition(at, out var hit, within);
        Assert.True(found == expected.HasValue, name);
        if (expected is { } e)
        {
            Assert.True(Vector3.Distance(e, hit.Position) < 0.01f, $"{name}: {hit.Position}");
            Assert.Equal(distance, hit.Distance, 0.01f);
        }
        else
        {
            // A miss sets the position to infinity, so it can't be mistaken for a real point on
            // the mesh.
            Assert.Equal(float.PositiveInfinity, hit.Position.X);
        }
    }

    /// <summary>
    /// The normal is horizontal and points from the edge into the road. For (50, 12), which is 2
    /// units off the road, the expected distance is 0 and not 2, so a start off the mesh adds
    /// nothing to it.
    /// </summary>
    public static IEnumerable<object[]> Edges => new[]
    {
        new object[] { "south edge of the south road", P(50, 3), P(50, 0), new Vector3(0, 0, 1), 3f },
        new object[] { "block side of the south road", P(50, 8), P(50, 10), new Vector3(0, 0, -1), 2f },
        new object[] { "from inside the block", P(50, 12), P(50, 10), new Vector3(0, 0, -1), 0f },
        new object[] { "spur end", P(149, 45), P(150, 45), new Vector3(-1, 0, 0), 1f },
    };

    [Theory]
    [MemberData(nameof(Edges))]
    public void Closest_boundary_edge(string name, Vector3 at, Vector3 expected, Vector3 inward, float distance)
    {
        var mesh = SmallMap();
        Assert.True(mesh.FindClosestEdge(at, out var hit), name);
        Assert.True(Vector3.Distance(expected, hit.Position) < 0.01f, $"{name}: {hit.Position}");
        Assert.True(Vector3.Distance(inward, hit.Normal) < 0.01f, $"{name}: normal {hit.Normal}");
        Assert.Equal(distance, hit.Distance, 0.01f);
    }

    [Fact]
    public void The_joined_roads_are_one_piece_and_the_island_another()
    {
        var mesh = SmallMap();
        Assert.Equal(2, mesh.ComponentCount);
        int ring = mesh.FindTriangle(P(5, 5));
        Assert.Equal(mesh.ComponentOf(ring), mesh.ComponentOf(mesh.FindTriangle(P(140, 45))));
        Assert.NotEqual(mesh.ComponentOf(ring), mesh.ComponentOf(mesh.FindTriangle(P(10, -55))));
        // A point in the block lies in no triangle, which is reported as -1 and not as an
        // exception.
        Assert.Equal(-1, mesh.FindTriangle(P(50, 50)));
    }

    [Fact]
    public void An_empty_or_broken_outline_list_gives_an_empty_mesh_that_answers_no()
    {
        // None of these outlines encloses a usable area: one has no points, one has two, and one
        // has a NaN coordinate. Build has to drop them without throwing.
        var mesh = NavMesh.Build(new List<Vector3[]> { Array.Empty<Vector3>(), new[] { P(0, 0), P(1, 1) }, new[] { P(0, 0), new Vector3(float.NaN, 0, 0), P(1, 1) } });
        Assert.Equal(0, mesh.TriangleCount);
        Assert.False(mesh.SamplePosition(P(0, 0), out _, 100f));
        Assert.False(mesh.FindClosestEdge(P(0, 0), out _));
        Assert.False(mesh.CalculatePath(P(0, 0), P(1, 1), new NavMeshPath()));
    }

    [Fact]
    public void Queries_allocate_nothing_once_warm()
    {
        var mesh = SmallMap();
        var path = new NavMeshPath();
        void Round()
        {
            mesh.CalculatePath(P(50, 5), P(50, 95), path);
            mesh.CalculatePath(P(50, 5), P(10, -55), path);
            mesh.SamplePosition(P(50, 14), out _, 10f);
            mesh.FindClosestEdge(P(50, 3), out _);
        }
        // This round runs before the counter is read, so buffers that grow on first use aren't
        // counted. The counter covers this thread alone, which keeps tests running in parallel out
        // of the result.
        Round();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++) Round();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void On_the_shipped_city_paths_between_lane_points_are_complete_and_stay_on_the_road()
    {
        using var host = new HeadlessHost(seed: 3);
        var city = CityBuilder.Build(host.Scene, WorldDataLoader.LoadFile(WorldDataLoader.DefaultPath), WorldDataLoader.DefaultPath);
        var mesh = city.NavMesh;
        Assert.True(mesh.TriangleCount > 100);
        var lanes = city.Traffic.RoadData.SelectMany(r => r.Lanes).Where(l => l.Bezier != null).ToList();
        var rnd = new GameRandom(5);
        var path = new NavMeshPath();
        for (int i = 0; i < 60; i++)
        {
            var a = lanes[rnd.Range(0, lanes.Count)].Bezier!.GetPosition(rnd.Value, true);
            var b = lanes[rnd.Range(0, lanes.Count)].Bezier!.GetPosition(rnd.Value, true);
            // Lane points may lie slightly off the surface, so each is moved to the mesh within 1
            // unit and the path runs between the moved points.
            Assert.True(mesh.SamplePosition(a, out var ha, 1f), $"lane point {a} is off the mesh");
            Assert.True(mesh.SamplePosition(b, out var hb, 1f), $"lane point {b} is off the mesh");
            Assert.True(mesh.CalculatePath(ha.Position, hb.Position, path));
            Assert.True(path.Status == NavMeshPathStatus.PathComplete,
                $"{a} -> {b}: {path.Status}, pieces {mesh.ComponentCount}, {mesh.ComponentOf(mesh.FindTriangle(ha.Position))} vs {mesh.ComponentOf(mesh.FindTriangle(hb.Position))}");
            AssertStaysOnMesh(mesh, path, $"{a} -> {b}");
            // No path can be shorter than the straight line between its ends; 0.01 allows for
            // rounding.
            Assert.True(path.Length >= Vector3.Distance(ha.Position, hb.Position) - 0.01f);
        }
    }
}
