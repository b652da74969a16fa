namespace Brimhollow.Platform;

/// <summary>A triangle mesh (static ground, buildings) or its convex hull (for moving bodies).</summary>
public sealed class MeshCollider : Collider
{
    public Mesh? Mesh { get; set; }
    public bool Convex { get; set; }
}
