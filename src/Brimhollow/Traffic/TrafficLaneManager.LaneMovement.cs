using System.Numerics;
using Brimhollow.Platform;

namespace Brimhollow;

public partial class TrafficLaneManager
{
    // ---------------------------------------------------------------- lane movement

    /// <summary>Lane progress at which a record has reached the end of its lane.</summary>
    public const float LaneEnd = 1f;
    /// <summary>Rail speed a record accelerates up to on a free lane (1 = full speed).</summary>
    public const float FullRailSpeed = 1f;
    /// <summary>Seconds before a record stopped at a lane without continuation looks again.</summary>
    public const float DeadEndRecheckSeconds = 10f;
    /// <summary>Seconds before a far (mode 3) or middle (mode 2) record waiting for a blocked continuation looks again.</summary>
    public const float BlockedJoinRecheckFar = 1f, BlockedJoinRecheckMiddle = 0.5f;
    /// <summary>Seconds of game time between two honks of one car, drawn from this range.</summary>
    public const float HornMinSeconds = 1f, HornMaxSeconds = 5f;
    /// <summary>Pitch of a honk, drawn from this range.</summary>
    public const float HornPitchMin = 0.9f, HornPitchMax = 1.1f;

    /// <summary>Advances, stops and hands over every car on the lanes of one road.</summary>
    public void UpdateAIMovement(int CurRoad, float DeltaTime)
    {
        var road = ActiveMapTrafficData!.RoadData[CurRoad];
        for (int j = 0; j < road.LaneCount; j++)
        {
            var lane = road.Lanes[j];
            if (lane.TotalActiveAIVehicles < 1) continue;
            float len = LaneLength(lane);
            for (int i = lane.TotalActiveAIVehicles - 1; i >= 0; i--)
                UpdateRecord(lane, i, len, DeltaTime);
        }
    }

    /// <summary>
    /// One record's turn: the off-rail check of a struck car, then the rail target, the look-ahead, the advance
    /// along the lane and, at its end, the hand-over to a continuation lane.
    /// </summary>
    private void UpdateRecord(TrafficLaneData lane, int index, float len, float dt)
    {
        var r = lane.ActiveAIVehicles[index];
        var c = CarObjects[r.VehicleID];
        if (r.CalculationMode <= 2) c.CarHandler?.TrafficAIUpdate();

        if (!c.IsOnRoad)
        {
            OffRailStep(lane, r, c, dt);
            if (TrafficActionWhenHit != ActionWhenHit.SmartAIDynamicallyRejoin) return;
        }

        c.Speed = r.VehicleSpeed * lane.SpeedFactor;
        var w = RailTargetStep(lane, r, c);
        if (r.TimeUntilNextProgressCheck <= 0f) LookAheadStep(lane, r, c, dt);
        if (!c.IsOnRoad) HoldForRejoin(lane, r, c);
        AdvanceStep(lane, r, c, w, len, dt);
        if (r.VehicleProgress >= LaneEnd && LaneEndStep(lane, index, r)) return;

        r.TimeUntilNextProgressCheck -= dt;
        r.TimeUntilNextDistanceCheck -= dt;
        r.TimeUntilHornCanBeUsedAgain -= dt;
    }

    /// <summary>
    /// A car off its rail is driven by its own handler; when its distance check is due it is reclassified,
    /// and a car that has gone far is put back on its rail as it stands.
    /// </summary>
    private void OffRailStep(TrafficLaneData lane, AIVehicleLaneData r, VehicleTrafficData c, float dt)
    {
        if (TrafficActionWhenHit == ActionWhenHit.SmartAIDynamicallyRejoin && r.CalculationMode <= 2 && c.CarHandler != null
            && c.CarHandler.ShouldGiveUp(dt) && !InPlayerSight(c))
        {
            PutBackOnLane(lane, r, c);
            return;
        }
        if (r.TimeUntilNextDistanceCheck > 0f)
        {
            r.TimeUntilNextDistanceCheck -= dt;
            return;
        }
        var at = c.CarHandler != null ? c.CarHandler.Transform.Position
            : c.VehicleObj != null ? c.VehicleObj.Transform.Position : Vector3.Zero;
        float delay = UpdateAICalculationMode(r, lane, at);
        if (r.CalculationMode < 3)
        {
            r.TimeUntilNextDistanceCheck = delay;
            return;
        }
        c.IsAllowedOffRoadMovement = false;
        c.IsOnRoad = true;
        c.CarHandler?.ResetVehicle();
        if (c.VehicleRigidbody != null)
        {
            c.VehicleRigidbody.IsKinematic = true;
            c.VehicleRigidbody.UseGravity = false;
        }
    }

    /// <summary>The record's point on its lane, and its level of detail when the distance check is due.</summary>
    private Vector3 RailTargetStep(TrafficLaneData lane, AIVehicleLaneData r, VehicleTrafficData c)
    {
        bool distanceDue = r.TimeUntilNextDistanceCheck <= 0f;
        Vector3 w = default;
        // On the curve even for a far car whose check is due: the check may bring it near, and a car placed on
        // the chord of a long curved lane would show up many units off its road.
        if (r.CalculationMode < 3 || distanceDue) w = lane.Bezier!.GetPosition(r.VehicleProgress, true);
        if (c.IsOnRoad && distanceDue) r.TimeUntilNextDistanceCheck = UpdateAICalculationMode(r, lane, w);
        return w;
    }

