/*
 * Builds the visible shape of a mission item by hanging small coloured child objects under a scene
 * object the caller already has. Add picks the parts by mission number, and Part turns each one
 * into a child with its own renderer, placed relative to the item so that it follows the item when
 * it moves. Fixed-size meshes are kept in lazy static fields and reused, while materials are
 * created anew for each part.
 */
using System.Numerics;
using Brimhollow.Platform;

namespace Brimhollow;

/// <summary>
/// How the items of each mission look on the road: checkpoint gates across it (missions 2 and 11),
/// nitrous cylinders (3), the businessman waiting (4), arms and weapon boxes (5, 9), medical
/// formulas (6), first-aid kits (8) and police badges (12). Meshes are shared by every item of a kind.
/// </summary>
internal static class ItemLooks
{
    /// <summary>
    /// Each Lazy builds its mesh on the first read of Value and returns that same instance
    /// afterwards, so altering one of these meshes would change every item that uses it.
    /// </summary>
    private static readonly Lazy<Mesh> Post = new(() => MeshFactory.Box(new Vector3(0.35f, 3.2f, 0.35f)));
    private static readonly Lazy<Mesh> Cylinder = new(() => MeshFactory.Cylinder(0.38f, 1.5f, 14));
    private static readonly Lazy<Mesh> Crate = new(() => MeshFactory.Box(new Vector3(1.1f, 0.8f, 0.8f)));
    private static readonly Lazy<Mesh> Flask = new(() => MeshFactory.Cylinder(0.3f, 0.9f, 12));
    private static readonly Lazy<Mesh> Cap = new(() => MeshFactory.Cylinder(0.18f, 0.3f, 10));
    private static readonly Lazy<Mesh> Kit = new(() => MeshFactory.Box(new Vector3(1f, 0.7f, 0.5f)));
    /// <summary>
    /// At 0.52 deep against the kit's 0.5, both cross pieces stand 0.01 proud of its front and
    /// back; at equal depth the red and white faces would coincide and flicker.
    /// </summary>
    private static readonly Lazy<Mesh> CrossBar = new(() => MeshFactory.Box(new Vector3(0.6f, 0.16f, 0.52f)));
    private static readonly Lazy<Mesh> CrossPost = new(() => MeshFactory.Box(new Vector3(0.16f, 0.6f, 0.52f)));
    private static readonly Lazy<Mesh> Badge = new(() => MeshFactory.Cylinder(0.55f, 0.1f, 6));
    private static readonly Lazy<Mesh> Body = new(() => MeshFactory.Box(new Vector3(0.55f, 1.1f, 0.35f)));
    private static readonly Lazy<Mesh> Legs = new(() => MeshFactory.Box(new Vector3(0.45f, 0.8f, 0.3f)));
    private static readonly Lazy<Mesh> Head = new(() => MeshFactory.Sphere(0.2f, 10, 8));
    private static readonly Lazy<Mesh> Case = new(() => MeshFactory.Box(new Vector3(0.4f, 0.3f, 0.12f)));
    private static readonly Lazy<Mesh> Glow = new(() => MeshFactory.Cylinder(1.1f, 0.04f, 18));

    private static Material M(string hex, float emission = 0.25f, string name = "item") => new(Color.FromHex(hex)) { Name = name, Emission = emission };

