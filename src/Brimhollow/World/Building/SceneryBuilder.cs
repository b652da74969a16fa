using System.Numerics;
using Brimhollow.Platform;

namespace Brimhollow.World;

/// <summary>
/// Ground, water, beaches, piers, districts (buildings, parks, trees) and the boundary walls.
/// Static scenery is combined per chunk into a few vertex-coloured meshes; colliders are plain boxes.
/// </summary>
internal sealed class SceneryBuilder
{
    private static readonly Color Ground = Color.FromHex("#9b9a8d");
    private static readonly Color Sand = Color.FromHex("#dcc89a");
    private static readonly Color WaterColor = Color.FromHex("#2f6f9a").WithAlpha(0.85f);
    private static readonly Color SeaFloor = Color.FromHex("#6f6a52");
    private static readonly Color PierWood = Color.FromHex("#7a5a3a");
    private static readonly Color Trunk = Color.FromHex("#6b4a2f");
    private static readonly Color Wall = Color.FromHex("#7d7a72");

    private static readonly Dictionary<string, Color> DistrictGround = new()
    {
        ["park"] = Color.FromHex("#5c9a48"),
        ["residential"] = Color.FromHex("#7ea25e"),
        ["downtown"] = Color.FromHex("#c4beb1"),
        ["industrial"] = Color.FromHex("#8d8b86"),
        ["harbour"] = Color.FromHex("#a4a198"),
    };

    private static readonly Dictionary<string, string[]> Palettes = new()
    {
        ["downtown"] = new[] { "#8fa3b8", "#b7c4cf", "#6d7f93", "#c9b79c", "#9aa6a0", "#d6d2c4", "#5d6b7a", "#a88f7a" },
        ["residential"] = new[] { "#d9c2a0", "#c97d5d", "#e3dccb", "#a8b8a0", "#d8a86c", "#b6877a", "#efe6d2", "#8fa9b8" },
        ["industrial"] = new[] { "#9a9a94", "#b09a78", "#7f8c8d", "#a36f4f", "#c2b8a3" },
        ["harbour"] = new[] { "#b05a45", "#4f7088", "#c9a463", "#6f8f6a", "#a8a8a0" },
    };

    private readonly Scene _scene;
    private readonly WorldData _data;
    private readonly CityGrid _grid;
    private readonly System.Random _rng;
    private readonly Dictionary<(int, int), MeshBuilder> _chunks = new();
    private readonly SceneObject _root;
    private readonly SceneObject _colliders;

    public List<BoxCollider> WaterVolumes { get; } = new();
    public int BuildingCount { get; private set; }
    public int TreeCount { get; private set; }

    public SceneryBuilder(Scene scene, WorldData data, CityGrid grid, SceneObject root)
    {
        _scene = scene;
        _data = data;
        _grid = grid;
        _rng = new System.Random(data.Seed);
        _root = scene.CreateObject("Scenery", root);
        _colliders = scene.CreateObject("Scenery Colliders", _root);
    }

    private float Range(float a, float b) => a + (b - a) * (float)_rng.NextDouble();

    private MeshBuilder Chunk(Vector3 p)
    {
        var key = ((int)MathF.Floor(p.X / RoadMeshBuilder.ChunkSize), (int)MathF.Floor(p.Z / RoadMeshBuilder.ChunkSize));
        if (!_chunks.TryGetValue(key, out var b)) _chunks[key] = b = new MeshBuilder();
        return b;
    }

    private void StaticBox(string name, Vector3 centre, Vector3 size)
    {
        var o = _scene.CreateObject(name, centre, _colliders);
        o.AddComponent<BoxCollider>(c => c.Size = size);
    }

    public void MarkWater()
    {
        foreach (var w in _data.Water) _grid.FillRect(w.Rect[0], w.Rect[1], w.Rect[2] - 0.01f, w.Rect[3] - 0.01f, CellKind.Water);
        foreach (var p in _data.Piers) _grid.FillRect(p.Rect[0], p.Rect[1], p.Rect[2] - 0.01f, p.Rect[3] - 0.01f, CellKind.Pier);
    }

    public void ClaimDistricts()
    {
        for (int d = 0; d < _data.Districts.Count; d++)
        {
            var r = _data.Districts[d].Rect;
            var (x0, z0) = _grid.CellOf(r[0], r[1]);
            var (x1, z1) = _grid.CellOf(r[2] - 0.01f, r[3] - 0.01f);
            for (int z = Math.Max(0, z0); z <= Math.Min(_grid.Height - 1, z1); z++)
                for (int x = Math.Max(0, x0); x <= Math.Min(_grid.Width - 1, x1); x++)
                    if (_grid.Claims[z * _grid.Width + x] < 0) _grid.Claims[z * _grid.Width + x] = (short)d;
        }
    }

