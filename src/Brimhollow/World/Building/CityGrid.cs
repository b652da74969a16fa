using System.Numerics;
using System.Text;

namespace Brimhollow;

/// <summary>
/// A ground map of the city in square cells: what covers each cell and which district claims it.
/// Used to keep buildings, trees and props off the roads, and to print the city as a map.
/// </summary>
public sealed class CityGrid
{
    public CityGrid(float minX, float minZ, float maxX, float maxZ, float cell)
    {
        MinX = minX;
        MinZ = minZ;
        Cell = cell;
        Width = (int)MathF.Ceiling((maxX - minX) / cell);
        Height = (int)MathF.Ceiling((maxZ - minZ) / cell);
        Kinds = new CellKind[Width * Height];
        Claims = new short[Width * Height];
        Array.Fill(Claims, (short)-1);
    }

    public float MinX { get; }
    public float MinZ { get; }
    public float Cell { get; }
    public int Width { get; }
    public int Height { get; }
    public CellKind[] Kinds { get; }
    /// <summary>Index of the district that owns each cell, or -1.</summary>
    public short[] Claims { get; }

    public bool InRange(int x, int z) => x >= 0 && z >= 0 && x < Width && z < Height;
    public CellKind this[int x, int z] { get => Kinds[z * Width + x]; set => Kinds[z * Width + x] = value; }
    public (int X, int Z) CellOf(float x, float z) => ((int)MathF.Floor((x - MinX) / Cell), (int)MathF.Floor((z - MinZ) / Cell));
    public Vector3 CentreOf(int x, int z) => new(MinX + (x + 0.5f) * Cell, 0f, MinZ + (z + 0.5f) * Cell);

    public CellKind KindAt(float x, float z)
    {
        var (cx, cz) = CellOf(x, z);
        return InRange(cx, cz) ? this[cx, cz] : CellKind.Water;
    }

    /// <summary>Marks cells whose centre lies within <paramref name="radius"/> of the point, overwriting only weaker kinds.</summary>
    public void Disc(Vector3 p, float radius, CellKind kind)
    {
        var (x0, z0) = CellOf(p.X - radius, p.Z - radius);
        var (x1, z1) = CellOf(p.X + radius, p.Z + radius);
        float r2 = radius * radius;
        for (int z = Math.Max(0, z0); z <= Math.Min(Height - 1, z1); z++)
            for (int x = Math.Max(0, x0); x <= Math.Min(Width - 1, x1); x++)
            {
                var c = CentreOf(x, z);
                float dx = c.X - p.X, dz = c.Z - p.Z;
                if (dx * dx + dz * dz > r2) continue;
                var old = this[x, z];
                if (kind == CellKind.Road || old == CellKind.Land || old == CellKind.Water)
                    this[x, z] = kind;
            }
    }

    /// <summary>True when every cell of the rectangle (grown by <paramref name="margin"/>) is free land, and its core belongs to the district.</summary>
    public bool RectFree(float minX, float minZ, float maxX, float maxZ, float margin, int district)
    {
        var (x0, z0) = CellOf(minX - margin, minZ - margin);
        var (x1, z1) = CellOf(maxX + margin, maxZ + margin);
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
                if (!InRange(x, z) || this[x, z] != CellKind.Land) return false;
        var (a0, b0) = CellOf(minX, minZ);
        var (a1, b1) = CellOf(maxX, maxZ);
        for (int z = b0; z <= b1; z++)
            for (int x = a0; x <= a1; x++)
                if (Claims[z * Width + x] != district) return false;
        return true;
    }

    public void FillRect(float minX, float minZ, float maxX, float maxZ, CellKind kind)
    {
        var (x0, z0) = CellOf(minX, minZ);
        var (x1, z1) = CellOf(maxX, maxZ);
        for (int z = Math.Max(0, z0); z <= Math.Min(Height - 1, z1); z++)
            for (int x = Math.Max(0, x0); x <= Math.Min(Width - 1, x1); x++)
                this[x, z] = kind;
    }

    /// <summary>
    /// The city as text, north at the top, one character per <paramref name="step"/> units:
    /// '#' road, '.' sidewalk, 'B' building, 'T' tree, '~' water, '=' pier, ' ' open land.
    /// </summary>
    public string ToAscii(float step = 10f)
    {
        int k = Math.Max(1, (int)MathF.Round(step / Cell));
        var sb = new StringBuilder();
        for (int z = Height - 1; z >= 0; z -= k)
        {
            for (int x = 0; x < Width; x += k)
            {
                var counts = new int[7];
                for (int dz = 0; dz < k && z - dz >= 0; dz++)
                    for (int dx = 0; dx < k && x + dx < Width; dx++) counts[(int)this[x + dx, z - dz]]++;
                char ch = counts[(int)CellKind.Road] > 0 ? '#'
                    : counts[(int)CellKind.Building] > 0 ? 'B'
                    : counts[(int)CellKind.Pier] > 0 ? '='
                    : counts[(int)CellKind.Sidewalk] > 0 ? '.'
                    : counts[(int)CellKind.Tree] > 0 ? 'T'
                    : counts[(int)CellKind.Water] * 2 > k * k ? '~' : ' ';
                sb.Append(ch);
            }
            sb.Append('\n');
        }
        return sb.ToString();
    }
}
