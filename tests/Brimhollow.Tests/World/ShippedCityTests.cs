/*
 * Builds the real city from the JSON files shipped with the tests and checks what comes out: the
 * traffic lanes and junctions, the combined scenery, the road colliders and how buildings meet the
 * ground. Apart from the file-loading test, each test calls Build for a scene of its own and
 * disposes it through a using variable, so no city is shared and the order of the tests does not
 * matter. The lane tests walk the network's road and lane indices and sample the lane curves;
 * Nearest and CurveMathProbe give them the centre line to compare with.
 */
using System.Numerics;
using Brimhollow.Platform;
using Xunit.Abstractions;

namespace Brimhollow.Tests;

public class ShippedCityTests
{
    /// <summary>
    /// The figures and the map are written here before the asserts run, so a failing test still
    /// shows the numbers it failed on.
    /// </summary>
    private readonly ITestOutputHelper _out;
    public ShippedCityTests(ITestOutputHelper output) => _out = output;

    /// <summary>
    /// The assets are read from beside the test binaries, so the tests see the copies in the build
    /// output.
    /// </summary>
    private static string AssetsDir => Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>
    /// The caller owns the scene and must dispose it. The data path goes in twice: once to read the
    /// file, once to the builder along with the parsed data.
    /// </summary>
    private static (Scene scene, CityBuildResult city) Build()
    {
        var scene = new Scene();
        var data = WorldDataLoader.LoadFile(WorldDataLoader.DefaultPath);
        return (scene, CityBuilder.Build(scene, data, WorldDataLoader.DefaultPath));
    }

    [Fact]
    public void Every_shipped_data_file_loads()
    {
        var files = Directory.GetFiles(AssetsDir, "*.json", SearchOption.AllDirectories);
        // Without this an empty assets folder would pass, as the loop below would have nothing to
        // do.
        Assert.NotEmpty(files);
        foreach (var f in files)
        {
            // The file name alone picks the loader. These three go through the game's own loaders,
            // whose exceptions fail the test; any other file only has to parse as JSON.
            if (Path.GetFileName(f) == "city.json") WorldDataLoader.LoadFile(f);
            else if (Path.GetFileName(f) == "ads.json") Brimhollow.AdSettingsLoader.LoadFile(f);
            else if (Path.GetFileName(f) == "cars.json") CarCatalogueLoader.LoadFile(f);
            else using (System.Text.Json.JsonDocument.Parse(File.ReadAllText(f))) { }
        }
    }

    [Fact]
    public void The_shipped_city_keeps_every_traffic_invariant_and_has_room_for_the_traffic()
    {
        var (scene, city) = Build();
        using var sceneLifetime = scene;
        var f = WorldFigures.Of(city);
        foreach (var line in f.Lines()) _out.WriteLine(line);
        // Mission givers, items, coins and pads come and go with the missions; they are not static scenery.
        var missionContent = new[] { city.Missions.Givers, city.Missions.ObjectsRoot }.Concat(city.Missions.Coins.Select(c => c.SceneObject.Parent!)).ToHashSet();
        // Leaves out renderers under a mission object, and those whose parent or grandparent is
        // named BoosterPads, so that only scenery and props are counted below.
        var renderers = city.Root.GetComponentsInChildren<MeshRenderer>()
            .Where(r => !missionContent.Any(m => r.Transform.IsChildOf(m.Transform)) && r.SceneObject.Parent?.Name != "BoosterPads" && r.SceneObject.Parent?.Parent?.Name != "BoosterPads").ToList();
        _out.WriteLine($"renderers: {renderers.Count} (props {f.Props}), triangles: {renderers.Sum(r => r.Mesh?.TriangleCount ?? 0)}");
        // Static scenery is combined per block of the city: a handful of meshes a block (buildings and
        // trees, lit windows, furniture, lamps, road, markings, pavement), never one per building or tree.
        int blocks = renderers.Select(r => r.WorldSphere.Center).Select(c => ((int)MathF.Floor(c.X / SceneryBuilder.ChunkSize), (int)MathF.Floor(c.Z / SceneryBuilder.ChunkSize))).Distinct().Count();
        // A prop is drawn by itself (a lamp with its lens as a second renderer): whatever hangs under a prop is not scenery.
        var propRoots = city.Props.UnfreezeRigidbodies.Select(b => b.SceneObject).ToHashSet();
        bool UnderProp(MeshRenderer r)
        {
            // Starts at the renderer's own object and climbs to the root, so a prop's own renderer
            // counts as well as a lens hanging below it.
            for (var t = r.Transform; t != null; t = t.Parent)
                if (propRoots.Contains(t.SceneObject)) return true;
            return false;
        }
        int combined = renderers.Count(r => !UnderProp(r));
        _out.WriteLine($"combined renderers: {combined} over {blocks} blocks");
        // The limit grows with the number of distinct chunks that hold a renderer centre: 30
        // blocks allow 240 combined renderers.
        Assert.True(combined <= 8 * blocks, "static scenery should be combined into a few meshes a block");
        // A second limit that does not depend on the chunk size: 300 buildings and 200 trees must
        // come to fewer than 250 renderers.
        Assert.True(combined < (f.Buildings + f.Trees) / 2, "static scenery should be combined, not drawn building by building");
        Assert.Empty(f.Faults);
        Assert.True(f.Junctions >= 16);
        Assert.True(f.CapacityCars >= WorldFigures.WantedCars);
        // Loose props, and the lamps and street trees that give way like them.
        Assert.InRange(f.Props, 400, 4000);
        Assert.InRange(f.RespawnPoints, 1, 6);
    }

