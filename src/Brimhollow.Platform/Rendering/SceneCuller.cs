using System.Numerics;

namespace Brimhollow.Platform;

/// <summary>
/// Decides each frame which renderers the active camera sees (view volume, far distance and the
/// camera's per-layer distances) and raises OnBecameVisible / OnBecameInvisible on the components of
/// objects whose renderer entered or left the view. Shared by every renderer, window or not.
/// </summary>
public sealed class SceneCuller
{
    private readonly List<MeshRenderer> _left = new();

    /// <summary>Renderers seen this frame, in creation order.</summary>
    public List<MeshRenderer> Visible { get; } = new();

    /// <summary>Particle systems in view this frame.</summary>
    public List<ParticleSystem> VisibleParticles { get; } = new();

    private readonly float[] _reach = new float[Layers.Count];
    private float _aspect;

    /// <summary>
    /// Share of every layer's drawing distance that is drawn, 0 … 1 (quality presets shorten the view;
    /// never beyond the camera's own limits).
    /// </summary>
    public float DistanceScale
    {
        get => _distanceScale;
        set => _distanceScale = Math.Clamp(value, 0.05f, 1f);
    }
    private float _distanceScale = 1f;

    /// <summary>
    /// Nothing farther than this is drawn, whatever the layers allow (world units): the renderer sets it
    /// where its fog has hidden everything.
    /// </summary>
    public float ViewLimit
    {
        get => _viewLimit;
        set => _viewLimit = float.IsNaN(value) || value <= 0f ? float.PositiveInfinity : value;
    }
    private float _viewLimit = float.PositiveInfinity;

    /// <summary>
    /// Renderers looked at in the last run (active, enabled, with a mesh and a material): every such
    /// renderer when a camera was there, none without one. Counted when read, over the renderers as
    /// they are then; the run itself skips whole cells and cars without looking at their parts.
    /// </summary>
    public int Considered
    {
        get
        {
            if (!_hadCamera) return 0;
            int n = 0;
            foreach (var r in _known) if (Countable(r)) n++;
            return n;
        }
    }
    private bool _hadCamera;

    /// <summary>World-space bounding sphere of a renderer.</summary>
    public static (Vector3 Center, float Radius) WorldSphere(MeshRenderer r) => r.WorldSphere;

    /// <summary>
    /// Whether <see cref="Run"/> raises the visibility handlers (and sets <see cref="MeshRenderer.IsVisible"/>).
    /// Off while a replay is drawn from a camera of the viewer's: the game must see what the recorded camera saw.
    /// </summary>
    public bool RaisesVisibility { get; set; } = true;

    /// <summary>Culls for <paramref name="camera"/> (null: nothing is seen) and raises the visibility handlers.</summary>
    public void Run(Scene scene, Camera? camera, float aspect)
    {
        _aspect = aspect;
        Visible.Clear();
        VisibleParticles.Clear();
        _hadCamera = camera != null;
        if (camera != null)
        {
            var frustum = new Frustum(camera, aspect);
            var eye = camera.Transform.Position;
            int mask = camera.CullingMask;
            for (int i = 0; i < Layers.Count; i++) _reach[i] = MathF.Min(camera.CullDistanceFor(i) * DistanceScale, ViewLimit);
            _reachMemoMask = 0;
            _nearMemoMask = 0;
            if (_builtHierarchy != scene.HierarchyVersion || _builtCulling != scene.CullingVersion
                || _builtMeshes != Mesh.ChangeCount || scene.CullingOwner != this)
                Rebuild(scene);
            else if (_cellsStale) TakeMoversOut();
            _frame++;
            VisitCells(camera, eye, mask, frustum);
            foreach (var r in _singles) Consider(r, eye, mask, frustum);
            foreach (var g in _groupList)
            {
                JudgeGroup(g, eye, mask, frustum);
                if (!g.Valid)
                {
                    foreach (var m in g.Members) Consider(m, eye, mask, frustum);
                    if (g.InvalidRuns >= SplitAfter && g.Members.Count > SplitAbove) _splitting.Add(g);
                    continue;
                }
                ConsiderPart(g, ref g.Near, eye, mask, frustum);
                ConsiderPart(g, ref g.Far, eye, mask, frustum);
            }
            foreach (var g in _splitting) Split(g);
            _splitting.Clear();
            SortVisible();
            foreach (var p in scene.ParticleSystems)
            {
                if (!p.IsActiveAndEnabled || p.AliveCount <= 0) continue;
                int layer = p.SceneObject.Layer;
                if ((mask & (1 << layer)) == 0) continue;
                var (center, radius) = p.WorldBounds();
                if (Vector3.Distance(center, eye) - radius > _reach[layer]) continue;
                if (frustum.Intersects(center, radius)) VisibleParticles.Add(p);
            }
        }
        if (RaisesVisibility && !scene.FreezeVisibility) RaiseVisibility(scene);
    }

    // ---- cells ----------------------------------------------------------------------------------
    // Most of a city never moves: its renderers are kept in cells of a coarse grid on the ground, each
    // with a sphere around its members, so that a cell out of reach or out of view costs one test for
    // all of them. A renderer of a cell watches its transform; the first time it moves (or its mesh is
    // swapped) it leaves its cell for good and is judged on its own or with the other parts of its
    // root from then on. Spinning coins and driving cars thus find their way out in their first frame.

