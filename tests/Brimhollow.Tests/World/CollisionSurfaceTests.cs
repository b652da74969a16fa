using System.Numerics;
using Brimhollow.Platform;

namespace Brimhollow.Tests;

/// <summary>
/// The physics holds a coarser copy of the ground and the streets than is drawn: the car must meet the
/// surface it is seen on, the kerb where the kerb is drawn, and no floor where water or a gap is drawn.
/// </summary>
public class CollisionSurfaceTests
{
    private const float Bin = 10f;

    /// <summary>Triangles binned by the cells their bounds cover, seen from above, for casts straight down.</summary>
    private sealed class Surface
    {
        private readonly Dictionary<(int, int), List<(Vector3 A, Vector3 B, Vector3 C)>> _bins = new();
        public int Triangles { get; private set; }

        public void Add(Mesh mesh)
        {
            var v = mesh.Vertices;
            var idx = mesh.Indices;
            for (int i = 0; i + 2 < idx.Length; i += 3)
            {
                var t = (v[idx[i]], v[idx[i + 1]], v[idx[i + 2]]);
                Triangles++;
                float minX = MathF.Min(t.Item1.X, MathF.Min(t.Item2.X, t.Item3.X)), maxX = MathF.Max(t.Item1.X, MathF.Max(t.Item2.X, t.Item3.X));
                float minZ = MathF.Min(t.Item1.Z, MathF.Min(t.Item2.Z, t.Item3.Z)), maxZ = MathF.Max(t.Item1.Z, MathF.Max(t.Item2.Z, t.Item3.Z));
                for (int bx = (int)MathF.Floor(minX / Bin); bx <= (int)MathF.Floor(maxX / Bin); bx++)
                    for (int bz = (int)MathF.Floor(minZ / Bin); bz <= (int)MathF.Floor(maxZ / Bin); bz++)
                    {
                        if (!_bins.TryGetValue((bx, bz), out var list)) _bins[(bx, bz)] = list = new();
                        list.Add(t);
                    }
            }
        }

        /// <summary>Height of the highest triangle straight over or under (x, z), or null where there is none.</summary>
        public float? Top(float x, float z)
        {
            if (!_bins.TryGetValue(((int)MathF.Floor(x / Bin), (int)MathF.Floor(z / Bin)), out var list)) return null;
            float? best = null;
            foreach (var (a, b, c) in list)
            {
                float d = (b.X - a.X) * (c.Z - a.Z) - (c.X - a.X) * (b.Z - a.Z);
                if (MathF.Abs(d) < 1e-9f) continue; // upright: a kerb face or a quay wall is met from the side
                float u = ((x - a.X) * (c.Z - a.Z) - (c.X - a.X) * (z - a.Z)) / d;
                float w = ((b.X - a.X) * (z - a.Z) - (x - a.X) * (b.Z - a.Z)) / d;
                if (u < -1e-5f || w < -1e-5f || u + w > 1f + 1e-5f) continue;
                float y = a.Y + u * (b.Y - a.Y) + w * (c.Y - a.Y);
                if (best == null || y > best) best = y;
            }
            return best;
        }
    }

    [Fact]
    public void The_physics_meets_the_ground_and_streets_where_and_as_high_as_they_are_drawn()
    {
        var data = WorldDataLoader.LoadFile(WorldDataLoader.DefaultPath);
        using var scene = new Scene();
        var city = CityBuilder.Build(scene, data, WorldDataLoader.DefaultPath);
        var drawn = new Surface();
        // The ground is drawn a block at a time ("Ground x,z" under the one "Ground" that holds its collider).
        foreach (var r in city.Root.GetComponentsInChildren<MeshRenderer>())
            if (r.SceneObject.Name == "Ground" || r.SceneObject.Name.StartsWith("Ground ", StringComparison.Ordinal) || r.SceneObject.Name.StartsWith("Street ", StringComparison.Ordinal)) drawn.Add(r.Mesh!);
        var felt = new Surface();
        var colliders = city.Root.GetComponentsInChildren<MeshCollider>()
            .Where(c => c.SceneObject.Name == "Ground" || c.SceneObject.Name.StartsWith("Road ", StringComparison.Ordinal) || c.SceneObject.Name.StartsWith("Sidewalk ", StringComparison.Ordinal))
            .ToList();
        foreach (var c in colliders) felt.Add(c.Mesh!);
        // The copy must be much lighter than what is drawn, or it would not be worth holding.
        Assert.True(felt.Triangles * 2 < drawn.Triangles, $"{felt.Triangles} collider triangles for {drawn.Triangles} drawn");

        var rng = new Random(5);
        var b = data.Bounds;
        int met = 0, sloped = 0;
        for (int i = 0; i < 6000; i++)
        {
            float x = b[0] + (float)rng.NextDouble() * (b[2] - b[0]), z = b[1] + (float)rng.NextDouble() * (b[3] - b[1]);
            var seen = drawn.Top(x, z);
            if (seen is float y && MathF.Abs(y) > 0.3f) sloped++;
            // An edge the copy moves by a centimetre (a kerb's line on a curve) is allowed that far.
            bool Agrees(float px, float pz)
            {
                var f = felt.Top(px, pz);
                if (seen == null || f == null) return seen == null && f == null;
                return MathF.Abs(seen.Value - f.Value) <= 0.035f;
            }
            const float e = 0.03f;
            bool ok = Agrees(x, z) || Agrees(x + e, z) || Agrees(x - e, z) || Agrees(x, z + e) || Agrees(x, z - e);
            Assert.True(ok, $"at ({x:0.00}, {z:0.00}) the ground is drawn at {seen?.ToString("0.000") ?? "nothing"} but felt at {felt.Top(x, z)?.ToString("0.000") ?? "nothing"}");
            if (seen != null) met++;
        }
        // The samples reached streets, ground and the hill, not only open water.
        Assert.True(met > 3000, $"only {met} samples over drawn ground");
        Assert.True(sloped > 100, $"only {sloped} samples on the hill or raised decks");
    }
}
