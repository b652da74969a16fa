using System.Numerics;
using Brimhollow.Platform;

namespace Brimhollow;

/// <summary>
/// Ground, water, beaches, piers, districts (buildings, parks, trees) and the boundary walls.
/// Static scenery is combined per chunk into a few vertex-coloured meshes; colliders are plain boxes.
/// </summary>
internal sealed class SceneryBuilder
{
    private static readonly Color Ground = Color.FromHex("#9b9a8d");
    private static readonly Color Sand = Color.FromHex("#cfae72");
    private static readonly Color WaterColor = Color.FromHex("#2f6f9a").WithAlpha(0.85f);
    private static readonly Color SeaFloor = Color.FromHex("#6f6a52");
    private static readonly Color PierWood = Color.FromHex("#7a5a3a");
    private static readonly Color PlankLight = Color.FromHex("#8c6a45");
    private static readonly Color PlankDark = Color.FromHex("#76583a");
    private static readonly Color LitWindow = Color.FromHex("#ffe2a0");
    /// <summary>
    /// Fascia colours for downtown shops, picked from the looks stream.
    /// </summary>
    private static readonly string[] Shopfronts = { "#c0392b", "#1f7a6d", "#e0a526", "#2e5e9e", "#7d3c98", "#2f7d32", "#d35f2a", "#34495e" };
    private static readonly Color Wall = Color.FromHex("#7d7a72");

    /// <summary>
    /// Ground colour by district kind. CellColor looks a claimed cell's kind up here without a
    /// fallback, so a new kind needs an entry.
    /// </summary>
    private static readonly Dictionary<string, Color> DistrictGround = new()
    {
        ["park"] = Color.FromHex("#4f8f3f"),
        ["residential"] = Color.FromHex("#6f9a52"),
        ["downtown"] = Color.FromHex("#7f7a71"),
        ["industrial"] = Color.FromHex("#7b7a75"),
        ["harbour"] = Color.FromHex("#8a867d"),
    };

    /// <summary>
    /// Wall colours by district kind. Parks have no entry because they never reach BuildLots;
    /// another kind without one fails there with a KeyNotFoundException.
    /// </summary>
    private static readonly Dictionary<string, string[]> Palettes = new()
    {
        ["downtown"] = new[] { "#8fa3b8", "#b7c4cf", "#6d7f93", "#c9b79c", "#9aa6a0", "#d6d2c4", "#5d6b7a", "#a88f7a" },
        ["residential"] = new[] { "#d9c2a0", "#c97d5d", "#e3dccb", "#a8b8a0", "#d8a86c", "#b6877a", "#efe6d2", "#8fa9b8" },
        ["industrial"] = new[] { "#9a9a94", "#b09a78", "#7f8c8d", "#a36f4f", "#c2b8a3" },
        ["harbour"] = new[] { "#b05a45", "#4f7088", "#c9a463", "#6f8f6a", "#a8a8a0" },
    };

    private static readonly string[] Roofs = { "#8a3f32", "#5a5f66", "#6e4b3a", "#3f4c5a", "#9a6b4f" };

    private readonly Scene _scene;
    private ViewBlockers? _blockers;
    private readonly WorldData _data;
    private readonly CityGrid _grid;
    /// <summary>
    /// Decides the layout. Each draw moves the stream on, so adding, removing or reordering one
    /// changes all that is placed after it.
    /// </summary>
    private readonly System.Random _rng;
    // Looks only (window lights, roof clutter, crown shapes) draw from their own stream, so the
    // layout of lots and trees stays what the world's seed makes it.
    private readonly System.Random _deco;
    /// <summary>
    /// Keyed by chunk column and row. One point picks the chunk for a whole shape, so a large
    /// building can reach past its chunk's edge.
    /// </summary>
    private readonly Dictionary<(int, int), MeshBuilder> _chunks = new();
    private readonly Dictionary<(int, int), MeshBuilder> _litChunks = new();
    // Each chunk's stand-in for the distance: building blocks and roofs, trees as a trunk and one crown.
    private readonly Dictionary<(int, int), MeshBuilder> _farChunks = new();
    private readonly SceneObject _root;
    private readonly SceneObject _colliders;

    public List<BoxCollider> WaterVolumes { get; } = new();
    public int BuildingCount { get; private set; }
    /// <summary>Every building's footprint on the ground, [minX, minZ, maxX, maxZ], with its district's kind: the map draws them.</summary>
    public List<(float[] Rect, string Kind)> Footprints { get; } = new();
    public int TreeCount { get; private set; }

    /// <summary>The heights of the roads and the ground; level unless the city is built with its own.</summary>
    public CityHeights Heights { get; init; } = CityHeights.Level;

    /// <summary>The lowest ground under a footprint.</summary>
    private float GroundUnder(float minX, float minZ, float maxX, float maxZ) =>
        MathF.Min(MathF.Min(Heights.Ground(minX, minZ), Heights.Ground(maxX, minZ)), MathF.Min(Heights.Ground(minX, maxZ), Heights.Ground(maxX, maxZ)));

    /// <summary>The highest ground under a footprint.</summary>
    private float GroundOver(float minX, float minZ, float maxX, float maxZ) =>
        MathF.Max(MathF.Max(Heights.Ground(minX, minZ), Heights.Ground(maxX, minZ)), MathF.Max(Heights.Ground(minX, maxZ), Heights.Ground(maxX, maxZ)));

    private static readonly Color PlinthStone = Color.FromHex("#8a857a");
    /// <summary>Ground falling less than this across a footprint (world units) needs no plinth.</summary>
    private const float PlinthFrom = 0.05f;
    /// <summary>How far the plinth stands out round the walls and above the floor, world units.</summary>
    private const float PlinthLedge = 0.15f, PlinthRise = 0.25f;

    /// <summary>How far a plinth reaches below the lowest ground under it, world units.</summary>
    public const float PlinthFooting = 0.2f;

    /// <summary>
    /// A stone plinth from just below the lowest ground under a footprint up to just over its highest, for a
    /// building on a slope: the building stands level on it, its walls clear of the hill uphill and nothing open
    /// under it downhill. Returns how far it reaches below the building's floor (the building's collider takes it
    /// in, so a plinth adds no object of its own).
    /// </summary>
    private float Plinth(float minX, float minZ, float maxX, float maxZ, float low, float high)
    {
        var at = new Vector3((minX + maxX) * 0.5f, low - PlinthFooting, (minZ + maxZ) * 0.5f);
        var size = new Vector3(maxX - minX + 2f * PlinthLedge, high - low + PlinthFooting + PlinthRise, maxZ - minZ + 2f * PlinthLedge);
        Chunk(at).Box(at, size, PlinthStone);
        FarChunk(at).Box(at, size, PlinthStone);
        return high - at.Y;
    }

    public SceneryBuilder(Scene scene, WorldData data, CityGrid grid, SceneObject root)
    {
        _scene = scene;
        _data = data;
        _grid = grid;
        _rng = new System.Random(data.Seed);
        // A different seed from the layout's, but fixed by it, so looks repeat from run to run
        // too.
        _deco = new System.Random(data.Seed ^ 0x5ce7e);
        _root = scene.CreateObject("Scenery", root);
        _colliders = scene.CreateObject("Scenery Colliders", _root);
    }

    /// <summary>
    /// One draw per call, spread evenly from a up to b: a draw of 0.5 in Range(3.5, 6) gives 4.75.
    /// </summary>
    private float Range(float a, float b) => a + (b - a) * (float)_rng.NextDouble();

