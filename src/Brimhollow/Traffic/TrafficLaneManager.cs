using System.Collections;
using System.Numerics;
using Brimhollow.Platform;

namespace Brimhollow.Traffic;

/// <summary>
/// Owns the traffic: the lane network of every map, the car templates, the spawned cars and the
/// transforms around which traffic is simulated in detail. On-rail cars are lane records moved by
/// arithmetic; their bodies are only placed. Main thread only; distances in world units, times in
/// seconds of game time.
/// </summary>
public class TrafficLaneManager : Component
{
    public static TrafficLaneManager? Instance;

    public ActionWhenHit TrafficActionWhenHit = ActionWhenHit.NothingIgnoreCollisions;
    public ActionWhenFar TrafficActionWhenFar = ActionWhenFar.MoveInactiveUnderground;
    public UpdateModes UpdateMovementOn = UpdateModes.EveryFrame;
    public UpdateModes UpdateCalculationsOn = UpdateModes.EveryFrame;
    /// <summary>Gap kept ahead of a car along its lane, world units.</summary>
    public float DistanceBetweenVehicles = 10f;
    /// <summary>Spawned cars get their template mass × this / 6000.</summary>
    public float AveragePlayerMass = 1000f;
    public bool StopForOffRoadCars = true;
    public bool ShortRoadOptimization;
    public bool OnlyRaycastWhenActivated;
    public bool NeverRaycast;
    public bool EditorDebugMode;
    public int MapCount { get; set; }
    public List<MapTrafficData> TrafficData = new();
    /// <summary>Authored: only <see cref="VehicleTrafficData.VehicleObj"/> of each entry is read, the car template to copy.</summary>
    public List<VehicleTrafficData> CarTemplates = new();
    /// <summary>The spawned cars; the index is the car's VehicleID.</summary>
    public List<VehicleTrafficData> CarObjects = new();
    public int TotalAIVehicles { get; set; }
    public int RoadLayer;
    public int PlayerLayer;
    public int AILayer;
    public int ObstacleLayer;
    public SceneObject? HitParticle;
    public AudioSource? HitSource;
    public SoundClip? BigHitSound;
    public SoundClip? SmallHitSound;
    public Material? BurntMaterial;
    public SceneObject? SmokeParticlesTemplate;
    public SceneObject? FireParticlesTemplate;
    public SceneObject? ExplosionParticlesTemplate;
    public List<SparkData> SparkPool = new();
    public int SparkID;
    /// <summary>The device's graphics tier, 0 the lowest of three; read into <see cref="CachedGraphicsTier"/> on creation.</summary>
    public int GraphicsTier = 2;
    public int CachedGraphicsTier;
    /// <summary>Where far cars are parked under <see cref="ActionWhenFar.MoveInactiveUnderground"/>.</summary>
    public Vector3 DespawnCarPosition = new(0f, -10000f, 0f);
    /// <summary>Half-width of a lane for the player-in-lane test, world units.</summary>
    public float LaneWidth = 2f;
    public int CachedActiveMap = -1;
    public MapTrafficData? ActiveMapTrafficData;
    public List<Transform> TrafficMonitoredTransforms = new();
    public int CachedTrafficMonitoredTransformCount;
    public int RaycastCounterFrame;
    public int FrameCounter;
    public int CalcMode3Count;
    public int CalcMode2Count;
    public int CalcMode1Count;
    public int CalcMode0Count;
    public int RaycastsThisFrame;
    public int MaxRaycastsPerFrame;

    public const int SparkPoolSize = 5;
    /// <summary>World units of lane a record at full rail speed covers per second.</summary>
    public const float RailSpeedScale = 15f;
    public const int LaneLengthAccuracy = 10;
    /// <summary>Monitored transforms closer than this to a lane's start keep cars from spawning on it.</summary>
    public const float SpawnClearance = 50f;
    public const float LowTierFactor = 0.333f;

    private GameTask? _despawnTask;
    private bool _despawning;
    private int _despawnNext;

    /// <summary>True while cars are still being removed over frames.</summary>
    public bool IsDespawning => _despawning;

    public override void OnCreate()
    {
        Instance ??= this;
        CachedGraphicsTier = GraphicsTier;
        CreateSparkPool();
    }

