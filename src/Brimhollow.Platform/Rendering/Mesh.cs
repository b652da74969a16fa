using System.Numerics;

namespace Brimhollow.Platform;

/// <summary>
/// Triangle mesh data in local space. A triangle (a, b, c) faces the way cross(b - a, c - a) points
/// (outward for closed shapes). Shared between renderers and colliders; do not change a mesh
/// after it has been drawn unless you call <see cref="MarkChanged"/>.
/// </summary>
public sealed class Mesh
{
    public string Name { get; set; } = "mesh";
    public Vector3[] Vertices { get; set; } = Array.Empty<Vector3>();
    public Vector3[] Normals { get; set; } = Array.Empty<Vector3>();
    public Vector2[] Uvs { get; set; } = Array.Empty<Vector2>();
    /// <summary>Optional per-vertex colours multiplied with the material colour.</summary>
    public Color[]? Colors { get; set; }
    public int[] Indices { get; set; } = Array.Empty<int>();

    /// <summary>A static collider's triangle lookup made ahead (see <see cref="MeshCollider.PrepareStatic"/>).</summary>
    internal object? PreparedCollision;

    /// <summary>Bumped by <see cref="MarkChanged"/>; backends re-upload when it moves.</summary>
    public int Version { get; private set; }

    public void MarkChanged()
    {
        Version++;
        _bounds = null;
        Interlocked.Increment(ref _changeCount);
    }

    /// <summary>Changes of any mesh so far (meshes do not know their renderers: the culling looks again when this moves).</summary>
    internal static int ChangeCount => Volatile.Read(ref _changeCount);
    private static int _changeCount;

    private (Vector3 min, Vector3 max)? _bounds;

    /// <summary>Axis-aligned bounds in local space.</summary>
    public (Vector3 Min, Vector3 Max) Bounds
    {
        get
        {
            if (_bounds is { } b) return b;
            if (Vertices.Length == 0) return (Vector3.Zero, Vector3.Zero);
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            foreach (var v in Vertices)
            {
                min = Vector3.Min(min, v);
                max = Vector3.Max(max, v);
            }
            _bounds = (min, max);
            return (min, max);
        }
    }

    public int TriangleCount => Indices.Length / 3;
}