    private MeshBuilder Chunk(Vector3 p) => Chunk(_chunks, p);

    /// <summary>How far from a chunk's contents its detail gives way to the stand-in (scaled by the preset's draw distance).</summary>
    public const float FarDetailDistance = 120f;

    /// <summary>How far from a chunk the lit windows are still drawn (scaled like the rest): beyond, the fog has all but swallowed them.</summary>
    public const float LitWindowsDistance = 200f;

    /// <summary>The chunk's stand-in for the distance: only what still shows there.</summary>
    private MeshBuilder FarChunk(Vector3 p) => Chunk(_farChunks, p);

    /// <summary>
    /// How far a block's window panes are drawn. Lit, they shine over the stand-ins out to
    /// <see cref="LitWindowsDistance"/>; unlit they are dark glass on dark bands, lost in the distance, so
    /// by day they go with the detailed walls they sit on.
    /// </summary>
    public static void WindowsReach(MeshRenderer r, bool lit) => r.FarDistance = lit ? LitWindowsDistance : FarDetailDistance;

    /// <summary>The chunk's glowing parts (lit windows), drawn with an emissive material.</summary>
    private MeshBuilder LitChunk(Vector3 p) => Chunk(_litChunks, p);

    /// <summary>
    /// Side of the square blocks the scenery is combined in: small enough that the blocks behind the
    /// camera or off to the side are left out whole, large enough to keep the draw calls few.
    /// </summary>
    public const float ChunkSize = 125f;

    public static MeshBuilder Chunk(Dictionary<(int, int), MeshBuilder> d, Vector3 p)
    {
        // Floor, not a plain cast, which would round toward zero and merge the chunks on both
        // sides of it. With a side of 125, x = 130 falls in chunk 1 and x = -10 in chunk -1.
        var key = ((int)MathF.Floor(p.X / ChunkSize), (int)MathF.Floor(p.Z / ChunkSize));
        if (!d.TryGetValue(key, out var b)) d[key] = b = new MeshBuilder();
        return b;
    }

    /// <summary>
    /// Takes the middle of the box, while the mesh boxes here are placed by the middle of their
    /// base; callers add half the height.
    /// </summary>
    private void StaticBox(string name, Vector3 centre, Vector3 size)
    {
        var o = _scene.CreateObject(name, centre, _colliders);
        o.AddComponent<BoxCollider>(c => c.Size = size);
    }

    /// <summary>
    /// Rects are min X, min Z, max X, max Z. The 0.01 taken off the far edges keeps a rect that
    /// ends exactly on a cell border out of the next cell. Piers follow the water, as they stand in
    /// it and their cells must end up as Pier.
    /// </summary>
    public void MarkWater()
    {
        foreach (var w in _data.Water) _grid.FillRect(w.Rect[0], w.Rect[1], w.Rect[2] - 0.01f, w.Rect[3] - 0.01f, CellKind.Water);
        foreach (var p in _data.Piers) _grid.FillRect(p.Rect[0], p.Rect[1], p.Rect[2] - 0.01f, p.Rect[3] - 0.01f, CellKind.Pier);
    }

    /// <summary>
    /// Writes each district's index into the cells it covers. Where districts overlap, the one
    /// listed first keeps the cell, since only unclaimed cells, below 0, are written.
    /// </summary>
    public void ClaimDistricts()
    {
        for (int d = 0; d < _data.Districts.Count; d++)
        {
            var r = _data.Districts[d].Rect;
            var (x0, z0) = _grid.CellOf(r[0], r[1]);
            var (x1, z1) = _grid.CellOf(r[2] - 0.01f, r[3] - 0.01f);
            // Clamped to the grid, so a district that reaches past the edge claims only the cells
            // that exist.
            for (int z = Math.Max(0, z0); z <= Math.Min(_grid.Height - 1, z1); z++)
                for (int x = Math.Max(0, x0); x <= Math.Min(_grid.Width - 1, x1); x++)
                    if (_grid.Claims[z * _grid.Width + x] < 0) _grid.Claims[z * _grid.Width + x] = (short)d;
        }
    }

    /// <summary>Keeps a clear square around a point (the spawn point, the garage) free of scenery.</summary>
    public void Reserve(float x, float z, float half)
    {
        // The square grows outward to whole cells. Only Land cells change, so roads, water and
        // piers inside it stay as they are. It has to run before BuildDistricts to keep anything
        // away.
        var (x0, z0) = _grid.CellOf(x - half, z - half);
        var (x1, z1) = _grid.CellOf(x + half, z + half);
        for (int cz = Math.Max(0, z0); cz <= Math.Min(_grid.Height - 1, z1); cz++)
            for (int cx = Math.Max(0, x0); cx <= Math.Min(_grid.Width - 1, x1); cx++)
                if (_grid[cx, cz] == CellKind.Land) _grid[cx, cz] = CellKind.Sidewalk;
    }

    public void BuildDistricts()
    {
        // The districts share one random stream in list order, so a change to one alters the
        // layout of those after it.
        for (int d = 0; d < _data.Districts.Count; d++)
        {
            var a = _data.Districts[d];
            if (a.Kind == "park") BuildPark(d, a);
            else BuildLots(d, a);
        }
    }

