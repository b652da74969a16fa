using System.Numerics;
using Brimhollow.Platform;

namespace Brimhollow;

/// <summary>Low-poly trees for the combined scenery meshes: round crowns, conifers and palms, each with a shadow disc.</summary>
internal static class TreeShapes
{
    private static readonly Color Trunk = Color.FromHex("#6b4a2f");

    private static float Range(System.Random rng, float a, float b) => a + (b - a) * (float)rng.NextDouble();

    /// <param name="fine">A rounder main crown, for trees seen close up.</param>
    /// <param name="far">Where the tree's stand-in for the distance goes (a trunk and one coarse crown), if anywhere.</param>
    public static void Round(MeshBuilder m, System.Random rng, Vector3 at, float h, float r, float look, Color under, bool fine = false, MeshBuilder? far = null)
    {
        float x = at.X, y = at.Y, z = at.Z;
        var leaf = Color.Lerp(Color.FromHex("#3c7430"), Color.FromHex("#79a23a"), look);
        float crownY = h + 0.2f;
        m.Shadow(new Vector3(x + 0.5f, y + 0.04f, z - 0.4f), r * 1.05f, r * 0.95f, under, 6);
        m.Stem(at, at + new Vector3(0, crownY, 0), 0.24f, 0.15f, Trunk, 5);
        m.Blob(new Vector3(x, y + crownY, z), new Vector3(r, r * 0.85f, r), leaf, fine);
        far?.Stem(at, at + new Vector3(0, crownY, 0), 0.24f, 0.15f, Trunk, 3);
        // Wider than the main crown because it also covers for the two side blobs, which sit 0.6 r
        // out with radii of 0.5 r to 0.68 r and so reach 1.1 r to 1.28 r from the trunk.
        far?.Crown(new Vector3(x, y + crownY, z), new Vector3(r * 1.2f, r, r * 1.2f), leaf);
        float turn = Range(rng, 0f, MathF.Tau);
        for (int k = 0; k < 2; k++)
        {
            // 2.4 radians is about 137 degrees, so the two side blobs neither coincide nor stand
            // exactly opposite each other.
            float a = turn + k * 2.4f;
            float rr = r * Range(rng, 0.5f, 0.68f);
            var c = new Vector3(x + MathF.Cos(a) * r * 0.6f, y + crownY + Range(rng, -0.5f, 0.7f), z + MathF.Sin(a) * r * 0.6f);
            m.Blob(c, new Vector3(rr, rr * 0.9f, rr), Color.Lerp(leaf, Color.FromHex("#a6c24a"), Range(rng, 0f, 0.3f)), fine: false);
        }
    }

    public static void Conifer(MeshBuilder m, System.Random rng, Vector3 at, float h, Color under, MeshBuilder? far = null)
    {
        float x = at.X, y = at.Y, z = at.Z;
        var leaf = Color.Lerp(Color.FromHex("#244f2a"), Color.FromHex("#3c6b38"), Range(rng, 0f, 1f));
        float r = Range(rng, 1.3f, 1.8f);
        m.Shadow(new Vector3(x + 0.5f, y + 0.04f, z - 0.4f), r * 1.1f, r, under, 6);
        m.Stem(at, at + new Vector3(0, h * 0.5f, 0), 0.2f, 0.14f, Trunk, 4);
        far?.Stem(at, at + new Vector3(0, h * 0.5f, 0), 0.2f, 0.14f, Trunk, 3);
        far?.Crown(new Vector3(x, y + h * 0.62f, z), new Vector3(r, h * 0.42f, r), leaf);
        for (int k = 0; k < 3; k++)
        {
            // The tiers measure 1, 0.72 and 0.44 of r and sit at 0.45, 0.75 and 1.05 of h. The
            // trunk stops at 0.5 h, inside the lowest one.
            float s = 1f - k * 0.28f;
            m.Blob(new Vector3(x, y + h * 0.45f + k * h * 0.3f, z), new Vector3(r * s, h * 0.26f, r * s), leaf * (1f + k * 0.06f), fine: false);
        }
    }