    [Fact]
    public void Junction_paths_wait_for_a_clear_junction_except_right_turns()
    {
        var (scene, city) = Build();
        using var sceneLifetime = scene;
        var net = city.Network;
        var ids = new HashSet<int>();
        foreach (var j in net.Junctions)
        {
            var road = net.Traffic.RoadData[j.TrafficRoad];
            Assert.True(road.IntersectionID >= 0);
            // Add returns false for a value already in the set, so two junctions sharing an
            // intersection ID fail here.
            Assert.True(ids.Add(road.IntersectionID));
            for (int l = 0; l < road.LaneCount; l++)
            {
                var lane = road.Lanes[l];
                // Movements is keyed by the junction's traffic road and the lane's index in it.
                // The two flags checked below must be opposites: a right turn does not wait, a
                // straight or left path does.
                bool right = net.Movements[(j.TrafficRoad, l)] == LaneMovement.Right;
                Assert.Equal(right, lane.DontWaitForThisLane);
                Assert.Equal(!right, lane.WaitForClearIntersection);
                Assert.True(lane.Bezier!.IsIntersection);
                // A junction path leads into exactly one lane, and that lane lies on a plain road,
                // whose IntersectionID is -1. Two junction paths are thus never chained.
                Assert.Equal(1, lane.JointLaneCount);
                Assert.Equal(-1, net.Traffic.RoadData[lane.JointLanes[0].RoadID].IntersectionID);
            }
        }
    }

    [Fact]
    public void Junction_paths_stay_inside_their_junction_and_take_no_detour()
    {
        var (scene, city) = Build();
        using var sceneLifetime = scene;
        var net = city.Network;
        foreach (var j in net.Junctions)
        {
            var road = net.Traffic.RoadData[j.TrafficRoad];
            float hw = j.Arms.Max(a => a.Leg.HalfWidth);
            // The farthest allowed point is the corner of a box reaching Trim along an arm and the
            // widest half-width across it, plus 1% for rounding. Trim 12 and half-width 5 give 13,
            // so 13.13.
            float reach = MathF.Sqrt(j.Trim * j.Trim + hw * hw) * 1.01f;
            foreach (var lane in road.Lanes)
            {
                var b = lane.Bezier!;
                float chord = Vector3.Distance(b.GetPoint(0), b.GetPoint(3));
                // Compares the curve's length with the straight line between its ends. A straight
                // path gives 1.0 and a quarter circle about 1.11, so 1.7 leaves room for ordinary
                // turns but rejects a loop or a wide swing.
                Assert.InRange(b.GetLength(10, false), chord * 0.8f, chord * 1.7f);
                // Takes 21 samples, both ends included, because a curve can bulge out of the
                // junction while its ends lie inside.
                for (int k = 0; k <= 20; k++)
                    Assert.True(Vector3.Distance(b.GetPosition(k / 20f, true), j.Centre) <= reach, $"{lane.StartLane!.SceneObject.Name} leaves junction {j.Id}");
            }
            // With four arms of one incoming lane each, three movements per arm make 12 paths,
            // four of each kind. The check covers each LaneMovement value, so a new one would have
            // to be allowed for here.
            if (j.Arms.Count == 4 && j.Arms.All(a => a.Leg.LanesEachWay == 1))
            {
                var moves = Enumerable.Range(0, road.LaneCount).Select(l => net.Movements[(j.TrafficRoad, l)]).ToList();
                Assert.Equal(12, moves.Count);
                Assert.All(Enum.GetValues<LaneMovement>(), m => Assert.Equal(4, moves.Count(x => x == m)));
            }
        }
    }

