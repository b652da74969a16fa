namespace Brimhollow;

/// <summary>
/// A car park off a street: its ground, [minX, minZ, maxX, maxZ], and the side of it that meets the street's
/// pavement ("north", "south", "east" or "west"), where its way in is.
/// </summary>
public sealed class WorldCarPark
{
    public required float[] Rect { get; set; }
    public string Facing { get; set; } = "south";
}
