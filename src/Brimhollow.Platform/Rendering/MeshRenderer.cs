namespace Brimhollow.Platform;

/// <summary>Draws a mesh with a material at its object's transform, on its object's layer.</summary>
public sealed class MeshRenderer : Component
{
    public Mesh? Mesh { get; set; }
    public Material? Material { get; set; }

    /// <summary>
    /// The renderer's materials as a list, one per part of the mesh. Our meshes are one part, so this
    /// is [<see cref="Material"/>]; setting it takes the first entry.
    /// </summary>
    public Material[] Materials
    {
        get => Material == null ? Array.Empty<Material>() : new[] { Material };
        set => Material = value is { Length: > 0 } ? value[0] : null;
    }

    /// <summary>
    /// Without a window the scene still culls, so visibility handlers run alike in every host; the
    /// window host replaces this with its drawing renderer.
    /// </summary>
    public override void OnCreate() => Scene.Renderer ??= new CullingRenderer();

    /// <summary>Whether the renderer saw it inside a camera last frame.</summary>
    public bool IsVisible { get; internal set; }
}