    /// <summary>Keeps a clear square around a point (the spawn point, the garage) free of scenery.</summary>
    public void Reserve(float x, float z, float half)
    {
        var (x0, z0) = _grid.CellOf(x - half, z - half);
        var (x1, z1) = _grid.CellOf(x + half, z + half);
        for (int cz = Math.Max(0, z0); cz <= Math.Min(_grid.Height - 1, z1); cz++)
            for (int cx = Math.Max(0, x0); cx <= Math.Min(_grid.Width - 1, x1); cx++)
                if (_grid[cx, cz] == CellKind.Land) _grid[cx, cz] = CellKind.Sidewalk;
    }

    public void BuildDistricts()
    {
        for (int d = 0; d < _data.Districts.Count; d++)
        {
            var a = _data.Districts[d];
            if (a.Kind == "park") BuildPark(d, a);
            else BuildLots(d, a);
        }
    }

    private void BuildLots(int d, WorldArea a)
    {
        float lot = a.Kind switch { "downtown" => 30f, "industrial" => 42f, "harbour" => 36f, _ => 22f };
        var palette = Palettes[a.Kind];
        var r = a.Rect;
        float cx = (r[0] + r[2]) * 0.5f, cz = (r[1] + r[3]) * 0.5f;
        float reach = MathF.Max(r[2] - r[0], r[3] - r[1]) * 0.5f;
        for (float z = r[1]; z + lot * 0.5f <= r[3]; z += lot)
            for (float x = r[0]; x + lot * 0.5f <= r[2]; x += lot)
            {
                float sx = Range(0.55f, 0.85f) * lot, sz = Range(0.55f, 0.85f) * lot;
                float px = x + Range(1.5f, lot - sx - 1.5f), pz = z + Range(1.5f, lot - sz - 1.5f);
                if (!_grid.RectFree(px, pz, px + sx, pz + sz, 1.5f, d))
                {
                    // A smaller house still fits many a corner lot that the full one does not.
                    sx *= 0.6f; sz *= 0.6f;
                    px = x + lot * 0.5f - sx * 0.5f; pz = z + lot * 0.5f - sz * 0.5f;
                    if (!_grid.RectFree(px, pz, px + sx, pz + sz, 1.5f, d)) continue;
                }
                float centreBias = a.Kind == "downtown" ? 1f - MathF.Min(1f, MathF.Sqrt((x - cx) * (x - cx) + (z - cz) * (z - cz)) / reach) : 0.5f;
                float height = a.MinHeight + (a.MaxHeight - a.MinHeight) * Math.Clamp(Range(0f, 1f) * 0.6f + centreBias * 0.5f, 0f, 1f);
                var color = Color.FromHex(palette[_rng.Next(palette.Length)]);
                Building(new Vector3(px + sx * 0.5f, 0f, pz + sz * 0.5f), new Vector3(sx, height, sz), color, a.Kind);
                _grid.FillRect(px, pz, px + sx, pz + sz, CellKind.Building);
                if (a.Kind == "residential" && _rng.NextDouble() < 0.5)
                    TryTree(d, x + Range(1f, lot - 1f), z + Range(1f, lot - 1f));
            }
    }

    private void Building(Vector3 baseCentre, Vector3 size, Color color, string kind)
    {
        var m = Chunk(baseCentre);
        m.Box(baseCentre, size, color);
        var dark = Color.FromHex("#2d3a48");
        if (kind == "downtown" || size.Y > 14f)
        {
            // Window bands: thin dark slabs standing a little proud of the walls.
            for (float y = 3.2f; y < size.Y - 2f; y += 3.6f)
                m.Box(baseCentre + new Vector3(0, y, 0), new Vector3(size.X + 0.12f, 1.3f, size.Z + 0.12f), dark);
            m.Box(baseCentre + new Vector3(0, size.Y, 0), new Vector3(size.X * 0.4f, 2.5f, size.Z * 0.4f), color * 0.8f);
        }
        else
        {
            m.Box(baseCentre + new Vector3(0, 1.1f, 0), new Vector3(size.X + 0.08f, 1.1f, size.Z + 0.08f), dark);
            if (kind == "residential")
                m.Box(baseCentre + new Vector3(0, size.Y, 0), new Vector3(size.X + 0.6f, 0.6f, size.Z + 0.6f), Color.FromHex("#8a3f32"));
        }
        StaticBox("Building", baseCentre + new Vector3(0, size.Y * 0.5f, 0), size);
        BuildingCount++;
    }

