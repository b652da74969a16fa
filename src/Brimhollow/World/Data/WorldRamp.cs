namespace Brimhollow;

/// <summary>
/// A slip road: one lane, one way, that leaves the outer lane of one road at a leg end and joins the outer
/// lane of another at a leg end, giving way to the traffic already there. Its curve follows from the two
/// lanes it links, so it meets both without a step.
/// </summary>
public sealed class WorldRamp
{
    public required string Id { get; set; }
    public required WorldRampEnd From { get; set; }
    public required WorldRampEnd To { get; set; }
    /// <summary>The name maps and the HUD show for it; left out, it is named by the streets around it.</summary>
    public string? Name { get; set; }
    /// <summary>Speed traffic keeps on the slip road, km/h.</summary>
    public float SpeedLimit { get; set; } = 40f;
}
