namespace Brimhollow;

/// <summary>A body of water, [minX, minZ, maxX, maxZ]; a car that falls in is respawned beside it.</summary>
public sealed class WorldWater
{
    public required float[] Rect { get; set; }
    /// <summary>Height of the water surface, world units (the land is at 0).</summary>
    public float SurfaceY { get; set; } = -1.2f;
    public float Depth { get; set; } = 6f;
}
