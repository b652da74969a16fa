namespace Brimhollow;

/// <summary>
/// A rectangle of ground, [minX, minZ, maxX, maxZ]. As a district its kind says what fills it
/// ("downtown", "residential", "industrial", "park", "harbour"); building heights are drawn from
/// [MinHeight, MaxHeight]. Piers use Height as their deck height above the water.
/// </summary>
public sealed class WorldArea
{
    public string Kind { get; set; } = "residential";
    public required float[] Rect { get; set; }
    public float MinHeight { get; set; } = 8f;
    public float MaxHeight { get; set; } = 20f;
    public float Height { get; set; } = 1f;
    /// <summary>The district's name on the large map; none for an unnamed area.</summary>
    public string? Name { get; set; }
    /// <summary>Side of one building lot, world units; 0 takes the kind's own size.</summary>
    public float Lot { get; set; }
}