    /// <summary>Side of a grid cell, world units.</summary>
    private const float CellSize = 64f;

    internal sealed class Cell
    {
        public SceneCuller Owner = null!;
        public readonly List<MeshRenderer> Members = new();
        /// <summary>The members' spheres and layers side by side, in member order: they hold while the members stay.</summary>
        public Placed[] Spheres = Array.Empty<Placed>();
        public Vector3 Center;
        public float Radius;
        /// <summary>Layers of the members, one bit each.</summary>
        public int LayerMask;
        /// <summary>A member moved and waits to be taken out.</summary>
        public bool Stale;
        /// <summary>The members of one layer each, in member order.</summary>
        public LayerRun[] Runs = Array.Empty<LayerRun>();
    }

    internal struct LayerRun
    {
        public int Start, Count, Layer;
        public Vector3 Center;
        public float Radius;
    }

    private readonly List<Cell> _cells = new();
    private readonly Dictionary<(int, int), Cell> _cellAt = new();
    private readonly List<MeshRenderer> _known = new();
    private readonly List<MeshRenderer> _loose = new();

    internal struct Placed
    {
        public Vector3 Center;
        public float Radius;
        public int Layer;
        /// <summary>The mesh has triangles (a mesh is not changed once drawn without telling; a new one takes the renderer out of its cell).</summary>
        public bool Drawable;
    }

    /// <summary>Renderers too big for a cell of the grid share one cell of their own, whose sphere is as big as they are.</summary>
    private static readonly (int, int) LargeCell = (int.MaxValue, int.MaxValue);
    private bool _cellsStale;
    private int _builtHierarchy = -1, _builtCulling = -1, _builtMeshes = -1;

    /// <summary>Every renderer into a cell (onto the loose list when it has moved before or has no mesh).</summary>
    private void Rebuild(Scene scene)
    {
        _builtHierarchy = scene.HierarchyVersion;
        _builtCulling = scene.CullingVersion;
        _builtMeshes = Mesh.ChangeCount;
        scene.CullingOwner = this;
        foreach (var cell in _cells) foreach (var m in cell.Members) { m.CullCell = null; m.Transform.CullWatched = false; }
        _cells.Clear();
        _cellAt.Clear();
        _known.Clear();
        _loose.Clear();
        _cellsStale = false;
        foreach (var r in scene.Renderers)
        {
            _known.Add(r);
            r.CullCell = null;
            r.CullGroup = null;
            if (r.CullMoves || r.Mesh == null) { _loose.Add(r); continue; }
            var (center, radius) = r.WorldSphere; // also brings the transform up to date, which the watch needs
            var key = radius > CellSize ? LargeCell : ((int)MathF.Floor(center.X / CellSize), (int)MathF.Floor(center.Z / CellSize));
            if (!_cellAt.TryGetValue(key, out var cell))
            {
                cell = new Cell { Owner = this };
                _cellAt[key] = cell;
                _cells.Add(cell);
            }
            cell.Members.Add(r);
            r.CullCell = cell;
            r.Transform.CullWatched = true;
        }
        foreach (var cell in _cells) Enclose(cell);
        // Room for every renderer to be seen at once: the lists of a run never grow in the middle of a drive.
        Visible.EnsureCapacity(_known.Count);
        _shown.EnsureCapacity(_known.Count);
        _shownBefore.EnsureCapacity(_known.Count);
        _left.EnsureCapacity(_known.Count);
        // Renderers still in cells may start moving at any time (a coin comes into view and spins).
        _loose.EnsureCapacity(_known.Count);
        _singles.EnsureCapacity(_known.Count);
        BuildGrid();

        BuildGroups();
    }

    // ---- the grid's rows in view ----------------------------------------------------------------
    // The cells sit in a grid by their key, so a run walks, row by row, only the stretch of cells the
    // view's footprint on the ground can reach, and never looks at the rest of the city. The footprint
    // is taken wide enough that no cell it leaves out could have passed the cell's own test: it is the
    // view volume grown by the largest cell sphere, out to the farthest drawing distance.

    private int _gridX0, _gridZ0, _gridW, _gridH;
    /// <summary>Largest sphere of a cell of the grid when it was built (cells only shrink afterwards), world units.</summary>
    private float _cellSlack;
    /// <summary>Layers of the grid's cells, one bit each, when it was built.</summary>
    private int _gridLayers;
    private readonly Vector2[] _corners = new Vector2[8];

    /// <summary>Cells with spheres wider than this (world units) are tested on every run, outside the grid.</summary>
    private const float OddCell = 2.5f * CellSize;

    // What a run reads lies side by side in a few arrays, not spread over the cells' and renderers'
    // objects: a frame walks hundreds of cells, and the time went in fetching them from memory. The
    // boxes are the grid's slots row by row (empty ones hold no layers), then the cells tested on every
    // run; the runs and the members' spheres of a box follow one another in box order.
    private CellBox[] _boxes = Array.Empty<CellBox>();
    private Cell?[] _boxCell = Array.Empty<Cell?>();
    private int _alwaysFrom;
    private LayerRun[] _flatRuns = Array.Empty<LayerRun>();
    private Placed[] _flatSpheres = Array.Empty<Placed>();
    private MeshRenderer[] _flatMembers = Array.Empty<MeshRenderer>();

