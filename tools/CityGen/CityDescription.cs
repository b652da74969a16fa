namespace Brimhollow.CityGen;

/// <summary>
/// What the generator is told about a city: the straight lines its streets run along, the drives that
/// wind between them, which corners are rounded and which stretches wind, where the districts, water and
/// landmarks lie, and the missions' content as places along named stretches of street. Coordinates are
/// world units, [x, z].
/// </summary>
public sealed class CityDescription
{
    public string Name { get; set; } = "city";
    public float[] Bounds { get; set; } = [-1000, -1000, 1000, 1000];
    public float LaneWidth { get; set; } = 3.5f;
    public float SidewalkWidth { get; set; } = 3f;
    public List<StreetLine> Lines { get; set; } = new();
    public List<Drive> Drives { get; set; } = new();
    public List<float[]> RoundCorners { get; set; } = new();
    public float CornerRadius { get; set; } = 80f;
    /// <summary>Stretches wholly inside one of these wind as gentle S-bends.</summary>
    public List<float[]> Winding { get; set; } = new();
    /// <summary>Sideways reach of a winding stretch's bends, as a share of its length.</summary>
    public float WindingAmount { get; set; } = 0.09f;
    public List<float[]> Signals { get; set; } = new();
    /// <summary>
    /// Junctions where a street meets the ring road (a T on its inside edge) that get slip roads: an off-ramp
    /// from the ring's outer lane to the street and an on-ramp from the street back onto it, for the way round
    /// that has the street on its right.
    /// </summary>
    public List<float[]> Ramps { get; set; } = new();
    /// <summary>How far before and after the junction the slip roads leave and join the ring, world units.</summary>
    public float RampReach { get; set; } = 90f;
    /// <summary>How far along the street from the junction they join and leave it, world units.</summary>
    public float RampStreetReach { get; set; } = 60f;
    /// <summary>Speed traffic keeps on a slip road, km/h.</summary>
    public float RampSpeed { get; set; } = 40f;
    /// <summary>Rounded hills the streets climb over; the ground is level elsewhere.</summary>
    public List<HillPlan> Hills { get; set; } = new();
    /// <summary>
    /// Height of a bridge deck over the water, world units: a straight road that crosses water climbs to it
    /// and runs level over the whole crossing (0 keeps the deck at street level).
    /// </summary>
    public float BridgeHeight { get; set; }
    /// <summary>How far the level deck reaches onto the land on either side of the water, world units.</summary>
    public float BridgeAbutment { get; set; } = 12f;
    public List<WorldArea> Districts { get; set; } = new();
    public List<WorldArea> Beaches { get; set; } = new();
    public List<WorldWater> Water { get; set; } = new();
    public List<WorldArea> Piers { get; set; } = new();
    public List<WorldArea> Tunnels { get; set; } = new();
    public List<WorldPoint> RespawnPoints { get; set; } = new();
    public required WorldPoint PlayerSpawn { get; set; }
    public required WorldPoint Garage { get; set; }
    public List<WorldLandmark> Landmarks { get; set; } = new();
    public List<MissionPlan> Missions { get; set; } = new();
    public List<SuspectPlan> Suspects { get; set; } = new();
    public List<PadPlan> Pads { get; set; } = new();
    public int Coins { get; set; } = 40;
    /// <summary>Car parks beside the streets of the named districts.</summary>
    public List<CarParkPlan> CarParks { get; set; } = new();
}

/// <summary>How many car parks to lay beside the straight streets of one district.</summary>
public sealed class CarParkPlan
{
    public required string District { get; set; }
    public int Count { get; set; } = 1;
}

/// <summary>A straight street: along x (at a fixed z) or along z (at a fixed x), from one coordinate to another.</summary>
public sealed class StreetLine
{
    public required string Name { get; set; }
    /// <summary>"x": the street runs along x at z = At; "z": along z at x = At.</summary>
    public required string Along { get; set; }
    public float At { get; set; }
    public float From { get; set; }
    public float To { get; set; }
    public int Lanes { get; set; } = 1;
    public float Speed { get; set; } = 50f;
    /// <summary>Never winds, even inside a winding area (district borders, avenues).</summary>
    public bool Straight { get; set; }
}

/// <summary>A road that winds from one point on the street lines to another through the given points.</summary>
public sealed class Drive
{
    public required string Name { get; set; }
    public required float[] From { get; set; }
    public required float[] To { get; set; }
    public List<float[]> Via { get; set; } = new();
    public int Lanes { get; set; } = 1;
    public float Speed { get; set; } = 50f;
}

/// <summary>
/// One mission's content. Paths are lists of junction places; a stretch between two named places follows the
/// shortest way along the streets. Items are spread evenly along their path, a chain likewise in order.
/// </summary>
public sealed class MissionPlan
{
    public int Number { get; set; }
    public required PlacePlan Giver { get; set; }
    public SpreadPlan? Items { get; set; }
    public SpreadPlan? Chain { get; set; }
    public List<PlacePlan> Stops { get; set; } = new();
    public PlacePlan? Finish { get; set; }
}

/// <summary>A place along a path of junction places, at a share of the path's length.</summary>
public sealed class PlacePlan
{
    public required List<float[]> Path { get; set; }
    public float At { get; set; } = 0.5f;
}

public sealed class SpreadPlan
{
    public required List<float[]> Path { get; set; }
    public int Count { get; set; }
}

/// <summary>A suspect car's loop: the corners of a block, clockwise, the first side the one it waits on.</summary>
public sealed class SuspectPlan
{
    public int Mission { get; set; }
    public required List<float[]> Corners { get; set; }
    /// <summary>Metres along the first side where the car waits.</summary>
    public float Start { get; set; } = 50f;
    /// <summary>The finish point: a share of the last side (mission 7 only).</summary>
    public float? Finish { get; set; }
}

/// <summary>A booster pad on a lane of a path, at a share of its length.</summary>
public sealed class PadPlan
{
    public required string Id { get; set; }
    public required List<float[]> Path { get; set; }
    public float At { get; set; } = 0.5f;
}

/// <summary>
/// A rounded hill: <see cref="Height"/> units over its centre, easing to level ground at <see cref="Radius"/>
/// ([along x, along z]) from it, with no edge where it meets the flat.
/// </summary>
public sealed class HillPlan
{
    public required float[] Centre { get; set; }
    public required float[] Radius { get; set; }
    public float Height { get; set; }
}
