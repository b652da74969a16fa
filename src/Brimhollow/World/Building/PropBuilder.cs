using System.Numerics;
using Brimhollow.Platform;

namespace Brimhollow;

/// <summary>Scatters the loose props along the sidewalks, each frozen until the player strikes it.</summary>
internal static class PropBuilder
{
    /// <param name="BreakSpeed">Closing speed, world units per second, a strike of the player's car needs to release the prop; slower it stands firm.</param>
    /// <param name="Glow">A lit part drawn with its own glowing material (a lamp's lens), if any.</param>
    private sealed record Kind(string Name, Mesh Mesh, Vector3 Size, float Mass, float BreakSpeed = 0f, Mesh? Glow = null, Mesh? Far = null)
    {
        /// <summary>Drawn parts the chase camera must keep out of, as capsules in the prop's own space (ends, radius).</summary>
        public (Vector3 A, Vector3 B, float R)[] ViewShapes { get; init; } = [];
    }

    /// <summary>Closing speeds at which the fixed street furniture gives way, world units per second (about 18 and 11 km/h).</summary>
    public const float LampBreakSpeed = 5f, SignBreakSpeed = 3f, TreeBreakSpeed = 5f;

    private static readonly Color Pole = Color.FromHex("#4a5058");

    /// <summary>A lamp standard at the origin, its arm reaching over +z (the road).</summary>
    private static Kind Lamp()
    {
        var m = new MeshBuilder();
        var far = new MeshBuilder();
        var toRoad = Vector3.UnitZ;
        m.Stem(Vector3.Zero, new Vector3(0, 6f, 0), 0.11f, 0.07f, Pole, 4);
        far.Stem(Vector3.Zero, new Vector3(0, 6f, 0), 0.11f, 0.07f, Pole, 3);
        var armEnd = toRoad * 1.6f + new Vector3(0, 5.9f, 0);
        m.Box(toRoad * 0.8f + new Vector3(0, 5.85f, 0), new Vector3(0.1f, 0.1f, 1.7f), Pole);
        m.Box(armEnd - new Vector3(0, 0.12f, 0), new Vector3(0.36f, 0.14f, 0.6f), Color.FromHex("#2f343a"));
        var glow = new MeshBuilder();
        var across = new Vector3(0.18f, 0, 0);
        var lens = armEnd - new Vector3(0, 0.125f, 0);
        glow.Quad(lens - toRoad * 0.3f - across, lens - toRoad * 0.3f + across, lens + toRoad * 0.3f + across, lens + toRoad * 0.3f - across, Color.FromHex("#fff1c8"), -Vector3.UnitY);
        return new Kind("lamp", m.Build("lamp"), new Vector3(0.25f, 6f, 0.25f), 120f, LampBreakSpeed, glow.Build("lamp lens"), far.Build("far lamp"))
        {
            ViewShapes = [(new Vector3(0, 0.5f, 0), new Vector3(0, 6f, 0), 0.14f), (new Vector3(0, 5.85f, 0), new Vector3(0, 5.8f, 1.9f), 0.25f)],
        };
    }

    /// <summary>A street tree at the origin, one of a few shapes (seeded by <paramref name="variant"/>).</summary>
    private static Kind StreetTree(int variant)
    {
        var rng = new System.Random(977 + variant * 131);
        var m = new MeshBuilder();
        var far = new MeshBuilder();
        m.Box(new Vector3(0, -0.13f, 0), new Vector3(1.3f, 0.15f, 1.3f), Color.FromHex("#4d3c2c"));
        float h = 3.4f + (float)rng.NextDouble() * 1.2f;
        float r = 1.5f + (float)rng.NextDouble() * 0.5f;
        TreeShapes.Round(m, rng, new Vector3(0, 0.02f, 0), h, r, (float)rng.NextDouble(), Color.FromHex("#55575a"), fine: true, far: far);
        var crown = new Vector3(0, h + 0.22f, 0);
        return new Kind("tree", m.Build($"street tree {variant}"), new Vector3(0.45f, h, 0.45f), 150f, TreeBreakSpeed, null, far.Build($"far street tree {variant}"))
        {
            ViewShapes = [(crown, crown, r * 1.05f)],
        };
    }