    public override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    public void CreateSparkPool()
    {
        if (HitParticle == null) return;
        for (int i = 0; i < SparkPoolSize; i++)
            SparkPool.Add(new SparkData(Scene.Instantiate(HitParticle, Vector3.Zero, Quaternion.Identity)));
    }

    public void ActivateSparkAt(Vector3 InPos)
    {
        if (SparkPool.Count == 0) return;
        var spark = SparkPool[SparkID];
        spark.Obj.Transform.Position = InPos;
        spark.Particle?.Play(true);
        SparkID = SparkID >= SparkPool.Count - 1 ? 0 : SparkID + 1;
    }

    public void SetActiveMap(int MapID)
    {
        if ((uint)MapID >= (uint)TrafficData.Count)
        {
            // No traffic rather than a crash when the scene carries no network for this map.
            Log.Error($"Traffic: there is no traffic map {MapID}");
            CachedActiveMap = -1;
            ActiveMapTrafficData = null;
            return;
        }
        CachedActiveMap = MapID;
        ActiveMapTrafficData = TrafficData[MapID];
        ResetAllClosedRoads();
        ReserveLaneLists(ActiveMapTrafficData);
    }

    /// <summary>
    /// Sizes every lane's vehicle list for as many cars as the gap lets the lane hold, so that cars passing
    /// from lane to lane during a drive never make a list grow.
    /// </summary>
    private void ReserveLaneLists(MapTrafficData map)
    {
        float gap = MathF.Max(1f, DistanceBetweenVehicles * 0.5f);
        for (int r = 0; r < map.RoadCount; r++)
        {
            var road = map.RoadData[r];
            for (int l = 0; l < road.LaneCount; l++)
            {
                var lane = road.Lanes[l];
                float len = lane.Bezier != null ? lane.Bezier.GetLength(LaneLengthAccuracy, false) : 0f;
                lane.ActiveAIVehicles.EnsureCapacity(Math.Min(4096, (int)(len / gap) + 4));
            }
        }
    }

    public void ResetAllClosedRoads()
    {
        if (ActiveMapTrafficData == null) return;
        for (int r = 0; r < ActiveMapTrafficData.RoadCount; r++) ActiveMapTrafficData.RoadData[r].RoadClosed = false;
    }

    public void CloseRoad(int RoadID)
    {
        if (ActiveMapTrafficData != null) ActiveMapTrafficData.RoadData[RoadID].RoadClosed = true;
    }

    public void CloseIntersection(int IntersectionID)
    {
        if (ActiveMapTrafficData == null) return;
        for (int r = 0; r < ActiveMapTrafficData.RoadCount; r++)
            if (ActiveMapTrafficData.RoadData[r].IntersectionID == IntersectionID) ActiveMapTrafficData.RoadData[r].RoadClosed = true;
    }

    public void AddMonitoredTransform(Transform InTransform)
    {
        TrafficMonitoredTransforms.Add(InTransform);
        CachedTrafficMonitoredTransformCount++;
    }

    public void RemoveMonitoredTransform(Transform InTransform)
    {
        for (int i = TrafficMonitoredTransforms.Count - 1; i >= 0; i--)
        {
            if (TrafficMonitoredTransforms[i] != InTransform) continue;
            TrafficMonitoredTransforms.RemoveAt(i);
            CachedTrafficMonitoredTransformCount--;
        }
    }

    public void ClearMonitoredTransforms()
    {
        TrafficMonitoredTransforms.Clear();
        CachedTrafficMonitoredTransformCount = 0;
    }

    public List<VehicleTrafficData> GetCarData() => CarObjects;

    public TrafficLaneData GetLane(JointLaneData LaneData)
        => ActiveMapTrafficData!.RoadData[LaneData.RoadID].Lanes[LaneData.LaneID];

    public static Vector2 GetVector2NoY(Vector3 Input) => new(Input.X, Input.Z);

    public static Vector3 GetVector3CustomY(Vector2 Input, float CustomY) => new(Input.X, CustomY, Input.Y);

    private static float LaneLength(TrafficLaneData lane) => lane.Bezier!.GetLength(LaneLengthAccuracy, false);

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
        TotalAIVehicles++;

