namespace Brimhollow;

/// <summary>The traffic network of one map. Authored with the city; only read at run time.</summary>
public class MapTrafficData
{
    /// <summary>Number of entries in <see cref="RoadData"/>; loops and the spawner's random choice use it.</summary>
    public int RoadCount;
    public List<TrafficRoadData> RoadData = new();
}
