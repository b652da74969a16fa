using System.Numerics;
using Brimhollow.Platform;

namespace Brimhollow;

/// <summary>Builds the showroom set where the garage shows the cars on a turntable.</summary>
internal static class GarageSetBuilder
{
    private static readonly Color Accent = Color.FromHex("#f0832a");
    private static readonly Color LampWhite = Color.FromHex("#fff6e6");
    // Deeper than the painted accent: a fully lit lamp brightens it to the same orange.
    private static readonly Color LampAccent = Color.FromHex("#c04a14");
    /// <summary>Where the sign hangs on the back wall, so the garage camera sees it over the car.</summary>
    private const float SignX = 5f;
    /// <summary>The sign board's lower edge, just over the coloured band, world units above the floor.</summary>
    private const float SignBottom = 1.75f;

    /// <summary>Height of the showroom's floor, world units: far under the ground and the water.</summary>
    public const float SetDepth = -250f;

    // Five-by-five letters of the sign over the turntable, top row first.
    private static readonly Dictionary<char, string[]> Glyphs = new()
    {
        ['B'] = new[] { "1111.", "1...1", "1111.", "1...1", "1111." },
        ['R'] = new[] { "1111.", "1...1", "1111.", "1..1.", "1...1" },
        ['I'] = new[] { "111", ".1.", ".1.", ".1.", "111" },
        ['M'] = new[] { "1...1", "11.11", "1.1.1", "1...1", "1...1" },
        ['H'] = new[] { "1...1", "1...1", "11111", "1...1", "1...1" },
        ['O'] = new[] { ".111.", "1...1", "1...1", "1...1", ".111." },
        ['L'] = new[] { "1....", "1....", "1....", "1....", "11111" },
        ['W'] = new[] { "1...1", "1...1", "1.1.1", "11.11", "1...1" },
        ['T'] = new[] { "11111", "..1..", "..1..", "..1..", "..1.." },
        ['S'] = new[] { ".1111", "1....", ".111.", "....1", "1111." },
        [' '] = new[] { "..", "..", "..", "..", ".." },
    };

