using System.Numerics;

namespace Brimhollow;

public partial class TrafficLaneManager
{
    /// <summary>Nearer than this to a monitored transform a car counts as seen even when its body is not drawn.</summary>
    public const float SightDistance = 25f;

    /// <summary>A car driving back keeps its lane record within this distance: beyond it the record waits, world units.</summary>
    public const float RejoinLeash = 25f;
    /// <summary>Rail speed of the record of a car driving back (a struck car cannot chase a target at full rail speed).</summary>
    public const float RejoinRailSpeed = 0.5f;

    /// <summary>
    /// The lane record of a car that is driving back to its lane stays level with it, so the target the car steers
    /// for is the nearest point of its lane (a little ahead) rather than a point running away at full rail speed,
    /// which a struck car could never catch, or one behind it. Within <see cref="RejoinLeash"/> of its lane the
    /// record moves to the car's place along the lane and goes on at no more than half rail speed, drawing the car
    /// along; farther away it waits.
    /// </summary>
    private void HoldForRejoin(TrafficLaneData lane, AIVehicleLaneData r, VehicleTrafficData c)
    {
        var obj = c.VehicleObj;
        var bez = lane.Bezier;
        if (obj == null || bez == null) return;
        var carPos = obj.Transform.Position;
        const int steps = 32;
        float best = r.VehicleProgress, bd = float.MaxValue;
        for (int k = 0; k <= steps; k++)
        {
            float u = k / (float)steps;
            float d = FlatDistanceSquared(bez.GetPosition(u, true), carPos);
            if (d < bd) { bd = d; best = u; }
        }
        float lo = MathF.Max(0f, best - 1f / steps), hi = MathF.Min(1f, best + 1f / steps);
        for (int k = 0; k <= 8; k++)
        {
            float u = lo + (hi - lo) * k / 8f;
            float d = FlatDistanceSquared(bez.GetPosition(u, true), carPos);
            if (d < bd) { bd = d; best = u; }
        }
        if (bd > RejoinLeash * RejoinLeash)
        {
            r.VehicleSpeed = 0f;
            return;
        }
        r.VehicleProgress = MathF.Min(LaneEnd, best + RejoinLeadFor(c, lane, best) / MathF.Max(1f, LaneLength(lane)));
        if (r.VehicleSpeed > RejoinRailSpeed) r.VehicleSpeed = RejoinRailSpeed;
    }

    /// <summary>How far ahead of the car, along its lane, its record waits for a car that stands, world units.</summary>
    public const float RejoinLead = 4f;
    /// <summary>
    /// Seconds of the car's own travel along its lane by which its record leads it besides: a route is planned
    /// toward the target of the moment it starts and lands some frames later, and a car that has passed the
    /// last point of its route before the next one lands turns round for it, or circles it at full lock.
    /// </summary>
    public const float RejoinLeadSeconds = 1.5f;

    /// <summary>The lead of a driving-back car's target over the car: more the faster it goes along its lane.</summary>
    private static float RejoinLeadFor(VehicleTrafficData c, TrafficLaneData lane, float progress)
    {
        var rb = c.VehicleRigidbody;
        if (rb == null || rb.IsKinematic) return RejoinLead;
        var along = Vector3.Transform(Vector3.UnitZ, lane.Bezier!.GetDirection(progress));
        float v = Vector3.Dot(rb.Velocity, along);
        return RejoinLead + (float.IsFinite(v) ? MathF.Max(0f, v) : 0f) * RejoinLeadSeconds;
    }

    private static float FlatDistanceSquared(Vector3 a, Vector3 b)
    {
        float dx = a.X - b.X, dz = a.Z - b.Z;
        return dx * dx + dz * dz;
    }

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
        if (c.CarHandler != null) c.CarHandler.TimesPutBack++;
    }

    /// <summary>Cars put back on their lane because they could not drive there, since the scene began.</summary>
    public int RejoinGiveUps { get; private set; }
}
