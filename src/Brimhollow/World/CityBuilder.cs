using System.Numerics;
using Brimhollow.Platform;

namespace Brimhollow;

/// <summary>Turns the world data into the city's scene objects and its traffic network.</summary>
public static class CityBuilder
{
    /// <summary>
    /// Builds the whole city under one root object. Road surfaces go on the "Road" layer with static
    /// mesh colliders. Faults the data check could not see (a road swallowed by its junctions, a
    /// spawn point off the road) throw <see cref="DataFileException"/>.
    /// </summary>
    public static CityBuildResult Build(Scene scene, WorldData data, string fileName = "city.json")
        => Build(scene, data, fileName, joinNavMesh: true);

    /// <summary>
    /// As <see cref="Build(Scene, WorldData, string)"/>; without <paramref name="joinNavMesh"/> the navigation mesh
    /// is still being triangulated on its worker when this returns: the caller sets <see cref="Scene.NavMesh"/> from
    /// <see cref="CityBuildResult.NavMesh"/> (which waits for it) before the scene's first frame.
    /// </summary>
    internal static CityBuildResult Build(Scene scene, WorldData data, string fileName, bool joinNavMesh)
    {
        using var loading = scene.Loading();
        var root = scene.CreateObject("City");
        int roadLayer = scene.Layers.GetOrDefine("Road");
        var b = data.Bounds;
        float minZ = MathF.Min(b[1], data.Water.Count > 0 ? data.Water.Min(w => w.Rect[1]) : b[1]);
        var grid = new CityGrid(b[0], minZ, b[2], b[3], 2.5f);

        var net = new RoadNetworkBuilder(data, fileName, scene).Build(root);
        net.Heights = new CityHeights(net, data, grid.MinX, grid.MinZ, grid.MinX + grid.Width * grid.Cell, grid.MinZ + grid.Height * grid.Cell);
        var heights = net.Heights;
        CheckOnRoad(net, data.PlayerSpawn, "$.playerSpawn", fileName);
        for (int i = 0; i < data.RespawnPoints.Count; i++) CheckOnRoad(net, data.RespawnPoints[i], $"$.respawnPoints[{i}]", fileName);

        var scenery = new SceneryBuilder(scene, data, grid, root) { Heights = heights };
        scenery.MarkWater();
        var meshes = new RoadMeshBuilder(net, data.SidewalkWidth, data.LaneWidth, SceneryBuilder.ChunkSize);
        meshes.Build(grid);
        // The road meshes need only the finished road builder: made on workers while the scenery is built here.
        var roadMeshes = Task.Run(() => PrepareRoadMeshes(meshes));
        var carParks = CarParkBuilder.Plan(data);
        CarParkBuilder.Mark(grid, carParks, data.SidewalkWidth);
        // The navigation mesh needs only the road outlines, which are final now: it is triangulated on a
        // worker while the scenery, props and missions are built here, and joined before the city is handed on.
        // Welding the outlines loses their heights: on a hill the mesh takes them from the roads again (the
        // heights are only read from here on).
        var outlines = meshes.Outlines.ToArray();
        var navMeshBuild = Task.Run(() => heights.IsFlat ? NavMesh.Build(outlines) : NavMesh.Build(outlines, heightAt: heights.Road));
        scenery.ClaimDistricts();
        scenery.Reserve(data.PlayerSpawn.X, data.PlayerSpawn.Z, 6f);
        scenery.BuildDistricts();
        scenery.BuildGround();
        scenery.BuildWater();
        scenery.BuildBridges();
        scenery.BuildTunnels();
        scenery.BuildBoundary();
        scenery.Flush();
        var groundTaken = BuildRoadObjects(scene, root, roadMeshes.GetAwaiter().GetResult(), roadLayer, scenery.GroundPieces);
        scenery.DrawGround(groundTaken);
        // Every mesh of the city is made: the scenery and road builders' corners (a few hundred MB) are garbage
        // now. Collected on the collector's background thread while the rest is built, that memory is used
        // again by what follows instead of the process growing by as much.
        GC.Collect(2, GCCollectionMode.Forced, blocking: false);
        CarParkBuilder.Build(scene, carParks, root, roadLayer);
        var lights = SignalBuilder.Build(scene, data, net, root);

        var propsRoot = scene.CreateObject("Props", root);
        var manager = propsRoot.AddComponent<UnfreezeManager>();
        PropBuilder.Build(scene, data, net, grid, propsRoot);
        manager.PopulateList();

        var respawnRoot = scene.CreateObject("RespawnPoints", root);
        var respawns = new List<Transform>();
        for (int i = 0; i < data.RespawnPoints.Count; i++)
        {
            var p = data.RespawnPoints[i];
            var o = scene.CreateObject("RespawnPoint " + i, new Vector3(p.X, heights.Road(p.X, p.Z), p.Z), respawnRoot);
            o.Transform.Rotation = Rotation.Euler(0, p.Yaw, 0);
            respawns.Add(o.Transform);
        }
        var spawn = scene.CreateObject("PlayerSpawn", new Vector3(data.PlayerSpawn.X, heights.Road(data.PlayerSpawn.X, data.PlayerSpawn.Z), data.PlayerSpawn.Z), root);
        spawn.Transform.Rotation = Rotation.Euler(0, data.PlayerSpawn.Yaw, 0);
        var garage = GarageSetBuilder.Build(scene, data.Garage, root);
        var missions = new MissionBuilder(scene, data, net, fileName, grid).Build(root);
        if (joinNavMesh) scene.NavMesh = navMeshBuild.GetAwaiter().GetResult();

        return new CityBuildResult
        {
            Root = root,
            Network = net,
            Props = manager,
            RespawnPoints = respawns,
            PlayerSpawn = spawn.Transform,
            Garage = garage,
            WaterVolumes = scenery.WaterVolumes,
            RoadOutlines = meshes.Outlines,
            NavMeshBuild = navMeshBuild,
            Grid = grid,
            BuildingCount = scenery.BuildingCount,
            TreeCount = scenery.TreeCount,
            RoadLayer = roadLayer,
            Missions = missions,
            Data = data,
            Lights = lights,
            Footprints = scenery.Footprints,
            CarParks = carParks,
        };
    }

