namespace Brimhollow;

/// <summary>
/// What one mission places in the city, points as [x, z] on or beside a road: items shown all at once
/// (collected in any order), a chain shown one link at a time (checkpoints, or a pickup then the next),
/// and a finish point that appears once the chain is done (at once when there is no chain).
/// </summary>
public sealed class WorldMission
{
    /// <summary>1 … 12.</summary>
    public int Number { get; set; }
    public List<float[]> Items { get; set; } = new();
    public List<float[]> Chain { get; set; } = new();
    public float[]? Finish { get; set; }
}
