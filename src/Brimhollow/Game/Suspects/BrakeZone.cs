using Brimhollow.Platform;

namespace Brimhollow;

/// <summary>
/// Marks a brake-zone volume before a sharp corner. The suspect cars know a zone by its tag "BrakeZone"
/// alone; the speed here is the authored intent, kept for views and tools.
/// </summary>
public sealed class BrakeZone : Component
{
    /// <summary>km/h the zone is meant for.</summary>
    public float targetSpeed = 50f;
}