    /// <summary>
    /// Only missions 2 and 11 read halfWidth; for the others it has no effect.
    /// </summary>
    public static void Add(Scene scene, SceneObject item, int mission, float halfWidth)
    {
        switch (mission)
        {
            case 2 or 11:
                var blue = M("#39a0ff", 0.7f, "checkpoint");
                // Half a post is 0.175 wide, so its inner face stays 0.125 outside halfWidth.
                float x = halfWidth + 0.3f;
                Part(scene, item, Post.Value, blue, new Vector3(-x, 1.6f, 0));
                Part(scene, item, Post.Value, blue, new Vector3(x, 1.6f, 0));
                // Built per gate because its width depends on halfWidth. With halfWidth 5, x is
                // 5.3 and the banner 10.95 wide, ending flush with the posts' outer faces at
                // 5.475.
                Part(scene, item, MeshFactory.Box(new Vector3(x * 2f + 0.35f, 0.45f, 0.35f)), M("#ffffff", 0.8f, "checkpoint banner"), new Vector3(0, 3.2f, 0));
                break;
            case 3:
                Part(scene, item, Cylinder.Value, M("#4a90d9", 0.3f, "nitrous cylinder"), new Vector3(0, 0.8f, 0));
                Part(scene, item, Cap.Value, M("#c0c0c0"), new Vector3(0, 1.65f, 0));
                break;
            case 4:
                // Heights stack without gaps: legs 0 to 0.8, body 0.8 to 1.9, head 1.9 to 2.3.
                // Resizing one part means moving those above it.
                Part(scene, item, Legs.Value, M("#20242c", 0.1f, "suit"), new Vector3(0, 0.4f, 0));
                Part(scene, item, Body.Value, M("#2d3440", 0.1f, "suit"), new Vector3(0, 1.35f, 0));
                Part(scene, item, Head.Value, M("#e0b48c", 0.1f, "face"), new Vector3(0, 2.1f, 0));
                Part(scene, item, Case.Value, M("#6b4226", 0.1f, "briefcase"), new Vector3(0.42f, 0.8f, 0));
                break;
            case 5:
                Part(scene, item, Crate.Value, M("#8b5a2b", 0.2f, "arms box"), new Vector3(0, 0.4f, 0));
                Part(scene, item, Crate.Value, M("#a0522d", 0.2f, "arms box"), new Vector3(0.1f, 1.2f, 0));
                break;
            case 9:
                Part(scene, item, Crate.Value, M("#556b2f", 0.2f, "weapon box"), new Vector3(0, 0.4f, 0));
                // Slightly larger than the crate (1.12 by 0.82 against 1.1 by 0.8), so the band
                // shows 0.01 outside each side.
                Part(scene, item, MeshFactory.Box(new Vector3(1.12f, 0.14f, 0.82f)), M("#ffd000", 0.5f, "hazard band"), new Vector3(0, 0.45f, 0));
                break;
            case 6:
                Part(scene, item, Flask.Value, M("#e8f5e9", 0.4f, "formula"), new Vector3(0, 0.9f, 0));
                Part(scene, item, Cap.Value, M("#2ecc71", 0.5f, "formula cap"), new Vector3(0, 1.5f, 0));
                break;
            case 8:
                Part(scene, item, Kit.Value, M("#ffffff", 0.4f, "first-aid kit"), new Vector3(0, 0.9f, 0));
                Part(scene, item, CrossBar.Value, M("#e53935", 0.5f, "red cross"), new Vector3(0, 0.9f, 0));
                Part(scene, item, CrossPost.Value, M("#e53935", 0.5f, "red cross"), new Vector3(0, 0.9f, 0));
                break;
            case 12:
                var badge = Part(scene, item, Badge.Value, M("#ffc107", 0.5f, "badge"), new Vector3(0, 1.2f, 0));
                // Tips the flat cylinder onto its edge so its six-sided face looks along the
                // item's z axis instead of upwards.
                badge.Transform.LocalRotation = Rotation.Euler(90f, 0f, 0f);
                break;
            // Any mission without its own case still gets a visible grey crate.
            default:
                Part(scene, item, Crate.Value, M("#bbbbbb"), new Vector3(0, 0.4f, 0));
                break;
        }
        // Gates span the road and get no disc. The disc, 0.04 thick and centred at 0.07, keeps its
        // underside 0.05 above the item's origin.
        if (mission is not (2 or 11))
            Part(scene, item, Glow.Value, new Material(Color.FromHex("#fff59d").WithAlpha(0.6f)) { Name = "item glow", Emission = 0.9f, Unlit = true }, new Vector3(0, 0.07f, 0));
    }

    private static SceneObject Part(Scene scene, SceneObject parent, Mesh mesh, Material material, Vector3 local)
    {
        var o = scene.CreateObject("Look", parent);
        o.Transform.LocalPosition = local;
        o.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.Material = material; });
        return o;
    }
}
