using System.Numerics;
using Brimhollow.Platform;

namespace Brimhollow;

/// <summary>
/// The wanted stars' pictures: a five-pointed star, filled for a star earned and outlined for one not, white
/// (the HUD tints them) with soft edges. Made once, when first asked for.
/// </summary>
public static class StarShape
{
    /// <summary>Side of the pictures, pixels.</summary>
    public const int Size = 64;

    private static Texture? _filled, _outline;

    public static Texture Filled => _filled ??= Paint(filled: true);
    public static Texture Outline => _outline ??= Paint(filled: false);

    /// <summary>The star's ten corners, point up, centred in a <see cref="Size"/> square.</summary>
    public static Vector2[] Corners()
    {
        var c = new Vector2[10];
        float outer = Size * 0.48f, inner = outer * 0.42f;
        var mid = new Vector2(Size * 0.5f, Size * 0.53f);
        for (int i = 0; i < 10; i++)
        {
            float a = MathF.PI * i / 5f;
            float r = i % 2 == 0 ? outer : inner;
            c[i] = mid + new Vector2(MathF.Sin(a), -MathF.Cos(a)) * r;
        }
        return c;
    }

    private static Texture Paint(bool filled)
    {
        var corners = Corners();
        // The outline's width, pixels: thick enough to read at the HUD's size, thin enough to tell from a filled star.
        float line = Size * 0.085f;
        const int sub = 4;
        var px = new byte[Size * Size * 4];
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                int hits = 0;
                for (int sy = 0; sy < sub; sy++)
                    for (int sx = 0; sx < sub; sx++)
                    {
                        var p = new Vector2(x + (sx + 0.5f) / sub, y + (sy + 0.5f) / sub);
                        if (!Inside(corners, p)) continue;
                        if (filled || EdgeDistance(corners, p) < line) hits++;
                    }
                int i = (y * Size + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)(255 * hits / (sub * sub));
            }
        return new Texture(Size, Size, px) { Name = filled ? "wanted star" : "wanted star outline" };
    }

    /// <summary>Whether a point lies inside the polygon (even-odd rule).</summary>
    public static bool Inside(Vector2[] poly, Vector2 p)
    {
        bool inside = false;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
        {
            var a = poly[i];
            var b = poly[j];
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }

    private static float EdgeDistance(Vector2[] poly, Vector2 p)
    {
        float best = float.MaxValue;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
        {
            var ab = poly[i] - poly[j];
            float t = Math.Clamp(Vector2.Dot(p - poly[j], ab) / ab.LengthSquared(), 0f, 1f);
            best = MathF.Min(best, Vector2.Distance(p, poly[j] + ab * t));
        }
        return best;
    }
}
