using System.Numerics;

namespace Brimhollow.Platform;

/// <summary>
/// A path over the navigation mesh as a list of corners, the start point first. The corner buffer is
/// kept and reused from one computation to the next, so refilling a path allocates nothing once it
/// has held its longest path.
/// </summary>
public sealed class NavMeshPath
{
    private Vector3[] _corners;

    public NavMeshPath() : this(16) { }

    /// <summary>A path with room for <paramref name="capacity"/> corners before its buffer has to grow (a caller that must not allocate while it runs sizes it up front).</summary>
    public NavMeshPath(int capacity) => _corners = new Vector3[Math.Max(2, capacity)];

    public NavMeshPathStatus Status { get; internal set; } = NavMeshPathStatus.PathInvalid;

    public int CornerCount { get; private set; }

    public ReadOnlySpan<Vector3> Corners => _corners.AsSpan(0, CornerCount);

    public Vector3 GetCorner(int index)
    {
        if ((uint)index >= (uint)CornerCount) throw new ArgumentOutOfRangeException(nameof(index));
        return _corners[index];
    }

    /// <summary>Total length of the corner list, world units.</summary>
    public float Length
    {
        get
        {
            float l = 0f;
            for (int i = 1; i < CornerCount; i++) l += Vector3.Distance(_corners[i - 1], _corners[i]);
            return l;
        }
    }

    public void ClearCorners()
    {
        CornerCount = 0;
        Status = NavMeshPathStatus.PathInvalid;
    }

    internal void Add(Vector3 corner)
    {
        if (CornerCount > 0 && Vector3.DistanceSquared(_corners[CornerCount - 1], corner) < 1e-8f) return;
        if (CornerCount == _corners.Length) Array.Resize(ref _corners, _corners.Length * 2);
        _corners[CornerCount++] = corner;
    }
}
