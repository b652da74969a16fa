namespace Brimhollow;

/// <summary>What covers one cell of the city's ground map.</summary>
public enum CellKind : byte
{
    Land,
    Water,
    Road,
    Sidewalk,
    Building,
    Tree,
    Pier,
}