    [Fact]
    public void Lanes_join_end_to_start_keep_right_and_every_lane_can_be_reached()
    {
        var (scene, city) = Build();
        using var sceneLifetime = scene;
        var map = city.Traffic;
        // Collects the (road, lane) pairs that some lane continues into; it is compared with the
        // full lane count at the end.
        var reached = new HashSet<(int, int)>();
        for (int r = 0; r < map.RoadCount; r++)
            for (int l = 0; l < map.RoadData[r].LaneCount; l++)
            {
                var lane = map.RoadData[r].Lanes[l];
                var end = lane.Bezier!.GetPosition(1f, true);
                foreach (var j in lane.JointLanes)
                {
                    var next = map.RoadData[j.RoadID].Lanes[j.LaneID];
                    // The 0.05 tolerance absorbs curve rounding; a larger gap would make a car
                    // jump when it changes lanes.
                    Assert.True(Vector3.Distance(end, next.Bezier!.GetPosition(0f, true)) < 0.05f, $"road {r} lane {l} does not meet its continuation");
                    reached.Add((j.RoadID, j.LaneID));
                }
                // Traffic keeps right: the centre line of a plain road is on the driver's left (a slip road's one lane is its centre line).
                var plain = map.RoadData[r].IntersectionID < 0 ? city.Network.Legs.Single(g => g.TrafficRoad == r) : null;
                // The pattern is also false for null, so junction paths are skipped here along
                // with one-way roads.
                if (plain is { OneWay: false })
                {
                    var leg = plain;
                    var mid = lane.Bezier.GetPosition(0.5f, true);
                    // The lane's direction is a rotation, so turning +Z by it gives the driving
                    // direction at the middle of the lane.
                    var fwd = Vector3.Transform(Vector3.UnitZ, lane.Bezier.GetDirection(0.5f));
                    var centre = Nearest(leg, mid);
                    var toCentre = centre - mid;
                    // The Y part of a cross product, positive when the centre line is on the left.
                    // Driving along +Z with the centre 2 units towards -X gives 0 * 0 - 1 * (-2) =
                    // 2, which passes.
                    float side = fwd.X * toCentre.Z - fwd.Z * toCentre.X;
                    Assert.True(side > 0f, $"road {r} lane {l} drives on the left");
                }
            }
        int total = map.RoadData.Sum(r => r.LaneCount);
        // The set holds no duplicates, so equal counts mean that each lane is the continuation of
        // at least one lane. It does not prove that a route exists between any two lanes.
        Assert.Equal(total, reached.Count);
    }

    /// <summary>
    /// Finds the closest of 201 evenly spaced curve parameters instead of solving for it. That is
    /// near enough to tell on which side of the centre line a lane lies.
    /// </summary>
    private static Vector3 Nearest(RoadLeg leg, Vector3 p)
    {
        var best = leg.Points[0];
        for (int i = 0; i <= 200; i++)
        {
            var q = CurveMathProbe(leg.Points, i / 200f);
            if (Vector3.Distance(q, p) < Vector3.Distance(best, p)) best = q;
        }
        return best;
    }

    /// <summary>
    /// The number of points picks the curve: two make a straight line, three a quadratic with one
    /// control point, four a cubic with two. The last case reads just the first four points.
    /// </summary>
    private static Vector3 CurveMathProbe(Vector3[] p, float t)
        => p.Length switch
        {
            2 => Vector3.Lerp(p[0], p[1], t),
            3 => Bezier.GetPoint(p[0], p[1], p[2], t),
            _ => Bezier.GetPoint(p[0], p[1], p[2], p[3], t),
        };