    internal struct CellBox
    {
        public Vector3 Center;
        public float Radius;
        public int LayerMask;
        public int RunStart, RunCount;
    }

    private void BuildGrid()
    {
        _cellSlack = 0f;
        _gridLayers = 0;
        int x0 = int.MaxValue, z0 = int.MaxValue, x1 = int.MinValue, z1 = int.MinValue;
        var always = new List<Cell>();
        foreach (var ((x, z), cell) in _cellAt)
        {
            // A cell whose members lie far apart in height (parts put away below the city) would widen the
            // footprint for every cell: it takes its test on every run instead, as the cell of large ones does.
            if ((x, z) == LargeCell || cell.Radius > OddCell) { always.Add(cell); continue; }
            x0 = Math.Min(x0, x); x1 = Math.Max(x1, x);
            z0 = Math.Min(z0, z); z1 = Math.Max(z1, z);
            _cellSlack = MathF.Max(_cellSlack, cell.Radius);
            _gridLayers |= cell.LayerMask;
        }
        if (x0 > x1) { _gridW = _gridH = 0; _gridX0 = _gridZ0 = 0; }
        else
        {
            _gridX0 = x0; _gridZ0 = z0;
            _gridW = x1 - x0 + 1; _gridH = z1 - z0 + 1;
        }
        _alwaysFrom = _gridW * _gridH;
        _boxCell = new Cell?[_alwaysFrom + always.Count];
        foreach (var ((x, z), cell) in _cellAt)
            if ((x, z) != LargeCell && cell.Radius <= OddCell) _boxCell[(z - z0) * _gridW + (x - x0)] = cell;
        for (int i = 0; i < always.Count; i++) _boxCell[_alwaysFrom + i] = always[i];
        Flatten();
    }

    /// <summary>The cells' boxes, runs and members' spheres into the arrays a run reads.</summary>
    private void Flatten()
    {
        int runs = 0, members = 0;
        foreach (var cell in _boxCell)
        {
            if (cell == null) continue;
            runs += cell.Runs.Length;
            members += cell.Members.Count;
        }
        if (_boxes.Length != _boxCell.Length) _boxes = new CellBox[_boxCell.Length];
        // Members only leave between rebuilds: the arrays keep their size, and what lies past the end is never read.
        if (_flatRuns.Length < runs) _flatRuns = new LayerRun[runs];
        if (_flatSpheres.Length < members) { _flatSpheres = new Placed[members]; _flatMembers = new MeshRenderer[members]; }
        else Array.Clear(_flatMembers, members, _flatMembers.Length - members);
        int ri = 0, mi = 0;
        for (int b = 0; b < _boxCell.Length; b++)
        {
            var cell = _boxCell[b];
            if (cell == null) { _boxes[b] = default; continue; }
            _boxes[b] = new CellBox { Center = cell.Center, Radius = cell.Radius, LayerMask = cell.LayerMask, RunStart = ri, RunCount = cell.Runs.Length };
            foreach (var run in cell.Runs)
            {
                var moved = run;
                moved.Start += mi;
                _flatRuns[ri++] = moved;
            }
            cell.Spheres.AsSpan(0, cell.Members.Count).CopyTo(_flatSpheres.AsSpan(mi));
            cell.Members.CopyTo(_flatMembers, mi);
            mi += cell.Members.Count;
        }
    }

    private void VisitCells(Camera camera, Vector3 eye, int mask, in Frustum frustum)
    {
        for (int b = _alwaysFrom; b < _boxes.Length; b++) ConsiderBox(b, eye, mask, frustum);
        if (_gridW == 0) return;
        int layers = _gridLayers & mask;
        if (layers == 0) return;
        if (!Footprint(camera, eye, FarthestReach(layers), out float minZ, out float maxZ))
        {
            // No footprint to go by (a camera at no finite place): every cell takes its own test.
            for (int b = 0; b < _alwaysFrom; b++) ConsiderBox(b, eye, mask, frustum);
            return;
        }
        // A cell's sphere has its centre within a cell's width of its key's square (its members' centres lie
        // in the square and none is wider than a cell), so the row of key z holds centres from z-1 to z+2 cells.
        int rowFrom = Math.Max(0, (int)MathF.Floor((minZ - 2f * CellSize) / CellSize) - _gridZ0);
        int rowTo = Math.Min(_gridH - 1, (int)MathF.Floor((maxZ + CellSize) / CellSize) - _gridZ0);
        for (int row = rowFrom; row <= rowTo; row++)
        {
            float bandFrom = (row + _gridZ0) * CellSize - CellSize - 1f;
            float bandTo = (row + _gridZ0) * CellSize + 2f * CellSize + 1f;
            if (!SpanAcross(bandFrom, bandTo, out float minX, out float maxX)) continue;
            int from = Math.Max(0, (int)MathF.Floor((minX - 2f * CellSize) / CellSize) - _gridX0);
            int to = Math.Min(_gridW - 1, (int)MathF.Floor((maxX + CellSize) / CellSize) - _gridX0);
            int at = row * _gridW;
            for (int col = from; col <= to; col++) ConsiderBox(at + col, eye, mask, frustum);
        }
    }

