using System.Numerics;
using Brimhollow.Platform;

namespace Brimhollow;

/// <summary>The shapes of the streets' life: the walkers' figures, the pools of lamplight and the headlight beams.</summary>
internal static class LifeLooks
{
    public const string BeamsName = "headlight beams";
    public const string PoolsName = "lamp pools";

    private static readonly (Color Top, Color Legs, Color Skin)[] Clothes =
    {
        (Color.FromHex("#b03a2e"), Color.FromHex("#2c3e50"), Color.FromHex("#e0b48c")),
        (Color.FromHex("#2e86c1"), Color.FromHex("#3b3b3b"), Color.FromHex("#c68e5f")),
        (Color.FromHex("#f1c40f"), Color.FromHex("#5d4037"), Color.FromHex("#8d5a3c")),
        (Color.FromHex("#27ae60"), Color.FromHex("#34495e"), Color.FromHex("#f0c8a0")),
        (Color.FromHex("#ecf0f1"), Color.FromHex("#1f2d3a"), Color.FromHex("#b07850")),
        (Color.FromHex("#8e44ad"), Color.FromHex("#4a4a4a"), Color.FromHex("#e8bb90")),
    };

    /// <summary>The figures, two poses each: [look * 2] with the left foot forward, [look * 2 + 1] with the right.</summary>
    public static Mesh[] Figures()
    {
        var list = new Mesh[Clothes.Length * 2];
        for (int i = 0; i < Clothes.Length; i++)
            for (int pose = 0; pose < 2; pose++)
                list[i * 2 + pose] = Figure(Clothes[i], pose == 0 ? 1f : -1f, $"walker {i} {pose}");
        return list;
    }

    /// <summary>About 1.75 m tall, facing +z: legs and arms swing the opposite ways in each pose.</summary>
    private static Mesh Figure((Color Top, Color Legs, Color Skin) c, float stride, string name)
    {
        var m = new MeshBuilder();
        float step = 0.16f * stride;
        var shoe = Color.FromHex("#222222");
        // Legs, each a shoe and a trouser leg, one forward and one back.
        m.Box(new Vector3(-0.1f, 0f, step), new Vector3(0.13f, 0.08f, 0.24f), shoe);
        m.Box(new Vector3(0.1f, 0f, -step), new Vector3(0.13f, 0.08f, 0.24f), shoe);
        m.Box(new Vector3(-0.1f, 0.06f, step * 0.6f), new Vector3(0.15f, 0.82f, 0.16f), c.Legs);
        m.Box(new Vector3(0.1f, 0.06f, -step * 0.6f), new Vector3(0.15f, 0.82f, 0.16f), c.Legs);
        // Body, arms swinging against the legs, head.
        m.Box(new Vector3(0f, 0.86f, 0f), new Vector3(0.42f, 0.6f, 0.24f), c.Top);
        m.Box(new Vector3(-0.27f, 0.9f, -step * 0.7f), new Vector3(0.1f, 0.56f, 0.12f), c.Top);
        m.Box(new Vector3(0.27f, 0.9f, step * 0.7f), new Vector3(0.1f, 0.56f, 0.12f), c.Top);
        m.Box(new Vector3(0f, 1.46f, 0f), new Vector3(0.1f, 0.06f, 0.1f), c.Skin);
        m.Box(new Vector3(0f, 1.52f, 0.01f), new Vector3(0.22f, 0.24f, 0.22f), c.Skin);
        return m.Build(name);
    }

    /// <summary>
    /// A soft round pool of light on the ground (the material adds it to what is there): bright in the middle,
    /// nothing at the rim.
    /// </summary>
    public static void Pool(MeshBuilderLike m, Vector3 centre, float radius, Color warm)
    {
        const int n = 12;
        var inner = warm with { A = 0.34f };
        var rim = warm with { A = 0f };
        for (int i = 0; i < n; i++)
        {
            float a0 = i * MathF.Tau / n, a1 = (i + 1) * MathF.Tau / n;
            var p0 = centre + new Vector3(MathF.Sin(a0), 0f, MathF.Cos(a0)) * radius;
            var p1 = centre + new Vector3(MathF.Sin(a1), 0f, MathF.Cos(a1)) * radius;
            var q0 = centre + new Vector3(MathF.Sin(a0), 0f, MathF.Cos(a0)) * radius * 0.45f;
            var q1 = centre + new Vector3(MathF.Sin(a1), 0f, MathF.Cos(a1)) * radius * 0.45f;
            m.Tri(centre, q0, q1, inner, inner with { A = 0.24f }, inner with { A = 0.24f });
            m.Tri(q0, p0, p1, inner with { A = 0.24f }, rim, rim);
            m.Tri(q0, p1, q1, inner with { A = 0.24f }, rim, inner with { A = 0.24f });
        }
    }

    /// <summary>
    /// The light a car's headlights throw on the road ahead: a flat fan from the front bumper, widening and
    /// fading out some fifteen metres ahead. In the car's own axes (+z forward), just above the ground.
    /// </summary>
    public static Mesh Beam(float halfWidth, float front)
    {
        var m = new MeshBuilderLike();
        var warm = new Color(1f, 0.93f, 0.75f);
        const float y = 0.07f;
        float[] z = { front, front + 3f, front + 8f, front + 15f };
        float[] w = { halfWidth * 0.8f, halfWidth * 1.3f, halfWidth * 2f, halfWidth * 3f };
        float[] a = { 0.75f, 0.6f, 0.3f, 0f };
        for (int i = 0; i < z.Length - 1; i++)
        {
            var l0 = new Vector3(-w[i], y, z[i]); var r0 = new Vector3(w[i], y, z[i]);
            var l1 = new Vector3(-w[i + 1], y, z[i + 1]); var r1 = new Vector3(w[i + 1], y, z[i + 1]);
            var c0 = warm with { A = a[i] }; var c1 = warm with { A = a[i + 1] };
            m.Tri(l0, r0, r1, c0, c0, c1);
            m.Tri(l0, r1, l1, c0, c1, c1);
        }
        return m.Build("headlight beam");
    }
}

/// <summary>Triangles with a colour at each corner, facing up: for the soft-edged light shapes on the ground.</summary>
internal sealed class MeshBuilderLike
{
    private readonly List<Vector3> _v = new();
    private readonly List<Color> _c = new();
    private readonly List<int> _i = new();

    public bool IsEmpty => _i.Count == 0;

    public void Tri(Vector3 a, Vector3 b, Vector3 c, Color ca, Color cb, Color cc)
    {
        // Counter-clockwise seen from above, as the other ground surfaces.
        if (Vector3.Cross(b - a, c - a).Y < 0f) { (b, c) = (c, b); (cb, cc) = (cc, cb); }
        int s = _v.Count;
        _v.Add(a); _v.Add(b); _v.Add(c);
        _c.Add(ca); _c.Add(cb); _c.Add(cc);
        _i.Add(s); _i.Add(s + 1); _i.Add(s + 2);
    }

    public Mesh Build(string name)
    {
        var normals = new Vector3[_v.Count];
        Array.Fill(normals, Vector3.UnitY);
        return new Mesh { Name = name, Vertices = _v.ToArray(), Normals = normals, Uvs = new Vector2[_v.Count], Colors = _c.ToArray(), Indices = _i.ToArray() };
    }
}