    private void BuildLots(int d, WorldArea a)
    {
        float lot = a.Lot > 0f ? a.Lot : a.Kind switch { "downtown" => 30f, "industrial" => 42f, "harbour" => 36f, _ => 22f };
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
                float low = GroundUnder(px, pz, px + sx, pz + sz), high = GroundOver(px, pz, px + sx, pz + sz), footing = 0f;
                if (high - low > PlinthFrom) footing = Plinth(px, pz, px + sx, pz + sz, low, high);
                else high = low;
                Building(new Vector3(px + sx * 0.5f, high, pz + sz * 0.5f), new Vector3(sx, height, sz), color, a.Kind, footing);
                _grid.FillRect(px, pz, px + sx, pz + sz, CellKind.Building);
                if (a.Kind == "residential" && _rng.NextDouble() < 0.5)
                    TryTree(d, x + Range(1f, lot - 1f), z + Range(1f, lot - 1f));
            }
    }

    private void Building(Vector3 baseCentre, Vector3 size, Color color, string kind, float footing = 0f)
    {
        Footprints.Add(([baseCentre.X - size.X * 0.5f, baseCentre.Z - size.Z * 0.5f, baseCentre.X + size.X * 0.5f, baseCentre.Z + size.Z * 0.5f], kind));
        var m = Chunk(baseCentre);
        var lit = LitChunk(baseCentre);
        var far = FarChunk(baseCentre);
        m.Box(baseCentre, size, color);
        var dark = Color.FromHex("#2d3a48");
        float hx = size.X * 0.5f, hz = size.Z * 0.5f;
        if (kind == "downtown" || size.Y > 14f)
        {
            float start = 3.2f;
            if (kind == "downtown")
            {
                // Shops at street level: dark glass under a coloured fascia, some windows lit.
                var fascia = Color.FromHex(Shopfronts[_deco.Next(Shopfronts.Length)]);
                m.Box(baseCentre, new Vector3(size.X + 0.16f, 2.7f, size.Z + 0.16f), Color.FromHex("#27313b"));
                m.Box(baseCentre + new Vector3(0, 2.7f, 0), new Vector3(size.X + 0.3f, 0.7f, size.Z + 0.3f), fascia);
                Panes(lit, baseCentre, hx + 0.1f, hz + 0.1f, 0.4f, 2.4f, 2.6f, 0.5f, 0.55, LitWindow * 0.9f);
                start = 4.4f;
            }
            int style = _rng.Next(3);
            if (style == 2)
            {
                // A glass tower: blue-grey panes with pale floor lines.
                var glass = Color.Lerp(Color.FromHex("#4b6d8c"), color, 0.25f);
                m.Box(baseCentre + new Vector3(0, start - 0.5f, 0), new Vector3(size.X + 0.05f, size.Y - start - 0.5f, size.Z + 0.05f), glass);
                far.Box(baseCentre, size, color);
                far.Box(baseCentre + new Vector3(0, start - 0.5f, 0), new Vector3(size.X + 0.05f, size.Y - start - 0.5f, size.Z + 0.05f), glass);
                for (float y = start + 0.5f; y < size.Y - 2f; y += 4f)
                {
                    m.Box(baseCentre + new Vector3(0, y, 0), new Vector3(size.X + 0.15f, 0.35f, size.Z + 0.15f), Color.FromHex("#d8dde2"));
                    Panes(lit, baseCentre, hx + 0.06f, hz + 0.06f, y + 0.8f, y + 3.2f, 2.8f, 0.4f, 0.1, LitWindow);
                }
            }
            else
            {
                // Window bands: thin slabs standing a little proud of the walls.
                var band = style == 0 ? dark : Color.Lerp(dark, Color.FromHex("#7f9bb3"), 0.5f);
                // From afar the bands blend into the wall: one block of the mixed colour.
                far.Box(baseCentre, size, Color.Lerp(color, band, 0.3f));
                for (float y = start; y < size.Y - 2f; y += 3.6f)
                {
                    m.Box(baseCentre + new Vector3(0, y, 0), new Vector3(size.X + 0.12f, 1.3f, size.Z + 0.12f), band);
                    Panes(lit, baseCentre, hx + 0.09f, hz + 0.09f, y + 0.15f, y + 1.15f, 1.8f, 0.6f, 0.12, LitWindow);
                }
            }
            Roof(m, lit, baseCentre, size, color, parapet: true);
            if (size.Y > 14f) far.Box(baseCentre + new Vector3(0, size.Y, 0), new Vector3(size.X * 0.4f, 2.5f, size.Z * 0.4f), color * 0.8f);
        }
        else
        {
            m.Box(baseCentre + new Vector3(0, 1.1f, 0), new Vector3(size.X + 0.08f, 1.1f, size.Z + 0.08f), dark);
            Panes(lit, baseCentre, hx + 0.06f, hz + 0.06f, 1.2f, 2.1f, 1.4f, 1.2f, 0.12, LitWindow);
            if (size.Y > 7f)
            {
                m.Box(baseCentre + new Vector3(0, 4.4f, 0), new Vector3(size.X + 0.08f, 1.1f, size.Z + 0.08f), dark);
                Panes(lit, baseCentre, hx + 0.06f, hz + 0.06f, 4.5f, 5.4f, 1.4f, 1.2f, 0.12, LitWindow);
            }
            if (kind == "residential")
            {
                // A pitched roof with its ridge along the longer side, sometimes a chimney.
                var roof = Color.FromHex(Roofs[_rng.Next(Roofs.Length)]);
                bool alongX = size.X >= size.Z;
                float pitch = MathF.Min(size.X, size.Z) * (0.28f + 0.14f * (float)_deco.NextDouble());
                var top = baseCentre + new Vector3(0, size.Y, 0);
                m.Box(top, new Vector3(size.X + 0.7f, 0.12f, size.Z + 0.7f), roof * 0.8f);
                m.Gable(top + new Vector3(0, 0.12f, 0), new Vector3(size.X + 0.7f, pitch, size.Z + 0.7f), roof, alongX);
                far.Box(baseCentre, size, color);
                far.Gable(top, new Vector3(size.X + 0.7f, pitch + 0.12f, size.Z + 0.7f), roof, alongX);
                if (_deco.NextDouble() < 0.45)
                {
                    var off = alongX ? new Vector3(hx * 0.5f, 0, hz * 0.3f) : new Vector3(hx * 0.3f, 0, hz * 0.5f);
                    m.Box(top + off, new Vector3(0.6f, pitch + 0.6f, 0.6f), Color.FromHex("#7a4a3a"));
                }
            }
            else
            {
                Roof(m, lit, baseCentre, size, color, parapet: false);
                far.Box(baseCentre, size, color);
            }
            if (kind is "industrial" or "harbour")
            {
                // A roller door on one long wall.
                bool onX = size.X >= size.Z;
                float w = MathF.Min(5f, (onX ? size.X : size.Z) * 0.4f);
                var doorAt = baseCentre + (onX ? new Vector3(0, 0, _deco.NextDouble() < 0.5 ? hz : -hz) : new Vector3(_deco.NextDouble() < 0.5 ? hx : -hx, 0, 0));
                m.Box(doorAt, onX ? new Vector3(w, MathF.Min(4f, size.Y - 1f), 0.2f) : new Vector3(0.2f, MathF.Min(4f, size.Y - 1f), w), Color.FromHex("#c9c4b5") * 0.85f);
            }
        }
        StaticBox("Building", baseCentre + new Vector3(0, (size.Y - footing) * 0.5f, 0), size with { Y = size.Y + footing });
        BuildingCount++;
    }

    /// <summary>Flat-roof clutter: a rim, plant boxes, now and then a water tank or a mast.</summary>
    private void Roof(MeshBuilder m, MeshBuilder lit, Vector3 baseCentre, Vector3 size, Color color, bool parapet)
    {
        var top = baseCentre + new Vector3(0, size.Y, 0);
        float hx = size.X * 0.5f, hz = size.Z * 0.5f;
        var rim = color * 0.75f;
        if (parapet)
        {
            m.Box(top + new Vector3(0, 0, hz - 0.15f), new Vector3(size.X, 0.8f, 0.3f), rim);
            m.Box(top + new Vector3(0, 0, -hz + 0.15f), new Vector3(size.X, 0.8f, 0.3f), rim);
            // Shorter by 0.6, the thickness of the two other rims, so the corners do not overlap.
            m.Box(top + new Vector3(hx - 0.15f, 0, 0), new Vector3(0.3f, 0.8f, size.Z - 0.6f), rim);
            m.Box(top + new Vector3(-hx + 0.15f, 0, 0), new Vector3(0.3f, 0.8f, size.Z - 0.6f), rim);
        }
        if (size.Y > 14f)
            m.Box(top, new Vector3(size.X * 0.4f, 2.5f, size.Z * 0.4f), color * 0.8f);
        int units = 1 + _deco.Next(2);
        for (int i = 0; i < units; i++)
        {
            // Positions stay at least 1.5 inside the roof edge. Both draws are made even if the
            // unit is then skipped.
            float ux = ((float)_deco.NextDouble() - 0.5f) * (size.X - 3f), uz = ((float)_deco.NextDouble() - 0.5f) * (size.Z - 3f);
            // The block on a tall roof reaches 0.2 of the size from the centre; units within 0.25
            // on both axes would run into it.
            if (size.Y > 14f && MathF.Abs(ux) < size.X * 0.25f && MathF.Abs(uz) < size.Z * 0.25f) continue;
            m.Box(top + new Vector3(ux, 0, uz), new Vector3(1.4f, 0.9f, 1.1f), Color.FromHex("#a9aeb2"));
        }
        // One roll decides both: below 0.25 a tank, above 0.8 a mast, so a roof never has both.
        // Small roofs get no tank, and buildings of 30 or less no mast.
        double roll = _deco.NextDouble();
        if (roll < 0.25 && size.X > 8f && size.Z > 8f)
        {
            var at = top + new Vector3(-hx + 2.2f, 0, hz - 2.2f);
            m.Box(at, new Vector3(0.2f, 1.2f, 0.2f), Color.FromHex("#4a3b30"));
            m.Add(MeshFactory.Cylinder(1.1f, 1.8f, 8), Matrix4x4.CreateTranslation(at + new Vector3(0, 2.1f, 0)), Color.FromHex("#8a6a4a"));
        }
        else if (roll > 0.8 && size.Y > 30f)
        {
            // A mast needs more than 30 in height, so the 2.5 high block is there for it to stand
            // on. It is 7 long and ends at 9.5, where the red lamp sits among the lit parts.
            m.Box(top + new Vector3(0, 2.5f, 0), new Vector3(0.25f, 7f, 0.25f), Color.FromHex("#b8bcc0"));
            lit.Box(top + new Vector3(0, 9.5f, 0), new Vector3(0.45f, 0.45f, 0.45f), Color.FromHex("#ff3b2f"));
        }
    }

    /// <summary>
    /// Window panes on the four walls of a box (faces at <paramref name="hx"/>, <paramref name="hz"/>
    /// from its centre), between heights y0 and y1, each pane kept with the given chance.
    /// </summary>
    private void Panes(MeshBuilder m, Vector3 c, float hx, float hz, float y0, float y1, float pane, float gap, double chance, Color color)
    {
        for (int f = 0; f < 4; f++)
        {
            var n = f switch { 0 => Vector3.UnitX, 1 => -Vector3.UnitX, 2 => Vector3.UnitZ, _ => -Vector3.UnitZ };
            // Direction along the wall, at right angles to its normal: for the +X wall it is +Z.
            // The half length is therefore the other axis's half size.
            var t = new Vector3(-n.Z, 0, n.X);
            float depth = f < 2 ? hx : hz, half = f < 2 ? hz : hx;
            var face = c + n * depth;
            // Panes start one gap from the corner and stop half a gap short of the other. On a
            // wall 10 long with panes of 1.8 and gaps of 0.6 they start at -4.4, -2, 0.4 and 2.8.
            // A wall too short for one gets none.
            for (float u = -half + gap; u + pane <= half - gap * 0.5f; u += pane + gap)
            {
                // Draws once for each possible pane, kept or not.
                if (_deco.NextDouble() >= chance) continue;
                var a = face + t * u; var b = face + t * (u + pane);
                m.Quad(a + new Vector3(0, y0, 0), b + new Vector3(0, y0, 0), b + new Vector3(0, y1, 0), a + new Vector3(0, y1, 0), color, n);
            }
        }
    }

    private void BuildPark(int d, WorldArea a)
    {
        var r = a.Rect;
        float area = (r[2] - r[0]) * (r[3] - r[1]);
        float cz = (r[1] + r[3]) * 0.5f;
        // A lot size given to a park is the ground per tree it tries to plant (a big park would be a forest).
        int tries = (int)(area / (a.Lot > 0f ? a.Lot * a.Lot : cz < -250f ? 320f : 140f));
        for (int i = 0; i < tries; i++) TryTree(d, Range(r[0], r[2]), Range(r[1], r[3]));
    }

    private void TryTree(int d, float x, float z)
    {
        if (!_grid.RectFree(x - 0.8f, z - 0.8f, x + 0.8f, z + 0.8f, 1f, d)) return;
        var m = Chunk(new Vector3(x, 0, z));
        var far = FarChunk(new Vector3(x, 0, z));
        float h = Range(3.5f, 6f);
        // Palms by the sea, round-crowned trees inland.
        bool palm = z < -250f;
        if (palm) h += 2.5f;
        float look = Range(0f, 1f);
        float crown = palm ? 0f : Range(1.6f, 2.4f);
        var (gx, gz) = _grid.CellOf(x, z);
        var under = (CellColor(gx, gz) ?? Ground) * 0.55f;
        float g = GroundUnder(x - 0.3f, z - 0.3f, x + 0.3f, z + 0.3f);
        var at = new Vector3(x, g, z);
        string kind = palm ? "palm" : d >= 0 && _data.Districts[d].Kind == "park" && look > 0.72f ? "conifer" : "round";
        if (kind == "palm") TreeShapes.Palm(m, _deco, at, h, look, under, far);
        else if (kind == "conifer") TreeShapes.Conifer(m, _deco, at, h, under, far);
        else TreeShapes.Round(m, _deco, at, h, crown + 0.1f, look, under, far: far);
        TreeShapes.Blocker(_blockers ??= ViewBlockers.Of(_scene), kind, at, h, crown + 0.1f, look);
        _grid.FillRect(x - 0.5f, z - 0.5f, x + 0.5f, z + 0.5f, CellKind.Tree);
        // A round trunk: a car that catches it with a corner is turned aside and slides past, where the flat
        // face of a box would stop it dead.
        var trunk = _scene.CreateObject("Tree", new Vector3(x, g + h * 0.5f, z), _colliders);
        trunk.AddComponent<CapsuleCollider>(c => { c.Radius = 0.25f; c.Height = h; c.Direction = 1; });
        TreeCount++;
    }

    /// <summary>Ground of the whole city, coloured by what lies on it, with water cut out; one mesh that is also its collider.</summary>
    public void BuildGround()
    {
        var m = new MeshBuilder();
        float c = _grid.Cell;
        var h = Heights;
        // On a slope the ground follows the height field: a field cell that is one colour throughout
        // is one quad, one that roads or water cross is drawn in strips that stop at its edges.
        var colors = new Color?[_grid.Width * _grid.Height];
        Parallel.For(0, _grid.Height, z =>
        {
            for (int x = 0; x < _grid.Width; x++) colors[z * _grid.Width + x] = ColorOfCell(x, z);
        });
        _cellColors = colors;
        var whole = h.IsFlat ? null : WholeFieldCells();
        // The physics' ground reads only the cells' colours and the heights, as the drawn ground does: it is made,
        // with its triangle lookup, on a worker while the drawn ground is made here.
        var colliderBuild = Task.Run(() =>
        {
            var col = GroundCollider(whole);
            foreach (var w in _data.Water) QuayWalls(col, w);
            var built = col.Build("ground collider");
            MeshCollider.PrepareStatic(built);
            return built;
        });
        for (int z = 0; z < _grid.Height; z++)
        {
            int x = 0;
            while (x < _grid.Width)
            {
                var color = CellColor(x, z);
                var p = _grid.CentreOf(x, z);
                bool flat = h.GroundFlatAt(p.X, p.Z);
                if (color == null || (!flat && whole!.Contains(h.FieldCell(p.X, p.Z)))) { x++; continue; }
                var field = h.FieldCell(p.X, p.Z);
                int x1 = x + 1;
                // A run stops at the edge of its drawing block, so each block's piece stays within it (and
                // is left out with it).
                int block = BlockOf(p.X);
                while (x1 < _grid.Width && CellColor(x1, z) == color)
                {
                    var q = _grid.CentreOf(x1, z);
                    if (flat ? !h.GroundFlatAt(q.X, q.Z) : h.FieldCell(q.X, q.Z) != field) break;
                    if (BlockOf(q.X) != block) break;
                    x1++;
                }
                float ax = _grid.MinX + x * c, bx = _grid.MinX + x1 * c;
                float az = _grid.MinZ + z * c, bz = az + c;
                if (flat) m.Quad(new(ax, 0, az), new(bx, 0, az), new(bx, 0, bz), new(ax, 0, bz), color.Value, Vector3.UnitY);
                else m.Quad(new(ax, h.Ground(ax, az), az), new(bx, h.Ground(bx, az), az), new(bx, h.Ground(bx, bz), bz), new(ax, h.Ground(ax, bz), bz), color.Value, Vector3.UnitY);
                x = x1;
            }
        }
        if (whole != null)
            foreach (var (fc, fr) in whole)
            {
                float ax = FieldOrigin(fc, true), az = FieldOrigin(fr, false);
                float bx = ax + CityHeights.FieldStep, bz = az + CityHeights.FieldStep;
                var (gx, gz) = _grid.CellOf(ax + c * 0.5f, az + c * 0.5f);
                var color = CellColor(gx, gz)!.Value;
                m.Quad(new(ax, h.Ground(ax, az), az), new(bx, h.Ground(bx, az), az), new(bx, h.Ground(bx, bz), bz), new(ax, h.Ground(ax, bz), bz), color, Vector3.UnitY);
            }
        foreach (var w in _data.Water) QuayWalls(m, w, ChunkSize);
        var mesh = m.Build("ground");
        var colliderMesh = colliderBuild.GetAwaiter().GetResult();
        var ground = _scene.CreateObject("Ground", _root);
        ground.AddComponent<MeshCollider>(c => c.Mesh = colliderMesh);
        // Drawn a block at a time: from the street most of the city's ground is behind or beside the
        // camera, and a software renderer shades every vertex of a mesh it is handed, seen or not.
        _ground = ground;
        GroundPieces.Clear();
        foreach (var (cx, cz, piece) in MeshFactory.SplitByCell(mesh, ChunkSize)) GroundPieces[(cx, cz)] = piece;
        _cellColors = null;
    }

    private SceneObject? _ground;

    /// <summary>
    /// The drawn ground by block, once <see cref="BuildGround"/> has run: a block's street mesh may take its
    /// piece in (one draw for both); <see cref="DrawGround"/> draws the rest.
    /// </summary>
    public Dictionary<(int X, int Z), Mesh> GroundPieces { get; } = new();

    /// <summary>Renderers for the ground pieces no street block took, a block each, under the object that holds the ground's collider.</summary>
    public void DrawGround(IReadOnlySet<(int X, int Z)> taken)
    {
        if (_ground == null) return;
        var material = new Material(Color.White) { Name = "ground" };
        foreach (var ((cx, cz), piece) in GroundPieces)
        {
            if (taken.Contains((cx, cz))) continue;
            _scene.CreateObject($"Ground {cx},{cz}", _ground).AddComponent<MeshRenderer>(r => { r.Mesh = piece; r.Material = material; });
        }
    }

    private static int BlockOf(float x) => (int)MathF.Floor(x / ChunkSize);

    /// <summary>Longest side of a merged flat collider quad, units: keeps each triangle's bounds local.</summary>
    private const float GroundColliderSpan = 100f;

    /// <summary>
    /// What the physics holds for the ground: the same surface as the drawn one, but flat ground is merged
    /// into large rectangles whatever its colour, and a slope is one quad per height-field cell across
    /// colours. Only the cells the drawn ground covers are covered, so roads and water stay open.
    /// </summary>
    private MeshBuilder GroundCollider(HashSet<(int, int)>? whole)
    {
        var m = new MeshBuilder();
        float c = _grid.Cell;
        var h = Heights;
        int w = _grid.Width, ht = _grid.Height;
        // 0: no ground, 1: flat ground, 2: sloping ground drawn in strips.
        var kind = new byte[w * ht];
        for (int z = 0; z < ht; z++)
            for (int x = 0; x < w; x++)
            {
                if (CellColor(x, z) == null) continue;
                var p = _grid.CentreOf(x, z);
                if (h.GroundFlatAt(p.X, p.Z)) kind[z * w + x] = 1;
                else if (whole == null || !whole.Contains(h.FieldCell(p.X, p.Z))) kind[z * w + x] = 2;
            }
        int span = Math.Max(1, (int)(GroundColliderSpan / c));
        var used = new bool[w * ht];
        for (int z = 0; z < ht; z++)
            for (int x = 0; x < w; x++)
            {
                int i = z * w + x;
                if (kind[i] != 1 || used[i]) continue;
                int x1 = x + 1;
                while (x1 < w && x1 - x < span && kind[z * w + x1] == 1 && !used[z * w + x1]) x1++;
                int z1 = z + 1;
                while (z1 < ht && z1 - z < span)
                {
                    bool row = true;
                    for (int xx = x; row && xx < x1; xx++) row = kind[z1 * w + xx] == 1 && !used[z1 * w + xx];
                    if (!row) break;
                    z1++;
                }
                for (int zz = z; zz < z1; zz++)
                    for (int xx = x; xx < x1; xx++) used[zz * w + xx] = true;
                float ax = _grid.MinX + x * c, bx = _grid.MinX + x1 * c;
                float az = _grid.MinZ + z * c, bz = _grid.MinZ + z1 * c;
                m.Quad(new(ax, 0, az), new(bx, 0, az), new(bx, 0, bz), new(ax, 0, bz), Ground, Vector3.UnitY);
            }
        // Sloping strips, one per row and field cell as drawn, then stacked over the rows below while they
        // span the same cells and the quad's twist from the height field stays under a couple of centimetres.
        var runs = new Dictionary<(int X, int X1, int Z), (int, int)>();
        for (int z = 0; z < ht; z++)
        {
            int x = 0;
            while (x < w)
            {
                if (kind[z * w + x] != 2) { x++; continue; }
                var p = _grid.CentreOf(x, z);
                var field = h.FieldCell(p.X, p.Z);
                int x1 = x + 1;
                while (x1 < w && kind[z * w + x1] == 2)
                {
                    var q = _grid.CentreOf(x1, z);
                    if (h.FieldCell(q.X, q.Z) != field) break;
                    x1++;
                }
                runs[(x, x1, z)] = field;
                x = x1;
            }
        }
        foreach (var ((x, x1, z), field) in runs.OrderBy(r => r.Key.Z).ThenBy(r => r.Key.X))
        {
            if (!runs.ContainsKey((x, x1, z))) continue;
            float ax = _grid.MinX + x * c, bx = _grid.MinX + x1 * c;
            float az = _grid.MinZ + z * c;
            int z1 = z + 1;
            while (runs.TryGetValue((x, x1, z1), out var below) && below == field)
            {
                float bz1 = _grid.MinZ + (z1 + 1) * c;
                float twist = h.Ground(ax, az) + h.Ground(bx, bz1) - h.Ground(bx, az) - h.Ground(ax, bz1);
                if (MathF.Abs(twist) * 0.25f > 0.02f) break;
                runs.Remove((x, x1, z1));
                z1++;
            }
            float bz = _grid.MinZ + z1 * c;
            m.Quad(new(ax, h.Ground(ax, az), az), new(bx, h.Ground(bx, az), az), new(bx, h.Ground(bx, bz), bz), new(ax, h.Ground(ax, bz), bz), Ground, Vector3.UnitY);
        }
        if (whole != null)
            foreach (var (fc, fr) in whole)
            {
                float ax = FieldOrigin(fc, true), az = FieldOrigin(fr, false);
                float bx = ax + CityHeights.FieldStep, bz = az + CityHeights.FieldStep;
                m.Quad(new(ax, h.Ground(ax, az), az), new(bx, h.Ground(bx, az), az), new(bx, h.Ground(bx, bz), bz), new(ax, h.Ground(ax, bz), bz), Ground, Vector3.UnitY);
            }
        return m;
    }

    /// <summary>
    /// Quay walls where land meets water; drawn walls are cut at the drawing blocks' edges (every
    /// <paramref name="cut"/> units), so a block's ground piece holds only its own stretch.
    /// </summary>
    private void QuayWalls(MeshBuilder m, WorldWater w, float cut = float.PositiveInfinity)
    {
        var r = w.Rect;
        float y0 = w.SurfaceY - w.Depth;
        foreach (var (a, b) in Stretches(r[0], r[2], cut))
        {
            m.Quad(new(a, 0, r[3]), new(b, 0, r[3]), new(b, y0, r[3]), new(a, y0, r[3]), Wall, Vector3.UnitZ * -1f);
            m.Quad(new(a, 0, r[3]), new(b, 0, r[3]), new(b, y0, r[3]), new(a, y0, r[3]), Wall, Vector3.UnitZ);
        }
        // A dock cut into the land shows its sides too, where land (not more water) lies beyond them.
        foreach (float x in new[] { r[0], r[2] })
        {
            float side = x == r[0] ? -1.5f : 1.5f;
            if (_grid.KindAt(x + side, (r[1] + r[3]) * 0.5f) == CellKind.Water) continue;
            foreach (var (a, b) in Stretches(r[1], r[3], cut))
            {
                m.Quad(new(x, 0, a), new(x, 0, b), new(x, y0, b), new(x, y0, a), Wall, Vector3.UnitX);
                m.Quad(new(x, 0, b), new(x, 0, a), new(x, y0, a), new(x, y0, b), Wall, -Vector3.UnitX);
            }
        }
    }

    /// <summary>From <paramref name="from"/> to <paramref name="to"/> in pieces that end on every multiple of <paramref name="cut"/>.</summary>
    private static IEnumerable<(float, float)> Stretches(float from, float to, float cut)
    {
        float a = from;
        while (a < to)
        {
            float b = float.IsInfinity(cut) ? to : MathF.Min(to, (MathF.Floor(a / cut) + 1f) * cut);
            yield return (a, b);
            a = b;
        }
    }

    private float FieldOrigin(int i, bool x) => (x ? _grid.MinX : _grid.MinZ) + i * CityHeights.FieldStep;

    /// <summary>Sloping field cells whose ground cells all have one colour (nothing cut out): drawn as one quad each.</summary>
    private HashSet<(int, int)> WholeFieldCells()
    {
        var set = new HashSet<(int, int)>();
        int per = (int)MathF.Round(CityHeights.FieldStep / _grid.Cell);
        for (int fz = 0; fz * per < _grid.Height; fz++)
            for (int fx = 0; fx * per < _grid.Width; fx++)
            {
                if ((fx + 1) * per > _grid.Width || (fz + 1) * per > _grid.Height) continue;
                var p = _grid.CentreOf(fx * per, fz * per);
                if (Heights.GroundFlatAt(p.X, p.Z)) continue;
                Color? first = CellColor(fx * per, fz * per);
                bool same = first != null;
                for (int z = fz * per; same && z < (fz + 1) * per; z++)
                    for (int x = fx * per; same && x < (fx + 1) * per; x++)
                        if (CellColor(x, z) != first) same = false;
                if (same) set.Add((fx, fz));
            }
        return set;
    }

    /// <summary>Each cell's ground colour while the ground is built, when every cell is asked several times.</summary>
    private Color?[]? _cellColors;

    private Color? CellColor(int x, int z) => _cellColors != null ? _cellColors[z * _grid.Width + x] : ColorOfCell(x, z);

    private Color? ColorOfCell(int x, int z)
    {
        var k = _grid[x, z];
        if (k == CellKind.Water || k == CellKind.Road) return null;
        var p = _grid.CentreOf(x, z);
        // Pier cells are left out: the deck covers them, and two surfaces in one plane flicker.
        if (k == CellKind.Pier) return null;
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
            // For a surface at -1 and a depth of 4 the centre is at -3. The trigger adds 0.6 in
            // height and moves up 0.3, so its bottom stays at -5 while its top rises to -0.4.
            var centre = new Vector3((r[0] + r[2]) * 0.5f, w.SurfaceY - w.Depth * 0.5f, (r[1] + r[3]) * 0.5f);
            var vol = _scene.CreateObject("Water " + i, centre, waterRoot);
            vol.Tag = "Water";
            vol.Layer = layer;
            // The volume reaches a little above the surface so a car that drops in is caught at once.
            WaterVolumes.Add(vol.AddComponent<BoxCollider>(c => { c.IsTrigger = true; c.Size = size + new Vector3(0, 0.6f, 0); c.Center = new Vector3(0, 0.3f, 0); }));
            var surface = _scene.CreateObject("Water Surface " + i, new Vector3(centre.X, w.SurfaceY, centre.Z), waterRoot);
            var plane = MeshFactory.Plane(size.X, size.Z);
            surface.AddComponent<MeshRenderer>(m => { m.Mesh = plane; m.Material = new Material(WaterColor) { Name = "water" }; });
            // A slab 1 thick set half its thickness below the water's depth, so its top is exactly
            // the bed.
            var floor = _scene.CreateObject("Sea Floor " + i, new Vector3(centre.X, w.SurfaceY - w.Depth - 0.5f, centre.Z), waterRoot);
            floor.AddComponent<BoxCollider>(c => c.Size = new Vector3(size.X, 1f, size.Z));
            var floorMesh = MeshFactory.Box(new Vector3(size.X, 1f, size.Z));
            floor.AddComponent<MeshRenderer>(m => { m.Mesh = floorMesh; m.Material = new Material(SeaFloor) { Name = "sea floor" }; });
        }
        foreach (var p in _data.Piers)
        {
            var r = p.Rect;
            // Piers reach down to the deepest bed of all the waters, so none hangs above its own;
            // without water they go down to -3.
            float bottom = _data.Water.Count > 0 ? _data.Water.Min(w => w.SurfaceY - w.Depth) : -3f;
            var size = new Vector3(r[2] - r[0], -bottom, r[3] - r[1]);
            var baseCentre = new Vector3((r[0] + r[2]) * 0.5f, bottom, (r[1] + r[3]) * 0.5f);
            var m = Chunk(baseCentre);
            // The deck is planks laid a little above the pier's block, so no two faces share a plane.
            m.Box(baseCentre, size with { Y = size.Y - 0.02f }, PierWood);
            FarChunk(baseCentre).Box(baseCentre, size with { Y = size.Y - 0.02f }, PierWood);
            // Planks lie across the pier's shorter side and follow each other along the longer
            // one.
            bool acrossX = r[3] - r[1] >= r[2] - r[0];
            float from = acrossX ? r[1] : r[0], to = acrossX ? r[3] : r[2];
            int plank = 0;
            // Steps of 0.7, the last plank cut to the pier's end. The 0.01 stops rounding from
            // adding a sliver of a plank.
            for (float u = from; u < to - 0.01f; u += 0.7f, plank++)
            {
                float v = MathF.Min(u + 0.7f, to);
                var tone = plank % 2 == 0 ? PlankLight : PlankDark;
                if (acrossX) m.Quad(new(r[0], 0.03f, u), new(r[2], 0.03f, u), new(r[2], 0.03f, v), new(r[0], 0.03f, v), tone, Vector3.UnitY);
                else m.Quad(new(u, 0.03f, r[1]), new(v, 0.03f, r[1]), new(v, 0.03f, r[3]), new(u, 0.03f, r[3]), tone, Vector3.UnitY);
            }
            // The collider's top is at 0, level with the land, so driving onto the pier meets no
            // step.
            StaticBox("Pier", baseCentre + new Vector3(0, size.Y * 0.5f, 0), size);
            // Posts stand along the two edges in X only. On a pier 20 wide, the columns at 1, 7,
            // 13 and 19 are tried and those at 1 and 19 are kept.
            for (float x = r[0] + 1f; x < r[2]; x += 6f)
                for (float z = r[1] + 1f; z < r[3]; z += 8f)
                    if (MathF.Abs(x - r[0]) < 1.5f || MathF.Abs(x - (r[2] - 1f)) < 6f)
                        m.Box(new Vector3(x, 0, z), new Vector3(0.3f, 1.0f, 0.3f), Color.FromHex("#4a3a2a"));
        }
    }

    private static readonly Color HillGrass = Color.FromHex("#5d8a45"), HillHigh = Color.FromHex("#6f7f4f"), HillRock = Color.FromHex("#8a8576");
    /// <summary>How far the hills reach beyond the bounds and how high they rise, world units.</summary>
    public const float HillDepth = 320f, HillHeight = 70f;

    private static readonly Color Concrete = Color.FromHex("#a7a49b"), ConcreteDark = Color.FromHex("#7f7c74");

    /// <summary>
    /// Bridge decks over the water: a slab under the road, parapets along both long edges (solid: a car
    /// glances off them) and piers down to the bed every 20 units.
    /// </summary>
    public void BuildBridges()
    {
        float bed = _data.Water.Count > 0 ? _data.Water.Min(w => w.SurfaceY - w.Depth) : -6f;
        foreach (var br in _data.Bridges)
        {
            var r = br.Rect;
            bool alongX = r[2] - r[0] >= r[3] - r[1];
            float deck = Heights.Road((r[0] + r[2]) * 0.5f, (r[1] + r[3]) * 0.5f) - RoadNetworkBuilder.RoadY;
            var centre = new Vector3((r[0] + r[2]) * 0.5f, deck, (r[1] + r[3]) * 0.5f);
            var size = new Vector3(r[2] - r[0], 0.9f, r[3] - r[1]);
            Chunk(centre).Box(centre - new Vector3(0, 0.92f, 0), size, ConcreteDark);
            FarChunk(centre).Box(centre - new Vector3(0, 0.92f, 0), size, ConcreteDark);
            float span = alongX ? size.X : size.Z;
            for (int side = 0; side < 2; side++)
            {
                var at = alongX ? new Vector3(centre.X, deck, side == 0 ? r[1] + 0.25f : r[3] - 0.25f)
                                : new Vector3(side == 0 ? r[0] + 0.25f : r[2] - 0.25f, deck, centre.Z);
                var wall = alongX ? new Vector3(span + 2f, 1.05f, 0.5f) : new Vector3(0.5f, 1.05f, span + 2f);
                Chunk(at).Box(at, wall, Concrete);
                FarChunk(at).Box(at, wall, Concrete);
                StaticBox("Parapet", at + new Vector3(0, 0.6f, 0), wall with { Y = 1.2f });
            }
            for (float u = 6f; u < span - 3f; u += 20f)
            {
                var at = alongX ? new Vector3(r[0] + u, bed, centre.Z) : new Vector3(centre.X, bed, r[1] + u);
                var pier = alongX ? new Vector3(2.2f, deck - bed - 0.9f, size.Z * 0.7f) : new Vector3(size.X * 0.7f, deck - bed - 0.9f, 2.2f);
                Chunk(at).Box(at, pier, ConcreteDark);
                FarChunk(at).Box(at, pier, ConcreteDark);
            }
        }
    }

    private static readonly Color TunnelWall = Color.FromHex("#9a958a"), TunnelLamp = Color.FromHex("#ffe7a8");
    public const float TunnelHeight = 6.8f;
    // A tunnel this close to the bounds' edge has its ridge run on into the hills there, this far into their slope.
    private const float RidgeReach = 150f, RidgeInto = 60f, CityBank = 5f, PortalBank = 12f;

    /// <summary>
    /// Covered stretches of road: walls along both long edges, a roof, a spur of hill over it that runs
    /// back to the hills beyond the bounds, and a row of lamps under the roof. Walls and roof are solid.
    /// </summary>
    public void BuildTunnels()
    {
        foreach (var t in _data.Tunnels)
        {
            var r = t.Rect;
            bool alongX = r[2] - r[0] >= r[3] - r[1];
            var centre = new Vector3((r[0] + r[2]) * 0.5f, 0f, (r[1] + r[3]) * 0.5f);
            float length = alongX ? r[2] - r[0] : r[3] - r[1];
            float width = alongX ? r[3] - r[1] : r[2] - r[0];
            var along = alongX ? Vector3.UnitX : Vector3.UnitZ;
            var across = alongX ? Vector3.UnitZ : Vector3.UnitX;
            Vector3 Size(float l, float h, float w) => alongX ? new Vector3(l, h, w) : new Vector3(w, h, l);
            for (int side = -1; side <= 1; side += 2)
            {
                var at = centre + across * (side * (width * 0.5f - 0.3f));
                var wall = Size(length, TunnelHeight, 0.6f);
                Chunk(at).Box(at, wall, TunnelWall);
                FarChunk(at).Box(at, wall, TunnelWall);
                StaticBox("Tunnel Wall", at + new Vector3(0, TunnelHeight * 0.5f, 0), wall);
            }
            var roofAt = centre + new Vector3(0, TunnelHeight, 0);
            var roof = Size(length, 1f, width);
            Chunk(roofAt).Box(roofAt, roof, TunnelWall);
            FarChunk(roofAt).Box(roofAt, roof, TunnelWall);
            StaticBox("Tunnel Roof", roofAt + new Vector3(0, 0.5f, 0), roof);
            // The hill it runs under: grass over the roof and banks down both sides, running back into the hills
            // beyond the bounds when they are near, so the portals read as a cutting through the slope rather
            // than a box left on the roof. Beside the portals the banks slope down to the ground.
            var b = _data.Bounds;
            float lo = alongX ? r[1] : r[0], hi = alongX ? r[3] : r[2];
            float boundLo = alongX ? b[1] : b[0], boundHi = alongX ? b[3] : b[2];
            // Only the land side has hills (the sea is at the low-z edge).
            bool hillsLo = !alongX && lo - boundLo < RidgeReach, hillsHi = hi > boundHi - RidgeReach;
            float ridgeTop = TunnelHeight + 6f;
            Vector3 Across(float from, float to, float y) => centre + across * ((from + to) * 0.5f - (lo + hi) * 0.5f) + new Vector3(0, y, 0);
            void Piece(Vector3 at, Vector3 size, float inLo, float inHi, float inEnds)
            {
                // Taper pulls in -z/+z (back/front) and the x sides: map the tunnel's across and along onto them.
                float back = alongX ? inLo : inEnds, front = alongX ? inHi : inEnds, side = alongX ? inEnds : (inLo + inHi) * 0.5f;
                Chunk(at).Taper(at, size, HillGrass, back, front, side);
                FarChunk(at).Taper(at, size, HillGrass, back, front, side);
            }
            var overAt = Across(lo, hi, TunnelHeight + 1f);
            Piece(overAt, Size(length, ridgeTop - TunnelHeight - 1f, width), 0f, 0f, 0f);
            for (int side = -1; side <= 1; side += 2)
            {
                bool hills = side < 0 ? hillsLo : hillsHi;
                float depth = hills ? (side < 0 ? lo - boundLo : boundHi - hi) + RidgeInto : CityBank;
                float from = side < 0 ? lo - depth : hi, to = side < 0 ? lo : hi + depth;
                float outer = hills ? 0f : CityBank;
                Piece(Across(from, to, 0f), Size(length + 2f * PortalBank, ridgeTop, depth), side < 0 ? outer : 0f, side > 0 ? outer : 0f, PortalBank);
                // Solid where the bank meets the ground, low enough to stay inside it, so a car off the road
                // stops at its foot instead of driving into the grass.
                float solid = hills ? depth : CityBank * 0.5f;
                float sFrom = side < 0 ? lo - solid : hi, sTo = side < 0 ? lo : hi + solid;
                StaticBox("Tunnel Hill", Across(sFrom, sTo, TunnelHeight * 0.25f), Size(length + PortalBank, TunnelHeight * 0.5f, solid));
            }
            for (float u = 8f; u < length - 4f; u += 16f)
            {
                var lamp = centre - along * (length * 0.5f) + along * u + new Vector3(0, TunnelHeight - 0.15f, 0);
                // Inside the roof's ends, so the block's stand-in (the roof) covers all the lamps do.
                LitChunk(lamp).Box(lamp, Size(2.4f, 0.12f, 0.5f), TunnelLamp);
                Chunk(lamp).Box(lamp, Size(2.4f, 0.12f, 0.5f), TunnelLamp);
                FarChunk(lamp).Box(lamp, Size(2.4f, 0.12f, 0.5f), TunnelLamp);
            }
        }
    }

    /// <summary>
    /// Hills round the land side of the bounds, too steep to drive: they rise from the bounds' edge to
    /// a ridge, so the city ends in green slopes rather than a wall. Tall colliders along the edge, out of
    /// sight in the slope's foot, keep cars in.
    /// </summary>
    public void BuildBoundary()
    {
        var b = _data.Bounds;
        float landZ = b[1];
        void Collider(Vector3 from, Vector3 to)
        {
            var mid = (from + to) * 0.5f;
            var d = to - from;
            var size = new Vector3(MathF.Max(MathF.Abs(d.X), 1f), 8f, MathF.Max(MathF.Abs(d.Z), 1f));
            StaticBox("Boundary", mid + new Vector3(0, 4f, 0), size);
        }
        Collider(new(b[0] - 2f, 0, b[3] + 2f), new(b[2] + 2f, 0, b[3] + 2f));
        Collider(new(b[0] - 2f, 0, landZ), new(b[0] - 2f, 0, b[3] + 2f));
        Collider(new(b[2] + 2f, 0, landZ), new(b[2] + 2f, 0, b[3] + 2f));
        // North: along x, rising towards +z; west and east: along z, rising outwards. Each side runs on past
        // the corners so the slopes meet.
        HillSide(new(b[0] - HillDepth, 0, b[3]), new(b[2] + HillDepth, 0, b[3]), Vector3.UnitZ);
        HillSide(new(b[0], 0, landZ - 60f), new(b[0], 0, b[3] + HillDepth), -Vector3.UnitX);
        HillSide(new(b[2], 0, landZ - 60f), new(b[2], 0, b[3] + HillDepth), Vector3.UnitX);
    }

    private void HillSide(Vector3 from, Vector3 to, Vector3 outward)
    {
        const float step = 25f;
        float[] reach = [0f, 6f, 30f, 70f, 120f, 190f, HillDepth];
        float[] rise = [0f, 0.05f, 0.3f, 0.62f, 0.86f, 1f, 0.92f];
        var along = Vector3.Normalize(to - from);
        float length = Vector3.Distance(from, to);
        int n = (int)MathF.Ceiling(length / step);
        Vector3 At(int i, int k)
        {
            float u = MathF.Min(i * step, length);
            var p = from + along * u + outward * reach[k];
            // Ridges and saddles from a few slow waves: the same hills every time.
            float swell = 0.75f + 0.25f * MathF.Sin(p.X * 0.011f + p.Z * 0.007f) + 0.15f * MathF.Sin(p.X * 0.031f - p.Z * 0.023f);
            p.Y = HillHeight * rise[k] * swell - (k == 0 ? 0.3f : 0f);
            return p;
        }
        for (int i = 0; i < n; i++)
            for (int k = 0; k + 1 < reach.Length; k++)
            {
                var a = At(i, k);
                var c = At(i + 1, k);
                var d = At(i + 1, k + 1);
                var e = At(i, k + 1);
                var color = k < 2 ? HillGrass : k < 4 ? HillHigh : HillRock;
                var normal = Vector3.Normalize(Vector3.Cross(c - a, e - a));
                if (normal.Y < 0f) normal = -normal;
                var mid = (a + d) * 0.5f;
                // Turned to face up the slope whichever way the side runs (a second winding would only be
                // the same two triangles again, drawn twice).
                Chunk(mid).Quad(a, c, d, e, color, normal);
                FarChunk(mid).Quad(a, c, d, e, color, normal);
            }
    }

    public void Flush()
    {
        // Welding the chunks' corners is most of the work and each chunk's is its own: the meshes are built on
        // all cores, then their objects made here in the chunks' order, as before.
        var chunks = _chunks.Where(kv => !kv.Value.IsEmpty).ToArray();
        var built = new (Mesh Near, Mesh? Far)[chunks.Length];
        Parallel.For(0, chunks.Length, i =>
        {
            var ((cx, cz), m) = chunks[i];
            var far = _farChunks.TryGetValue((cx, cz), out var f) && !f.IsEmpty ? f.Build($"far scenery {cx},{cz}") : null;
            built[i] = (m.Build($"scenery {cx},{cz}"), far);
        });
        var lit = _litChunks.Where(kv => !kv.Value.IsEmpty).ToArray();
        var litBuilt = new Mesh[lit.Length];
        Parallel.For(0, lit.Length, i => litBuilt[i] = lit[i].Value.Build($"lit windows {lit[i].Key.Item1},{lit[i].Key.Item2}"));
        // The builders' corners are in the meshes now: let them go before the rest of the city is built.
        _chunks.Clear();
        _farChunks.Clear();
        _litChunks.Clear();

        for (int i = 0; i < chunks.Length; i++)
        {
            var (cx, cz) = chunks[i].Key;
            var (mesh, farMesh) = built[i];
            var o = _scene.CreateObject($"Scenery {cx},{cz}", _root);
            o.AddComponent<MeshRenderer>(r =>
            {
                r.Mesh = mesh;
                r.Material = new Material(Color.White) { Name = "scenery" };
                r.FarMesh = farMesh;
                r.FarDistance = FarDetailDistance;
            });
        }
        for (int i = 0; i < lit.Length; i++)
        {
            var (cx, cz) = lit[i].Key;
            var mesh = litBuilt[i];
            var o = _scene.CreateObject($"Lit Windows {cx},{cz}", _root);
            o.AddComponent<MeshRenderer>(r =>
            {
                r.Mesh = mesh;
                r.Material = new Material(Color.White) { Name = "lit windows", Emission = 0.55f };
                r.FarMesh = new Mesh { Name = "no lit windows" };
                r.FarDistance = LitWindowsDistance;
            });
        }
    }
}
