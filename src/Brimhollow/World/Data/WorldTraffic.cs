namespace Brimhollow;

/// <summary>The "traffic" section of the city file.</summary>
public sealed class WorldTraffic
{
    /// <summary>
    /// What a struck traffic car does: "NothingIgnoreCollisions" (stays on its lane), "StopBecomePhysical"
    /// (stops as a free body with hazard lights) or "SmartAIDynamicallyRejoin" (drives back to its lane).
    /// </summary>
    public string ActionWhenHit { get; set; } = nameof(Brimhollow.ActionWhenHit.SmartAIDynamicallyRejoin);
}
