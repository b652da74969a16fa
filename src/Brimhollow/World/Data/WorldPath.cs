namespace Brimhollow.World;

/// <summary>A named list of [x, z] waypoints (the suspect cars' routes).</summary>
public sealed class WorldPath
{
    public required string Id { get; set; }
    public List<float[]> Points { get; set; } = new();
}
