namespace Brimhollow.Platform;

/// <summary>Draws a mesh with a material at its object's transform, on its object's layer.</summary>
public sealed class MeshRenderer : Component
{
    public Mesh? Mesh { get; set; }
    public Material? Material { get; set; }

    /// <summary>Whether the renderer saw it inside a camera last frame.</summary>
    public bool IsVisible { get; internal set; }
}
