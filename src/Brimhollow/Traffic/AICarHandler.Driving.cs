using System.Numerics;
using Brimhollow.Platform;

namespace Brimhollow;

/// <summary>Physical driving of a car off its rail: route following, the vision fan, inputs and wheels.</summary>
public partial class AICarHandler
{
    /// <summary>Miles per hour in one metre per second.</summary>
    public const float MphPerMetrePerSecond = 2.23694f;
    /// <summary>Reach of a leg's mesh look-ups from the car and from its waypoint, world units.</summary>
    public const float LegSearchRadius = 150f;
    /// <summary>
    /// Height above the car's origin (which sits on the road) from which the vision fan is cast, so that a
    /// sphere of radius 1 clears kerbs and the ground it drives on.
    /// </summary>
    public const float VisionHeight = 1.2f;

    private NavMeshPath _leg = new();
    private readonly List<Vector3> _steerInitial = new();

    private Vector3 BodyPosition => SelfRigidbody != null ? SelfRigidbody.Position : Transform.Position;

    /// <summary>Follows the installed route: legs over the mesh from the car to each waypoint in turn.</summary>
    public void UpdateAIInputs()
    {
        var d = PathData;
        if (!d.HasPathGenerated) return;
        if (d.HasReachedDestination)
        {
            BackOnRails();
            return;
        }
        if (d.GeneratedPath.Count == 0)
        {
            d.HasPathGenerated = false;
            return;
        }
        if (d.Path != null)
        {
            var path = d.Path;
            if (path.Status != NavMeshPathStatus.PathComplete) return;
            if (path.CornerCount < 2)
            {
                // A leg of one corner: the car is at its waypoint already.
                AIInputCalculation(BodyPosition, path.CornerCount == 1 ? path.GetCorner(0) : d.GeneratedPath[d.CurPathId], out _);
                if (d.CurPathId < d.GeneratedPath.Count - 1) UpdateDestination();
                return;
            }
            if (d.CornerId > path.CornerCount - 1) d.CornerId = path.CornerCount - 1;
            AIInputCalculation(BodyPosition, path.GetCorner(d.CornerId), out float distance);
            if (d.CurPathId >= d.GeneratedPath.Count - 1) return;
            if (distance <= d.DistanceToReachWaypoint)
            {
                d.CornerId++;
                if (d.CornerId > path.CornerCount - 1) UpdateDestination();
            }
            return;
        }

        var nav = Scene.NavMesh;
        if (d.CurPathId >= d.GeneratedPath.Count) d.CurPathId = d.GeneratedPath.Count - 1;
        if (nav == null
            || !nav.SamplePosition(BodyPosition, out var from, LegSearchRadius)
            || !nav.SamplePosition(d.GeneratedPath[d.CurPathId], out var to, LegSearchRadius)
            || float.IsPositiveInfinity(from.Position.X) || float.IsPositiveInfinity(to.Position.X))
        {
            d.HasReachedDestination = true;
            return;
        }
        if (nav.CalculatePath(from.Position, to.Position, _leg))
        {
            d.Path = _leg;
            d.CornerId = 1;
        }
        else
        {
            d.HasReachedDestination = true;
        }
    }

    /// <summary>The car turns kinematic where it is; the manager's placement takes it to its lane target.</summary>
    private void BackOnRails()
    {
        var rb = SelfRigidbody;
        if (rb != null)
        {
            rb.UseGravity = true;
            rb.IsKinematic = true;
        }
        if (SelfVehicleData != null) SelfVehicleData.IsOnRoad = true;
        SetHazardsActive(false);
        SetWheelCollidersActive(false);
        PathData.HasPathGenerated = false;
        // Later rejoins are followed again: the flag belongs to the route that has just ended.
        PathData.HasReachedDestination = false;
        PathData.Path = null;
        TimeSinceLastImpact = 0.1f;
        OffRailTime = 0f;
    }