    /// <summary>The road chunks' collider meshes and the blocks' drawn meshes, made from the finished road builder.</summary>
    private sealed record RoadMeshes(List<(int CellX, int CellZ, bool Sidewalk, Mesh Mesh)> Colliders, List<(int X, int Z, Mesh Near, Mesh? Far)> Blocks);

    /// <summary>
    /// Colliders by the road builder's chunks; drawing by the scenery's smaller blocks, each block's road, pavement
    /// and lane lines in one mesh so a block costs one draw, and its stand-in for the distance. Only meshes, no
    /// scene objects: this runs on a worker while the scenery is built, every chunk's and block's mesh on a core
    /// of its own, in a fixed order.
    /// </summary>
    private static RoadMeshes PrepareRoadMeshes(RoadMeshBuilder meshes)
    {
        var colliders = meshes.SurfaceColliders.Select(kv => (kv.Key, kv.Value, Name: "road collider", Sidewalk: false))
            .Concat(meshes.SidewalkColliders.Select(kv => (kv.Key, kv.Value, Name: "sidewalk collider", Sidewalk: true))).ToList();
        // 0: near surfaces, 1: lane lines, 2: the surfaces from afar.
        var drawn = meshes.Surfaces.Select(kv => (kv.Key, kv.Value, Name: "road", Kind: 0))
            .Concat(meshes.Sidewalks.Select(kv => (kv.Key, kv.Value, Name: "sidewalk", Kind: 0)))
            .Concat(meshes.Markings.Select(kv => (kv.Key, kv.Value, Name: "markings", Kind: 1)))
            .Concat(meshes.FarSurfaces.Select(kv => (kv.Key, kv.Value, Name: "far road", Kind: 2)))
            .Concat(meshes.FarSidewalks.Select(kv => (kv.Key, kv.Value, Name: "far sidewalk", Kind: 2))).ToList();
        var colliderMeshes = new Mesh[colliders.Count];
        var drawnPieces = new List<(int CellX, int CellZ, Mesh Piece)>[drawn.Count];
        Parallel.For(0, colliders.Count + drawn.Count, i =>
        {
            if (i < colliders.Count)
            {
                var ((cx, cz), m, name, _) = colliders[i];
                var built = m.Build($"{name} {cx},{cz}");
                MeshCollider.PrepareStatic(built);
                colliderMeshes[i] = built;
                return;
            }
            var ((dx, dz), d, dname, _) = drawn[i - colliders.Count];
            drawnPieces[i - colliders.Count] = MeshFactory.SplitByCell(d.Build($"{dname} {dx},{dz}"), SceneryBuilder.ChunkSize);
        });

        var pieces = new Dictionary<(int, int), (List<Mesh> Solid, List<Mesh> Lines, List<Mesh> Far)>();
        var order = new List<(int, int)>();
        for (int i = 0; i < drawn.Count; i++)
            foreach (var (x, z, piece) in drawnPieces[i])
            {
                if (!pieces.TryGetValue((x, z), out var block))
                {
                    pieces[(x, z)] = block = (new List<Mesh>(), new List<Mesh>(), new List<Mesh>());
                    order.Add((x, z));
                }
                (drawn[i].Kind == 0 ? block.Solid : drawn[i].Kind == 1 ? block.Lines : block.Far).Add(piece);
            }
        var combined = new (int, int, Mesh, Mesh?)[order.Count];
        Parallel.For(0, order.Count, i =>
        {
            var (x, z) = order[i];
            var (solid, lines, farSolid) = pieces[(x, z)];
            var identity = System.Numerics.Matrix4x4.Identity;
            var near = MeshFactory.Combine(solid.Concat(lines).Select(p => (p, identity)), $"street {x},{z}");
            // Lane lines further off are a few pixels of grey in the fog: the far mesh leaves them out, and
            // runs its strips on far fewer samples.
            var far = farSolid.Count > 0 ? MeshFactory.Combine(farSolid.Select(p => (p, identity)), $"far street {x},{z}") : null;
            combined[i] = (x, z, near, far);
        });
        return new RoadMeshes(
            colliders.Select((c, i) => (c.Key.Item1, c.Key.Item2, c.Sidewalk, colliderMeshes[i])).ToList(),
            combined.ToList());
    }

