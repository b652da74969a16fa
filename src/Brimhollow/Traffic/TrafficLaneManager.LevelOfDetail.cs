using System.Numerics;
using Brimhollow.Platform;

namespace Brimhollow;

public partial class TrafficLaneManager
{
    // ---------------------------------------------------------------- level of detail and alignment

    /// <summary>Squared distances (world units²) to the nearest monitored transform below which a car is in mode 0, 1, 2; scaled by <see cref="LowTierFactor"/> on the lowest graphics tier.</summary>
    public const float Mode0DistanceSquared = 1000f, Mode1DistanceSquared = 20000f, Mode2DistanceSquared = 40000f;

    /// <summary>The level of detail for a position: 0 nearest the monitored transforms, 3 far away.</summary>
    public int CalculationModeAt(Vector3 Position)
    {
        float d2 = float.MaxValue;
        for (int i = 0; i < TrafficMonitoredTransforms.Count; i++)
        {
            float q = Vector3.DistanceSquared(Position, TrafficMonitoredTransforms[i].Position);
            if (q < d2) d2 = q;
        }
        float k = CachedGraphicsTier == 0 ? LowTierFactor : 1f;
        if (d2 < Mode0DistanceSquared * k) return 0;
        if (d2 < Mode1DistanceSquared * k) return 1;
        if (d2 < Mode2DistanceSquared * k) return 2;
        return 3;
    }

    /// <summary>Classifies a car, switches its body to suit and returns seconds until its next check.</summary>
    public float UpdateAICalculationMode(AIVehicleLaneData LaneData, TrafficLaneData CurLane, Vector3 Position)
    {
        var c = CarObjects[LaneData.VehicleID];
        int mode = CalculationModeAt(Position);
        bool onRail = c.IsOnRoad;
        if (LaneData.CalculationMode == mode)
        {
            if (mode == 2 && onRail) AlignToRoad(c, CurLane, LaneData, Position, 1f, false);
            return NextCheckDelay(mode, onRail);
        }

        if (mode == 2 && TrafficActionWhenFar == ActionWhenFar.DisableObject && c.VehicleObj != null
            && (c.VehicleRigidbody == null || ((Component)c.VehicleRigidbody).IsDestroyed))
            c.VehicleRigidbody = c.VehicleObj.AddComponent<RigidBody>();

        switch (LaneData.CalculationMode)
        {
            case 0: CalcMode0Count--; break;
            case 1: CalcMode1Count--; break;
            case 2: CalcMode2Count--; break;
            case 3: CalcMode3Count--; break;
        }
        switch (mode)
        {
            case 0: CalcMode0Count++; break;
            case 1: CalcMode1Count++; break;
            case 2: CalcMode2Count++; break;
            default: CalcMode3Count++; break;
        }
        LaneData.CalculationMode = mode;

        var rb = c.VehicleRigidbody;
        if (mode == 3)
        {
            SetBody(rb, interpolate: false, kinematic: true, gravity: false, collisions: false);
            c.CarHandler?.SetWheelCollidersActive(false);
            if (TrafficActionWhenFar == ActionWhenFar.MoveInactiveUnderground && rb != null) rb.Transform.Position = ParkingSpot(LaneData.VehicleID);
        }
        else if (onRail)
        {
            SetBody(rb, interpolate: mode == 0, kinematic: true, gravity: false, collisions: mode <= 1);
            c.CarHandler?.SetWheelCollidersActive(false);
            AlignToRoad(c, CurLane, LaneData, Position, 1f, true);
            PlaceCar(c);
        }
        else
        {
            SetBody(rb, interpolate: mode == 0, kinematic: false, gravity: true, collisions: true);
            c.CarHandler?.SetWheelCollidersActive(true);
        }
        return NextCheckDelay(mode, onRail);
    }

    /// <summary>
    /// Where a far car waits under <see cref="ActionWhenFar.MoveInactiveUnderground"/>: at the despawn position,
    /// each car on its own 10-unit spot, because a hundred bodies piled on one point keep the physics broad
    /// phase busy with every pair of them.
    /// </summary>
    public Vector3 ParkingSpot(int VehicleID)
        => DespawnCarPosition + new Vector3(VehicleID % 100 * 10f, 0f, VehicleID / 100 * 10f);

    private static void SetBody(RigidBody? rb, bool interpolate, bool kinematic, bool gravity, bool collisions)
    {
        if (rb == null) return;
        rb.Interpolate = interpolate;
        rb.IsKinematic = kinematic;
        rb.UseGravity = gravity;
        rb.DetectCollisions = collisions;
    }

