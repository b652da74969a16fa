using System.Numerics;

namespace Brimhollow.Platform;

/// <summary>
/// The answer of a mesh query: the point found, its distance from the point asked about and, for a
/// boundary edge, the edge's normal pointing into the mesh. A query that finds nothing leaves
/// <see cref="Hit"/> false and the position at +infinity.
/// </summary>
public struct NavMeshHit
{
    public Vector3 Position;
    public Vector3 Normal;
    public float Distance;
    public bool Hit;
    /// <summary>Index of the mesh triangle the point lies in or on, −1 when nothing was found.</summary>
    public int Triangle;

    public static NavMeshHit None => new()
    {
        Position = new Vector3(float.PositiveInfinity, float.PositiveInfinity, float.PositiveInfinity),
        Normal = Vector3.Zero,
        Distance = float.PositiveInfinity,
        Hit = false,
        Triangle = -1,
    };
}
