using System.Numerics;

namespace Brimhollow.Platform;

public sealed class BoxCollider : Collider
{
    /// <summary>Full size of the box in local units.</summary>
    public Vector3 Size { get; set; } = Vector3.One;
}