    /// <summary>Turns the target point and the vision fan's readings into throttle and steering.</summary>
    public void AIInputCalculation(Vector3 SourcePos, Vector3 TargetPos, out float Distance)
    {
        var i = Inputs;
        float dt = Clock.DeltaTime;
        float dx = SourcePos.X - TargetPos.X, dz = SourcePos.Z - TargetPos.Z;
        float yaw = Transform.LocalEulerAngles.Y;
        // Standing on the target leaves the direction undefined: keep the heading rather than turn to a NaN.
        float headingError = dx * dx + dz * dz > 1e-10f ? -FixDegrees(yaw - 90f + MathF.Atan2(dz, dx) * 57.29578f) : 0f;
        if (!float.IsFinite(headingError)) headingError = 0f;
        Distance = Vector3.Distance(SourcePos, TargetPos);

        i.RaycastSpeedAdjustment = 1f;
        float s = 0f;
        bool near = false;
        for (int r = 0; r < RaycastHitDistance.Count; r++)
        {
            float dist = RaycastHitDistance[r];
            if (dist < 0f) continue;
            float m = AngleInc * r / VisionAngle * 2f - 1f;
            if (MathF.Abs(m) <= 1e-6f)
            {
                float adj = Math.Clamp(dist / 15f - 0.5f, -1f, 1f);
                if (adj <= 0f)
                {
                    adj += 0.25f;
                    if (adj >= 0f) adj = 0f;
                }
                i.RaycastSpeedAdjustment = adj;
                near = dist <= 10f;
                float side = i.InputHorizontal > 0f ? 0.25f : -0.25f;
                s += (side - m) * (1f - dist / 30f);
            }
            else if (m < 0f)
            {
                s += Math.Clamp(m + 1.1f, 0f, 1f);
            }
            else
            {
                s += Math.Clamp(m - 1.1f, -1f, 0f);
            }
        }

        if (i.RaycastSpeedAdjustment < 0f || near || (i.InputAcceleration >= 0.1f && MathF.Abs(i.Speed) < 5f))
        {
            i.WantToReverseTimer += dt;
            if (i.WantToReverseTimer >= 2f)
            {
                i.WantToReverse = true;
                i.WantToReverseTimer = 5f;
            }
        }
        else if (i.WantToReverse)
        {
            i.WantToReverseTimer -= dt;
            if (i.WantToReverseTimer < 0f)
            {
                i.WantToReverse = false;
                i.WantToReverseTimer = -8f;
            }
        }
        else
        {
            i.WantToReverseTimer = Mathf.MoveTowards(i.WantToReverseTimer, 0f, dt);
        }

        i.RaycastHorizontalAdjustment = Math.Clamp(s, -1f, 1f);
        i.InputHorizontal = Math.Clamp(headingError / Config.MaxSteer + (i.WantToReverse ? 0f : i.RaycastHorizontalAdjustment), -1f, 1f);
        if (i.WantToReverse)
        {
            i.InputAcceleration = -0.2f;
            i.InputHorizontal = -i.InputHorizontal;
        }
        else
        {
            i.RaycastSpeedAdjustment = Math.Clamp(i.RaycastSpeedAdjustment, 0.1f, 1f);
            float u = i.Speed > Config.MaxSpeed ? 0f : 1f;
            i.InputAcceleration = Math.Clamp(1f - MathF.Abs(2f * i.InputHorizontal * i.Speed / Config.MaxSpeed), -1f, u) * i.RaycastSpeedAdjustment;
        }
    }

