using Brimhollow.Platform;

namespace Brimhollow;

/// <summary>
/// Makes the traffic look out for a suspect car whenever it is in the city, waiting at its start or driving:
/// a car parked in a lane that the traffic did not see would be shoved along by it (traffic cars move on
/// their rails whatever is in the way).
/// </summary>
public sealed class SeenByTraffic : Component
{
    public TrafficLaneManager? Traffic;

    public override void OnEnabled()
    {
        Traffic ??= Scene.FindComponent<TrafficLaneManager>(includeInactive: true);
        Traffic?.AddMonitoredTransform(Transform);
    }

    public override void OnDisabled() => Traffic?.RemoveMonitoredTransform(Transform);

    public override void OnDestroyed() => Traffic?.RemoveMonitoredTransform(Transform);
}