        var template = CarTemplates[Random.Range(0, CarTemplates.Count)].VehicleObj!;
        var obj = Scene.Instantiate(template, start, lane.Bezier.GetDirection(0f));
        var refs = obj.GetComponent<VehicleRefData>();
        var rb = refs?.Rigidbody ?? obj.GetComponent<RigidBody>();
        var handler = refs?.CarHandlerScript ?? obj.GetComponent<AICarHandler>();
        Component? horn = refs?.HornAudio ?? obj.GetComponent<AudioSource>() ?? obj.GetComponentInChildren<AudioSource>();
        var car = new VehicleTrafficData(obj, refs?.Wheels, horn, rb, handler);
        CarObjects.Add(car);

        if (rb != null)
        {
            rb.DetectCollisions = false;
            rb.Mass = rb.Mass * AveragePlayerMass / 6000f;
        }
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
    }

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
        for (int r = 0; r < map.RoadCount; r++)
        {
            if (UpdateCalculationsOn == UpdateModes.EveryFrame) UpdateAIMovement(r, deltaTime);
            if (UpdateMovementOn == UpdateModes.EveryFrame) PlaceRoad(map.RoadData[r]);
        }
    }

    /// <summary>The per-physics-step pass: calculation where it runs per step, and the off-rail drivers.</summary>
    public void TrafficPhysicsStep(float deltaTime)
    {
        if (!IsRunning) return;
        var map = ActiveMapTrafficData!;
        for (int r = 0; r < map.RoadCount; r++)
        {
            if (UpdateCalculationsOn == UpdateModes.EveryPhysicsStep) UpdateAIMovement(r, deltaTime);
            if (!PhysicsRoad(map.RoadData[r])) return;
        }
    }

    /// <summary>Ground rays allowed this frame for the given number of cars in modes 0 to 2.</summary>
    public static int RaycastBudget(int activeCars, int graphicsTier)
    {
        float f = graphicsTier == 0 ? 1.75f : 2f;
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
                if (rb == null || ((Component)rb).IsDestroyed) return false;
                bool onRail = car.IsOnRoad || car.IsAllowedOffRoadMovement;
                if (!onRail) car.CarHandler?.TrafficAIFixedUpdate();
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
        bool parked = rb != null && rb.Transform.Position.Y == DespawnCarPosition.Y;
        if (!parked && (car.IsAllowedOffRoadMovement || car.IsChangingLane))
            obj.Transform.Position = car.LastTargetPosition + car.LaneChangePositionOffset;
        else
            obj.Transform.Position = car.LastTargetPosition;
    }

    // ---------------------------------------------------------------- lane movement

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

    private void UpdateRecord(TrafficLaneData lane, int index, float len, float dt)
    {
        var r = lane.ActiveAIVehicles[index];
        var c = CarObjects[r.VehicleID];
        if (r.CalculationMode <= 2) c.CarHandler?.TrafficAIUpdate();

        if (!c.IsOnRoad)
        {
            if (r.TimeUntilNextDistanceCheck > 0f)
            {
                r.TimeUntilNextDistanceCheck -= dt;
            }
            else
            {
                var at = c.CarHandler != null ? c.CarHandler.Transform.Position
                    : c.VehicleObj != null ? c.VehicleObj.Transform.Position : Vector3.Zero;
                float delay = UpdateAICalculationMode(r, lane, at);
                if (r.CalculationMode < 3)
                {
                    r.TimeUntilNextDistanceCheck = delay;
                }
                else
                {
                    c.IsAllowedOffRoadMovement = false;
                    c.IsOnRoad = true;
                    c.CarHandler?.ResetVehicle();
                    if (c.VehicleRigidbody != null)
                    {
                        c.VehicleRigidbody.IsKinematic = true;
                        c.VehicleRigidbody.UseGravity = false;
                    }
                }
            }
            if (TrafficActionWhenHit != ActionWhenHit.SmartAIDynamicallyRejoin) return;
        }

        c.Speed = r.VehicleSpeed;
        bool distanceDue = r.TimeUntilNextDistanceCheck <= 0f;
        Vector3 w = default;
        // On the curve even for a far car whose check is due: the check may bring it near, and a car placed on
        // the chord of a long curved lane would show up many units off its road.
        if (r.CalculationMode < 3 || distanceDue) w = lane.Bezier!.GetPosition(r.VehicleProgress, true);
        if (c.IsOnRoad && distanceDue) r.TimeUntilNextDistanceCheck = UpdateAICalculationMode(r, lane, w);

        if (r.TimeUntilNextProgressCheck <= 0f)
        {
            var b = IsVehicleInProgress(lane, r.VehicleProgress, r.CalculationMode, 1f);
            if (b == BlockageType.None && r.VehicleProgress < 1f)
            {
                if (r.VehicleSpeed < 1f) r.VehicleSpeed += dt;
            }
            else
            {
                if (r.CalculationMode <= 1 && b == BlockageType.Player && r.TimeUntilHornCanBeUsedAgain <= 0f)
                {
                    r.TimeUntilHornCanBeUsedAgain = Random.Range(1f, 5f);
                    if (c.HornAudio is AudioSource horn)
                    {
                        horn.Pitch = Random.Range(0.9f, 1.1f);
                        horn.Play();
                    }
                }
                if (r.VehicleProgress >= 1f)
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

        if (r.CalculationMode <= 2 && r.VehicleSpeed > 0f) AlignToRoad(c, lane, r, w, dt, false);

        r.VehicleProgress = Mathf.MoveTowards(r.VehicleProgress, 1f, r.VehicleSpeed / len * dt * RailSpeedScale);

        if (r.VehicleProgress >= 1f)
        {
            r.VehicleProgress = 1f;
            if (lane.JointLaneCount < 1)
            {
                r.TimeUntilNextProgressCheck = 10f;
                r.VehicleSpeed = 0f;
            }
            else
            {
                bool all = true;
                for (int n = 0; n < lane.JointLaneCount; n++)
                {
                    var next = GetLane(lane.JointLanes[n]);
                    if (!CanJoinLane(next, r, DistanceBetweenVehicles / LaneLength(next), true)) { all = false; break; }
                }
                if (all)
                {
                    var target = GetLane(lane.JointLanes[Random.Range(0, lane.JointLaneCount)]);
                    // The record itself moves on, started afresh as the new lane's record: a hand-over then
                    // allocates nothing, and the old record is in no lane any more, so nothing else can see it.
                    lane.ActiveAIVehicles.RemoveAt(index);
                    lane.TotalActiveAIVehicles--;
                    r.VehicleProgress = 0f;
                    r.TimeUntilNextProgressCheck = 0f;
                    r.TimeUntilNextDistanceCheck = 0f;
                    r.TimeUntilHornCanBeUsedAgain = 0f;
                    r.LastBlockageReason = BlockageType.None;
                    target.ActiveAIVehicles.Add(r);
                    target.TotalActiveAIVehicles++;
                    return;
                }
                else
                {
                    r.VehicleSpeed = 0f;
                    if (r.CalculationMode == 3) r.TimeUntilNextProgressCheck = 1f;
                    else if (r.CalculationMode == 2) r.TimeUntilNextProgressCheck = 0.5f;
                }
            }
        }

        r.TimeUntilNextProgressCheck -= dt;
        r.TimeUntilNextDistanceCheck -= dt;
        r.TimeUntilHornCanBeUsedAgain -= dt;
    }

    private static float StoppedAtEndRecheck(int mode) => mode switch
    {
        0 => 0.1f,
        1 => 0.25f,
        2 => 0.5f,
        _ => 1.5f,
    };

    /// <summary>Looks ahead along a lane from a progress for another car or, for near cars, the player.</summary>
    public BlockageType IsVehicleInProgress(TrafficLaneData SelectedLane, float MinProgress, int CalculationMode, float DistanceMultiplier)
    {
        float len = LaneLength(SelectedLane);
        float d = DistanceBetweenVehicles;
        float maxProgress = MinProgress + d / len * DistanceMultiplier;

        var s = GetTrafficBlockState(SelectedLane, MinProgress, maxProgress);
        if (s != BlockageType.None) return s;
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
        if (g.IntersectionID < 0) return IsVehicleInProgress(NewLane, 0f, 0, 1f) == BlockageType.None;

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

    // ---------------------------------------------------------------- level of detail and alignment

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
        if (d2 < 1000f * k) return 0;
        if (d2 < 20000f * k) return 1;
        if (d2 < 40000f * k) return 2;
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
