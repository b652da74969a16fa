using System.Numerics;

namespace Brimhollow;

/// <summary>One stretch of a road after the junctions took their share: one plain traffic road.</summary>
public sealed class RoadLeg
{
    public required string Name { get; init; }
    /// <summary>Index of the road in the world file.</summary>
    public int RoadIndex { get; init; }
    public int LegIndex { get; init; }
    /// <summary>Centre-line curve, 2 to 4 points (line, quadratic, cubic), at road height.</summary>
    public required Vector3[] Points { get; init; }
    public int LanesEachWay { get; init; }
    /// <summary>Half the width of the carriageway, world units.</summary>
    public float HalfWidth { get; init; }
    public float Length { get; init; }
    /// <summary>Index of this leg's road in the traffic map.</summary>
    public int TrafficRoad { get; set; }
    /// <summary>Junction index at the leg's start or end, or -1 where it continues into the next leg.</summary>
    public int StartJunction { get; init; } = -1;
    public int EndJunction { get; init; } = -1;
    /// <summary>A slip road: one lane, on the centre line, driven from the first point to the last.</summary>
    public bool OneWay { get; init; }
    /// <summary>
    /// Whether a kerb and pavement run along the leg's left and right side (seen along its points). A slip
    /// road leaves through the side of the road it branches from, so that side has none between the
    /// branch and the junction, and the slip road has none on its inner side.
    /// </summary>
    public bool KerbLeft { get; set; } = true;
    public bool KerbRight { get; set; } = true;

    /// <summary>Whether the side that <paramref name="side"/> names (+1 right, -1 left) has a kerb and pavement.</summary>
    public bool HasKerb(int side) => side > 0 ? KerbRight : KerbLeft;
}
