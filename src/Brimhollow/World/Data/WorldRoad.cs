namespace Brimhollow;

/// <summary>
/// A two-way road from one junction to another, with the same number of lanes each way. Without legs
/// it runs straight; with legs it follows them one after the other (each leg a line, a quadratic or a
/// cubic curve by its number of control points), the last leg ending at the "to" junction.
/// </summary>
public sealed class WorldRoad
{
    public required string Id { get; set; }
    public required string From { get; set; }
    public required string To { get; set; }
    /// <summary>Lanes in each direction, 1 to 3.</summary>
    public int Lanes { get; set; } = 1;
    public List<WorldRoadLeg> Legs { get; set; } = new();
    /// <summary>The street's name as maps and the HUD show it; several roads may share one name.</summary>
    public string? Name { get; set; }
    /// <summary>Speed traffic keeps on the road, km/h (town streets 50, the ring road more).</summary>
    public float SpeedLimit { get; set; } = 50f;
}
