/*
 * Rasterises the road network into a square RGBA image. Draw fills a byte buffer with the
 * background, then walks the pixels around each road and blends in the road colour by how near
 * each pixel lies to the road's centre line. The helpers share that buffer and address it by pixel
 * number, y * size + x, with four bytes to a pixel.
 */
using System.Numerics;
using Brimhollow.Game;
using Brimhollow.Platform;

namespace Brimhollow.World.Menus;

/// <summary>Draws the road network into the minimap's image once, when the menus are built.</summary>
public static class MinimapTexture
{
    public static Texture Draw(IReadOnlyList<MinimapRoad> roads, Vector2 worldMin, Vector2 worldMax, int size = 256)
    {
        var px = new byte[size * size * 4];
        var back = UiTheme.MapBack;
        var road = UiTheme.MapRoad;
        for (int i = 0; i < size * size; i++) Put(px, i, back, 1f);

        var span = worldMax - worldMin;
        // A world without width or height yields the plain background, before anything divides by
        // the span.
        if (span.X <= 0 || span.Y <= 0) return new Texture(size, size, px) { Name = "minimap" };
        float scale = size / MathF.Max(span.X, span.Y);

        foreach (var r in roads)
        {
            var a = ToPixel(r.From, worldMin, span, size);
            var b = ToPixel(r.To, worldMin, span, size);
            // Half the road's width in pixels, at least 0.8 so that narrow roads do not vanish.
            // With 256 pixels over 1024 units the scale is 0.25, and a road 20 wide gets 2.5.
            float half = MathF.Max(0.8f, r.Width * scale * 0.5f);
            // The box around the road, widened for its soft edge and clipped to the image. A road
            // wholly outside gives an empty range, and the loops do not run.
            int x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, b.X) - half - 1));
            int x1 = Math.Min(size - 1, (int)MathF.Ceiling(MathF.Max(a.X, b.X) + half + 1));
            int y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, b.Y) - half - 1));
            int y1 = Math.Min(size - 1, (int)MathF.Ceiling(MathF.Max(a.Y, b.Y) + half + 1));
            for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                float d = DistanceToSegment(new Vector2(x + 0.5f, y + 0.5f), a, b);
                // Full colour up to half - 0.5 from the centre line, none from half + 0.5 on, and
                // a linear fade between; at exactly half it is 0.5.
                float cover = Math.Clamp(half + 0.5f - d, 0f, 1f);
                if (cover > 0f) Blend(px, y * size + x, road, cover);
            }
        }
        return new Texture(size, size, px) { Name = "minimap" };
    }

    private static Vector2 ToPixel(Vector2 world, Vector2 min, Vector2 span, int size)
        => new((world.X - min.X) / span.X * size, (1f - (world.Y - min.Y) / span.Y) * size);

    private static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        // Clamping t keeps the nearest point on the segment, which rounds the road's ends. A road
        // of zero length counts as a point.
        float t = len2 == 0 ? 0 : Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }

    private static void Put(byte[] px, int i, Color c, float a)
    {
        px[i * 4] = (byte)(c.R * 255);
        px[i * 4 + 1] = (byte)(c.G * 255);
        px[i * 4 + 2] = (byte)(c.B * 255);
        px[i * 4 + 3] = (byte)(c.A * a * 255);
    }

    private static void Blend(byte[] px, int i, Color c, float t)
    {
        for (int k = 0; k < 3; k++)
        {
            float src = k == 0 ? c.R : k == 1 ? c.G : c.B;
            px[i * 4 + k] = (byte)(px[i * 4 + k] + (src * 255 - px[i * 4 + k]) * t);
        }
        // Alpha only rises, so a faint edge crossing a solid road does not thin it.
        px[i * 4 + 3] = (byte)Math.Max(px[i * 4 + 3], (int)(255 * t));
    }
}
