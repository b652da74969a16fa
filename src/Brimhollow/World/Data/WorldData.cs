namespace Brimhollow;

/// <summary>
/// The city as written in assets/city.json: junctions and the roads between them, districts to fill
/// with buildings or parks, water, respawn and spawn points, props, the garage set, and the lists
/// that mission content fills. Coordinates are world units on the ground plane as [x, z].
/// </summary>
public sealed class WorldData
{
    public string Name { get; set; } = "city";
    /// <summary>Seed of the scenery generator (building sizes, colours, trees, props).</summary>
    public int Seed { get; set; } = 1;
    /// <summary>The playable ground, [minX, minZ, maxX, maxZ]; the city is fenced in along it.</summary>
    public required float[] Bounds { get; set; }
    /// <summary>Width of one traffic lane, world units.</summary>
    public float LaneWidth { get; set; } = 3.5f;
    public float SidewalkWidth { get; set; } = 3f;
    public required List<WorldJunction> Junctions { get; set; }
    public required List<WorldRoad> Roads { get; set; }
    /// <summary>Slip roads between the roads' outer lanes, one lane one way each.</summary>
    public List<WorldRamp> Ramps { get; set; } = new();
    public List<WorldArea> Districts { get; set; } = new();
    public List<WorldArea> Beaches { get; set; } = new();
    public List<WorldWater> Water { get; set; } = new();
    public List<WorldArea> Piers { get; set; } = new();
    /// <summary>Road decks over water (parapets and piers are drawn along their long side).</summary>
    public List<WorldArea> Bridges { get; set; } = new();
    /// <summary>Covered stretches of road: walls, a roof and a hill over the top.</summary>
    public List<WorldArea> Tunnels { get; set; } = new();
    public List<WorldPoint> RespawnPoints { get; set; } = new();
    public required WorldPoint PlayerSpawn { get; set; }
    public required WorldPoint Garage { get; set; }
    public WorldProps Props { get; set; } = new();
    public WorldTraffic Traffic { get; set; } = new();

    // Mission content: givers, coins on the road, booster pads and the suspect cars' paths.
    public List<WorldPoint> MissionGivers { get; set; } = new();
    public List<WorldPoint> Coins { get; set; } = new();
    public List<WorldPoint> BoosterPads { get; set; } = new();
    public List<WorldPath> SuspectPaths { get; set; } = new();
    /// <summary>Each mission's items, chain and finish point, by mission number.</summary>
    public List<WorldMission> Missions { get; set; } = new();
    /// <summary>The places the missions name (the beach, the cylinder depot, the safe place).</summary>
    public List<WorldLandmark> Landmarks { get; set; } = new();
    /// <summary>Car parks beside the streets, with bays the parked cars stand in.</summary>
    public List<WorldCarPark> CarParks { get; set; } = new();
}