    public static void Palm(MeshBuilder m, System.Random rng, Vector3 at, float h, float turn, Color under, MeshBuilder? far = null)
    {
        float x = at.X, y = at.Y, z = at.Z;
        var leaf = Color.Lerp(Color.FromHex("#4f8f2f"), Color.FromHex("#78a83a"), Range(rng, 0f, 1f));
        m.Shadow(new Vector3(x + 0.9f, y + 0.04f, z - 0.7f), 2.4f, 2.1f, under, 6);
        // A trunk of three leaning pieces, bending the palm a little off upright.
        var lean = new Vector3(MathF.Cos(turn * 6f), 0, MathF.Sin(turn * 6f)) * 0.14f;
        var p = at;
        float piece = h / 3f;
        for (int k = 0; k < 3; k++)
        {
            // The sideways part grows 0.14, 0.28, 0.42, which tilts the pieces about 8, 16 and 23
            // degrees from upright.
            var dir = Vector3.Normalize(Vector3.UnitY + lean * (k + 1));
            // Drawn 0.05 longer than the step to the next piece, so the bent joints show no gap.
            // Each piece starts at the radius the last one ended with.
            m.Stem(p, p + dir * (piece + 0.05f), 0.2f - k * 0.03f, 0.17f - k * 0.03f, Trunk * (1f + k * 0.08f), 5);
            p += dir * piece;
        }
        m.Blob(p, new Vector3(0.45f, 0.35f, 0.45f), Color.FromHex("#6b5a2a"), fine: false);
        // From afar: the trunk straight up and a flat, wide crown.
        far?.Stem(at, p, 0.2f, 0.14f, Trunk, 3);
        // Placed from p, the tip of the bent trunk, so near and far crowns share a position.
        far?.Crown(p + new Vector3(0, -0.2f, 0), new Vector3(2.6f, 0.6f, 2.6f), leaf);
        const int fronds = 6;
        for (int k = 0; k < fronds; k++)
        {
            float a = turn * 3f + k * MathF.Tau / fronds;
            var o = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            var side = new Vector3(-o.Z, 0, o.X);
            var mid = p + o * 1.5f + new Vector3(0, 0.35f, 0);
            var tip = p + o * 3.1f + new Vector3(0, -0.9f, 0);
            var w = side * 0.42f;
            foreach (var face in new[] { Vector3.UnitY, -Vector3.UnitY })
            {
                // Both passes use the same corners; only the facing differs, and the underside is
                // darkened to 0.8 of the leaf colour.
                m.Quad(p - w * 0.3f, p + w * 0.3f, mid + w, mid - w, face.Y > 0 ? leaf : leaf * 0.8f, face);
                m.Tri(mid - w, mid + w, tip, face.Y > 0 ? leaf : leaf * 0.8f, face);
            }
        }
    }

    /// <summary>
    /// The drawn crown of a tree as the chase camera must keep out of it (crowns have no collider: cars pass
    /// under them). Sizes as <see cref="Round"/>, <see cref="Conifer"/> and <see cref="Palm"/> draw them, a
    /// little generous; with <paramref name="owner"/> the points are in its local space.
    /// </summary>
    public static void Blocker(ViewBlockers blockers, string kind, Vector3 at, float h, float r, float turn, Transform? owner = null)
    {
        switch (kind)
        {
            case "palm":
                var top = at + new Vector3(0, h, 0);
                blockers.AddSphere(top, 1.1f, owner);
                for (int k = 0; k < 6; k++)
                {
                    float a = turn * 3f + k * MathF.Tau / 6;
                    blockers.AddCapsule(top + new Vector3(0, 0.2f, 0), top + new Vector3(MathF.Cos(a) * 2.6f, -0.7f, MathF.Sin(a) * 2.6f), 0.45f, owner);
                }
                break;
            case "conifer":
                blockers.AddCapsule(at + new Vector3(0, h * 0.45f, 0), at + new Vector3(0, h * 0.95f, 0), 1.8f, owner);
                break;
            default:
                blockers.AddSphere(at + new Vector3(0, h + 0.2f, 0), r * 1.05f, owner);
                break;
        }
    }
}
