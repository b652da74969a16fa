namespace Brimhollow;

/// <summary>A place where roads meet; every road starts and ends at one.</summary>
public sealed class WorldJunction
{
    public required string Id { get; set; }
    /// <summary>Required: a junction without a place is a fault of the file, not the origin.</summary>
    public required float X { get; set; }
    public required float Z { get; set; }
    /// <summary>Height of the ground the junction stands on, world units; the city is flat without it.</summary>
    public float Y { get; set; }
    /// <summary>Traffic lights govern the junction; without them traffic gives way.</summary>
    public bool Signal { get; set; }
}
