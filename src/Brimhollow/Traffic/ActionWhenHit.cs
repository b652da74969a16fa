namespace Brimhollow;

/// <summary>What a traffic car does when it is struck.</summary>
public enum ActionWhenHit
{
    /// <summary>The car stays on its rail.</summary>
    NothingIgnoreCollisions = 0,
    /// <summary>The car leaves its rail and becomes a free rigid body with hazard lights on.</summary>
    StopBecomePhysical = 1,
    /// <summary>The car leaves its rail, is driven physically and finds its way back to the rail.</summary>
    SmartAIDynamicallyRejoin = 2,
}