    /// <summary>From the inputs to the drive demand; spins and steers the visible wheels.</summary>
    public void UpdateVehicle()
    {
        var i = Inputs;
        var c = Config;
        float dt = Clock.DeltaTime;
        var rb = SelfRigidbody;
        if (rb != null && rb.Constraints == RigidbodyConstraints.FreezeRotationZ)
        {
            var e = Transform.LocalEulerAngles;
            Transform.LocalEulerAngles = new Vector3(e.X, e.Y, 0f);
        }
        float v = rb != null ? Transform.InverseTransformDirection(rb.Velocity).Z : 0f;
        if (float.IsFinite(v)) i.Speed = Mathf.MoveTowards(i.Speed, v * MphPerMetrePerSecond, dt * 50f);

        // A wheel pivot steers about its up axis and carries the tyre that spins about its x axis.
        float spin = i.Speed * 70f * dt;
        for (int w = 0; w < c.WheelTransforms.Count; w++)
        {
            var t = c.WheelTransforms[w];
            var tyre = t.ChildCount > 0 ? t.GetChild(0) : t;
            tyre.Rotate(new Vector3(spin, 0f, 0f));
        }
        SteerWheel(0, dt);
        if (c.WheelTransforms.Count > 2) SteerWheel(1, dt);

        i.IsHandbrakeActive = i.Speed > 30f && i.InputAcceleration == -1f;
        i.InputBrake = i.IsHandbrakeActive ? 1f : 0f;
        if ((i.InputAcceleration > 0f && i.WantedRPM >= 0f) || (i.InputAcceleration < 0f && i.WantedRPM <= 0f))
            i.WantedRPM = i.WantedRPM * 0.9f + c.ForceAmount * i.InputAcceleration * 0.1f;
        else
            i.WantedRPM = 0f;
        if ((i.Speed > 1f && i.InputAcceleration < 0f) || (i.Speed < -1f && i.InputAcceleration > 0f))
        {
            i.InputBrake = 1f;
            c.Slip = 0.35f;
        }
        i.RPMPercent = Mathf.Clamp01(i.WantedRPM / c.ForceAmount);
        i.SpeedPercent = Mathf.Clamp01(i.Speed / c.MaxSpeed);
        if (rb != null) rb.Drag = c.RigidbodyDrag * c.Drag;
        c.Drag = Mathf.Lerp(c.Drag, 1f, dt);
        if (c.FrontWheels.Count > 1 && c.RearWheels.Count > 1) CalculateAntiRoll();
    }

    private void SteerWheel(int index, float dt)
    {
        var c = Config;
        if (index >= c.WheelTransforms.Count) return;
        var t = c.WheelTransforms[index];
        float initialYaw = index < c.FrontWheelsInitalRotations.Count ? c.FrontWheelsInitalRotations[index].Y
            : index < _steerInitial.Count ? _steerInitial[index].Y : 0f;
        var target = Rotation.Euler(t.LocalEulerAngles.X, initialYaw + Inputs.InputHorizontal * c.MaxSteer, 0f);
        t.LocalRotation = Quaternion.Slerp(t.LocalRotation, target, Mathf.Clamp01(dt * 5f));
    }

    public void UpdateFrontWheels()
    {
        var i = Inputs;
        var c = Config;
        float dt = Clock.DeltaTime;
        float k = SteerLimit(i.SpeedPercent, c.SpeedPercentLimitSteer, c.MaxSteerLimit);
        for (int w = 0; w < c.FrontWheels.Count; w++)
        {
            var wheel = c.FrontWheels[w];
            wheel.MotorTorque = i.WantedRPM * 0.5f;
            wheel.BrakeTorque = i.IsHandbrakeActive ? 0f : i.InputBrake * c.ForceAmount;
            wheel.SteerAngle = Mathf.MoveTowardsAngle(wheel.SteerAngle, i.InputHorizontal * c.MaxSteer * k, dt * 50f);
            SetStiffness(wheel);
        }
    }

    /// <summary>
    /// The share of the full steering lock a car may use at a speed fraction: the whole lock up to
    /// <paramref name="limitFrom"/> of its top speed, then less and less, down to <paramref name="lowest"/>
    /// at top speed, so a fast car does not swerve at full lock.
    /// </summary>
    public static float SteerLimit(float speedPercent, float limitFrom, float lowest)
    {
        float over = limitFrom < 1f ? Math.Clamp((speedPercent - limitFrom) / (1f - limitFrom), 0f, 1f) : 0f;
        return Math.Clamp(1f - over * (1f - lowest), MathF.Min(lowest, 1f), 1f);
    }

