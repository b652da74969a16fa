namespace Brimhollow.Platform;

/// <summary>How far a computed path gets.</summary>
public enum NavMeshPathStatus
{
    /// <summary>The path reaches the end point.</summary>
    PathComplete = 0,
    /// <summary>The end point cannot be reached: the path ends at the reachable point nearest to it.</summary>
    PathPartial = 1,
    /// <summary>No path: the start point is not on the mesh.</summary>
    PathInvalid = 2,
}
