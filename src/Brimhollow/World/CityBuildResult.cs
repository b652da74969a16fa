using System.Numerics;
using Brimhollow.Platform;

namespace Brimhollow;

/// <summary>What <see cref="CityBuilder.Build(Scene, WorldData, string)"/> made: the scene roots and everything the game wires up.</summary>
public sealed class CityBuildResult
{
    public required SceneObject Root { get; init; }
    public required RoadNetwork Network { get; init; }
    /// <summary>The traffic network of map 0, for the traffic manager's map list.</summary>
    public MapTrafficData Traffic => Network.Traffic;
    /// <summary>Carries the <see cref="UnfreezeManager"/>; every prop is below it.</summary>
    public required UnfreezeManager Props { get; init; }
    public required List<Transform> RespawnPoints { get; init; }
    public required Transform PlayerSpawn { get; init; }
    public required GarageSet Garage { get; init; }
    public required List<BoxCollider> WaterVolumes { get; init; }
    /// <summary>Outlines of every road stretch and junction surface on the ground, for the navigation mesh.</summary>
    public required List<Vector3[]> RoadOutlines { get; init; }
    /// <summary>The navigation mesh built from <see cref="RoadOutlines"/>; also the scene's <see cref="Scene.NavMesh"/>. Waits for its worker.</summary>
    public NavMesh NavMesh => NavMeshBuild.GetAwaiter().GetResult();
    /// <summary>The navigation mesh's triangulation, on a worker of its own.</summary>
    internal Task<NavMesh> NavMeshBuild { get; init; } = null!;
    public required CityGrid Grid { get; init; }
    public int BuildingCount { get; init; }
    public int TreeCount { get; init; }
    /// <summary>Mission givers, mission objects, coins, booster pads and landmarks.</summary>
    public required MissionContent Missions { get; init; }
    /// <summary>The world data the city was built from (street names, traffic lights, districts).</summary>
    public WorldData? Data { get; init; }
    /// <summary>Every building's footprint with its district's kind, for the map.</summary>
    public IReadOnlyList<(float[] Rect, string Kind)> Footprints { get; init; } = [];
    /// <summary>The junctions' traffic lights, or null in a city without any.</summary>
    public TrafficLights? Lights { get; init; }
    /// <summary>The car parks and their bays.</summary>
    public IReadOnlyList<CarParkLayout> CarParks { get; init; } = [];
    /// <summary>Layer number of the road surfaces ("Road").</summary>
    public int RoadLayer { get; init; }
}
