using System.Numerics;
using Brimhollow.Platform;

namespace Brimhollow;

/// <summary>Scatters the loose props along the sidewalks, each frozen until the player strikes it.</summary>
internal static class PropBuilder
{
    private sealed record Kind(string Name, Mesh Mesh, Vector3 Size, float Mass);

    private static Kind Make(string name)
    {
        var m = new MeshBuilder();
        switch (name)
        {
            case "cone":
                m.Box(Vector3.Zero, new Vector3(0.45f, 0.05f, 0.45f), Color.FromHex("#e8631c"));
                m.Add(MeshFactory.Cylinder(0.16f, 0.7f, 8), Matrix4x4.CreateTranslation(0, 0.35f, 0), Color.FromHex("#f07020"));
                m.Add(MeshFactory.Cylinder(0.165f, 0.12f, 8), Matrix4x4.CreateTranslation(0, 0.45f, 0), Color.White);
                return new Kind(name, m.Build("cone"), new Vector3(0.45f, 0.75f, 0.45f), 3f);
            case "barrel":
                m.Add(MeshFactory.Cylinder(0.3f, 0.9f, 10), Matrix4x4.CreateTranslation(0, 0.45f, 0), Color.FromHex("#c7412d"));
                m.Add(MeshFactory.Cylinder(0.305f, 0.1f, 10), Matrix4x4.CreateTranslation(0, 0.6f, 0), Color.FromHex("#f0f0f0"));
                return new Kind(name, m.Build("barrel"), new Vector3(0.6f, 0.9f, 0.6f), 25f);
            case "bin":
                m.Box(Vector3.Zero, new Vector3(0.6f, 1.0f, 0.6f), Color.FromHex("#2f5d3a"));
                m.Box(new Vector3(0, 1.0f, 0), new Vector3(0.66f, 0.08f, 0.66f), Color.FromHex("#254a2e"));
                return new Kind(name, m.Build("bin"), new Vector3(0.66f, 1.08f, 0.66f), 15f);
            case "bench":
                var wood = Color.FromHex("#8a5a34");
                var iron = Color.FromHex("#333333");
                m.Box(new Vector3(-0.7f, 0, 0), new Vector3(0.08f, 0.45f, 0.5f), iron);
                m.Box(new Vector3(0.7f, 0, 0), new Vector3(0.08f, 0.45f, 0.5f), iron);
                m.Box(new Vector3(0, 0.42f, 0), new Vector3(1.6f, 0.07f, 0.5f), wood);
                m.Box(new Vector3(0, 0.5f, -0.22f), new Vector3(1.6f, 0.45f, 0.06f), wood);
                return new Kind(name, m.Build("bench"), new Vector3(1.6f, 0.95f, 0.5f), 40f);
            default:
                var red = Color.FromHex("#c62828");
                m.Add(MeshFactory.Cylinder(0.14f, 0.65f, 8), Matrix4x4.CreateTranslation(0, 0.325f, 0), red);
                m.Blob(new Vector3(0, 0.65f, 0), new Vector3(0.15f), red, fine: false, shade: 0f);
                m.Add(MeshFactory.Cylinder(0.06f, 0.4f, 6), Matrix4x4.CreateRotationZ(MathF.PI / 2) * Matrix4x4.CreateTranslation(0, 0.45f, 0), Color.FromHex("#d8d8d8"));
                return new Kind(name, m.Build("hydrant"), new Vector3(0.4f, 0.8f, 0.3f), 60f);
        }
    }

