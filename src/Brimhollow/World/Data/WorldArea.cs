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
}
