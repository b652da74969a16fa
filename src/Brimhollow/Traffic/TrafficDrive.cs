using Brimhollow.Platform;

namespace Brimhollow;

/// <summary>
/// What the game flow does with the traffic when a drive starts and when the player returns to the garage.
/// Main thread only.
/// </summary>
public static class TrafficDrive
{
    /// <summary>Cars a drive starts with.</summary>
    public const int WantedCars = 100;
    /// <summary>Spawn attempts allowed per wanted car before the drive goes on with fewer.</summary>
    public const int AttemptsPerCar = 100;

    /// <summary>
    /// Attaches the traffic anchor to the player's car, activates map 0, monitors the anchor (once, however
    /// many drives there were) and spawns
    /// cars until <see cref="WantedCars"/> exist. Spawning is bounded: a network with too little room away
    /// from the player gives one log line and the drive goes on with the cars it has. Returns true: traffic
    /// now exists (the caller's DestroyTraffic flag).
    /// </summary>
    public static bool RespawnTraffic(TrafficLaneManager manager, Transform anchor, Transform playerCar)
    {
        anchor.SetParent(playerCar, false);
        anchor.LocalPosition = System.Numerics.Vector3.Zero;
        manager.SetActiveMap(0);
        // Every drive comes back here with the same anchor; monitored twice, it would be walked twice each frame.
        if (!manager.TrafficMonitoredTransforms.Contains(anchor)) manager.AddMonitoredTransform(anchor);
        SpawnUpTo(manager, WantedCars);
        return true;
    }

    /// <summary>Spawns until <paramref name="wanted"/> cars exist or the attempts run out; returns the car count.</summary>
    public static int SpawnUpTo(TrafficLaneManager manager, int wanted)
    {
        int attempts = wanted * AttemptsPerCar;
        while (manager.TotalAIVehicles < wanted && attempts-- > 0) manager.SpawnRandomTrafficVehicle(-1, -1);
        if (manager.TotalAIVehicles < wanted)
            manager.Log.Message($"Traffic: the road network held only {manager.TotalAIVehicles} of {wanted} cars away from the player");
        return manager.TotalAIVehicles;
    }

    /// <summary>
    /// Removes all traffic over the next frames and detaches the anchor so that it survives the player's car.
    /// Returns false: no traffic exists any more (the caller's DestroyTraffic flag).
    /// </summary>
    public static bool DeSpawnAllTrafic(TrafficLaneManager manager, Transform anchor)
    {
        manager.DespawnAllTraffic();
        anchor.SetParent(null, true);
        return false;
    }
}