    /// <summary>
    /// Looks ahead along the lane: a free lane lets the car speed up, a blocked one stops it (a near car blocked
    /// by the player honks now and then); a car waiting at the lane end keeps its speed for the hand-over.
    /// </summary>
    private void LookAheadStep(TrafficLaneData lane, AIVehicleLaneData r, VehicleTrafficData c, float dt)
    {
        var b = IsVehicleInProgress(lane, r.VehicleProgress, r.CalculationMode, 1f, c.VehicleHalfLength);
        if (b == BlockageType.None && r.VehicleProgress < LaneEnd)
        {
            if (r.VehicleSpeed < FullRailSpeed) r.VehicleSpeed += dt;
        }
        else
        {
            if (r.CalculationMode <= 1 && b == BlockageType.Player && r.TimeUntilHornCanBeUsedAgain <= 0f)
            {
                r.TimeUntilHornCanBeUsedAgain = Random.Range(HornMinSeconds, HornMaxSeconds);
                if (c.HornAudio is { } horn)
                {
                    horn.Pitch = Random.Range(HornPitchMin, HornPitchMax);
                    horn.Play();
                }
            }
            if (r.VehicleProgress >= LaneEnd)
            {
                if (r.VehicleSpeed <= 0f) r.TimeUntilNextProgressCheck = StoppedAtEndRecheck(r.CalculationMode);
            }
            else
            {
                r.VehicleSpeed = 0f;
            }
        }
        r.LastBlockageReason = b;
    }

    /// <summary>Aligns a moving near car to the road and moves the record along its lane.</summary>
    private void AdvanceStep(TrafficLaneData lane, AIVehicleLaneData r, VehicleTrafficData c, Vector3 w, float len, float dt)
    {
        if (r.CalculationMode <= 2 && r.VehicleSpeed > 0f) AlignToRoad(c, lane, r, w, dt, false);
        r.VehicleProgress = Mathf.MoveTowards(r.VehicleProgress, LaneEnd, r.VehicleSpeed * lane.SpeedFactor / len * dt * RailSpeedScale);
    }

    /// <summary>
    /// At the lane end: the record moves to a random continuation lane when every continuation may be joined,
    /// else it waits. Returns true when the record has been handed over (its turn is then over).
    /// </summary>
    private bool LaneEndStep(TrafficLaneData lane, int index, AIVehicleLaneData r)
    {
        r.VehicleProgress = LaneEnd;
        // Red or amber at the stop line: wait there; the cars behind queue by the look-ahead.
        if (lane.Signal != null && !lane.Signal.IsGreen(lane.SignalGroup))
        {
            r.VehicleSpeed = 0f;
            r.TimeUntilNextProgressCheck = StoppedAtEndRecheck(r.CalculationMode);
            return false;
        }
        // A slip road's end gives way to the cars coming along the lane it joins.
        if (lane.GiveWayTo != null && IsMergeBusy(GetLane(lane.GiveWayTo)))
        {
            r.VehicleSpeed = 0f;
            r.TimeUntilNextProgressCheck = StoppedAtEndRecheck(r.CalculationMode);
            return false;
        }
        if (lane.JointLaneCount < 1)
        {
            r.TimeUntilNextProgressCheck = DeadEndRecheckSeconds;
            r.VehicleSpeed = 0f;
            return false;
        }
        for (int n = 0; n < lane.JointLaneCount; n++)
        {
            var next = GetLane(lane.JointLanes[n]);
            if (!CanJoinLane(next, r, DistanceBetweenVehicles / LaneLength(next), true))
            {
                r.VehicleSpeed = 0f;
                if (r.CalculationMode == 3) r.TimeUntilNextProgressCheck = BlockedJoinRecheckFar;
                else if (r.CalculationMode == 2) r.TimeUntilNextProgressCheck = BlockedJoinRecheckMiddle;
                return false;
            }
        }
        HandOver(lane, index, r, GetLane(lane.JointLanes[Random.Range(0, lane.JointLaneCount)]));
        return true;
    }

    /// <summary>How far back along the lane with the way a car holds up one waiting to merge, metres.</summary>
    public const float MergeLookBack = 40f;

    /// <summary>Whether a car on the lane with the way is within <see cref="MergeLookBack"/> of its end.</summary>
    private bool IsMergeBusy(TrafficLaneData priority)
    {
        float from = LaneEnd - MergeLookBack / LaneLength(priority);
        for (int i = 0; i < priority.TotalActiveAIVehicles; i++)
        {
            var rec = priority.ActiveAIVehicles[i];
            if (rec.VehicleProgress < from) continue;
            if (!StopForOffRoadCars && !CarObjects[rec.VehicleID].IsOnRoad) continue;
            return true;
        }
        return false;
    }

    /// <summary>
    /// The record itself moves on, started afresh as the new lane's record: a hand-over then allocates nothing,
    /// and the old record is in no lane any more, so nothing else can see it.
    /// </summary>
    private void HandOver(TrafficLaneData from, int index, AIVehicleLaneData r, TrafficLaneData target)
    {
        from.ActiveAIVehicles.RemoveAt(index);
        from.TotalActiveAIVehicles--;
        CarsOnLaneChanged(from, -1);
        r.VehicleProgress = 0f;
        r.TimeUntilNextProgressCheck = 0f;
        r.TimeUntilNextDistanceCheck = 0f;
        r.TimeUntilHornCanBeUsedAgain = 0f;
        r.LastBlockageReason = BlockageType.None;
        target.ActiveAIVehicles.Add(r);
        target.TotalActiveAIVehicles++;
        CarsOnLaneChanged(target, 1);
    }

    /// <summary>Seconds before a car stopped at a blocked lane end looks again, by level of detail.</summary>
    private static float StoppedAtEndRecheck(int mode) => mode switch
    {
        0 => 0.1f,
        1 => 0.25f,
        2 => 0.5f,
        _ => 1.5f,
    };
}
