using System.Numerics;
using Brimhollow.Platform;

namespace Brimhollow.Traffic;

public partial class TrafficLaneManager
{
    /// <summary>Nearer than this to a monitored transform a car counts as seen even when its body is not drawn.</summary>
    public const float SightDistance = 25f;

    /// <summary>Whether the player could see the car: its body was drawn last frame, or it is close by.</summary>
    public bool InPlayerSight(VehicleTrafficData car)
    {
        var obj = car.VehicleObj;
        if (obj == null || obj.IsDestroyed) return false;
        if (car.CarHandler?.VehicleBodyRenderer is { IsVisible: true }) return true;
        var p = obj.Transform.Position;
        for (int i = 0; i < TrafficMonitoredTransforms.Count; i++)
            if (Vector3.DistanceSquared(p, TrafficMonitoredTransforms[i].Position) < SightDistance * SightDistance) return true;
        return false;
    }

    /// <summary>
    /// Puts a car that cannot drive back to its lane (stuck, upside down, off the mesh, or off its rail too long)
    /// onto its lane at once: repaired, kinematic, aligned to the lane at its record's progress and placed there.
    /// </summary>
    public void PutBackOnLane(TrafficLaneData lane, AIVehicleLaneData r, VehicleTrafficData c)
    {
        c.IsAllowedOffRoadMovement = false;
        c.IsOnRoad = true;
        c.CarHandler?.ResetVehicle();
        var rb = c.VehicleRigidbody;
        if (rb != null)
        {
            rb.IsKinematic = true;
            rb.UseGravity = false;
        }
        var w = lane.Bezier!.GetPosition(r.VehicleProgress, true);
        if (c.VehicleObj != null) c.VehicleObj.Transform.Rotation = lane.Bezier.GetDirection(r.VehicleProgress);
        AlignToRoad(c, lane, r, w, 1f, true);
        PlaceCar(c);
        RejoinGiveUps++;
    }

    /// <summary>Cars put back on their lane because they could not drive there, since the scene began.</summary>
    public int RejoinGiveUps { get; private set; }
}
