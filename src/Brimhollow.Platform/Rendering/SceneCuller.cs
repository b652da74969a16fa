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

    /// <summary>Renderers looked at this frame (active, enabled, with a mesh).</summary>
    public int Considered { get; private set; }

    /// <summary>World-space bounding sphere of a renderer.</summary>
    public static (Vector3 Center, float Radius) WorldSphere(MeshRenderer r)
    {
        var (min, max) = r.Mesh!.Bounds;
        var t = r.Transform;
        var center = t.TransformPoint((min + max) * 0.5f);
        float radius = ((max - min) * 0.5f * Vector3.Abs(t.LossyScale)).Length();
        return (center, radius);
    }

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
            foreach (var c in scene.AllComponents)
            {
                if (c is MeshRenderer r)
                {
                    if (r.Mesh == null || r.Material == null || r.Mesh.Indices.Length == 0 || !r.IsActiveAndEnabled) continue;
                    Considered++;
                    int layer = r.SceneObject.Layer;
                    if ((camera.CullingMask & (1 << layer)) == 0) continue;
                    var (center, radius) = WorldSphere(r);
                    float reach = camera.CullDistanceFor(layer);
                    if (Vector3.Distance(center, eye) - radius > reach) continue;
                    if (!frustum.Intersects(center, radius)) continue;
                    Visible.Add(r);
                }
                else if (c is ParticleSystem p && p.IsActiveAndEnabled && p.AliveCount > 0)
                {
                    int layer = p.SceneObject.Layer;
                    if ((camera.CullingMask & (1 << layer)) == 0) continue;
                    var (center, radius) = p.WorldBounds();
                    if (Vector3.Distance(center, eye) - radius > camera.CullDistanceFor(layer)) continue;
                    if (frustum.Intersects(center, radius)) VisibleParticles.Add(p);
                }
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
