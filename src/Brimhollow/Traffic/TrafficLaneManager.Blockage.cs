using System.Numerics;

namespace Brimhollow;

public partial class TrafficLaneManager
{
    // ---------------------------------------------------------------- blockage

    /// <summary>
    /// Looks ahead along a lane from a progress for another car or, for near cars, the player. A car that gives
    /// its own half-length is also held by a car ahead whose gap is shorter than the two cars' half-lengths
    /// (plus <see cref="LengthClearance"/>), so long vehicles keep apart by their lengths, not by their centres.
    /// </summary>
    public BlockageType IsVehicleInProgress(TrafficLaneData SelectedLane, float MinProgress, int CalculationMode, float DistanceMultiplier,
        float SelfHalfLength = 0f)
    {
        float len = LaneLength(SelectedLane);
        float d = DistanceBetweenVehicles;
        float maxProgress = MinProgress + d / len * DistanceMultiplier;

        var s = GetTrafficBlockState(SelectedLane, MinProgress, maxProgress);
        if (s != BlockageType.None) return s;
        // People on a crossing ahead hold the car as a car would; its front must stop short of them.
        if (Crossings != null && Crossings.IsCrossingBusy(SelectedLane, MinProgress, maxProgress + SelfHalfLength / len)) return BlockageType.AI;
        if (SelfHalfLength > 0f)
        {
            s = GetLengthBlockState(SelectedLane, MinProgress, len, SelfHalfLength);
            if (s != BlockageType.None) return s;
        }
        if (CalculationMode >= 2) return BlockageType.None;

        for (int t = 0; t < TrafficMonitoredTransforms.Count; t++)
        {
            if (maxProgress >= 1f)
                for (int n = 0; n < SelectedLane.JointLaneCount; n++)
                {
                    var next = GetLane(SelectedLane.JointLanes[n]);
                    s = GetTrafficBlockState(next, -1f, d / LaneLength(next));
                    if (s != BlockageType.None) return s;
                }
            if (CalculationMode != 0) continue;
            if (IsInLaneWindow(SelectedLane, MinProgress, maxProgress, TrafficMonitoredTransforms[t].Position)) return BlockageType.Player;
        }
        return BlockageType.None;
    }

    private bool IsInLaneWindow(TrafficLaneData lane, float minProgress, float maxProgress, Vector3 player)
    {
        var bez = lane.Bezier!;
        var p = GetVector2NoY(player);
        var a = GetVector2NoY(bez.GetPosition(minProgress, true));
        var qa = bez.GetDirection(minProgress);
        var fa = GetVector2NoY(Vector3.Transform(Vector3.UnitZ, qa));
        var ra = GetVector2NoY(Vector3.Transform(Vector3.UnitX, qa));
        var b = GetVector2NoY(bez.GetPosition(maxProgress, true));
        var qb = bez.GetDirection(maxProgress);
        var fb = GetVector2NoY(Vector3.Transform(Vector3.UnitZ, qb));
        var rb = GetVector2NoY(Vector3.Transform(Vector3.UnitX, qb));

        if (Vector2.Dot(fa, Unit(p - a)) < 0f) return false;
        if (Vector2.Dot(-fb, Unit(p - b)) < 0f) return false;
        if (BetweenSides(a, ra, p)) return true;
        return BetweenSides(b, rb, p);
    }

    private bool BetweenSides(Vector2 centre, Vector2 right, Vector2 p)
        => Vector2.Dot(right, Unit(p - (centre - right * LaneWidth))) >= 0f
           && Vector2.Dot(-right, Unit(p - (centre + right * LaneWidth))) >= 0f;

    private static Vector2 Unit(Vector2 v)
    {
        float l = v.Length();
        return l > 1e-5f ? v / l : Vector2.Zero;
    }

    /// <summary>Metres kept between the bumpers of two queued cars, on top of their half-lengths.</summary>
    public const float LengthClearance = 1.5f;

    /// <summary>The first car ahead on the lane whose body would come closer than the two half-lengths allow.</summary>
    private BlockageType GetLengthBlockState(TrafficLaneData lane, float minProgress, float len, float selfHalf)
    {
        for (int i = 0; i < lane.TotalActiveAIVehicles; i++)
        {
            var rec = lane.ActiveAIVehicles[i];
            float p = rec.VehicleProgress;
            if (!(p > minProgress)) continue;
            var other = CarObjects[rec.VehicleID];
            if (!StopForOffRoadCars && !other.IsOnRoad) continue;
            if ((p - minProgress) * len >= selfHalf + other.VehicleHalfLength + LengthClearance) continue;
            return rec.LastBlockageReason == BlockageType.Player ? BlockageType.Player : BlockageType.AI;
        }
        return BlockageType.None;
    }

    /// <summary>The first car of the lane strictly inside the progress window decides.</summary>
    public BlockageType GetTrafficBlockState(TrafficLaneData SelectedLane, float MinProgress, float MaxProgress)
    {
        for (int i = 0; i < SelectedLane.TotalActiveAIVehicles; i++)
        {
            var rec = SelectedLane.ActiveAIVehicles[i];
            float p = rec.VehicleProgress;
            if (!(MinProgress < p && p < MaxProgress)) continue;
            if (!StopForOffRoadCars && !CarObjects[rec.VehicleID].IsOnRoad) continue;
            return rec.LastBlockageReason == BlockageType.Player ? BlockageType.Player : BlockageType.AI;
        }
        return BlockageType.None;
    }

    /// <summary>Whether a car at a lane end may enter the given continuation lane.</summary>
    public bool CanJoinLane(TrafficLaneData NewLane, AIVehicleLaneData CurVehicleLaneData, float CarDistance, bool IsRoadChange)
    {
        if (!IsRoadChange)
            return IsVehicleInProgress(NewLane, CurVehicleLaneData.VehicleProgress - 2f * CarDistance,
                CurVehicleLaneData.CalculationMode, 1f) == BlockageType.None;

        var g = ActiveMapTrafficData!.RoadData[NewLane.RoadID];
        if (g.RoadClosed) return false;
        if (g.IntersectionID < 0)
            return IsVehicleInProgress(NewLane, 0f, 0, 1f, CarObjects[CurVehicleLaneData.VehicleID].VehicleHalfLength) == BlockageType.None;

        if (NewLane.WaitForClearIntersection)
        {
            for (int l = 0; l < g.LaneCount; l++)
            {
                var other = g.Lanes[l];
                if (other == NewLane || other.DontWaitForThisLane) continue;
                if (other.TotalActiveAIVehicles > 0) return false;
            }
            return true;
        }
        if (NewLane.DontWaitForThisLane) return true;
        for (int l = 0; l < g.LaneCount; l++)
        {
            var other = g.Lanes[l];
            if (other.WaitForClearIntersection && other.TotalActiveAIVehicles > 0) return false;
        }
        return true;
    }
}
