using System.Numerics;
using Brimhollow.Platform;
using Brimhollow.Traffic;

namespace Brimhollow.World;

/// <summary>Turns the world data into the city's scene objects and its traffic network.</summary>
public static class CityBuilder
{
    /// <summary>
    /// Builds the whole city under one root object. Road surfaces go on the "Road" layer with static
    /// mesh colliders. Faults the data check could not see (a road swallowed by its junctions, a
    /// spawn point off the road) throw <see cref="WorldDataException"/>.
    /// </summary>
    public static CityBuildResult Build(Scene scene, WorldData data, string fileName = "city.json")
    {
        using var loading = scene.Loading();
        var root = scene.CreateObject("City");
        int roadLayer = scene.Layers.GetOrDefine("Road");
        var b = data.Bounds;
        float minZ = MathF.Min(b[1], data.Water.Count > 0 ? data.Water.Min(w => w.Rect[1]) : b[1]);
        var grid = new CityGrid(b[0], minZ, b[2], b[3], 2.5f);

        var net = new RoadNetworkBuilder(data, fileName, scene).Build(root);
        CheckOnRoad(net, data.PlayerSpawn, "$.playerSpawn", fileName);
        for (int i = 0; i < data.RespawnPoints.Count; i++) CheckOnRoad(net, data.RespawnPoints[i], $"$.respawnPoints[{i}]", fileName);

        var scenery = new SceneryBuilder(scene, data, grid, root);
        scenery.MarkWater();
        var meshes = new RoadMeshBuilder(net, data.SidewalkWidth, data.LaneWidth);
        meshes.Build(grid);
        scenery.ClaimDistricts();
        scenery.Reserve(data.PlayerSpawn.X, data.PlayerSpawn.Z, 6f);
        scenery.BuildDistricts();
        scenery.BuildGround();
        scenery.BuildWater();
        scenery.BuildBoundary();
        scenery.Flush();
        BuildRoadObjects(scene, root, meshes, roadLayer);

        var propsRoot = scene.CreateObject("Props", root);
        var manager = propsRoot.AddComponent<UnfreezeManager>();
        PropBuilder.Build(scene, data, net, grid, propsRoot);
        manager.PopulateList();

        var respawnRoot = scene.CreateObject("RespawnPoints", root);
        var respawns = new List<Transform>();
        for (int i = 0; i < data.RespawnPoints.Count; i++)
        {
            var p = data.RespawnPoints[i];
            var o = scene.CreateObject("RespawnPoint " + i, new Vector3(p.X, RoadNetworkBuilder.RoadY, p.Z), respawnRoot);
            o.Transform.Rotation = Rotation.Euler(0, p.Yaw, 0);
            respawns.Add(o.Transform);
        }
        var spawn = scene.CreateObject("PlayerSpawn", new Vector3(data.PlayerSpawn.X, RoadNetworkBuilder.RoadY, data.PlayerSpawn.Z), root);
        spawn.Transform.Rotation = Rotation.Euler(0, data.PlayerSpawn.Yaw, 0);
        var garage = GarageBuilder.Build(scene, data.Garage, root);
        var missions = new MissionBuilder(scene, data, net, fileName, grid).Build(root);
        var navMesh = NavMesh.Build(meshes.Outlines);
        scene.NavMesh = navMesh;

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
            NavMesh = navMesh,
            Grid = grid,
            BuildingCount = scenery.BuildingCount,
            TreeCount = scenery.TreeCount,
            RoadLayer = roadLayer,
            Missions = missions,
        };
    }

    private static void BuildRoadObjects(Scene scene, SceneObject root, RoadMeshBuilder meshes, int roadLayer)
    {
        var roads = scene.CreateObject("Road Surfaces", root);
        var asphalt = new Material(Color.White) { Name = "road" };
        foreach (var ((cx, cz), m) in meshes.Surfaces)
        {
            var mesh = m.Build($"road {cx},{cz}");
            var o = scene.CreateObject($"Road {cx},{cz}", roads);
            o.Layer = roadLayer;
            o.AddComponent<MeshCollider>(c => c.Mesh = mesh);
            DrawInPieces(scene, o, mesh, asphalt);
        }
        foreach (var ((cx, cz), m) in meshes.Markings)
        {
            var mesh = m.Build($"markings {cx},{cz}");
            var o = scene.CreateObject($"Markings {cx},{cz}", roads);
            DrawInPieces(scene, o, mesh, new Material(Color.White) { Name = "markings" }, MarkingsDistance);
        }
        foreach (var ((cx, cz), m) in meshes.Sidewalks)
        {
            var mesh = m.Build($"sidewalk {cx},{cz}");
            var o = scene.CreateObject($"Sidewalk {cx},{cz}", roads);
            o.AddComponent<MeshCollider>(c => c.Mesh = mesh);
            DrawInPieces(scene, o, mesh, new Material(Color.White) { Name = "sidewalk" });
        }
    }

    /// <summary>
    /// A chunk of road is one collider, but it is drawn in the smaller blocks the scenery uses, so the
    /// parts behind the camera are left out.
    /// </summary>
    /// <param name="shownUpTo">How far from a piece it is drawn at all (scaled like the draw distances); 0 for every distance.</param>
    private static void DrawInPieces(Scene scene, SceneObject chunk, Mesh mesh, Material material, float shownUpTo = 0f)
    {
        foreach (var piece in MeshFactory.SplitByCell(mesh, SceneryBuilder.ChunkSize))
        {
            var o = scene.CreateObject(piece.Name, chunk);
            o.Layer = chunk.Layer;
            o.AddComponent<MeshRenderer>(r =>
            {
                r.Mesh = piece;
                r.Material = material;
                if (shownUpTo > 0f)
                {
                    r.FarMesh = new Mesh { Name = "nothing" };
                    r.FarDistance = shownUpTo;
                }
            });
        }
    }

    /// <summary>Lane lines further off than this are a few pixels of grey in the fog: they are left out.</summary>
    private const float MarkingsDistance = 150f;

    private static void CheckOnRoad(RoadNetwork net, WorldPoint p, string at, string file)
    {
        if (!net.IsOnRoad(new Vector3(p.X, RoadNetworkBuilder.RoadY, p.Z)))
            throw new WorldDataException(file, at, $"({p.X}, {p.Z}) is not on a road");
    }
}