    /// <summary>Kinds of fixed street furniture that can be struck, besides the loose props of the city file.</summary>
    public static readonly string[] FurnitureKinds = { "lamp", "tree", "signpost" };

    /// <summary>
    /// One street prop of a kind (a loose kind of the city file, or lamp, tree or signpost), standing at
    /// <paramref name="pos"/> and turned <paramref name="yaw"/> degrees, as the city places it.
    /// </summary>
    public static UnfreezeOnCollision StreetProp(Scene scene, SceneObject root, string kind, Vector3 pos, float yaw)
    {
        var k = kind switch { "lamp" => Lamp(), "tree" => StreetTree(0), _ => Make(kind) };
        var material = new Material(Color.White) { Name = "prop" };
        var glow = new Material(Color.White) { Name = "street lamps", Emission = 0.8f };
        return Place(scene, root, k, material, pos, yaw, 0, glow);
    }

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
            case "signpost":
                m.Stem(Vector3.Zero, new Vector3(0, 2.6f, 0), 0.05f, 0.05f, Pole, 4);
                m.Box(new Vector3(0, 2.05f, 0.06f), new Vector3(0.7f, 0.5f, 0.04f), Color.FromHex("#2f6fb5"));
                m.Box(new Vector3(0, 2.1f, 0.085f), new Vector3(0.56f, 0.08f, 0.01f), Color.White);
                return new Kind(name, m.Build("signpost"), new Vector3(0.7f, 2.6f, 0.2f), 20f, SignBreakSpeed);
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
        Furniture(scene, data, net, grid, propsRoot, list);
        if (kinds.Count == 0) return list;
        var material = new Material(Color.White) { Name = "prop" };
        float spacing = data.Props.Spacing;
        foreach (var leg in net.Legs)
        {
            var ts = CurveMath.EvenParams(leg.Points, 1f, out float len);
            for (int side = -1; side <= 1; side += 2)
            {
                if (!leg.HasKerb(side)) continue;
                for (float s = 4f + (float)rng.NextDouble() * spacing * 0.5f; s < len - 4f; s += spacing * (0.75f + 0.5f * (float)rng.NextDouble()))
                {
                    float t = ts[Math.Clamp((int)MathF.Round(s / len * (ts.Length - 1)), 0, ts.Length - 1)];
                    var c = CurveMath.Eval(leg.Points, t);
                    var tan = Vector3.Normalize(CurveMath.Tangent(leg.Points, t) with { Y = 0 });
                    var r = CurveMath.Right(tan);
                    var pos = c + r * (side * (leg.HalfWidth + 0.9f));
                    if (grid.KindAt(pos.X, pos.Z) != CellKind.Sidewalk) continue;
                    var kind = kinds[data.Props.Kinds[rng.Next(data.Props.Kinds.Count)]];
                    pos.Y = RoadMeshBuilder.CurbAt(c.Y);
                    // Benches face the road; the rest stand at any angle.
                    float yaw = kind.Name == "bench" ? RoadNetworkBuilder.Heading(-r * side) : (float)rng.NextDouble() * 360f;
                    list.Add(Place(scene, propsRoot, kind, material, pos, yaw, list.Count, null));
                }
            }
        }
        return list;
    }

    /// <summary>
    /// Street lamps along every road and trees along the downtown pavements. They stand firm against a gentle
    /// touch but give way to a real strike, like the loose props, and return to their place when the city
    /// resets them; lamps and trees share a few meshes, so the many are drawn in a few batches.
    /// </summary>
    private static void Furniture(Scene scene, WorldData data, RoadNetwork net, CityGrid grid, SceneObject parent, List<UnfreezeOnCollision> list)
    {
        var rng = new System.Random(data.Seed * 31 + 7);
        var root = scene.CreateObject("Street Furniture", parent);
        var lamp = Lamp();
        var trees = Enumerable.Range(0, 4).Select(StreetTree).ToArray();
        var material = new Material(Color.White) { Name = "furniture" };
        var glow = new Material(Color.White) { Name = "street lamps", Emission = 0.8f };
        var blockers = ViewBlockers.Of(scene);
        bool Downtown(Vector3 p) => data.Districts.Any(a => a.Kind == "downtown" && p.X >= a.Rect[0] - 8f && p.X <= a.Rect[2] + 8f && p.Z >= a.Rect[1] - 8f && p.Z <= a.Rect[3] + 8f);
        var spawn = new Vector3(data.PlayerSpawn.X, 0, data.PlayerSpawn.Z);
        // A tunnel's roof is lower than a lamp post: one standing inside would poke through it. The tunnel has lamps of its own.
        bool InTunnel(Vector3 p) => data.Tunnels.Any(t => p.X >= t.Rect[0] - 2f && p.X <= t.Rect[2] + 2f && p.Z >= t.Rect[1] - 2f && p.Z <= t.Rect[3] + 2f);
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
                // No pavement on this side (a slip road passes there): nothing to stand on, and a post would be in its way.
                if (!leg.HasKerb(side)) continue;
                // Lamps at the back of the pavement, their arms reaching over the kerb.
                for (float s = 9f + side * 4f + 6f; s < len - 9f; s += 40f)
                {
                    var c = At(s, out var r);
                    var pos = c + r * (side * (leg.HalfWidth + data.SidewalkWidth - 0.35f));
                    if (grid.KindAt(pos.X, pos.Z) != CellKind.Sidewalk || CurveMath.Flat(pos - spawn) < 8f || InTunnel(pos)) continue;
                    pos.Y = RoadMeshBuilder.CurbAt(c.Y);
                    var o = Place(scene, root, lamp, material, pos, RoadNetworkBuilder.Heading(-r * side), list.Count, glow, blockers);
                    o.SceneObject.Name = "Lamp Post";
                    list.Add(o);
                }
                // Trees in the downtown pavements, between the lamps.
                for (float s = 29f + side * 3f; s < len - 12f; s += 40f)
                {
                    var c = At(s, out var r);
                    var pos = c + r * (side * (leg.HalfWidth + data.SidewalkWidth - 1.1f));
                    if (!Downtown(pos) || grid.KindAt(pos.X, pos.Z) != CellKind.Sidewalk || CurveMath.Flat(pos - spawn) < 10f || InTunnel(pos)) continue;
                    pos.Y = RoadMeshBuilder.CurbAt(c.Y);
                    var o = Place(scene, root, trees[rng.Next(trees.Length)], material, pos, (float)rng.NextDouble() * 360f, list.Count, glow, blockers);
                    o.SceneObject.Name = "Street Tree";
                    list.Add(o);
                }
            }
        }
    }

    private static UnfreezeOnCollision Place(Scene scene, SceneObject root, Kind kind, Material material, Vector3 pos, float yaw, int n, Material? glow, ViewBlockers? blockers = null)
    {
        var o = scene.CreateObject($"{kind.Name} {n}", pos, root);
        o.Transform.Rotation = Rotation.Euler(0, yaw, 0);
        o.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = kind.Mesh;
            r.Material = material;
            if (kind.Far != null) { r.FarMesh = kind.Far; r.FarDistance = SceneryBuilder.FarDetailDistance; }
        });
        if (kind.Glow != null && glow != null)
            scene.CreateObject("Lens", pos, o).AddComponent<MeshRenderer>(r => { r.Mesh = kind.Glow; r.Material = glow; });
        o.AddComponent<RigidBody>(b =>
        {
            b.Mass = kind.Mass;
            b.IsKinematic = false;
            b.UseGravity = false;
            b.Constraints = RigidbodyConstraints.FreezeAll;
            // Tall furniture topples about its foot rather than spinning about its middle.
            if (kind.Size.Y > 2f) b.CenterOfMass = new Vector3(0, kind.Size.Y * 0.4f, 0);
        });
        o.AddComponent<BoxCollider>(c => { c.Size = kind.Size; c.Center = new Vector3(0, kind.Size.Y * 0.5f, 0); });
        if (kind.ViewShapes.Length > 0)
        {
            blockers ??= ViewBlockers.Of(scene);
            foreach (var (a, b, r) in kind.ViewShapes) blockers.AddCapsule(a, b, r, o.Transform);
        }
        return o.AddComponent<UnfreezeOnCollision>(u => { u.BreakSpeed = kind.BreakSpeed; u.KinematicWhileFrozen = kind.BreakSpeed > 0f; });
    }
}
