using System.Numerics;
using Brimhollow.Platform;

namespace Brimhollow;

/// <summary>
/// Paints the city's map once, at build time, into one texture: sea and docks, land, parks and beaches,
/// every building's footprint in its district's colour, then the roads (the fast ones in gold) and the
/// junctions. The maps show windows of it, so drawing a map costs one textured quad a frame.
/// </summary>
public static class CityMapPainter
{
    /// <summary>Side of the map image, pixels: about two world units a pixel on the shipped city, small enough to sample cheaply.</summary>
    public const int Size = 1024;

    public static readonly Color Sea = Color.FromHex("#24557f"), Land = Color.FromHex("#3b4a3c"), Park = Color.FromHex("#2f7a3a"),
        Beach = Color.FromHex("#cdb57c"), Road = Color.FromHex("#e9e9e4"), FastRoad = Color.FromHex("#f2c14e"), Pier = Color.FromHex("#8a6a45"),
        CarPark = Color.FromHex("#7d8088"), CarParkRim = Color.FromHex("#e9e9e4");

    public static readonly Dictionary<string, Color> Footprint = new()
    {
        ["downtown"] = Color.FromHex("#8f9bb0"),
        ["residential"] = Color.FromHex("#b9805e"),
        ["industrial"] = Color.FromHex("#a99a7c"),
        ["harbour"] = Color.FromHex("#7fa0b5"),
        ["park"] = Color.FromHex("#4f8f3f"),
    };

    public static readonly Dictionary<string, Color> DistrictGround = new()
    {
        ["downtown"] = Color.FromHex("#4a4d52"),
        ["residential"] = Color.FromHex("#44563f"),
        ["industrial"] = Color.FromHex("#4d4b45"),
        ["harbour"] = Color.FromHex("#4b4f52"),
        ["park"] = Color.FromHex("#2f7a3a"),
    };

    /// <summary>The square of the world the map covers: the bounds and a margin of sea and hills.</summary>
    public static (Vector2 Min, Vector2 Max) Extent(WorldData data)
    {
        var b = data.Bounds;
        float span = MathF.Max(b[2] - b[0], b[3] - b[1]) + 120f;
        var centre = new Vector2((b[0] + b[2]) * 0.5f, (b[1] + b[3]) * 0.5f);
        return (centre - new Vector2(span * 0.5f), centre + new Vector2(span * 0.5f));
    }

    public static Texture Paint(WorldData data, RoadNetwork net, IReadOnlyList<(float[] Rect, string Kind)> footprints, int size = Size)
    {
        var (min, max) = Extent(data);
        var px = new byte[size * size * 4];
        float perUnit = size / (max.X - min.X);
        (float U, float V) ToPixel(float x, float z) => ((x - min.X) * perUnit, (max.Y - z) * perUnit);

        void Set(int u, int v, Color c)
        {
            if ((uint)u >= (uint)size || (uint)v >= (uint)size) return;
            int i = (v * size + u) * 4;
            px[i] = (byte)(c.R * 255f);
            px[i + 1] = (byte)(c.G * 255f);
            px[i + 2] = (byte)(c.B * 255f);
            px[i + 3] = 255;
        }
        void Rect(float[] r, Color c)
        {
            var (u0, v1) = ToPixel(r[0], r[1]);
            var (u1, v0) = ToPixel(r[2], r[3]);
            int a0 = Math.Max(0, (int)MathF.Floor(u0)), a1 = Math.Min(size - 1, (int)MathF.Ceiling(u1) - 1);
            int b0 = Math.Max(0, (int)MathF.Floor(v0)), b1 = Math.Min(size - 1, (int)MathF.Ceiling(v1) - 1);
            for (int v = b0; v <= b1; v++)
                for (int u = a0; u <= a1; u++) Set(u, v, c);
        }
        void Disc(float x, float z, float radius, Color c)
        {
            var (cu, cv) = ToPixel(x, z);
            float r = MathF.Max(0.7f, radius * perUnit);
            for (int v = (int)(cv - r); v <= (int)(cv + r) + 1; v++)
                for (int u = (int)(cu - r); u <= (int)(cu + r) + 1; u++)
                {
                    float du = u + 0.5f - cu, dv = v + 0.5f - cv;
                    if (du * du + dv * dv <= r * r) Set(u, v, c);
                }
        }
        void Line(Vector3 a, Vector3 b, float width, Color c)
        {
            float len = CurveMath.Flat(b - a);
            int steps = Math.Max(1, (int)(len * perUnit * 1.5f));
            for (int s = 0; s <= steps; s++)
            {
                var p = Vector3.Lerp(a, b, s / (float)steps);
                Disc(p.X, p.Z, width * 0.5f, c);
            }
        }

        Array.Fill(px, (byte)255);
        Rect([min.X, min.Y, max.X, max.Y], Sea);
        var land = data.Bounds;
        Rect([land[0] - 400f, land[1], land[2] + 400f, land[3] + 400f], Land);
        foreach (var d in data.Districts.AsEnumerable().Reverse())
            Rect(d.Rect, DistrictGround.TryGetValue(d.Kind, out var g) ? g : Land);
        foreach (var beach in data.Beaches) Rect(beach.Rect, Beach);
        foreach (var w in data.Water) Rect(w.Rect, Sea);
        foreach (var p in data.Piers) Rect(p.Rect, Pier);
        foreach (var (r, kind) in footprints) Rect(r, Footprint.TryGetValue(kind, out var c) ? c : Road);
        // Car parks: a grey yard with a light rim, so they read as somewhere to drive into.
        foreach (var cp in data.CarParks)
        {
            var r = cp.Rect;
            Rect(r, CarParkRim);
            float inset = MathF.Min(2.5f, MathF.Min(r[2] - r[0], r[3] - r[1]) * 0.2f);
            Rect([r[0] + inset, r[1] + inset, r[2] - inset, r[3] - inset], CarPark);
        }

        var fast = new HashSet<int>();
        for (int i = 0; i < data.Roads.Count; i++)
            if (data.Roads[i].SpeedLimit > RoadNetworkBuilder.TownSpeedLimit) fast.Add(i);
        foreach (var leg in net.Legs)
        {
            var color = fast.Contains(leg.RoadIndex) ? FastRoad : Road;
            var ts = CurveMath.EvenParams(leg.Points, 4f, out _);
            var prev = CurveMath.Eval(leg.Points, ts[0]);
            for (int k = 1; k < ts.Length; k++)
            {
                var p = CurveMath.Eval(leg.Points, ts[k]);
                Line(prev, p, leg.HalfWidth * 2f, color);
                prev = p;
            }
        }
        foreach (var j in net.Junctions) Disc(j.Centre.X, j.Centre.Z, j.Trim, Road);
        return new Texture(size, size, px) { Name = "city map" };
    }
}
