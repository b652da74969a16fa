using System.Numerics;

namespace Brimhollow.Platform;

/// <summary>
/// A view into the scene from its object's transform (looking along +z of the object). The enabled
/// camera with the highest <see cref="Depth"/> is the one drawn.
/// </summary>
public sealed class Camera : Component
{
    private readonly float[] _layerCullDistances = new float[Layers.Count];

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    /// <summary>Nearest drawn distance, world units.</summary>
    public float NearClip { get; set; } = 0.3f;

    /// <summary>Farthest drawn distance, world units.</summary>
    public float FarClip { get; set; } = 1000f;

    /// <summary>Among enabled cameras the highest depth wins.</summary>
    public float Depth { get; set; }

    /// <summary>Colour behind everything (the sky).</summary>
    public Color Background { get; set; } = new(0.55f, 0.72f, 0.9f);

    /// <summary>Layers this camera draws, one bit per layer.</summary>
    public int CullingMask { get; set; } = -1;

    /// <summary>
    /// Per-layer drawing distances in world units, index = layer number; 0 means the layer is drawn as
    /// far as <see cref="FarClip"/>. A copy; set them with <see cref="SetLayerCullDistances"/>.
    /// </summary>
    public float[] LayerCullDistances => (float[])_layerCullDistances.Clone();

    /// <summary>Takes an array of exactly 32 distances (world units, 0 = use the far distance).</summary>
    public void SetLayerCullDistances(float[] distances)
    {
        ArgumentNullException.ThrowIfNull(distances);
        if (distances.Length != Layers.Count)
            throw new ArgumentException($"Expected {Layers.Count} layer distances, got {distances.Length}.", nameof(distances));
        Array.Copy(distances, _layerCullDistances, Layers.Count);
    }

    /// <summary>How far objects on this layer are drawn, world units.</summary>
    public float CullDistanceFor(int layer)
    {
        float d = (uint)layer < Layers.Count ? _layerCullDistances[layer] : 0f;
        return d > 0f ? MathF.Min(d, FarClip) : FarClip;
    }

    /// <summary>The enabled camera that draws the scene: highest depth, then the earliest created.</summary>
    public static Camera? Main(Scene scene)
    {
        Camera? best = null;
        foreach (var cam in scene.Cameras)
        {
            if (cam.IsActiveAndEnabled && (best == null || cam.Depth > best.Depth)) best = cam;
        }
        return best;
    }

    /// <summary>World-to-view matrix in the world's own axes (view looks along +z, +x right, +y up).</summary>
    public Matrix4x4 ViewMatrix()
    {
        var world = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
        Matrix4x4.Invert(world, out var view);
        return view;
    }
}
