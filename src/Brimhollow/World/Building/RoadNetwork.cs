using System.Numerics;

namespace Brimhollow;

/// <summary>The built road network: geometry for meshes and navigation, and the traffic records.</summary>
public sealed class RoadNetwork
{
    public List<RoadLeg> Legs { get; } = new();
    public List<JunctionGeometry> Junctions { get; } = new();
    public MapTrafficData Traffic { get; } = new();
    /// <summary>The movement of each junction path, by traffic road and lane.</summary>
    public Dictionary<(int Road, int Lane), LaneMovement> Movements { get; } = new();
    /// <summary>Heights of the roads and the ground, built with the city.</summary>
    public CityHeights Heights { get; internal set; } = CityHeights.Level;

    /// <summary>Whether a ground point lies on the carriageway of a road stretch or inside a junction.</summary>
    public bool IsOnRoad(Vector3 p)
    {
        foreach (var j in Junctions)
            if (CurveMath.Flat(j.Centre - p) <= j.Trim * 0.8f) return true;
        foreach (var leg in Legs)
        {
            var ts = CurveMath.EvenParams(leg.Points, 1f, out _);
            foreach (var t in ts)
                if (CurveMath.Flat(CurveMath.Eval(leg.Points, t) - p) <= leg.HalfWidth) return true;
        }
        return false;
    }
}