    public static List<UnfreezeOnCollision> Build(Scene scene, WorldData data, RoadNetwork net, CityGrid grid, SceneObject propsRoot)
    {
        var rng = new System.Random(data.Seed * 7919 + 13);
        var kinds = data.Props.Kinds.Distinct().ToDictionary(k => k, Make);
        var list = new List<UnfreezeOnCollision>();
        Furniture(scene, data, net, grid, propsRoot.Parent ?? propsRoot);
        if (kinds.Count == 0) return list;
        var material = new Material(Color.White) { Name = "prop" };
        float spacing = data.Props.Spacing;
        foreach (var leg in net.Legs)
        {
            var ts = CurveMath.EvenParams(leg.Points, 1f, out float len);
            for (int side = -1; side <= 1; side += 2)
            {
                for (float s = 4f + (float)rng.NextDouble() * spacing * 0.5f; s < len - 4f; s += spacing * (0.75f + 0.5f * (float)rng.NextDouble()))
                {
                    float t = ts[Math.Clamp((int)MathF.Round(s / len * (ts.Length - 1)), 0, ts.Length - 1)];
                    var c = CurveMath.Eval(leg.Points, t);
                    var tan = Vector3.Normalize(CurveMath.Tangent(leg.Points, t) with { Y = 0 });
                    var r = CurveMath.Right(tan);
                    var pos = c + r * (side * (leg.HalfWidth + 0.9f));
                    if (grid.KindAt(pos.X, pos.Z) != CellKind.Sidewalk) continue;
                    var kind = kinds[data.Props.Kinds[rng.Next(data.Props.Kinds.Count)]];
                    pos.Y = RoadMeshBuilder.CurbY;
                    // Benches face the road; the rest stand at any angle.
                    float yaw = kind.Name == "bench" ? RoadNetworkBuilder.Heading(-r * side) : (float)rng.NextDouble() * 360f;
                    list.Add(Place(scene, propsRoot, kind, material, pos, yaw, list.Count));
                }
            }
        }
        return list;
    }

