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

    /// <summary>Renderers looked at this frame (active, enabled, with a mesh).</summary>
    public int Considered { get; private set; }

    /// <summary>World-space bounding sphere of a renderer.</summary>
    public static (Vector3 Center, float Radius) WorldSphere(MeshRenderer r) => r.WorldSphere;

    /// <summary>Culls for <paramref name="camera"/> (null: nothing is seen) and raises the visibility handlers.</summary>
    public void Run(Scene scene, Camera? camera, float aspect)
    {
        Visible.Clear();
        VisibleParticles.Clear();
        Considered = 0;
        if (camera != null)
        {
            var frustum = new Frustum(camera, aspect);
            var eye = camera.Transform.Position;
            int mask = camera.CullingMask;
            for (int i = 0; i < Layers.Count; i++) _reach[i] = camera.CullDistanceFor(i) * DistanceScale;
            if (_groupsVersion != scene.HierarchyVersion) BuildGroups(scene);
            _frame++;
            foreach (var r in _singles) Consider(r, eye, mask, frustum);
            foreach (var g in _groupList)
            {
                JudgeGroup(g, eye, mask, frustum);
                if (g.Outside)
                {
                    // Still counted: what was looked at does not depend on how it was looked at.
                    foreach (var m in g.Members) if (Countable(m)) Considered++;
                    continue;
                }
                foreach (var m in g.Members) Consider(m, eye, mask, frustum);
            }
            // Creation order, as every other list of the scene.
            if (_groupList.Count > 0) Visible.Sort(static (a, b) => a.CreationIndex.CompareTo(b.CreationIndex));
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
        RaiseVisibility(scene);
    }

    // ---- groups ---------------------------------------------------------------------------------
    // The renderers below one moving root (a traffic car's body, cabin, wheels, lights) are judged
    // together first: a bounding sphere kept in the root's own frame, good while no part moves against
    // the root, says whether the whole car is out of reach or out of view, so that the parts of cars
    // nowhere near the view cost one test instead of one each.

    internal sealed class Group
    {
        public Transform Root = null!;
        public readonly List<MeshRenderer> Members = new();
        public int Stamp;
        public Vector3 LocalCenter;
        public float LocalRadius;
        public bool Valid;
        public bool Outside;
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
    private int _groupsVersion = -1;
    private int _frame;

    /// <summary>Groups of more than one renderer under one root, rebuilt when the hierarchy changed.</summary>
    private void BuildGroups(Scene scene)
    {
        _groupsVersion = scene.HierarchyVersion;
        foreach (var g in _groupList) { g.Members.Clear(); g.Valid = false; }
        _singles.Clear();
        foreach (var r in scene.Renderers)
        {
            r.CullGroup = null;
            var t = r.Transform;
            if (t.Parent == null) { _singles.Add(r); continue; }
            var root = t.Root;
            if (!_groups.TryGetValue(root, out var g))
            {
                g = new Group { Root = root };
                _groups[root] = g;
                _groupList.Add(g);
            }
            g.Members.Add(r);
        }
        _singles.Sort(static (a, b) => a.CreationIndex.CompareTo(b.CreationIndex));
        for (int i = _groupList.Count - 1; i >= 0; i--)
        {
            var g = _groupList[i];
            if (g.Members.Count < 2)
            {
                _singles.AddRange(g.Members);
                _groups.Remove(g.Root);
                _groupList.RemoveAt(i);
                continue;
            }
            foreach (var m in g.Members) m.CullGroup = g;
        }
    }

    private void JudgeGroup(Group g, Vector3 eye, int mask, in Frustum frustum)
    {
        g.Frame = _frame;
        g.Outside = false;
        var root = g.Root;
        // A part moved against the root, or a part's mesh changed: the sphere is made again from the parts.
        if (!g.Valid || g.Stamp != root.SubtreeVersion)
        {
            Reshape(g);
            return; // judged part by part this frame
        }
        float farthest = 0f;
        foreach (var m in g.Members)
        {
            int layer = m.SceneObject.Layer;
            if ((mask & (1 << layer)) != 0) farthest = MathF.Max(farthest, _reach[layer]);
        }
        var scale = Vector3.Abs(root.LossyScale);
        float radius = g.LocalRadius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
        var center = root.TransformPoint(g.LocalCenter);
        float reach = farthest + radius;
        g.Outside = Vector3.DistanceSquared(center, eye) > reach * reach || !frustum.Intersects(center, radius);
    }

    /// <summary>The group's sphere in its root's frame, from its parts' spheres now.</summary>
    private static void Reshape(Group g)
    {
        g.Stamp = g.Root.SubtreeVersion;
        Vector3 c = default;
        float r = -1f;
        foreach (var m in g.Members)
        {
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
        if (r < 0f) return;
        var root = g.Root;
        var scale = Vector3.Abs(root.LossyScale);
        float s = MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
        if (s <= 1e-6f) return;
        g.LocalCenter = root.InverseTransformPoint(c);
        // A little room for rounding; the group is only ever a first test before the parts' own.
        g.LocalRadius = r / s * 1.01f + 0.01f;
        g.Valid = true;
    }

    private static bool Countable(MeshRenderer r)
    {
        var mesh = r.Mesh;
        return mesh != null && r.Material != null && mesh.Indices.Length > 0 && r.IsActiveAndEnabled;
    }

    private void Consider(MeshRenderer r, Vector3 eye, int mask, in Frustum frustum)
    {
        if (!Countable(r)) return;
        Considered++;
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