    /// <summary>The streets' objects; returns the blocks whose ground piece a street block took in.</summary>
    private static HashSet<(int X, int Z)> BuildRoadObjects(Scene scene, SceneObject root, RoadMeshes built, int roadLayer, Dictionary<(int X, int Z), Mesh> ground)
    {
        var roads = scene.CreateObject("Road Surfaces", root);
        foreach (var (cx, cz, sidewalk, mesh) in built.Colliders)
        {
            if (!sidewalk)
            {
                var o = scene.CreateObject($"Road {cx},{cz}", roads);
                o.Layer = roadLayer;
                o.AddComponent<MeshCollider>(c => c.Mesh = mesh);
            }
            else scene.CreateObject($"Sidewalk {cx},{cz}", roads).AddComponent<MeshCollider>(c => c.Mesh = mesh);
        }
        var street = new Material(Color.White) { Name = "street" };
        // The block's ground goes in with its streets, near and far alike: one draw instead of two. A piece
        // that reaches far past its block keeps a renderer of its own, or the block's bounds would take it in
        // from across the city.
        var taken = new HashSet<(int X, int Z)>();
        foreach (var (x, z, _, _) in built.Blocks)
            if (ground.TryGetValue((x, z), out var piece) && Fits(piece)) taken.Add((x, z));
        static bool Fits(Mesh piece)
        {
            var (min, max) = piece.Bounds;
            return max.X - min.X <= SceneryBuilder.ChunkSize * 1.5f && max.Z - min.Z <= SceneryBuilder.ChunkSize * 1.5f;
        }
        var blocks = built.Blocks.ToArray();
        Parallel.For(0, blocks.Length, i =>
        {
            var (x, z, near, far) = blocks[i];
            if (!taken.Contains((x, z))) return;
            var identity = System.Numerics.Matrix4x4.Identity;
            var own = ground[(x, z)];
            blocks[i] = (x, z, MeshFactory.Combine(new[] { (own, identity), (near, identity) }, near.Name),
                far == null ? null : MeshFactory.Combine(new[] { (own, identity), (far, identity) }, far.Name));
        });
        foreach (var (x, z, near, far) in blocks)
        {
            var o = scene.CreateObject($"Street {x},{z}", roads);
            o.Layer = roadLayer;
            o.AddComponent<MeshRenderer>(r =>
            {
                r.Mesh = near;
                r.Material = street;
                r.FarMesh = far;
                r.FarDistance = MarkingsDistance;
            });
        }
        return taken;
    }

    /// <summary>How far from a block its lane lines are drawn (scaled like the draw distances).</summary>
    private const float MarkingsDistance = 150f;

    private static void CheckOnRoad(RoadNetwork net, WorldPoint p, string at, string file)
    {
        if (!net.IsOnRoad(new Vector3(p.X, 0f, p.Z)))
            throw new DataFileException(file, at, $"({p.X}, {p.Z}) is not on a road");
    }
}
