using System.Numerics;
using Brimhollow.Platform;

namespace Brimhollow;

public sealed partial class canvas_handler
{
    // ---- traffic -------------------------------------------------------------------------------

    /// <summary>The scene's traffic manager, handed over by the world; looked up in the scene when not.</summary>
    public TrafficLaneManager? TrafficManager;

    private TrafficLaneManager? Traffic
        => TrafficManager is { IsDestroyed: false } m ? m : TrafficManager = Scene.FindComponent<TrafficLaneManager>(includeInactive: true);

    /// <summary>Rides the traffic anchor on the car; the traffic manager fills the city around it.</summary>
    public void RespawnTraffic()
    {
        if (TransformForTraffic == null || Player == null) return;
        var manager = Traffic;
        if (manager != null)
        {
            DestroyTraffic = TrafficDrive.RespawnTraffic(manager, TransformForTraffic.Transform, Player.Transform);
            return;
        }
        // A scene without traffic still carries the anchor on the car, ready for a manager.
        TransformForTraffic.Transform.SetParent(Player.Transform, worldPositionStays: false);
        TransformForTraffic.Transform.LocalPosition = Vector3.Zero;
        DestroyTraffic = true;
    }

    public void DeSpawnAllTrafic()
    {
        var manager = Traffic;
        if (manager != null && TransformForTraffic != null)
            DestroyTraffic = TrafficDrive.DeSpawnAllTrafic(manager, TransformForTraffic.Transform);
        else
        {
            TransformForTraffic?.Transform.SetParent(null);
            DestroyTraffic = false;
        }
    }
}