    public static float NextCheckDelay(int mode, bool onRail) => mode switch
    {
        0 => 5f,
        1 => onRail ? 0.05f : 3f,
        2 => onRail ? 0.2f : 3f,
        _ => 0.5f,
    };

    /// <summary>
    /// Sets the car's rail target (lane position with the ground height), its heading along the lane and its
    /// ground tilt; ground rays are rationed by the frame's budget unless forced.
    /// </summary>
    public void AlignToRoad(VehicleTrafficData CurCarData, TrafficLaneData CurLane, AIVehicleLaneData CurVehicleLaneData,
        Vector3 WantedVehiclePosition, float DeltaTime, bool ForceRaycast)
    {
        var obj = CurCarData.VehicleObj;
        if (obj == null || obj.IsDestroyed) return;
        var w = WantedVehiclePosition;
        int m = CurVehicleLaneData.CalculationMode;
        float s = DeltaTime * 10f;
        float y = w.Y;
        var t = obj.Transform;
        bool onRail = CurCarData.IsOnRoad;

        if (m <= 2)
        {
            float targetYaw = YawOf(Vector3.Transform(Vector3.UnitZ, CurLane.Bezier!.GetDirection(CurVehicleLaneData.VehicleProgress)));
            float newYaw = Mathf.LerpAngle(YawOf(t.Forward), targetYaw, s);
            if (!NeverRaycast)
            {
                CurCarData.LastYBezierPos = w.Y;
                float since = CurCarData.TimeSinceLastValidRaycast;
                bool cast;
                if (ForceRaycast) cast = true;
                else if (OnlyRaycastWhenActivated) cast = false;
                else
                    cast = since >= (m + 1) * DeltaTime
                           && (RaycastsThisFrame < MaxRaycastsPerFrame
                               || (m == 0 && RaycastsThisFrame < 2 * MaxRaycastsPerFrame)
                               || since > (RaycastsThisFrame == 0 ? 5f : 6f) * DeltaTime);
                bool hit = false;
                if (cast)
                {
                    RaycastsThisFrame++;
                    if (Scene.Physics.Raycast(w + new Vector3(0f, 10f, 0f), -Vector3.UnitY, out var h, 30f, RoadLayer))
                    {
                        hit = true;
                        if (onRail) t.Rotation = Rotation.FromToRotation(Vector3.UnitY, h.Normal);
                        y = ForceRaycast ? h.Point.Y : Mathf.Lerp(CurCarData.LastYPoint, h.Point.Y, s);
                        CurCarData.TimeSinceLastValidRaycast = 0f;
                        CurCarData.RaycastUpVector = h.Normal;
                        CurCarData.LastYPoint = y;
                        CurCarData.RaycastYPoint = h.Point.Y;
                    }
                }
                if (!hit)
                {
                    CurCarData.TimeSinceLastValidRaycast += DeltaTime;
                    if (onRail) t.Rotation = Rotation.FromToRotation(Vector3.UnitY, UpOrWorld(CurCarData.RaycastUpVector));
                    y = Mathf.Lerp(CurCarData.LastYPoint, CurCarData.RaycastYPoint, s);
                    CurCarData.LastYPoint = y;
                }
            }
            if (onRail)
            {
                if (NeverRaycast && ForceRaycast) t.Rotation = Quaternion.Identity;
                float delta = Mathf.DeltaAngle(YawOf(t.Forward), newYaw);
                t.Rotation = t.Rotation * Rotation.AngleAxis(delta, Vector3.UnitY);
            }
        }

        if (m == 0 && CurCarData.Wheels != null)
        {
            float spin = DeltaTime * 360f * CurVehicleLaneData.VehicleSpeed;
            var wheels = CurCarData.Wheels;
            for (int i = 0; i < wheels.Count; i++) wheels[i].Rotate(new Vector3(spin, 0f, 0f));
        }

        CurCarData.LastTargetPosition = new Vector3(w.X, y, w.Z);
    }

    /// <summary>A car that has never hit the ground keeps standing upright rather than lying on its side.</summary>
    private static Vector3 UpOrWorld(Vector3 up) => up.LengthSquared() > 1e-6f ? up : Vector3.UnitY;

    /// <summary>Heading of a direction in degrees, clockwise from +z seen from above.</summary>
    public static float YawOf(Vector3 forward) => MathF.Atan2(forward.X, forward.Z) * Mathf.Rad2Deg;
}
