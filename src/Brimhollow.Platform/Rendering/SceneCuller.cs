using System.Numerics;

namespace Brimhollow.Platform;

/// <summary>
/// Decides each frame which renderers the active camera sees (view volume, far distance and the
/// camera's per-layer distances) and raises OnBecameVisible / OnBecameInvisible on the components of
/// objects whose renderer entered or left the view. Shared by every renderer, window or not.
/// </summary>
public sealed class SceneCuller
{
    private readonly HashSet<MeshRenderer> _shown = new(ReferenceEqualityComparer.Instance);
    private readonly List<MeshRenderer> _left = new();

    /// <summary>Renderers seen this frame, in creation order.</summary>
    public List<MeshRenderer> Visible { get; } = new();

    /// <summary>Particle systems in view this frame.</summary>
    public List<ParticleSystem> VisibleParticles { get; } = new();

    private readonly float[] _reach = new float[Layers.Count];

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
            foreach (var cell in _cells)
            {
                if (CellOutside(cell, eye, mask, frustum)) continue;
                ConsiderMembers(cell, eye, mask, frustum);
            }
            foreach (var r in _singles) Consider(r, eye, mask, frustum);
            foreach (var g in _groupList)
            {
                JudgeGroup(g, eye, mask, frustum);
                if (!g.Valid)
                {
                    foreach (var m in g.Members) Consider(m, eye, mask, frustum);
                    continue;
                }
                ConsiderPart(g, g.Near, eye, mask, frustum);
                ConsiderPart(g, g.Far, eye, mask, frustum);
            }
            // Creation order, as every other list of the scene.
            Visible.Sort(static (a, b) => a.CreationIndex.CompareTo(b.CreationIndex));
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
        BuildGroups();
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
    }

    /// <summary>The cell's sphere around its members' spheres, and their layers.</summary>
    private static void Enclose(Cell cell)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        int layers = 0;
        if (cell.Spheres.Length != cell.Members.Count) cell.Spheres = new Placed[cell.Members.Count];
        for (int i = 0; i < cell.Members.Count; i++)
        {
            var m = cell.Members[i];
            var (c, r) = m.WorldSphere;
            int layer = m.SceneObject.Layer;
            cell.Spheres[i] = new Placed { Center = c, Radius = r, Layer = layer };
            min = Vector3.Min(min, c - new Vector3(r));
            max = Vector3.Max(max, c + new Vector3(r));
            layers |= 1 << layer;
        }
        cell.LayerMask = layers;
        if (cell.Members.Count == 0) { cell.Center = default; cell.Radius = 0f; return; }
        cell.Center = (min + max) * 0.5f;
        cell.Radius = ((max - min) * 0.5f).Length();
    }

    private bool CellOutside(Cell cell, Vector3 eye, int mask, in Frustum frustum)
    {
        int layers = cell.LayerMask & mask;
        if (layers == 0) return true;
        float reach = FarthestReach(layers) + cell.Radius;
        return Vector3.DistanceSquared(cell.Center, eye) > reach * reach || !frustum.Intersects(cell.Center, cell.Radius);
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

    internal sealed class GroupPart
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
        public readonly GroupPart Near = new(), Far = new();
        public int Stamp;
        public bool Valid;
        public bool Outside => Near.Outside && Far.Outside;
        public int Frame;
    }

    /// <summary>Groups of renderers under one root, and how many of them were out of reach or view last frame (diagnostics).</summary>
    public int GroupCount => _groupList.Count;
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

    /// <summary>
    /// A loose renderer joins its root's group; the second one under a root makes the group (a renderer
    /// alone under its root is judged on its own). The order within the lists does not matter: what is
    /// seen is put in creation order.
    /// </summary>
    private void AddLoose(MeshRenderer r)
    {
        r.CullGroup = null;
        var t = r.Transform;
        if (t.Parent == null) { _singles.Add(r); return; }
        var root = t.Root;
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
            return;
        }
        var scale = Vector3.Abs(root.LossyScale);
        float grow = MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
        JudgePart(g.Near, root, grow, eye, mask, frustum);
        JudgePart(g.Far, root, grow, eye, mask, frustum);
    }

    private void JudgePart(GroupPart part, Transform root, float grow, Vector3 eye, int mask, in Frustum frustum)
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

    private void ConsiderPart(Group g, GroupPart part, Vector3 eye, int mask, in Frustum frustum)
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
        Enclose(g, g.Near, root, s);
        Enclose(g, g.Far, root, s);
        g.Valid = true;
    }

    /// <summary>The part's sphere in the root's frame, <paramref name="s"/> being the root's largest scale.</summary>
    private static void Enclose(Group g, GroupPart part, Transform root, float s)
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

    /// <summary>The members of a cell in reach and view, by the spheres kept with the cell (the renderers themselves only for those).</summary>
    private void ConsiderMembers(Cell cell, Vector3 eye, int mask, in Frustum frustum)
    {
        var spheres = cell.Spheres;
        for (int i = 0; i < spheres.Length; i++)
        {
            ref readonly var p = ref spheres[i];
            if ((mask & (1 << p.Layer)) == 0) continue;
            float reach = _reach[p.Layer] + p.Radius;
            if (Vector3.DistanceSquared(p.Center, eye) > reach * reach) continue;
            if (!frustum.Intersects(p.Center, p.Radius)) continue;
            var r = cell.Members[i];
            if (Countable(r)) Visible.Add(r);
        }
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

    private void RaiseVisibility(Scene scene)
    {
        // Mark first, then compare: a renderer that stays visible keeps its flag.
        foreach (var r in _shown) r.IsVisible = false;
        foreach (var r in Visible) r.IsVisible = true;

        _left.Clear();
        foreach (var r in _shown)
            if (!r.IsVisible) _left.Add(r);
        foreach (var r in _left)
        {
            _shown.Remove(r);
            if (!r.IsDestroyed) Raise(scene, r.SceneObject, visible: false);
        }
        foreach (var r in Visible)
        {
            if (_shown.Add(r)) Raise(scene, r.SceneObject, visible: true);
        }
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
