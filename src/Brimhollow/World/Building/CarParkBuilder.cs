using System.Numerics;
using Brimhollow.Platform;

namespace Brimhollow;

/// <summary>
/// One car park laid out: its ground and the way it faces the street, the way in (a gap in the low kerb along
/// the pavement, with the pavement in front of it kept clear of furniture), and its bays, two rows of them
/// either side of an aisle, the cars nosing in from the aisle.
/// </summary>
public sealed class CarParkLayout
{
    public required float[] Rect { get; init; }
    public required Vector3 Centre { get; init; }
    /// <summary>Unit heading from the car park out to its street.</summary>
    public required Vector3 ToStreet { get; init; }
    /// <summary>Unit heading along the street.</summary>
    public required Vector3 Along { get; init; }
    /// <summary>Half its length along the street and half its depth back from it, world units.</summary>
    public required float HalfLength { get; init; }
    public required float HalfDepth { get; init; }
    /// <summary>The middle of the way in, where the car park meets the pavement.</summary>
    public Vector3 Entrance => Centre + ToStreet * HalfDepth;
    /// <summary>Each bay's middle on the surface and the heading (degrees) of a car parked in it.</summary>
    public List<(Vector3 At, float Yaw)> Bays { get; } = new();

    public bool Contains(Vector3 p) => p.X >= Rect[0] && p.X <= Rect[2] && p.Z >= Rect[1] && p.Z <= Rect[3];
}

/// <summary>
/// Builds the city's car parks from the world file: the ground kept clear of buildings and trees, a tarmac
/// surface level with the pavement (a car comes up the kerb onto it as onto the pavement) with white bay
/// lines, and a low kerb round it broken by the way in.
/// </summary>
public static class CarParkBuilder
{
    public const float BayWidth = 2.6f, BayDepth = 5.2f, EntranceWidth = 9f;
    /// <summary>The rim of low kerb round the surface: its width and its height above the surface.</summary>
    public const float RimWidth = 0.3f, RimHeight = 0.22f;
    public static float SurfaceY => RoadMeshBuilder.CurbY;
    private static readonly Color Tarmac = Color.FromHex("#45474b"), BayLine = Color.FromHex("#e6e4da"), Rim = Color.FromHex("#b3aea3");

    public static List<CarParkLayout> Plan(WorldData data)
    {
        var list = new List<CarParkLayout>();
        foreach (var c in data.CarParks)
        {
            var r = c.Rect;
            var centre = new Vector3((r[0] + r[2]) * 0.5f, SurfaceY, (r[1] + r[3]) * 0.5f);
            var toStreet = c.Facing switch { "north" => Vector3.UnitZ, "south" => -Vector3.UnitZ, "east" => Vector3.UnitX, _ => -Vector3.UnitX };
            bool depthAlongZ = toStreet.X == 0f;
            float halfX = (r[2] - r[0]) * 0.5f, halfZ = (r[3] - r[1]) * 0.5f;
            var layout = new CarParkLayout
            {
                Rect = r,
                Centre = centre,
                ToStreet = toStreet,
                Along = depthAlongZ ? Vector3.UnitX : Vector3.UnitZ,
                HalfLength = depthAlongZ ? halfX : halfZ,
                HalfDepth = depthAlongZ ? halfZ : halfX,
            };
            LayBays(layout);
            list.Add(layout);
        }
        return list;
    }

    /// <summary>A row along the back, nosing away from the street, and a row along the front either side of the way in, nosing towards it; the aisle between.</summary>
    private static void LayBays(CarParkLayout p)
    {
        int count = (int)MathF.Floor((p.HalfLength * 2f - 2f * RimWidth - 0.6f) / BayWidth);
        bool roomForTwoRows = p.HalfDepth * 2f >= 2f * BayDepth + 6.5f;
        float rowOffset = p.HalfDepth - RimWidth - 0.2f - BayDepth * 0.5f;
        float awayYaw = TrafficLaneManager.YawOf(-p.ToStreet), towardsYaw = TrafficLaneManager.YawOf(p.ToStreet);
        for (int i = 0; i < count; i++)
        {
            float t = -count * BayWidth * 0.5f + BayWidth * (i + 0.5f);
            p.Bays.Add((p.Centre - p.ToStreet * rowOffset + p.Along * t, awayYaw));
            if (roomForTwoRows && MathF.Abs(t) > EntranceWidth * 0.5f + BayWidth * 0.5f)
                p.Bays.Add((p.Centre + p.ToStreet * rowOffset + p.Along * t, towardsYaw));
        }
    }

