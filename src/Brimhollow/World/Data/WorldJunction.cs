namespace Brimhollow.World;

/// <summary>A place where roads meet; every road starts and ends at one.</summary>
public sealed class WorldJunction
{
    public required string Id { get; set; }
    public float X { get; set; }
    public float Z { get; set; }
}