    /// <summary>The members of a cell in reach and view, by the spheres kept for the cell (the renderers themselves only for those).</summary>
    private void ConsiderBox(int b, Vector3 eye, int mask, in Frustum frustum)
    {
        ref readonly var box = ref _boxes[b];
        int layers = box.LayerMask & mask;
        if (layers == 0) return;
        float reach = FarthestReach(layers) + box.Radius;
        if (Vector3.DistanceSquared(box.Center, eye) > reach * reach || !frustum.Intersects(box.Center, box.Radius)) return;
        int runEnd = box.RunStart + box.RunCount;
        for (int k = box.RunStart; k < runEnd; k++)
        {
            ref readonly var run = ref _flatRuns[k];
            if ((mask & (1 << run.Layer)) == 0) continue;
            float layerReach = _reach[run.Layer];
            float outer = layerReach + run.Radius;
            float distanceSquared = Vector3.DistanceSquared(run.Center, eye);
            if (distanceSquared > outer * outer || !frustum.Intersects(run.Center, run.Radius)) continue;
            int end = run.Start + run.Count;
            float inner = layerReach - run.Radius;
            if (inner > 0f && distanceSquared <= inner * inner && frustum.Contains(run.Center, run.Radius))
            {
                // Every member's sphere lies in the run's, wholly in reach and view.
                for (int i = run.Start; i < end; i++)
                    if (_flatSpheres[i].Drawable) AddIfShown(_flatMembers[i]);
                continue;
            }
            for (int i = run.Start; i < end; i++)
            {
                ref readonly var p = ref _flatSpheres[i];
                float far = layerReach + p.Radius;
                if (!p.Drawable || Vector3.DistanceSquared(p.Center, eye) > far * far) continue;
                if (!frustum.Intersects(p.Center, p.Radius)) continue;
                AddIfShown(_flatMembers[i]);
            }
        }
    }

    /// <summary>A member of a cell (it has a mesh with triangles while it sits there) is seen if it is drawn at all.</summary>
    private void AddIfShown(MeshRenderer r)
    {
        if (r.Material != null && r.IsActiveAndEnabled) Visible.Add(r);
    }

    /// <summary>
    /// The ground corners (x, z) of the view volume grown by <see cref="_cellSlack"/> and cut at the drawing
    /// distance, and their range along z; false when they are not finite numbers.
    /// </summary>
    private bool Footprint(Camera camera, Vector3 eye, float reach, out float minZ, out float maxZ)
    {
        float r = _cellSlack;
        float halfY = MathF.Max(0.01f, camera.FieldOfView) * 0.5f * Mathf.Deg2Rad;
        float halfX = MathF.Atan(MathF.Tan(halfY) * MathF.Max(0.01f, _aspect));
        float sinX = MathF.Sin(halfX), cosX = MathF.Cos(halfX), sinY = MathF.Sin(halfY), cosY = MathF.Cos(halfY);
        // A sphere of radius r passes the side tests while |x| <= (r + z sin) / cos at its depth z, and the
        // depth test while z lies between the near distance and the reach, each grown by r.
        float near = MathF.Max(camera.NearClip - r, MathF.Max(-r / sinX, -r / sinY));
        float far = MathF.Min(camera.FarClip, reach) + r;
        minZ = float.MaxValue; maxZ = float.MinValue;
        if (!(far >= near)) return false;
        var rotation = camera.Transform.Rotation;
        int k = 0;
        foreach (float z in stackalloc[] { near, far })
        {
            float wx = MathF.Max(0f, (r + z * sinX) / cosX), wy = MathF.Max(0f, (r + z * sinY) / cosY);
            for (int sx = -1; sx <= 1; sx += 2)
                for (int sy = -1; sy <= 1; sy += 2)
                {
                    var w = eye + Vector3.Transform(new Vector3(sx * wx, sy * wy, z), rotation);
                    if (!float.IsFinite(w.X) || !float.IsFinite(w.Z)) return false;
                    _corners[k++] = new Vector2(w.X, w.Z);
                    minZ = MathF.Min(minZ, w.Z);
                    maxZ = MathF.Max(maxZ, w.Z);
                }
        }
        return true;
    }

    /// <summary>Range along x of the footprint's hull within the band of z from <paramref name="z0"/> to <paramref name="z1"/>.</summary>
    private bool SpanAcross(float z0, float z1, out float minX, out float maxX)
    {
        minX = float.MaxValue; maxX = float.MinValue;
        var c = _corners;
        // The hull's part in the band has its corners among the points in the band and the crossings of the
        // band's edges by the lines between two points (the hull's edges are among them).
        for (int i = 0; i < c.Length; i++)
        {
            var a = c[i];
            if (a.Y >= z0 && a.Y <= z1) { minX = MathF.Min(minX, a.X); maxX = MathF.Max(maxX, a.X); }
            for (int j = i + 1; j < c.Length; j++)
            {
                var b = c[j];
                Cross(a, b, z0, ref minX, ref maxX);
                Cross(a, b, z1, ref minX, ref maxX);
            }
        }
        return minX <= maxX;
    }