    [Fact]
    public void The_ring_corners_and_the_park_drive_use_one_and_two_control_points_and_water_and_spawns_sit_where_they_should()
    {
        var (scene, city) = Build();
        using var sceneLifetime = scene;
        var roads = city.Network.Legs.Where(l => !l.OneWay).ToList();
        // The ring is recognised by its speed limit, not by name: any two-way road faster than the
        // town limit counts.
        var ring = roads.Where(l => city.Data!.Roads[l.RoadIndex].SpeedLimit > RoadNetworkBuilder.TownSpeedLimit).ToList();
        Assert.Contains(ring, l => l.Points.Length == 3);
        var drive = roads.Where(l => city.Data!.Roads[l.RoadIndex].Name == "Park Drive").ToList();
        Assert.All(drive, l => Assert.Equal(4, l.Points.Length));
        // Assert.All passes on an empty list, so this catches a Park Drive that was renamed or
        // dropped from the data.
        Assert.NotEmpty(drive);
        Assert.All(city.WaterVolumes, w => { Assert.True(w.IsTrigger); Assert.Equal("Water", w.SceneObject.Tag); });
        Assert.True(city.Network.IsOnRoad(city.PlayerSpawn.Position));
        foreach (var r in city.RespawnPoints) Assert.True(city.Network.IsOnRoad(r.Position));
        int road = scene.Layers.NameToLayer("Road");
        var roadColliders = scene.FindComponents<MeshCollider>().Where(c => c.SceneObject.Layer == road).ToList();
        Assert.NotEmpty(roadColliders);
        // One outline per road (all its legs as one strip) and one per junction.
        Assert.Equal(city.Network.Legs.Select(l => l.RoadIndex).Distinct().Count() + city.Network.Junctions.Count, city.RoadOutlines.Count);
        // No building stands on a road or a sidewalk.
        foreach (var b in scene.Objects.Where(o => o.Name == "Building"))
            Assert.Equal(CellKind.Building, city.Grid.KindAt(b.Transform.Position.X, b.Transform.Position.Z));
    }

    [Fact]
    public void Buildings_on_a_slope_stand_on_a_plinth_that_reaches_into_the_ground_under_their_lowest_corner()
    {
        var (scene, city) = Build();
        using var sceneLifetime = scene;
        var heights = city.Network.Heights;
        int onSlopes = 0;
        foreach (var b in scene.FindComponents<BoxCollider>().Where(c => c.SceneObject.Name == "Building"))
        {
            var at = b.Transform.Position;
            // Treats the box as centred on its object and lined up with the axes. A centre at
            // height 6 and a box 10 high put the bottom at 1.
            float hx = b.Size.X * 0.5f, hz = b.Size.Z * 0.5f, bottom = at.Y - b.Size.Y * 0.5f;
            float[] ground = [heights.Ground(at.X - hx, at.Z - hz), heights.Ground(at.X + hx, at.Z - hz), heights.Ground(at.X - hx, at.Z + hz), heights.Ground(at.X + hx, at.Z + hz)];
            // Nothing open under it anywhere: it reaches the ground at every corner (a few centimetres of fall need no plinth).
            Assert.True(bottom <= ground.Min() + 0.001f, $"a building at ({at.X:0}, {at.Z:0}) stands {bottom - ground.Min():0.00} m over the ground");
            if (ground.Max() - ground.Min() <= 0.05f) continue;
            onSlopes++;
            // On a slope it stands on a plinth whose footing goes into the ground under the lowest corner.
            Assert.True(bottom <= ground.Min() - SceneryBuilder.PlinthFooting + 0.001f, $"the building at ({at.X:0}, {at.Z:0}) on a {ground.Max() - ground.Min():0.00} m fall has no plinth");
        }
        // Guards the loop above: if the ground came out flat, each building would take the early
        // continue and the plinth check would never run.
        Assert.True(onSlopes > 20, $"only {onSlopes} buildings on slopes in a city with a hill");
    }

    [Fact]
    public void No_road_mesh_vertex_lies_under_a_lane_end()
    {
        var (scene, city) = Build();
        using var sceneLifetime = scene;
        int road = scene.Layers.NameToLayer("Road");
        // Vertices are reduced to X and Z in whole centimetres, so height plays no part. They are
        // compared with lane points as they stand, which relies on the road meshes being built in
        // world coordinates.
        var verts = scene.FindComponents<MeshCollider>().Where(c => c.SceneObject.Layer == road)
            .SelectMany(c => c.Mesh!.Vertices).Select(v => (MathF.Round(v.X, 2), MathF.Round(v.Z, 2))).ToHashSet();
        // Points 0 and 3 are the two ends of a lane's curve; junction paths are checked as well as
        // plain roads.
        foreach (var r in city.Traffic.RoadData)
            foreach (var l in r.Lanes)
                foreach (var p in new[] { l.Bezier!.GetPoint(0), l.Bezier.GetPoint(3) })
                    Assert.DoesNotContain((MathF.Round(p.X, 2), MathF.Round(p.Z, 2)), verts);
    }

    [Fact]
    public void Map_of_the_city()
    {
        var (scene, city) = Build();
        using var sceneLifetime = scene;
        var map = city.Grid.ToAscii(10f);
        // Printed before the asserts, so the map can be read when a symbol is missing from it.
        _out.WriteLine(map);
        Assert.Contains('#', map);
        Assert.Contains('B', map);
        Assert.Contains('~', map);
    }
}