    public static GarageSet Build(Scene scene, WorldPoint at, SceneObject parent)
    {
        // The showroom is a closed set deep below the city, where no view of the streets (the top view
        // included) can see it and its own camera sees nothing of the city.
        var root = scene.CreateObject("Garage", new Vector3(at.X, SetDepth, at.Z), parent);
        root.Transform.Rotation = Rotation.Euler(0, at.Yaw, 0);
        var m = new MeshBuilder();
        // A pale tiled floor in two tones, so the room has depth and the turntable stands out on it.
        for (int ix = 0; ix < 10; ix++)
            for (int iz = 0; iz < 10; iz++)
            {
                float x0 = -15f + ix * 3f, z0 = -15f + iz * 3f;
                var tone = (ix + iz) % 2 == 0 ? Color.FromHex("#8e939b") : Color.FromHex("#80858d");
                m.Quad(new(x0, 0, z0), new(x0 + 3f, 0, z0), new(x0 + 3f, 0, z0 + 3f), new(x0, 0, z0 + 3f), tone, Vector3.UnitY);
            }
        m.Box(new Vector3(0, 0, 12), new Vector3(30, 9, 0.5f), Color.FromHex("#e6e8ec"));
        m.Box(new Vector3(-15, 0, 0), new Vector3(0.5f, 9, 30), Color.FromHex("#d7dbe1"));
        m.Box(new Vector3(15, 0, 0), new Vector3(0.5f, 9, 30), Color.FromHex("#d7dbe1"));
        m.Box(new Vector3(0, 9, 0), new Vector3(30, 0.4f, 30), Color.FromHex("#8d939c"));
        m.Quad(new(-15, 9, -15), new(15, 9, -15), new(15, 9, 15), new(-15, 9, 15), Color.FromHex("#9aa0a8"), -Vector3.UnitY);
        // Skirting and a coloured band along the walls at car height.
        m.Box(new Vector3(0, 0, 11.72f), new Vector3(29.4f, 0.35f, 0.06f), Color.FromHex("#3a3f48"));
        m.Box(new Vector3(-14.72f, 0, 0), new Vector3(0.06f, 0.35f, 29.4f), Color.FromHex("#3a3f48"));
        m.Box(new Vector3(14.72f, 0, 0), new Vector3(0.06f, 0.35f, 29.4f), Color.FromHex("#3a3f48"));
        m.Box(new Vector3(0, 1.2f, 11.72f), new Vector3(29.4f, 0.5f, 0.06f), Accent);
        m.Box(new Vector3(-14.72f, 1.2f, 0), new Vector3(0.06f, 0.5f, 29.4f), Accent);
        m.Box(new Vector3(14.72f, 1.2f, 0), new Vector3(0.06f, 0.5f, 29.4f), Accent);
        // The sign's board on the back wall, and pillars dividing the walls into bays.
        // It hangs low, about the camera's eye height: things at eye height stay near the horizon on screen as the
        // view turns round the car, so the sign never slides up behind the car's name and figures.
        m.Box(new Vector3(SignX, SignBottom, 11.65f), new Vector3(10.5f, 1.4f, 0.2f), Color.FromHex("#1f232b"));
        foreach (float x in new[] { -10f, -3.5f })
            m.Box(new Vector3(x, 0, 11.55f), new Vector3(0.8f, 9f, 0.4f), Color.FromHex("#c4c8cf"));
        foreach (float z in new[] { -5f, 5f })
        {
            m.Box(new Vector3(-14.55f, 0, z), new Vector3(0.4f, 9f, 0.8f), Color.FromHex("#c4c8cf"));
            m.Box(new Vector3(14.55f, 0, z), new Vector3(0.4f, 9f, 0.8f), Color.FromHex("#c4c8cf"));
        }
        // The turntable's pit: a dark ring the disc turns in.
        m.Add(MeshFactory.Cylinder(4.4f, 0.06f, 48), Matrix4x4.CreateTranslation(0, 0.03f, 0), Color.FromHex("#2a2e36"));
        var shell = m.Build("garage");
        // A little light of its own keeps the room bright on the sides the sun does not reach.
        root.AddComponent<MeshRenderer>(r => { r.Mesh = shell; r.Material = new Material(Color.White) { Name = "garage", Emission = 0.12f }; });

        var lights = new MeshBuilder();
        for (int i = -1; i <= 1; i++)
            lights.Box(new Vector3(i * 6f, 8.55f, 0), new Vector3(0.8f, 0.45f, 20f), LampWhite);
        // Light strips along the wall tops and under the sign.
        lights.Box(new Vector3(0, 7.6f, 11.7f), new Vector3(29f, 0.22f, 0.1f), LampWhite);
        lights.Box(new Vector3(-14.7f, 7.6f, 0), new Vector3(0.1f, 0.22f, 29f), LampWhite);
        lights.Box(new Vector3(14.7f, 7.6f, 0), new Vector3(0.1f, 0.22f, 29f), LampWhite);
        lights.Box(new Vector3(SignX, SignBottom - 0.02f, 11.52f), new Vector3(10.5f, 0.06f, 0.08f), LampAccent);
        // A glowing ring round the turntable, just outside the disc.
        const int seg = 48;
        for (int k = 0; k < seg; k++)
        {
            float a0 = k * MathF.Tau / seg, a1 = (k + 1) * MathF.Tau / seg;
            var d0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0));
            var d1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1));
            lights.Quad(d0 * 3.55f + new Vector3(0, 0.075f, 0), d0 * 3.85f + new Vector3(0, 0.075f, 0), d1 * 3.85f + new Vector3(0, 0.075f, 0), d1 * 3.55f + new Vector3(0, 0.075f, 0), LampAccent, Vector3.UnitY);
        }
        Sign(lights, "BRIMHOLLOW", new Vector3(SignX, SignBottom + 1.3f, 11.5f), 0.15f);
        Sign(lights, "MOTORS", new Vector3(SignX, SignBottom + 0.45f, 11.5f), 0.08f);
        var lamp = lights.Build("garage lights");
        var lampObj = scene.CreateObject("Garage Lights", root);
        lampObj.AddComponent<MeshRenderer>(r => { r.Mesh = lamp; r.Material = new Material(Color.White) { Name = "garage lights", Emission = 1f }; });

        var pivot = scene.CreateObject("GaragePivot", root);
        pivot.Transform.LocalPosition = Vector3.Zero;
        var table = scene.CreateObject("Turntable", pivot);
        table.Transform.LocalPosition = new Vector3(0, 0.1f, 0);
        table.AddComponent<MeshRenderer>(r => { r.Mesh = Turntable(); r.Material = new Material(Color.White) { Name = "turntable", Emission = 0.08f }; });
        var spot = scene.CreateObject("CarSpot", pivot);
        spot.Transform.LocalPosition = new Vector3(0, 0.2f, 0);
        // The shown car first faces the camera three-quarters on.
        spot.Transform.LocalRotation = Rotation.Euler(0, 210f, 0);
        var cam = scene.CreateObject("GarageCamera", root);
        cam.Transform.LocalPosition = new Vector3(4.2f, 2.1f, -7.2f);
        cam.Transform.LookAt(spot.Transform.Position + new Vector3(0, 0.6f, 0));
        return new GarageSet { Root = root, Pivot = pivot.Transform, CarSpot = spot.Transform, CameraSpot = cam.Transform };
    }

    /// <summary>The disc, 0.2 high about its middle: a pale top with dark spokes (so its turning shows) and a soft shadow under the car.</summary>
    private static Mesh Turntable()
    {
        var m = new MeshBuilder();
        m.Add(MeshFactory.Cylinder(3.4f, 0.2f, 48), Matrix4x4.Identity, Color.FromHex("#5d636d"));
        m.Add(MeshFactory.Cylinder(3.25f, 0.01f, 48), Matrix4x4.CreateTranslation(0, 0.1f, 0), Color.FromHex("#e3e6ea"));
        var top = new Vector3(0, 0.108f, 0);
        for (int k = 0; k < 12; k++)
        {
            float a = k * MathF.Tau / 12f;
            var d = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            var side = new Vector3(-d.Z, 0, d.X) * 0.04f;
            m.Quad(top + d * 2.6f - side, top + d * 3.2f - side, top + d * 3.2f + side, top + d * 2.6f + side, Color.FromHex("#8c929b"), Vector3.UnitY);
        }
        // The car stands at 210 degrees on the pivot; its shadow turns with it.
        var turn = Matrix4x4.CreateRotationY(-210f * Mathf.Deg2Rad);
        var ring = new Vector3[16];
        for (int k = 0; k < ring.Length; k++)
        {
            float a = k * MathF.Tau / ring.Length;
            ring[k] = top + new Vector3(0, 0.002f, 0) + Vector3.Transform(new Vector3(MathF.Cos(a) * 1.25f, 0, MathF.Sin(a) * 2.6f), turn);
        }
        m.Fan(top + new Vector3(0, 0.002f, 0), ring, Color.FromHex("#9a9fa8"));
        return m.Build("turntable");
    }

    /// <summary>Block letters on a wall facing -z, centred on <paramref name="centre"/> (top of the letters), each dot <paramref name="px"/> units.</summary>
    private static void Sign(MeshBuilder m, string text, Vector3 centre, float px)
    {
        int width = text.Sum(c => Glyphs[c][0].Length + 1) - 1;
        // Seen from the room (looking along +z) the reader's right is +x.
        float x = centre.X - width * px * 0.5f;
        foreach (var c in text)
        {
            var g = Glyphs[c];
            for (int row = 0; row < g.Length; row++)
                for (int col = 0; col < g[row].Length; col++)
                    if (g[row][col] == '1')
                    {
                        float x0 = x + col * px, y0 = centre.Y - row * px;
                        float gap = px * 0.08f;
                        m.Quad(new(x0 + gap, y0 - gap, centre.Z), new(x0 + px - gap, y0 - gap, centre.Z),
                            new(x0 + px - gap, y0 - px + gap, centre.Z), new(x0 + gap, y0 - px + gap, centre.Z), LampWhite, -Vector3.UnitZ);
                    }
            x += (g[0].Length + 1) * px;
        }
    }
}
