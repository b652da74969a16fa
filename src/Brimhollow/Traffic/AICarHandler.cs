using Brimhollow.Platform;

namespace Brimhollow.Traffic;

/// <summary>
/// The physical driver of one traffic car. Every traffic-car template carries one on its root; its
/// driving, damage and rejoin behaviour come with the traffic manager.
/// </summary>
public class AICarHandler : Component
{
}
