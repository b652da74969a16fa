using System.Numerics;
using Brimhollow.Platform;

namespace Brimhollow;

/// <summary>
/// Owns the traffic: the lane network of every map, the car templates, the spawned cars and the
/// transforms around which traffic is simulated in detail. On-rail cars are lane records moved by
/// arithmetic; their bodies are only placed. Main thread only; distances in world units, times in
/// seconds of game time.
/// </summary>
public partial class TrafficLaneManager : Component
{
    /// <summary>The design's name for the single instance of the current scene (<c>Scene.Current</c>); components read their own scene's <c>Single&lt;T&gt;()</c>.</summary>
    public static TrafficLaneManager? Instance => global::Brimhollow.Platform.Scene.Current?.Single<TrafficLaneManager>();

    public ActionWhenHit TrafficActionWhenHit = ActionWhenHit.NothingIgnoreCollisions;
    public ActionWhenFar TrafficActionWhenFar = ActionWhenFar.MoveInactiveUnderground;
    public UpdateModes UpdateMovementOn = UpdateModes.EveryFrame;
    public UpdateModes UpdateCalculationsOn = UpdateModes.EveryFrame;
    /// <summary>Gap kept ahead of a car along its lane, world units.</summary>
    public float DistanceBetweenVehicles = 10f;
    /// <summary>Spawned cars get their template mass × this / 6000.</summary>
    public float AveragePlayerMass = DefaultAveragePlayerMass;
    public const float DefaultAveragePlayerMass = 1000f;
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
    /// <summary>Crossings in use that cars wait for; none when null.</summary>
    public ICrossingGuard? Crossings;
    /// <summary>Told when the player's car strikes a traffic car; <c>true</c> when the blow wrecked it.</summary>
    public Action<bool>? PlayerStruckCar;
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
        Scene.ClaimSingle(this);
        CachedGraphicsTier = GraphicsTier;
        CreateSparkPool();
    }

    public override void OnDestroyed()
    {
        Scene.ClearSingle(this);
    }

    public void CreateSparkPool()
    {
        if (HitParticle == null) return;
        for (int i = 0; i < SparkPoolSize; i++)
            SparkPool.Add(new SparkData(Scene.Instantiate(HitParticle, Vector3.Zero, Quaternion.Identity)));
    }

    /// <summary>
    /// Sparks at a contact, as many and as fast as the hit was hard (<paramref name="strength"/>: closing speed,
    /// world units per second): a scrape throws a few, a crash a shower.
    /// </summary>
    public void ActivateSparkAt(Vector3 InPos, float strength)
    {
        if (SparkPool.Count == 0) return;
        if (SparkPool[SparkID].Particle is { } p && float.IsFinite(strength))
        {
            p.Burst = Math.Clamp((int)(strength * 1.8f), 12, 70);
            p.StartSpeedMax = Math.Clamp(strength * 0.45f, 6f, 14f);
        }
        ActivateSparkAt(InPos);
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
}
