using System.Numerics;
using Brimhollow.Platform;

namespace Brimhollow;

/// <summary>
/// The places the missions name, in simple shapes a player recognises: umbrellas and loungers on the
/// beach, the cylinder depot's tall tanks in a fenced yard, and the police yard (the safe place) with
/// its blue-and-white lodge and a light bar on the roof. Each gets a sign on a post facing the road.
/// A landmark is static: its parts are joined into one mesh, coloured per vertex.
/// </summary>
public static class LandmarkBuilder
{
    /// <summary>Half the ground each kind covers (x, z), world units, before its heading.</summary>
    public static Vector2 HalfSize(string kind) => kind switch
    {
        "beach" => new Vector2(45f, 10f),
        "depot" => new Vector2(18f, 10f),
        _ => new Vector2(15f, 11f),
    };

    public static SceneObject Build(Scene scene, WorldLandmark l, SceneObject parent, CityGrid? grid = null)
    {
        var at = grid != null ? ClearGround(grid, l) : new Vector2(l.X, l.Z);
        var root = scene.CreateObject("Landmark " + l.Kind, new Vector3(at.X, 0f, at.Y), parent);
        root.Transform.Rotation = Rotation.Euler(0f, l.Yaw, 0f);
        var parts = new List<(Mesh, Matrix4x4)>();
        switch (l.Kind)
        {
            case "beach": Beach(parts); break;
            case "depot": Depot(parts); break;
            case "safehouse": SafeHouse(parts); break;
        }
        var mesh = MeshFactory.Combine(parts, "landmark " + l.Kind);
        root.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.Material = new Material(Color.White) { Name = "landmark", Emission = 0.1f }; });
        return root;
    }

    /// <summary>
    /// The nearest place to the authored one (searched outwards in 2-unit steps, at most 40 units) where the
    /// landmark covers only open ground: the city's buildings and trees, made from its seed, stay as they are.
    /// </summary>
    private static Vector2 ClearGround(CityGrid grid, WorldLandmark l)
    {
        var half = HalfSize(l.Kind);
        // A heading across (about 90 or 270 degrees) turns the footprint a quarter.
        bool sideways = MathF.Abs(MathF.Sin(l.Yaw * MathF.PI / 180f)) > 0.7f;
        float hx = sideways ? half.Y : half.X, hz = sideways ? half.X : half.Y;
        for (float ring = 0f; ring <= 40f; ring += 2f)
        {
            int steps = ring == 0f ? 1 : (int)(ring * 4f / 2f);
            for (int i = 0; i < steps; i++)
            {
                float a = i * MathF.Tau / steps;
                var p = new Vector2(l.X + MathF.Cos(a) * ring, l.Z + MathF.Sin(a) * ring);
                if (Open(grid, p.X - hx, p.Y - hz, p.X + hx, p.Y + hz))
                {
                    grid.FillRect(p.X - hx, p.Y - hz, p.X + hx, p.Y + hz, CellKind.Building);
                    return p;
                }
            }
        }
        return new Vector2(l.X, l.Z);
    }

    private static bool Open(CityGrid grid, float x0, float z0, float x1, float z1)
    {
        var (a0, b0) = grid.CellOf(x0, z0);
        var (a1, b1) = grid.CellOf(x1, z1);
        for (int z = b0; z <= b1; z++)
            for (int x = a0; x <= a1; x++)
                if (x < 0 || z < 0 || x >= grid.Width || z >= grid.Height || grid[x, z] != CellKind.Land) return false;
        return true;
    }

    private static Color M(string hex, float emission = 0f)
    {
        var c = Color.FromHex(hex);
        // Parts that glow (signs, light bars) are drawn a little brighter instead.
        return emission > 0f ? new Color(MathF.Min(1f, c.R * (1f + emission * 0.4f)), MathF.Min(1f, c.G * (1f + emission * 0.4f)), MathF.Min(1f, c.B * (1f + emission * 0.4f))) : c;
    }

    private static void Beach(List<(Mesh, Matrix4x4)> root)
    {
        string[] cloth = ["#e74c3c", "#f1c40f", "#3498db", "#e67e22", "#9b59b6", "#1abc9c"];
        var pole = MeshFactory.Cylinder(0.08f, 2.6f, 8);
        var shade = MeshFactory.Cylinder(1.5f, 0.18f, 10);
        var lounger = MeshFactory.Box(new Vector3(0.8f, 0.25f, 2f));
        for (int i = 0; i < 6; i++)
        {
            float x = -30f + i * 12f;
            float z = (i % 2 == 0) ? 2f : -4f;
            Part(root, pole, M("#eeeeee"), new Vector3(x, 1.3f, z));
            Part(root, shade, M(cloth[i], 0.1f), new Vector3(x, 2.6f, z));
            Part(root, lounger, M("#ffffff"), new Vector3(x + 1.4f, 0.15f, z));
        }
        Part(root, MeshFactory.Box(new Vector3(1.6f, 4f, 1.6f)), M("#c0392b"), new Vector3(40f, 2f, 0f));
        Part(root, MeshFactory.Box(new Vector3(2.6f, 1.4f, 2.6f)), M("#ecf0f1"), new Vector3(40f, 4.6f, 0f));
        Sign(root, new Vector3(-38f, 0f, 12f), "#f1c40f");
    }

    private static void Depot(List<(Mesh, Matrix4x4)> root)
    {
        var tank = MeshFactory.Cylinder(3.2f, 11f, 18);
        var lid = MeshFactory.Cylinder(3.3f, 0.4f, 18);
        for (int i = 0; i < 4; i++)
        {
            var at = new Vector3(-10.5f + i * 7f, 5.5f, (i % 2) * 5f);
            Part(root, tank, M(i % 2 == 0 ? "#d0d7de" : "#4a90d9"), at);
            Part(root, lid, M("#e74c3c"), at + new Vector3(0, 5.7f, 0));
        }
        var rail = MeshFactory.Box(new Vector3(32f, 1.2f, 0.15f));
        Part(root, rail, M("#7f8c8d"), new Vector3(0, 0.6f, -6f));
        Part(root, rail, M("#7f8c8d"), new Vector3(0, 0.6f, 10f));
        Sign(root, new Vector3(-16f, 0f, -7f), "#4a90d9");
    }

    private static void SafeHouse(List<(Mesh, Matrix4x4)> root)
    {
        Part(root, MeshFactory.Box(new Vector3(14f, 4.5f, 9f)), M("#f5f6fa"), new Vector3(0, 2.25f, 0));
        Part(root, MeshFactory.Box(new Vector3(14.4f, 0.9f, 9.4f)), M("#1e3799"), new Vector3(0, 4.95f, 0));
        Part(root, MeshFactory.Box(new Vector3(3f, 0.4f, 0.8f)), M("#e74c3c", 0.9f), new Vector3(-1.6f, 5.6f, 0));
        Part(root, MeshFactory.Box(new Vector3(3f, 0.4f, 0.8f)), M("#3867d6", 0.9f), new Vector3(1.6f, 5.6f, 0));
        Part(root, MeshFactory.Box(new Vector3(3.2f, 3f, 0.2f)), M("#2f3640"), new Vector3(0, 1.5f, -4.55f));
        var post = MeshFactory.Box(new Vector3(0.25f, 2.2f, 0.25f));
        for (int i = 0; i < 8; i++) Part(root, post, M("#1e3799"), new Vector3(-12f + i * 3.4f, 1.1f, -9f));
        Sign(root, new Vector3(9f, 0f, -9f), "#1e3799");
    }

    private static void Sign(List<(Mesh, Matrix4x4)> root, Vector3 at, string hex)
    {
        Part(root, MeshFactory.Box(new Vector3(0.2f, 3.5f, 0.2f)), M("#555555"), at + new Vector3(0, 1.75f, 0));
        Part(root, MeshFactory.Box(new Vector3(3.2f, 1.3f, 0.15f)), M(hex, 0.5f), at + new Vector3(0, 3.6f, 0));
    }

    private static void Part(List<(Mesh, Matrix4x4)> parts, Mesh mesh, Color color, Vector3 local)
        => parts.Add((MeshFactory.Tinted(mesh, color), Matrix4x4.CreateTranslation(local)));
}