    private void BuildPark(int d, WorldArea a)
    {
        var r = a.Rect;
        float area = (r[2] - r[0]) * (r[3] - r[1]);
        int tries = (int)(area / 140f);
        for (int i = 0; i < tries; i++) TryTree(d, Range(r[0], r[2]), Range(r[1], r[3]));
    }

    private void TryTree(int d, float x, float z)
    {
        if (!_grid.RectFree(x - 0.8f, z - 0.8f, x + 0.8f, z + 0.8f, 1f, d)) return;
        var m = Chunk(new Vector3(x, 0, z));
        float h = Range(3.5f, 6f);
        bool palm = z < -250f;
        m.Add(MeshFactory.Cylinder(0.22f, h, 6), Matrix4x4.CreateTranslation(x, h * 0.5f, z), Trunk);
        var leaf = palm ? Color.FromHex("#4f8f3a") : Color.Lerp(Color.FromHex("#3f7a34"), Color.FromHex("#6a9a3a"), Range(0f, 1f));
        if (palm) m.Add(MeshFactory.Box(new Vector3(3.6f, 0.35f, 3.6f)), Matrix4x4.CreateRotationY(Range(0, 3f)) * Matrix4x4.CreateTranslation(x, h, z), leaf);
        else m.Add(MeshFactory.Sphere(Range(1.6f, 2.4f), 8, 6), Matrix4x4.CreateTranslation(x, h + 0.6f, z), leaf);
        _grid.FillRect(x - 0.5f, z - 0.5f, x + 0.5f, z + 0.5f, CellKind.Tree);
        StaticBox("Tree", new Vector3(x, h * 0.5f, z), new Vector3(0.5f, h, 0.5f));
        TreeCount++;
    }

