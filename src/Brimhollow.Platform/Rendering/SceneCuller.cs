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
            foreach (var r in scene.Renderers)
            {
                var mesh = r.Mesh;
                if (mesh == null || r.Material == null || mesh.Indices.Length == 0 || !r.IsActiveAndEnabled) continue;
                Considered++;
                int layer = r.SceneObject.Layer;
                if ((mask & (1 << layer)) == 0) continue;
                var (center, radius) = r.WorldSphere;
                float reach = _reach[layer] + radius;
                if (Vector3.DistanceSquared(center, eye) > reach * reach) continue;
                if (!frustum.Intersects(center, radius)) continue;
                Visible.Add(r);
            }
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
