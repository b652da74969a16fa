namespace Brimhollow;

/// <summary>
/// A suspect car's content: the mission it belongs to (7 or 10), where the car waits, the volume the
/// player enters to start it, its loop of [x, z] waypoints and the brake zones before its sharp corners.
/// </summary>
public sealed class WorldPath
{
    public required string Id { get; set; }
    public int Mission { get; set; }
    public WorldPoint? Start { get; set; }
    /// <summary>The starter's volume, [minX, minZ, maxX, maxZ].</summary>
    public float[]? Trigger { get; set; }
    public List<float[]> Points { get; set; } = new();
    public List<WorldBrakeZone> BrakeZones { get; set; } = new();
}
