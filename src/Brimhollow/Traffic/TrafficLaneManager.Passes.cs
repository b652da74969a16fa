using Brimhollow.Platform;

namespace Brimhollow;

public partial class TrafficLaneManager
{
    // ---------------------------------------------------------------- per frame and per physics step

    private bool IsRunning => TotalAIVehicles >= 1 && CachedTrafficMonitoredTransformCount >= 1 && CachedActiveMap >= 0
                              && ActiveMapTrafficData != null;

    public override void OnFrame() => TrafficFrameStep(Clock.FrameTime);

    public override void OnPhysicsStep() => TrafficPhysicsStep(GameClock.FixedStep);

    /// <summary>The per-frame pass: ray-cast budget, then calculation and placement where they run per frame.</summary>
    public void TrafficFrameStep(float deltaTime)
    {
        if (!IsRunning) return;
        RaycastsThisFrame = 0;
        MaxRaycastsPerFrame = RaycastBudget(CalcMode0Count + CalcMode1Count + CalcMode2Count, CachedGraphicsTier);
        if (UpdateMovementOn != UpdateModes.EveryFrame && UpdateCalculationsOn != UpdateModes.EveryFrame) return;
        var map = ActiveMapTrafficData!;
        var cars = CarsOnRoads(map);
        for (int r = 0; r < map.RoadCount; r++)
        {
            // A road without cars has nothing to move or place.
            if (cars[r] == 0) continue;
            if (UpdateCalculationsOn == UpdateModes.EveryFrame) UpdateAIMovement(r, deltaTime);
            if (UpdateMovementOn == UpdateModes.EveryFrame) PlaceRoad(map.RoadData[r]);
        }
    }

    /// <summary>The per-physics-step pass: calculation where it runs per step, and the off-rail drivers.</summary>
    public void TrafficPhysicsStep(float deltaTime)
    {
        if (!IsRunning) return;
        var map = ActiveMapTrafficData!;
        var cars = CarsOnRoads(map);
        for (int r = 0; r < map.RoadCount; r++)
        {
            if (cars[r] == 0) continue;
            if (UpdateCalculationsOn == UpdateModes.EveryPhysicsStep) UpdateAIMovement(r, deltaTime);
            if (!PhysicsRoad(map.RoadData[r])) return;
        }
    }

    /// <summary>Ground rays allowed this frame for the given number of cars in modes 0 to 2.</summary>
    public static int RaycastBudget(int activeCars, int graphicsTier)
    {
        float f = graphicsTier == 0 ? 1.75f : 2f;
        // Rounded up so that a single car still gets a ray: 20 cars allow 7 on tier 0 and 8 on
        // higher tiers, none allow 0.
        return (int)MathF.Ceiling(activeCars / 5f * f);
    }

    private void PlaceRoad(TrafficRoadData road)
    {
        for (int l = 0; l < road.LaneCount; l++)
        {
            var lane = road.Lanes[l];
            for (int i = 0; i < lane.TotalActiveAIVehicles; i++)
            {
                var rec = lane.ActiveAIVehicles[i];
                if (rec.CalculationMode == 3)
                {
                    // The first far car ends the walk of this whole road, later lanes included.
                    if (ShortRoadOptimization) return;
                    continue;
                }
                var car = CarObjects[rec.VehicleID];
                if (car.IsOnRoad || car.IsAllowedOffRoadMovement) PlaceCar(car);
            }
        }
    }

    /// <summary>Returns false when a car has lost its body, which ends the whole physics pass.</summary>
    private bool PhysicsRoad(TrafficRoadData road)
    {
        for (int l = 0; l < road.LaneCount; l++)
        {
            var lane = road.Lanes[l];
            for (int i = 0; i < lane.TotalActiveAIVehicles; i++)
            {
                var rec = lane.ActiveAIVehicles[i];
                if (rec.CalculationMode == 3)
                {
                    if (ShortRoadOptimization) return true;
                    continue;
                }
                var car = CarObjects[rec.VehicleID];
                var rb = car.VehicleRigidbody;
                // Mode 3 cars have been passed over by now, so a far car without a body does not
                // end the pass.
                if (rb == null || ((Component)rb).IsDestroyed) return false;
                bool onRail = car.IsOnRoad || car.IsAllowedOffRoadMovement;
                if (!onRail) car.CarHandler?.TrafficAIFixedUpdate();
                // A car with no handler passes this test and is placed; only a destroyed handler
                // holds it back.
                if (UpdateMovementOn == UpdateModes.EveryPhysicsStep && onRail && car.CarHandler is not { IsDestroyed: true })
                    PlaceCar(car);
            }
        }
        return true;
    }

    private void PlaceCar(VehicleTrafficData car)
    {
        var obj = car.VehicleObj;
        if (obj == null || obj.IsDestroyed) return;
        var rb = car.VehicleRigidbody;
        // Exact equality works because ParkingSpot adds zero to the despawn height; a parked car
        // is placed without its lane-change offset.
        bool parked = rb != null && rb.Transform.Position.Y == DespawnCarPosition.Y;
        if (!parked && (car.IsAllowedOffRoadMovement || car.IsChangingLane))
            obj.Transform.Position = car.LastTargetPosition + car.LaneChangePositionOffset;
        else
            obj.Transform.Position = car.LastTargetPosition;
    }

    // ---------------------------------------------------------------- cars on each road
    // The passes run over every road of the city several times a frame; most roads are empty, and fetching
    // each road's lanes only to find none was most of a pass. The number of cars on each road is kept beside
    // the lanes' own counts (changed where those are: a car placed, a hand-over, a despawn), and a road
    // with none is passed over. The lanes' road is looked up once per map.

    private int[] _carsOnRoad = Array.Empty<int>();
    private MapTrafficData? _countedMap;
    private int _countedRoads = -1;
    private readonly Dictionary<TrafficLaneData, int> _roadOfLane = new(ReferenceEqualityComparer.Instance);

    /// <summary>Cars on each road of <paramref name="map"/> (counted afresh when the map or its size is new).</summary>
    private int[] CarsOnRoads(MapTrafficData map)
    {
        if (!ReferenceEquals(map, _countedMap) || map.RoadCount != _countedRoads) CountCarsOnRoads(map);
        return _carsOnRoad;
    }

    private void CountCarsOnRoads(MapTrafficData map)
    {
        _countedMap = map;
        _countedRoads = map.RoadCount;
        _roadOfLane.Clear();
        if (_carsOnRoad.Length < map.RoadCount) _carsOnRoad = new int[map.RoadCount];
        Array.Clear(_carsOnRoad);
        for (int r = 0; r < map.RoadCount; r++)
        {
            var road = map.RoadData[r];
            for (int l = 0; l < road.LaneCount; l++)
            {
                var lane = road.Lanes[l];
                _roadOfLane.TryAdd(lane, r);
                _carsOnRoad[r] += lane.TotalActiveAIVehicles;
            }
        }
    }

    /// <summary>A lane's count of cars changed by <paramref name="change"/>: its road's count follows.</summary>
    private void CarsOnLaneChanged(TrafficLaneData lane, int change)
    {
        var map = ActiveMapTrafficData;
        if (map == null || !ReferenceEquals(map, _countedMap) || map.RoadCount != _countedRoads) return; // counted afresh when next asked
        if (_roadOfLane.TryGetValue(lane, out int r)) _carsOnRoad[r] += change;
        else _countedMap = null; // a lane of no road the map knew: count again
    }
}
