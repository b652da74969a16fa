namespace Brimhollow;

/// <summary>Where a slip road meets a road: the end of one of the road's legs, on one way's outer lane.</summary>
public sealed class WorldRampEnd
{
    public required string Road { get; set; }
    /// <summary>Index of the leg whose end point is the place; every leg but the road's last has one.</summary>
    public int Knot { get; set; }
    /// <summary>True for the way from the road's "from" junction to its "to" junction.</summary>
    public bool Forward { get; set; } = true;
}
