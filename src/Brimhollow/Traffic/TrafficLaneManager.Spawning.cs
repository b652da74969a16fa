using System.Collections;
using System.Numerics;
using Brimhollow.Platform;

namespace Brimhollow;

public partial class TrafficLaneManager
{
    // ---------------------------------------------------------------- spawning

    /// <summary>
    /// Tries to put one car on a lane; a negative argument lets the road or lane be chosen at random.
    /// Returns whether a car was spawned (callers in the game loop over it until they have enough).
    /// </summary>
    public bool SpawnRandomTrafficVehicle(int ForceRoad, int ForceLane)
    {
        var map = ActiveMapTrafficData;
        if (map == null || map.RoadCount < 1 || CarTemplates.Count == 0) return false;
        // A despawn still under way would clear the lane records of this car when it ends.
        if (_despawning) FinishDespawnNow();

        int roadId = ForceRoad < 0 ? Random.Range(0, map.RoadCount) : ForceRoad;
        var road = map.RoadData[roadId];
        if (road.IntersectionID >= 0 || road.LaneCount < 1) return false;
        int laneId = ForceLane < 0 ? Random.Range(0, road.LaneCount) : ForceLane;
        var lane = road.Lanes[laneId];
        float p = Random.Value;

        float len = LaneLength(lane);
        if (len <= 0f) return false;
        float d = DistanceBetweenVehicles;
        if (IsVehicleInProgress(lane, p - d / len, 0, 2f) != BlockageType.None) return false;

        var start = lane.Bezier!.GetPosition(0f, true);
        for (int i = 0; i < TrafficMonitoredTransforms.Count; i++)
            if (Vector3.Distance(TrafficMonitoredTransforms[i].Position, start) < SpawnClearance) return false;

        PlaceNewVehicle(lane, p);
        return true;
    }

    /// <summary>
    /// Puts a new car on a lane at a progress without the spawner's spacing and clearance tests: the car is
    /// copied from a random template at the lane start and classified at once. Returns its record.
    /// </summary>
    public VehicleTrafficData PlaceNewVehicle(TrafficLaneData lane, float p)
    {
        if (_despawning) FinishDespawnNow();
        var start = lane.Bezier!.GetPosition(0f, true);
        var record = new AIVehicleLaneData(CarObjects.Count, p, 1f, 4);
        lane.ActiveAIVehicles.Add(record);
        lane.TotalActiveAIVehicles++;
        CarsOnLaneChanged(lane, 1);
        TotalAIVehicles++;

        var template = CarTemplates[Random.Range(0, CarTemplates.Count)].VehicleObj!;
        var obj = Scene.Instantiate(template, start, lane.Bezier.GetDirection(0f));
        var refs = obj.GetComponent<VehicleRefData>();
        var rb = refs?.Rigidbody ?? obj.GetComponent<RigidBody>();
        var handler = refs?.CarHandlerScript ?? obj.GetComponent<AICarHandler>();
        var horn = refs?.HornAudio ?? obj.GetComponent<AudioSource>() ?? obj.GetComponentInChildren<AudioSource>();
        var car = new VehicleTrafficData(obj, refs?.Wheels, horn, rb, handler);
        if (obj.GetComponentInChildren<BoxCollider>() is { } box) car.VehicleHalfLength = box.Size.Z * 0.5f;
        CarObjects.Add(car);

        if (rb != null)
        {
            rb.DetectCollisions = false;
            rb.Mass = rb.Mass * AveragePlayerMass / 6000f;
        }
        if (handler != null) handler.OwnerManager = this;
        handler?.Setup(rb, car, refs?.HazardLightsOff, refs?.HazardLightsOn);
        UpdateAICalculationMode(record, lane, start);
        return car;
    }

    /// <summary>Removes every car over the next few frames: one, then twenty a frame.</summary>
    public void DespawnAllTraffic()
    {
        if (TotalAIVehicles <= 0 || CachedActiveMap < 0) return;
        TotalAIVehicles = 0;
        _despawnNext = 0;
        _despawning = true;
        var task = StartTask(DespawnRoutine());
        if (_despawning) _despawnTask = task;
    }

    private IEnumerator DespawnRoutine()
    {
        while (_despawnNext < CarObjects.Count)
        {
            int i = _despawnNext++;
            DestroyCar(CarObjects[i]);
            if (i % 20 == 0) yield return Wait.NextFrame;
        }
        ClearAfterDespawn();
        _despawning = false;
        _despawnTask = null;
    }

    /// <summary>Ends a running despawn at once: the remaining cars are destroyed and every record cleared.</summary>
    public void FinishDespawnNow()
    {
        if (!_despawning) return;
        StopTask(_despawnTask);
        while (_despawnNext < CarObjects.Count) DestroyCar(CarObjects[_despawnNext++]);
        ClearAfterDespawn();
        _despawning = false;
        _despawnTask = null;
    }

    private void DestroyCar(VehicleTrafficData car)
    {
        if (car.VehicleObj != null && !car.VehicleObj.IsDestroyed) Scene.Destroy(car.VehicleObj);
    }

    private void ClearAfterDespawn()
    {
        CarObjects.Clear();
        var map = ActiveMapTrafficData;
        if (map != null)
            for (int r = 0; r < map.RoadCount; r++)
            {
                var road = map.RoadData[r];
                for (int l = 0; l < road.LaneCount; l++)
                {
                    var lane = road.Lanes[l];
                    lane.ActiveAIVehicles.Clear();
                    lane.TotalActiveAIVehicles = 0;
                    lane.TotalInactiveAIVehicles = 0;
                }
            }
        CalcMode0Count = CalcMode1Count = CalcMode2Count = CalcMode3Count = 0;
        _countedMap = null;
    }
}