    /// <summary>
    /// Street lamps along every road and trees along the downtown pavements: fixed, so they are
    /// combined per chunk like the rest of the scenery, each with a plain box collider.
    /// </summary>
    private static void Furniture(Scene scene, WorldData data, RoadNetwork net, CityGrid grid, SceneObject parent)
    {
        var rng = new System.Random(data.Seed * 31 + 7);
        var root = scene.CreateObject("Street Furniture", parent);
        var solid = new Dictionary<(int, int), MeshBuilder>();
        var glow = new Dictionary<(int, int), MeshBuilder>();
        var far = new Dictionary<(int, int), MeshBuilder>(); // the stand-ins for the distance: poles and crowns
        void Collider(string name, Vector3 at, Vector3 size)
        {
            var o = scene.CreateObject(name, at + new Vector3(0, size.Y * 0.5f, 0), root);
            o.AddComponent<BoxCollider>(c => c.Size = size);
        }
        bool Downtown(Vector3 p) => data.Districts.Any(a => a.Kind == "downtown" && p.X >= a.Rect[0] - 8f && p.X <= a.Rect[2] + 8f && p.Z >= a.Rect[1] - 8f && p.Z <= a.Rect[3] + 8f);
        var spawn = new Vector3(data.PlayerSpawn.X, 0, data.PlayerSpawn.Z);
        var pole = Color.FromHex("#4a5058");
        foreach (var leg in net.Legs)
        {
            var ts = CurveMath.EvenParams(leg.Points, 1f, out float len);
            Vector3 At(float s, out Vector3 right)
            {
                float t = ts[Math.Clamp((int)MathF.Round(s / len * (ts.Length - 1)), 0, ts.Length - 1)];
                var tan = Vector3.Normalize(CurveMath.Tangent(leg.Points, t) with { Y = 0 });
                right = CurveMath.Right(tan);
                return CurveMath.Eval(leg.Points, t);
            }
            for (int side = -1; side <= 1; side += 2)
            {
                // Lamps at the back of the pavement, their arms reaching over the kerb.
                for (float s = 9f + side * 4f + 6f; s < len - 9f; s += 40f)
                {
                    var c = At(s, out var r);
                    var pos = c + r * (side * (leg.HalfWidth + data.SidewalkWidth - 0.35f));
                    if (grid.KindAt(pos.X, pos.Z) != CellKind.Sidewalk || CurveMath.Flat(pos - spawn) < 8f) continue;
                    pos.Y = RoadMeshBuilder.CurbY;
                    var toRoad = -r * side;
                    var m = SceneryBuilder.Chunk(solid, pos);
                    m.Stem(pos, pos + new Vector3(0, 6f, 0), 0.11f, 0.07f, pole, 4);
                    SceneryBuilder.Chunk(far, pos).Stem(pos, pos + new Vector3(0, 6f, 0), 0.11f, 0.07f, pole, 3);
                    var armEnd = pos + toRoad * 1.6f + new Vector3(0, 5.9f, 0);
                    m.Box(pos + toRoad * 0.8f + new Vector3(0, 5.85f, 0), new Vector3(0.1f, 0.1f, 1.7f), pole, RoadNetworkBuilder.Heading(toRoad));
                    m.Box(armEnd - new Vector3(0, 0.12f, 0), new Vector3(0.36f, 0.14f, 0.6f), Color.FromHex("#2f343a"), RoadNetworkBuilder.Heading(toRoad));
                    var across = new Vector3(toRoad.Z, 0, -toRoad.X) * 0.18f;
                    var lens = armEnd - new Vector3(0, 0.125f, 0);
                    SceneryBuilder.Chunk(glow, pos).Quad(lens - toRoad * 0.3f - across, lens - toRoad * 0.3f + across, lens + toRoad * 0.3f + across, lens + toRoad * 0.3f - across, Color.FromHex("#fff1c8"), -Vector3.UnitY);
                    Collider("Lamp Post", pos, new Vector3(0.25f, 6f, 0.25f));
                }
                // Trees in the downtown pavements, between the lamps.
                for (float s = 29f + side * 3f; s < len - 12f; s += 40f)
                {
                    var c = At(s, out var r);
                    var pos = c + r * (side * (leg.HalfWidth + data.SidewalkWidth - 1.1f));
                    if (!Downtown(pos) || grid.KindAt(pos.X, pos.Z) != CellKind.Sidewalk || CurveMath.Flat(pos - spawn) < 10f) continue;
                    pos.Y = RoadMeshBuilder.CurbY;
                    var m = SceneryBuilder.Chunk(solid, pos);
                    m.Box(pos - new Vector3(0, 0.13f, 0), new Vector3(1.3f, 0.15f, 1.3f), Color.FromHex("#4d3c2c"));
                    float h = 3.4f + (float)rng.NextDouble() * 1.2f;
                    TreeShapes.Round(m, rng, pos + new Vector3(0, 0.02f, 0), h, 1.5f + (float)rng.NextDouble() * 0.5f, (float)rng.NextDouble(), Color.FromHex("#55575a"), fine: true, far: SceneryBuilder.Chunk(far, pos));
                    Collider("Street Tree", pos, new Vector3(0.45f, h, 0.45f));
                }
            }
        }
        foreach (var ((cx, cz), m) in solid)
        {
            var mesh = m.Build($"furniture {cx},{cz}");
            var farMesh = far.TryGetValue((cx, cz), out var f) && !f.IsEmpty ? f.Build($"far furniture {cx},{cz}") : null;
            scene.CreateObject($"Furniture {cx},{cz}", root).AddComponent<MeshRenderer>(r =>
            {
                r.Mesh = mesh;
                r.Material = new Material(Color.White) { Name = "furniture" };
                r.FarMesh = farMesh;
                r.FarDistance = SceneryBuilder.FarDetailDistance;
            });
        }
        foreach (var ((cx, cz), m) in glow)
        {
            var mesh = m.Build($"lamps {cx},{cz}");
            scene.CreateObject($"Lamps {cx},{cz}", root).AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.Material = new Material(Color.White) { Name = "street lamps", Emission = 0.8f }; });
        }
    }

    private static UnfreezeOnCollision Place(Scene scene, SceneObject root, Kind kind, Material material, Vector3 pos, float yaw, int n)
    {
        var o = scene.CreateObject($"{kind.Name} {n}", pos, root);
        o.Transform.Rotation = Rotation.Euler(0, yaw, 0);
        o.AddComponent<MeshRenderer>(r => { r.Mesh = kind.Mesh; r.Material = material; });
        o.AddComponent<RigidBody>(b =>
        {
            b.Mass = kind.Mass;
            b.IsKinematic = false;
            b.UseGravity = false;
            b.Constraints = RigidbodyConstraints.FreezeAll;
        });
        o.AddComponent<BoxCollider>(c => { c.Size = kind.Size; c.Center = new Vector3(0, kind.Size.Y * 0.5f, 0); });
        return o.AddComponent<UnfreezeOnCollision>();
    }
}