    private static void Cross(Vector2 a, Vector2 b, float z, ref float minX, ref float maxX)
    {
        if ((a.Y < z) == (b.Y < z) || a.Y == b.Y) return;
        float x = a.X + (b.X - a.X) * ((z - a.Y) / (b.Y - a.Y));
        minX = MathF.Min(minX, x);
        maxX = MathF.Max(maxX, x);
    }

    // ---- creation order -------------------------------------------------------------------------

    private int[] _sortKeys = Array.Empty<int>(), _sortKeysBack = Array.Empty<int>();
    private MeshRenderer[] _sortItemsBack = Array.Empty<MeshRenderer>();
    private readonly int[] _digitCounts = new int[256];

    /// <summary>
    /// The renderers seen put in creation order by their creation numbers, a byte at a time (a few hundred
    /// renderers a frame: cheaper than comparing them).
    /// </summary>
    private void SortVisible()
    {
        int n = Visible.Count;
        if (n < 2) return;
        if (_sortKeys.Length < n)
        {
            int size = Math.Max(n, _sortKeys.Length * 2);
            _sortKeys = new int[size];
            _sortKeysBack = new int[size];
            _sortItemsBack = new MeshRenderer[size];
        }
        var items = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(Visible);
        var keys = _sortKeys.AsSpan(0, n);
        bool sorted = true;
        int largest = 0;
        for (int i = 0; i < n; i++)
        {
            int k = items[i].CreationIndex;
            keys[i] = k;
            if (i > 0 && k < keys[i - 1]) sorted = false;
            largest |= k;
        }
        if (sorted) return;
        if (largest < 0)
        {
            keys.Sort(items);
            return;
        }
        Span<int> fromKeys = keys, toKeys = _sortKeysBack.AsSpan(0, n);
        Span<MeshRenderer> fromItems = items, toItems = _sortItemsBack.AsSpan(0, n);
        var counts = _digitCounts;
        for (int shift = 0; shift < 32 && (largest >> shift) != 0; shift += 8)
        {
            Array.Clear(counts);
            for (int i = 0; i < n; i++) counts[(fromKeys[i] >> shift) & 0xFF]++;
            int at = 0;
            for (int d = 0; d < 256; d++) { int c = counts[d]; counts[d] = at; at += c; }
            for (int i = 0; i < n; i++)
            {
                int slot = counts[(fromKeys[i] >> shift) & 0xFF]++;
                toKeys[slot] = fromKeys[i];
                toItems[slot] = fromItems[i];
            }
            var tk = fromKeys; fromKeys = toKeys; toKeys = tk;
            var ti = fromItems; fromItems = toItems; toItems = ti;
        }
        // An odd number of passes leaves the order in the spare arrays.
        if (fromItems != items) fromItems.CopyTo(items);
        _sortItemsBack.AsSpan(0, n).Clear();
    }

    /// <summary>A member of a cell moved or changed its mesh: it leaves the cell at the next run.</summary>
    internal static void Moved(MeshRenderer r)
    {
        r.CullMoves = true;
        var cell = r.CullCell;
        if (cell == null) return;
        cell.Stale = true;
        cell.Owner._cellsStale = true;
    }