    /// <summary>
    /// Keeps the ground clear: the car park and the pavement in front of its way in are marked as road, so no
    /// building, tree or street furniture is put there.
    /// </summary>
    public static void Mark(CityGrid grid, IEnumerable<CarParkLayout> parks, float sidewalkWidth)
    {
        foreach (var p in parks)
        {
            var r = p.Rect;
            grid.FillRect(r[0], r[1], r[2] - 0.01f, r[3] - 0.01f, CellKind.Road);
            var a = p.Entrance - p.Along * (EntranceWidth * 0.5f + 1f);
            var b = p.Entrance + p.Along * (EntranceWidth * 0.5f + 1f) + p.ToStreet * (sidewalkWidth + 0.5f);
            grid.FillRect(MathF.Min(a.X, b.X), MathF.Min(a.Z, b.Z), MathF.Max(a.X, b.X), MathF.Max(a.Z, b.Z), CellKind.Road);
        }
    }

    /// <summary>The surfaces, lines and kerbs, drawn on the streets' layer; the surface and the kerbs are solid.</summary>
    public static void Build(Scene scene, IReadOnlyList<CarParkLayout> parks, SceneObject root, int roadLayer)
    {
        if (parks.Count == 0) return;
        var holder = scene.CreateObject("Car Parks", root);
        var material = new Material(Color.White) { Name = "car parks" };
        for (int k = 0; k < parks.Count; k++)
        {
            var p = parks[k];
            var m = new MeshBuilder();
            var up = Vector3.UnitY;
            Vector3 At(float along, float depth, float lift = 0f) => p.Centre + p.Along * along + p.ToStreet * depth + up * lift;
            float hl = p.HalfLength, hd = p.HalfDepth;
            m.Quad(At(-hl, -hd), At(hl, -hd), At(hl, hd), At(-hl, hd), Tarmac, up);
            // The bay lines: a line between each two bays of a row and one across the bays' aisle end.
            const float lift = 0.012f, half = 0.06f;
            void Stripe(float a0, float d0, float a1, float d1)
            {
                var dir = Vector3.Normalize(At(a1, d1) - At(a0, d0));
                var side = Vector3.Cross(up, dir) * half;
                var s = At(a0, d0, lift);
                var e = At(a1, d1, lift);
                m.Quad(s - side, s + side, e + side, e - side, BayLine, up);
            }
            foreach (var (at, _) in p.Bays)
            {
                var local = at - p.Centre;
                float a = Vector3.Dot(local, p.Along), d = Vector3.Dot(local, p.ToStreet);
                float inner = d > 0f ? d - BayDepth * 0.5f : d + BayDepth * 0.5f, outer = d > 0f ? d + BayDepth * 0.5f : d - BayDepth * 0.5f;
                Stripe(a - BayWidth * 0.5f, inner, a - BayWidth * 0.5f, outer);
                Stripe(a + BayWidth * 0.5f, inner, a + BayWidth * 0.5f, outer);
                Stripe(a - BayWidth * 0.5f, inner, a + BayWidth * 0.5f, inner);
            }
            // The rim: along the back and the two ends, and along the front either side of the way in.
            var rims = new List<(float A0, float D0, float A1, float D1)>
            {
                (-hl, -hd, hl, -hd + RimWidth),
                (-hl, -hd, -hl + RimWidth, hd),
                (hl - RimWidth, -hd, hl, hd),
                (-hl, hd - RimWidth, -EntranceWidth * 0.5f, hd),
                (EntranceWidth * 0.5f, hd - RimWidth, hl, hd),
            };
            var solid = scene.CreateObject($"Car Park {k} Solid", holder);
            foreach (var (a0, d0, a1, d1) in rims)
            {
                var c = (At(a0, d0) + At(a1, d1)) * 0.5f;
                var ext = p.Along * (a1 - a0) + p.ToStreet * (d1 - d0);
                var size = new Vector3(MathF.Abs(ext.X), RimHeight, MathF.Abs(ext.Z));
                m.Box(c, size, Rim);
                var rim = scene.CreateObject("Rim", c + up * (RimHeight * 0.5f), solid);
                rim.AddComponent<BoxCollider>(b => b.Size = size);
            }
            // The surface: a slab from below the ground up to the pavement's height.
            var ground = scene.CreateObject("Surface", new Vector3(p.Centre.X, (SurfaceY - 0.6f) * 0.5f, p.Centre.Z), solid);
            var extent = p.Along * (2f * hl) + p.ToStreet * (2f * hd);
            ground.AddComponent<BoxCollider>(b => b.Size = new Vector3(MathF.Abs(extent.X), SurfaceY + 0.6f, MathF.Abs(extent.Z)));
            var mesh = m.Build("car park " + k);
            var drawn = scene.CreateObject($"Car Park {k}", holder);
            drawn.Layer = roadLayer;
            drawn.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.Material = material; });
        }
    }
}