    public void UpdateRearWheels()
    {
        var i = Inputs;
        var c = Config;
        for (int w = 0; w < c.RearWheels.Count; w++)
        {
            var wheel = c.RearWheels[w];
            wheel.MotorTorque = i.WantedRPM;
            i.WantedRPM *= 1f - i.InputBrake;
            wheel.BrakeTorque = i.InputBrake * c.ForceAmount;
            if (i.IsHandbrakeActive) c.Slip = Mathf.Lerp(c.Slip, 3f, i.InputAcceleration * 0.9f);
            else c.Slip = Mathf.Lerp(c.Slip, 1f, i.Speed > 1f ? 0.002f : 0.02f);
            SetStiffness(wheel);
        }
    }

    private void SetStiffness(WheelCollider wheel)
    {
        var c = Config;
        float slip = c.Slip > 1e-4f ? c.Slip : 1e-4f;
        wheel.ForwardFriction = wheel.ForwardFriction with { Stiffness = c.ForwardStiffness / slip };
        wheel.SidewaysFriction = wheel.SidewaysFriction with { Stiffness = c.SidewaysStiffness / slip };
    }

    /// <summary>Steadies the body against rolling: pushes down the more compressed side of each axle.</summary>
    public void CalculateAntiRoll()
    {
        var rb = SelfRigidbody;
        if (rb == null || rb.IsKinematic) return;
        float tl = 0f, tr = 0f;
        for (int pair = 0; pair < 2; pair++)
        {
            var list = pair == 0 ? Config.FrontWheels : Config.RearWheels;
            var left = list[0];
            var right = list[1];
            bool gl = left.GetGroundHit(out var hl);
            bool gr = right.GetGroundHit(out var hr);
            if (gl) tl = Travel(left, hl);
            if (gr) tr = Travel(right, hr);
            float f = (tl - tr) * 100f;
            if (!float.IsFinite(f)) continue;
            if (gl) rb.AddForceAtPosition(left.Transform.Up * -f, left.Transform.Position);
            if (gr) rb.AddForceAtPosition(right.Transform.Up * f, right.Transform.Position);
        }
    }

    private static float Travel(WheelCollider w, WheelHit hit)
    {
        float y = w.Transform.InverseTransformPoint(hit.Point).Y;
        return w.SuspensionDistance > 1e-5f ? (-y - w.Radius) / w.SuspensionDistance : 0f;
    }

    /// <summary>One sphere cast of the vision fan per update, the rays taken in turn.</summary>
    public void UpdateRaycasts()
    {
        int n = (int)MathF.Ceiling(VisionAngle / AngleInc);
        if (n < 1) return;
        if (RaycastHitDistance.Count == 0)
            for (int k = 0; k < n; k++) RaycastHitDistance.Add(-1f);
        if (CurRaycastId >= n) CurRaycastId = 0;
        var fwd = Transform.Forward;
        var dir = Vector3.Transform(fwd, Rotation.AngleAxis(-VisionAngle / 2f + AngleInc * CurRaycastId, Vector3.UnitY));
        float len = dir.Length();
        int mask = Manager?.ObstacleLayer ?? Layers.DefaultRaycastLayers;
        if (len > 1e-6f && Scene.Physics.SphereCast(Transform.Position + Vector3.UnitY * VisionHeight, 1f, dir / len, out var hit, 15f, mask))
            RaycastHitDistance[CurRaycastId] = hit.Distance;
        else
            RaycastHitDistance[CurRaycastId] = -1f;
        CurRaycastId = CurRaycastId + 1 >= n ? 0 : CurRaycastId + 1;
    }

    /// <summary>The next waypoint: its leg is computed at the next update.</summary>
    public void UpdateDestination()
    {
        PathData.CurPathId++;
        PathData.Path = null;
    }

    /// <summary>Wraps an angle into (−180, 180] and turns it half round: 10 gives −170, 190 gives 10, −30 gives 150.</summary>
    public static float FixDegrees(float Input)
    {
        // Not a number, or too large for the loops below to ever end: answer 0 rather than spin.
        if (!float.IsFinite(Input) || MathF.Abs(Input) > 1e6f) return 0f;
        while (Input < 0f) Input += 360f;
        while (Input > 360f) Input -= 360f;
        while (Input > 180f) Input -= 360f;
        return Input >= 0f ? Input - 180f : Input + 180f;
    }
}
