using System.Numerics;

namespace Brimhollow;

/// <summary>
/// Which street a ground point is on: points along every named road's centre line, kept in square
/// buckets so a look-up reads only the buckets around the point. Built once with the city.
/// </summary>
public sealed class StreetIndex
{
    /// <summary>Side of one bucket, world units.</summary>
    public const float Bucket = 25f;
    private readonly Dictionary<(int, int), List<(Vector2 At, int Name)>> _buckets = new();
    private readonly List<string> _names = new();

    /// <summary>Adds a point of the centre line of the street <paramref name="name"/> (world x, z).</summary>
    public void Add(Vector2 at, string name)
    {
        int n = _names.IndexOf(name);
        if (n < 0) { n = _names.Count; _names.Add(name); }
        var key = Key(at);
        if (!_buckets.TryGetValue(key, out var list)) _buckets[key] = list = new();
        list.Add((at, n));
    }

    public int NameCount => _names.Count;

    /// <summary>The name of the street whose centre line passes within <paramref name="reach"/> world units of the point, nearest first; null off every street.</summary>
    public string? NameAt(Vector2 at, float reach)
    {
        var (kx, kz) = Key(at);
        int best = -1;
        float bestD = reach * reach;
        int r = (int)MathF.Ceiling(reach / Bucket);
        for (int dz = -r; dz <= r; dz++)
            for (int dx = -r; dx <= r; dx++)
            {
                if (!_buckets.TryGetValue((kx + dx, kz + dz), out var list)) continue;
                foreach (var (p, n) in list)
                {
                    float d = Vector2.DistanceSquared(p, at);
                    if (d < bestD) { bestD = d; best = n; }
                }
            }
        return best < 0 ? null : _names[best];
    }

    /// <summary>Whether the centre line of the street <paramref name="name"/> passes within <paramref name="reach"/> world units of the point.</summary>
    public bool IsNear(Vector2 at, string name, float reach)
    {
        int want = _names.IndexOf(name);
        if (want < 0) return false;
        var (kx, kz) = Key(at);
        float reachSq = reach * reach;
        int r = (int)MathF.Ceiling(reach / Bucket);
        for (int dz = -r; dz <= r; dz++)
            for (int dx = -r; dx <= r; dx++)
            {
                if (!_buckets.TryGetValue((kx + dx, kz + dz), out var list)) continue;
                foreach (var (p, n) in list)
                    if (n == want && Vector2.DistanceSquared(p, at) < reachSq) return true;
            }
        return false;
    }

    private static (int, int) Key(Vector2 p) => ((int)MathF.Floor(p.X / Bucket), (int)MathF.Floor(p.Y / Bucket));
}