    /// <summary>A watched transform changed: its object's renderers in cells are to leave them.</summary>
    internal static void Moved(Transform t)
    {
        t.CullWatched = false;
        var comps = t.SceneObject.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is MeshRenderer r && r.CullCell != null) Moved(r);
    }

    private void TakeMoversOut()
    {
        _cellsStale = false;
        for (int i = _cells.Count - 1; i >= 0; i--)
        {
            var cell = _cells[i];
            if (!cell.Stale) continue;
            cell.Stale = false;
            for (int k = cell.Members.Count - 1; k >= 0; k--)
            {
                var m = cell.Members[k];
                if (!m.CullMoves) continue;
                m.CullCell = null;
                m.Transform.CullWatched = false;
                cell.Members.RemoveAt(k);
                _loose.Add(m);
                AddLoose(m);
            }
            Enclose(cell);
        }
        Flatten();
    }

    /// <summary>
    /// The cell's sphere around its members' spheres, and their layers; the members put in order of layer,
    /// each layer's run with a sphere of its own, so that a cell of far-drawn towers and near-drawn
    /// street furniture lets its furniture go with one test when only the towers are in reach.
    /// </summary>
    private readonly List<LayerRun> _runScratch = new();

    private void Enclose(Cell cell)
    {
        var members = cell.Members;
        // Stable by layer: the order within a layer stays the order of creation.
        if (members.Count > 1)
        {
            bool ordered = true;
            for (int i = 1; i < members.Count && ordered; i++)
                ordered = members[i - 1].SceneObject.Layer <= members[i].SceneObject.Layer;
            if (!ordered)
            {
                var byLayer = members.OrderBy(m => m.SceneObject.Layer).ToArray();
                members.Clear();
                members.AddRange(byLayer);
            }
        }
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        int layers = 0;
        if (cell.Spheres.Length < members.Count) cell.Spheres = new Placed[members.Count];
        var runs = _runScratch;
        runs.Clear();
        for (int i = 0; i < members.Count; i++)
        {
            var m = members[i];
            var (c, r) = m.WorldSphere;
            int layer = m.SceneObject.Layer;
            cell.Spheres[i] = new Placed { Center = c, Radius = r, Layer = layer, Drawable = m.Mesh is { Indices.Length: > 0 } };
            min = Vector3.Min(min, c - new Vector3(r));
            max = Vector3.Max(max, c + new Vector3(r));
            layers |= 1 << layer;
            if (runs.Count == 0 || runs[^1].Layer != layer) runs.Add(new LayerRun { Start = i, Layer = layer });
            var run = runs[^1];
            run.Count++;
            runs[^1] = run;
        }
        cell.LayerMask = layers;
        for (int k = 0; k < runs.Count; k++)
        {
            var run = runs[k];
            var rmin = new Vector3(float.MaxValue);
            var rmax = new Vector3(float.MinValue);
            for (int i = run.Start; i < run.Start + run.Count; i++)
            {
                var p = cell.Spheres[i];
                rmin = Vector3.Min(rmin, p.Center - new Vector3(p.Radius));
                rmax = Vector3.Max(rmax, p.Center + new Vector3(p.Radius));
            }
            run.Center = (rmin + rmax) * 0.5f;
            // A little room for rounding: the run's sphere is only a first test before the members' own.
            run.Radius = ((rmax - rmin) * 0.5f).Length() * 1.01f + 0.01f;
            runs[k] = run;
        }
        if (cell.Runs.Length != runs.Count) cell.Runs = new LayerRun[runs.Count];
        runs.CopyTo(cell.Runs);
        if (members.Count == 0) { cell.Center = default; cell.Radius = 0f; return; }
        cell.Center = (min + max) * 0.5f;
        cell.Radius = ((max - min) * 0.5f).Length();
    }

    // Most cells and cars hold the same few layers: the last answers are kept for the frame.
    private int _reachMemoMask, _nearMemoMask;
    private float _reachMemo, _nearMemo;

    /// <summary>The shortest drawing distance this frame among the layers (one bit each, at least one), world units.</summary>
    private float NearestReach(int layers)
    {
        if (layers == _nearMemoMask) return _nearMemo;
        float nearest = float.MaxValue;
        for (int i = 0, bits = layers; bits != 0; i++, bits >>= 1)
            if ((bits & 1) != 0) nearest = MathF.Min(nearest, _reach[i]);
        _nearMemoMask = layers;
        _nearMemo = nearest;
        return nearest;
    }

    /// <summary>The longest drawing distance this frame among the layers (one bit each), world units.</summary>
    private float FarthestReach(int layers)
    {
        if (layers == _reachMemoMask) return _reachMemo;
        float farthest = 0f;
        for (int i = 0, bits = layers; bits != 0; i++, bits >>= 1)
            if ((bits & 1) != 0) farthest = MathF.Max(farthest, _reach[i]);
        _reachMemoMask = layers;
        _reachMemo = farthest;
        return farthest;
    }

    // ---- groups ---------------------------------------------------------------------------------
    // The renderers below one moving root (a traffic car's body, cabin, wheels, lights) are judged
    // together first: a bounding sphere kept in the root's own frame, good while no part moves against
    // the root, says whether the whole car is out of reach or out of view, so that the parts of cars
    // nowhere near the view cost one test instead of one each. Parts parked far from their root (hazard
    // lights put away below the city while off) get a sphere of their own, or the car's would span it.

    /// <summary>Parts farther than this from their root (world units) are judged apart from the rest.</summary>
    private const float NearPart = 30f;

    internal struct GroupPart
    {
        /// <summary>Where the part's members sit in the group's list.</summary>
        public int Start, Count;
        public Vector3 LocalCenter;
        public float LocalRadius;
        /// <summary>Layers of the members, one bit each, as of the last reshape.</summary>
        public int LayerMask;
        public bool Outside;
        /// <summary>Wholly in reach and in view this frame.</summary>
        public bool Inside;
    }

    internal sealed class Group
    {
        public Transform Root = null!;
        /// <summary>The members, those near the root first (while valid).</summary>
        public readonly List<MeshRenderer> Members = new();
        /// <summary>The members near the root and those parked far from it, with a sphere each (while valid).</summary>
        // Held in the group itself, not apart from it: a frame judges every car, and each part of one fetched
        // from elsewhere in memory was a wait.
        public GroupPart Near, Far;
        public int Stamp;
        public bool Valid;
        public bool Outside => Near.Outside && Far.Outside;
        public int Frame;
        /// <summary>Runs in a row in which the group was judged member by member.</summary>
        public int InvalidRuns;
    }

    /// <summary>Groups of renderers under one root, and how many of them were out of reach or view last frame (diagnostics).</summary>
    public int GroupCount => _groupList.Count;
    /// <summary>Grid cells of still renderers, and renderers judged on their own (diagnostics).</summary>
    public int CellCount => _cells.Count;
    public int SingleCount => _singles.Count;
    public int GroupsOutside
    {
        get
        {
            int n = 0;
            foreach (var g in _groupList) if (g.Outside && g.Frame == _frame) n++;
            return n;
        }
    }

    private readonly Dictionary<Transform, Group> _groups = new(ReferenceEqualityComparer.Instance);
    private readonly List<Group> _groupList = new();
    private readonly List<MeshRenderer> _singles = new();
    private readonly Dictionary<Transform, MeshRenderer> _singleUnder = new(ReferenceEqualityComparer.Instance);
    private int _frame;

    /// <summary>Groups of more than one loose renderer under one root; the rest are judged one by one.</summary>
    private void BuildGroups()
    {
        foreach (var g in _groupList) { g.Members.Clear(); g.Valid = false; }
        _groupList.Clear();
        _groups.Clear();
        _singles.Clear();
        _singleUnder.Clear();
        foreach (var r in _loose) AddLoose(r);
    }

    // A root whose parts keep moving against it (the walkers under their common root, spinning coins
    // under the city's) never has a sphere that holds: its group is split, its members grouped under the
    // root's children instead (one walker's parts move together), and so on down while they keep moving.

    /// <summary>Runs in a row judged member by member after which a group of more than <see cref="SplitAbove"/> members is split.</summary>
    private const int SplitAfter = 10, SplitAbove = 32;
    private readonly HashSet<Transform> _splitRoots = new(ReferenceEqualityComparer.Instance);
    private readonly List<Group> _splitting = new();

    /// <summary>The transform whose group a renderer on <paramref name="t"/> joins: its root, or below a split one the next one down.</summary>
    private Transform GroupRoot(Transform t)
    {
        var root = t.Root;
        while (root != t && _splitRoots.Contains(root))
        {
            var below = t;
            while (below.Parent != root) below = below.Parent!;
            root = below;
        }
        return root;
    }

    private void Split(Group g)
    {
        // Roots of objects long gone would pile up; forgetting them costs a split again at most.
        if (_splitRoots.Count > 4096) _splitRoots.Clear();
        _splitRoots.Add(g.Root);
        _groups.Remove(g.Root);
        _groupList.Remove(g);
        foreach (var m in g.Members) AddLoose(m);
        g.Members.Clear();
    }

    /// <summary>
    /// A loose renderer joins its root's group (see GroupRoot); the second one under a root makes the group (a renderer
    /// alone under its root is judged on its own). The order within the lists does not matter: what is
    /// seen is put in creation order.
    /// </summary>
    private void AddLoose(MeshRenderer r)
    {
        r.CullGroup = null;
        var t = r.Transform;
        var root = r.MovesAlone ? t : GroupRoot(t);
        if (root == t) { _singles.Add(r); return; }
        if (_groups.TryGetValue(root, out var g))
        {
            g.Members.Add(r);
            r.CullGroup = g;
            g.Valid = false;
            return;
        }
        if (!_singleUnder.Remove(root, out var first))
        {
            _singleUnder[root] = r;
            _singles.Add(r);
            return;
        }
        int at = _singles.IndexOf(first);
        _singles[at] = _singles[^1];
        _singles.RemoveAt(_singles.Count - 1);
        g = new Group { Root = root };
        g.Members.Add(first);
        g.Members.Add(r);
        first.CullGroup = g;
        r.CullGroup = g;
        _groups[root] = g;
        _groupList.Add(g);
    }

    private void JudgeGroup(Group g, Vector3 eye, int mask, in Frustum frustum)
    {
        g.Frame = _frame;
        var root = g.Root;
        // A part moved against the root: judged part by part while they move (spinning coins under a
        // still root do so every frame), and the spheres are made again from the parts once they stand.
        if (g.Stamp != root.SubtreeVersion)
        {
            g.Stamp = root.SubtreeVersion;
            g.Valid = false;
        }
        else if (!g.Valid) Reshape(g); // or a part's mesh changed
        if (!g.Valid)
        {
            g.Near.Outside = g.Far.Outside = false;
            g.InvalidRuns++;
            return;
        }
        g.InvalidRuns = 0;
        var scale = Vector3.Abs(root.LossyScale);
        float grow = MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
        JudgePart(ref g.Near, root, grow, eye, mask, frustum);
        JudgePart(ref g.Far, root, grow, eye, mask, frustum);
    }

    private void JudgePart(ref GroupPart part, Transform root, float grow, Vector3 eye, int mask, in Frustum frustum)
    {
        part.Inside = false;
        int layers = part.LayerMask & mask;
        if (part.Count == 0 || layers == 0) { part.Outside = true; return; }
        float radius = part.LocalRadius * grow;
        var center = root.TransformPoint(part.LocalCenter);
        float reach = FarthestReach(layers) + radius;
        float distanceSquared = Vector3.DistanceSquared(center, eye);
        part.Outside = distanceSquared > reach * reach || !frustum.Intersects(center, radius);
        if (part.Outside) return;
        // The members' spheres lie inside the part's (it was made from them, with room to spare).
        float inner = NearestReach(layers) - radius;
        part.Inside = inner > 0f && distanceSquared <= inner * inner && frustum.Contains(center, radius);
    }

    private void ConsiderPart(Group g, ref GroupPart part, Vector3 eye, int mask, in Frustum frustum)
    {
        if (part.Outside) return;
        var members = g.Members;
        int end = part.Start + part.Count;
        for (int i = part.Start; i < end; i++)
        {
            var m = members[i];
            // Every member of a part wholly in reach and view is seen if it is drawn at all.
            if (part.Inside) { if (Countable(m) && (mask & (1 << m.SceneObject.Layer)) != 0) Visible.Add(m); }
            else Consider(m, eye, mask, frustum);
        }
    }

    /// <summary>The group's spheres in its root's frame, from its members' spheres now.</summary>
    private static void Reshape(Group g)
    {
        var root = g.Root;
        var scale = Vector3.Abs(root.LossyScale);
        float s = MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
        if (s <= 1e-6f) return;
        // Near members to the front of the list (the order of the members does not matter: what is seen is
        // put in creation order).
        var origin = root.Position;
        var members = g.Members;
        int near = 0;
        for (int i = 0; i < members.Count; i++)
        {
            var m = members[i];
            if (m.Mesh != null && Vector3.DistanceSquared(m.WorldSphere.Center, origin) > NearPart * NearPart) continue;
            (members[near], members[i]) = (m, members[near]);
            near++;
        }
        g.Near.Start = 0;
        g.Near.Count = near;
        g.Far.Start = near;
        g.Far.Count = members.Count - near;
        Enclose(g, ref g.Near, root, s);
        Enclose(g, ref g.Far, root, s);
        g.Valid = true;
    }

    /// <summary>The part's sphere in the root's frame, <paramref name="s"/> being the root's largest scale.</summary>
    private static void Enclose(Group g, ref GroupPart part, Transform root, float s)
    {
        Vector3 c = default;
        float r = -1f;
        int layers = 0;
        for (int i = part.Start; i < part.Start + part.Count; i++)
        {
            var m = g.Members[i];
            layers |= 1 << m.SceneObject.Layer;
            if (m.Mesh == null) continue;
            var (mc, mr) = m.WorldSphere;
            if (r < 0f) { c = mc; r = mr; continue; }
            // Grow the sphere just enough to hold this one as well.
            var d = mc - c;
            float dist = d.Length();
            if (dist + mr <= r) continue;
            if (dist + r <= mr) { c = mc; r = mr; continue; }
            float nr = (dist + r + mr) * 0.5f;
            c += d / dist * (nr - r);
            r = nr;
        }
        part.LayerMask = layers;
        if (r < 0f)
        {
            // No member with a mesh: nothing of it is ever drawn, so it is never in view.
            part.LocalCenter = default;
            part.LocalRadius = 0f;
            part.LayerMask = 0;
            return;
        }
        part.LocalCenter = root.InverseTransformPoint(c);
        // A little room for rounding; the part is only ever a first test before the members' own.
        part.LocalRadius = r / s * 1.01f + 0.01f;
    }

    private static bool Countable(MeshRenderer r)
    {
        var mesh = r.Mesh;
        return mesh != null && r.Material != null && mesh.Indices.Length > 0 && r.IsActiveAndEnabled;
    }

    private void Consider(MeshRenderer r, Vector3 eye, int mask, in Frustum frustum)
    {
        if (!Countable(r)) return;
        int layer = r.SceneObject.Layer;
        if ((mask & (1 << layer)) == 0) return;
        var (center, radius) = r.WorldSphere;
        float reach = _reach[layer] + radius;
        if (Vector3.DistanceSquared(center, eye) > reach * reach) return;
        if (!frustum.Intersects(center, radius)) return;
        Visible.Add(r);
    }

    // Which renderers this culler last reported seen. Each report stamps them with a mark never used before
    // (by any culler), so that telling the ones that came into view costs no set look-up and a copied
    // renderer carries no stale stamp that counts. Those that left are told in the order they were seen
    // in, which is creation order.
    private List<MeshRenderer> _shown = new(), _shownBefore = new();
    private static int _lastMark;

    private void RaiseVisibility(Scene scene)
    {
        // Mark first, then compare: a renderer that stays visible keeps its flag.
        int mark = Interlocked.Increment(ref _lastMark);
        foreach (var r in _shown) { r.IsVisible = false; r.ShownMark = mark; }
        foreach (var r in Visible) r.IsVisible = true;

        (_shownBefore, _shown) = (_shown, _shownBefore);
        _shown.Clear();
        _shown.AddRange(Visible);
        _left.Clear();
        foreach (var r in _shownBefore)
            if (!r.IsVisible) _left.Add(r);
        _shownBefore.Clear();
        foreach (var r in _left)
            if (!r.IsDestroyed) Raise(scene, r.SceneObject, visible: false);
        _left.Clear();
        foreach (var r in _shown)
            if (r.ShownMark != mark) Raise(scene, r.SceneObject, visible: true);
    }

    private static void Raise(Scene scene, SceneObject o, bool visible)
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (visible) scene.Dispatch(c, static x => x.OnBecameVisible());
            else scene.Dispatch(c, static x => x.OnBecameInvisible());
        }
    }
}
