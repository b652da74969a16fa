using Brimhollow.Traffic;

namespace Brimhollow.World;

/// <summary>The built road network: geometry for meshes and navigation, and the traffic records.</summary>
public sealed class RoadNetwork
{
    public List<RoadLeg> Legs { get; } = new();
    public List<JunctionGeometry> Junctions { get; } = new();
    public MapTrafficData Traffic { get; } = new();
    /// <summary>The movement of each junction path, by traffic road and lane.</summary>
    public Dictionary<(int Road, int Lane), LaneMovement> Movements { get; } = new();
}