    /// <summary>Ground of the whole city, coloured by what lies on it, with water cut out; one mesh that is also its collider.</summary>
    public void BuildGround()
    {
        var m = new MeshBuilder();
        float c = _grid.Cell;
        for (int z = 0; z < _grid.Height; z++)
        {
            int x = 0;
            while (x < _grid.Width)
            {
                var color = CellColor(x, z);
                if (color == null) { x++; continue; }
                int x1 = x + 1;
                while (x1 < _grid.Width && CellColor(x1, z) == color) x1++;
                float ax = _grid.MinX + x * c, bx = _grid.MinX + x1 * c;
                float az = _grid.MinZ + z * c, bz = az + c;
                m.Quad(new(ax, 0, az), new(bx, 0, az), new(bx, 0, bz), new(ax, 0, bz), color.Value, Vector3.UnitY);
                x = x1;
            }
        }
        // Quay walls where land meets water.
        foreach (var w in _data.Water)
        {
            var r = w.Rect;
            float y0 = w.SurfaceY - w.Depth;
            m.Quad(new(r[0], 0, r[3]), new(r[2], 0, r[3]), new(r[2], y0, r[3]), new(r[0], y0, r[3]), Wall, Vector3.UnitZ * -1f);
            m.Quad(new(r[0], 0, r[3]), new(r[2], 0, r[3]), new(r[2], y0, r[3]), new(r[0], y0, r[3]), Wall, Vector3.UnitZ);
        }
        var mesh = m.Build("ground");
        var ground = _scene.CreateObject("Ground", _root);
        ground.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.Material = new Material(Color.White) { Name = "ground" }; });
        ground.AddComponent<MeshCollider>(col => col.Mesh = mesh);
    }

    private Color? CellColor(int x, int z)
    {
        var k = _grid[x, z];
        if (k == CellKind.Water) return null;
        if (k == CellKind.Road) return RoadMeshBuilder.Asphalt;
        if (k == CellKind.Sidewalk) return RoadMeshBuilder.Pavement;
        var p = _grid.CentreOf(x, z);
        foreach (var b in _data.Beaches)
            if (p.X >= b.Rect[0] && p.X <= b.Rect[2] && p.Z >= b.Rect[1] && p.Z <= b.Rect[3]) return Sand;
        int d = _grid.Claims[z * _grid.Width + x];
        return d >= 0 ? DistrictGround[_data.Districts[d].Kind] : Ground;
    }

    public void BuildWater()
    {
        int layer = _scene.Layers.GetOrDefine("Water");
        var waterRoot = _scene.CreateObject("Water", _root);
        for (int i = 0; i < _data.Water.Count; i++)
        {
            var w = _data.Water[i];
            var r = w.Rect;
            var size = new Vector3(r[2] - r[0], w.Depth, r[3] - r[1]);
            var centre = new Vector3((r[0] + r[2]) * 0.5f, w.SurfaceY - w.Depth * 0.5f, (r[1] + r[3]) * 0.5f);
            var vol = _scene.CreateObject("Water " + i, centre, waterRoot);
            vol.Tag = "Water";
            vol.Layer = layer;
            // The volume reaches a little above the surface so a car that drops in is caught at once.
            WaterVolumes.Add(vol.AddComponent<BoxCollider>(c => { c.IsTrigger = true; c.Size = size + new Vector3(0, 0.6f, 0); c.Center = new Vector3(0, 0.3f, 0); }));
            var surface = _scene.CreateObject("Water Surface " + i, new Vector3(centre.X, w.SurfaceY, centre.Z), waterRoot);
            var plane = MeshFactory.Plane(size.X, size.Z);
            surface.AddComponent<MeshRenderer>(m => { m.Mesh = plane; m.Material = new Material(WaterColor) { Name = "water" }; });
            var floor = _scene.CreateObject("Sea Floor " + i, new Vector3(centre.X, w.SurfaceY - w.Depth - 0.5f, centre.Z), waterRoot);
            floor.AddComponent<BoxCollider>(c => c.Size = new Vector3(size.X, 1f, size.Z));
            var floorMesh = MeshFactory.Box(new Vector3(size.X, 1f, size.Z));
            floor.AddComponent<MeshRenderer>(m => { m.Mesh = floorMesh; m.Material = new Material(SeaFloor) { Name = "sea floor" }; });
        }
        foreach (var p in _data.Piers)
        {
            var r = p.Rect;
            float bottom = _data.Water.Count > 0 ? _data.Water.Min(w => w.SurfaceY - w.Depth) : -3f;
            var size = new Vector3(r[2] - r[0], -bottom, r[3] - r[1]);
            var baseCentre = new Vector3((r[0] + r[2]) * 0.5f, bottom, (r[1] + r[3]) * 0.5f);
            var m = Chunk(baseCentre);
            m.Box(baseCentre, size, PierWood);
            StaticBox("Pier", baseCentre + new Vector3(0, size.Y * 0.5f, 0), size);
            for (float x = r[0] + 1f; x < r[2]; x += 6f)
                for (float z = r[1] + 1f; z < r[3]; z += 8f)
                    if (MathF.Abs(x - r[0]) < 1.5f || MathF.Abs(x - (r[2] - 1f)) < 6f)
                        m.Box(new Vector3(x, 0, z), new Vector3(0.3f, 1.0f, 0.3f), Color.FromHex("#4a3a2a"));
        }
    }

    /// <summary>Low walls with tall colliders round the land side of the bounds.</summary>
    public void BuildBoundary()
    {
        var b = _data.Bounds;
        float minLandZ = _data.Water.Count > 0 ? _data.Water.Max(w => w.Rect[3]) : b[1];
        void WallRun(Vector3 from, Vector3 to)
        {
            var mid = (from + to) * 0.5f;
            var d = to - from;
            var size = new Vector3(MathF.Max(MathF.Abs(d.X), 1f), 1.2f, MathF.Max(MathF.Abs(d.Z), 1f));
            Chunk(mid).Box(mid, size, Wall);
            StaticBox("Boundary", mid + new Vector3(0, 4f, 0), size with { Y = 8f });
        }
        WallRun(new(b[0], 0, b[3]), new(b[2], 0, b[3]));
        WallRun(new(b[0], 0, minLandZ), new(b[0], 0, b[3]));
        WallRun(new(b[2], 0, minLandZ), new(b[2], 0, b[3]));
    }

    public void Flush()
    {
        foreach (var ((cx, cz), m) in _chunks)
        {
            if (m.IsEmpty) continue;
            var mesh = m.Build($"scenery {cx},{cz}");
            var o = _scene.CreateObject($"Scenery {cx},{cz}", _root);
            o.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.Material = new Material(Color.White) { Name = "scenery" }; });
        }
    }
}
