namespace Brimhollow.Platform;

/// <summary>Draws a mesh with a material at its object's transform, on its object's layer.</summary>
public sealed class MeshRenderer : Component
{
    public Mesh? Mesh
    {
        get => _mesh;
        set
        {
            _mesh = value;
            // The culling's sphere of this renderer's group or cell no longer holds.
            if (CullGroup != null) CullGroup.Valid = false;
            if (CullCell != null) SceneCuller.Moved(this);
        }
    }
    private Mesh? _mesh;
    public Material? Material { get; set; }

    /// <summary>
    /// A cheaper stand-in for <see cref="Mesh"/> (fewer triangles, same outline) drawn once everything
    /// the mesh covers lies farther than <see cref="FarDistance"/> from the eye; null draws the mesh at
    /// every distance; a stand-in without triangles leaves the renderer out from that distance on.
    /// Culling still judges by <see cref="Mesh"/>.
    /// </summary>
    public Mesh? FarMesh { get; set; }

    /// <summary>World units from the eye to the nearest point of the mesh's box beyond which <see cref="FarMesh"/> is drawn, before the preset's draw-distance scale.</summary>
    public float FarDistance { get; set; }

    /// <summary>The mesh to draw seen from <paramref name="eye"/>, with distances scaled by <paramref name="distanceScale"/>.</summary>
    public Mesh? MeshSeenFrom(System.Numerics.Vector3 eye, float distanceScale)
    {
        var mesh = Mesh;
        if (FarMesh == null || mesh == null) return mesh;
        // Distance to the mesh's own box, in its frame: a tall, flat block of scenery is judged by
        // where its contents are, not by the sphere round it.
        var local = Transform.InverseTransformPoint(eye);
        var (min, max) = mesh.Bounds;
        var outside = System.Numerics.Vector3.Max(System.Numerics.Vector3.Max(min - local, local - max), System.Numerics.Vector3.Zero);
        float reach = FarDistance * distanceScale;
        return outside.LengthSquared() > reach * reach ? FarMesh : mesh;
    }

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

    // World bounding sphere, kept until the transform or the mesh moves on.
    private Mesh? _boundsMesh;
    private int _boundsMeshVersion, _boundsTransformVersion = -1;
    private System.Numerics.Vector3 _center;
    private float _radius;

    /// <summary>World-space bounding sphere (centre, radius in world units), recomputed only when the transform or mesh changed.</summary>
    public (System.Numerics.Vector3 Center, float Radius) WorldSphere
    {
        get
        {
            var mesh = Mesh;
            if (mesh == null) return (Transform.Position, 0f);
            var t = Transform;
            if (t.Version != _boundsTransformVersion || !ReferenceEquals(mesh, _boundsMesh) || mesh.Version != _boundsMeshVersion)
            {
                var (min, max) = mesh.Bounds;
                _center = t.TransformPoint((min + max) * 0.5f);
                _radius = ((max - min) * 0.5f * System.Numerics.Vector3.Abs(t.LossyScale)).Length();
                _boundsTransformVersion = t.Version;
                _boundsMesh = mesh;
                _boundsMeshVersion = mesh.Version;
            }
            return (_center, _radius);
        }
    }

    /// <summary>The culling's group of renderers under the same root (null when alone).</summary>
    internal SceneCuller.Group? CullGroup;

    /// <summary>
    /// Moves against the objects above it now and then, on its own (a coin that spins only while seen): the
    /// culling judges it alone once it has moved, rather than in its root's group, whose shared sphere it
    /// would keep spoiling, each time splitting the group anew.
    /// </summary>
    public bool MovesAlone { get; set; }

    /// <summary>The culling's grid cell this renderer sits in while it has never moved (null otherwise).</summary>
    internal SceneCuller.Cell? CullCell;

    /// <summary>Seen moving (or changing its mesh) while in a cell: judged on its own from then on.</summary>
    internal bool CullMoves;

    /// <summary>
    /// Says that this renderer's object moves about (a car): the culling judges it on its own or with its
    /// root's other parts from the start, instead of filing it in a cell of the still city that it would
    /// leave the first time it moved, building the lists for that in whichever frame that happens.
    /// </summary>
    public void MarkMoving() => SceneCuller.Moved(this);

    /// <summary>The mark a culler gave this renderer when it compared what was seen before with what is seen now (see SceneCuller).</summary>
    internal int ShownMark;

    /// <summary>Whether the renderer saw it inside a camera last frame.</summary>
    public bool IsVisible { get; internal set; }
}
