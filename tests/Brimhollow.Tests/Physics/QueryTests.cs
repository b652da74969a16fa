/*
 * Checks what ray casts, sphere casts and overlap queries report in small scenes whose distances
 * can be worked out by hand. Many tests share one row of walls along +z, cast from the origin, and
 * identify the hit by object name and near face, which lies half a wall's thickness before its
 * centre. Others move, resize, disable or copy a collider and cast again, to show that the world
 * the queries see keeps up with the objects. Some changes are given frames to run before the next
 * cast, others are expected to show at once.
 */
using System.Numerics;
using Brimhollow.Platform;

namespace Brimhollow.Tests;

public class QueryTests
{
    /// <summary>Three walls across the +z axis at 10, 20 and 30 on layers 0, 8 ("Road") and 2 (ignore ray cast).</summary>
    private static HeadlessHost Walls()
    {
        var host = new HeadlessHost();
        var scene = host.Scene;
        scene.Layers.Define(8, "Road");
        foreach (var (z, layer) in new[] { (10f, 0), (20f, 8), (30f, 2) })
        {
            // The number in the name is the wall's z, which the cast test parses back out to get
            // the expected face, so name and position must stay in step.
            var w = scene.CreateObject("wall" + z, new Vector3(0f, 0f, z));
            w.Layer = layer;
            w.AddComponent<BoxCollider>(b => b.Size = new Vector3(6f, 6f, 1f));
        }
        // The volume spans z 4.5 to 5.5, in front of the walls, so an unobstructed cast from the
        // origin crosses it before reaching wall10.
        var trigger = scene.CreateObject("volume", new Vector3(0f, 0f, 5f));
        trigger.AddComponent<BoxCollider>(b => { b.Size = new Vector3(6f, 6f, 1f); b.IsTrigger = true; });
        host.RunFrame();
        return host;
    }

    /// <summary>
    /// A null name means nothing may be hit. With only bit 0 cleared, wall20 wins because it is
    /// nearer than wall30, although layer 2 is in that mask too. Clearing bits 0, 2 and 8 leaves no
    /// wall to hit, and neither does a mask of 0.
    /// </summary>
    [Theory]
    [InlineData(Layers.DefaultRaycastLayers, 100f, "wall10")]
    [InlineData(1 << 8, 100f, "wall20")]
    [InlineData(1 << 2, 100f, "wall30")]
    [InlineData(~(1 << 0), 100f, "wall20")]
    [InlineData(~(1 << 0) & Layers.DefaultRaycastLayers & ~(1 << 8), 100f, null)]
    [InlineData(Layers.DefaultRaycastLayers, 9.4f, null)]   // stops short of the first face at 9.5
    [InlineData(Layers.DefaultRaycastLayers, 9.6f, "wall10")]
    [InlineData(1 << 8, 19.4f, null)]
    [InlineData(0, 100f, null)]
    public void Casts_hit_the_first_collider_on_the_mask_within_the_length(int mask, float length, string? expected)
    {
        using var host = Walls();
        var physics = host.Scene.Physics;
        bool ray = physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var rh, length, mask);
        // The sphere's centre travels one radius less than the ray, so both reach equally far: for
        // length 9.6 the centre stops at 9.1 and the front at 9.6, just past the face at 9.5. That
        // lets one expected name serve both casts.
        bool sphere = physics.SphereCast(Vector3.Zero, 0.5f, Vector3.UnitZ, out var sh, length - 0.5f, mask);
        Assert.Equal(expected != null, ray);
        Assert.Equal(expected != null, sphere);
        if (expected == null) return;
        Assert.Equal(expected, rh.Collider.SceneObject.Name);
        Assert.Equal(expected, sh.Collider.SceneObject.Name);
        // Dropping the four letters of "wall" leaves the centre, so "wall10" gives 10 - 0.5 = 9.5.
        float face = float.Parse(expected[4..], System.Globalization.CultureInfo.InvariantCulture) - 0.5f;
        Assert.InRange(rh.Distance, face - 0.01f, face + 0.01f);
        Assert.InRange(rh.Point.Z, face - 0.01f, face + 0.01f);
        Assert.True(rh.Normal.Z < -0.99f);
        Assert.InRange(sh.Distance, face - 0.52f, face - 0.48f); // the centre stops one radius short
        Assert.True(sh.Normal.Z < -0.9f);
        Assert.InRange(sh.Point.Z, face - 0.02f, face + 0.02f);
    }

    public static TheoryData<string> StaticMoves => new() { "itself", "its parent", "its parent, twice in a frame", "scaled" };

    /// <summary>
    /// The wall has no rigid body and stands for thirty frames before it is changed, so a world
    /// that had stopped looking at it would still report the old face at 9.5.
    /// </summary>
    [Theory]
    [MemberData(nameof(StaticMoves))]
    public void A_static_collider_that_stood_still_for_a_while_follows_its_object(string how)
    {
        using var host = new HeadlessHost();
        var scene = host.Scene;
        var holder = scene.CreateObject("holder", Vector3.Zero);
        var wall = scene.CreateObject("wall", holder);
        wall.Transform.LocalPosition = new Vector3(0f, 0f, 10f);
        wall.AddComponent<BoxCollider>(b => b.Size = new Vector3(6f, 6f, 1f));
        // This wall is hidden behind the first one until the end, when the first has moved past
        // it.
        var stillWall = scene.CreateObject("still wall", new Vector3(0f, 0f, 40f));
        stillWall.AddComponent<BoxCollider>(b => b.Size = new Vector3(6f, 6f, 1f));
        host.RunFrames(30);
        Assert.True(scene.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var before, 100f));
        Assert.InRange(before.Distance, 9.49f, 9.51f);

        // Moving the wall itself or its parent puts its centre at 20, hence the face at 19.5.
        // Scaling leaves the centre at 10 but makes the depth 3, so the face is 10 - 1.5 = 8.5.
        float face = 19.5f;
        switch (how)
        {
            case "itself": wall.Transform.Position = new Vector3(0f, 0f, 20f); break;
            case "its parent": holder.Transform.Position = new Vector3(0f, 0f, 10f); break;
            case "its parent, twice in a frame":
                // On its own this first move would put the face at 14.5; the expected 19.5 shows
                // that the last position counts.
                holder.Transform.Position = new Vector3(0f, 0f, 5f);
                holder.Transform.Position = new Vector3(0f, 0f, 10f);
                break;
            case "scaled": wall.Transform.LocalScale = new Vector3(1f, 1f, 3f); face = 8.5f; break;
        }
        host.RunFrames(2); // a physics step or two
        Assert.True(scene.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var after, 100f), how);
        Assert.Equal("wall", after.Collider.SceneObject.Name);
        Assert.InRange(after.Distance, face - 0.01f, face + 0.01f);

        // Moved on again later, it follows again; the wall that never moved stays where it was.
        holder.Transform.Position = new Vector3(0f, 0f, 60f);
        // The first wall is now at z 70 or, where it was moved itself, at 80, so the still wall's
        // face at 39.5 is the nearest.
        host.RunFrames(2);
        Assert.True(scene.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var last, 100f));
        Assert.Equal("still wall", last.Collider.SceneObject.Name);
    }

    /// <summary>
    /// A layer's mask is one bit at its number, so the default mask is all bits except bit 2, where
    /// "Ignore Raycast" sits.
    /// </summary>
    [Fact]
    public void Layer_names_resolve_to_numbers_and_the_default_mask_skips_only_the_ignore_layer()
    {
        var layers = new Layers();
        Assert.Equal(2, layers.NameToLayer("Ignore Raycast"));
        int road = layers.GetOrDefine("Road");
        Assert.Equal(1 << road, layers.GetMask("Road"));
        Assert.Equal(~0 & ~(1 << 2), Layers.DefaultRaycastLayers);
    }

    [Fact]
    public void Triggers_are_invisible_to_casts_unless_asked_for()
    {
        using var host = Walls();
        var physics = host.Scene.Physics;
        Assert.True(physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 100f));
        Assert.Equal("wall10", hit.Collider.SceneObject.Name);
        // With the flag set the same ray stops at the volume's face at 4.5 instead of wall10's at
        // 9.5.
        physics.QueriesHitTriggers = true;
        Assert.True(physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 100f));
        Assert.Equal("volume", hit.Collider.SceneObject.Name);
    }

    [Fact]
    public void A_cast_that_starts_inside_a_collider_ignores_it()
    {
        using var host = Walls();
        // The origin is the centre of wall10, which spans 9.5 to 10.5. Its far face must not count
        // as a hit either, so the next wall is reported.
        Assert.True(host.Scene.Physics.Raycast(new Vector3(0f, 0f, 10f), Vector3.UnitZ, out var hit, 100f));
        Assert.Equal("wall20", hit.Collider.SceneObject.Name);
    }

    /// <summary>
    /// The ground is 4000 units across in 50 cells, so a cell is 80 wide and x = 80 and z = 160
    /// fall on grid lines. A ray there could miss both neighbouring triangles through rounding.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]      // a grid vertex shared by six triangles
    [InlineData(80f, 37f)]    // a shared edge along x
    [InlineData(12.5f, 160f)] // a shared edge along z
    [InlineData(30f, 30f)]    // the diagonal shared by a cell's two triangles
    [InlineData(33.3f, 7.7f)] // inside a triangle
    public void Rays_down_onto_a_triangle_mesh_do_not_slip_through_shared_edges(float x, float z)
    {
        using var host = PhysicsRig.HostWithGround();
        host.RunFrame();
        Assert.True(host.Scene.Physics.Raycast(new Vector3(x, 3f, z), -Vector3.UnitY, out var hit, 10f));
        Assert.InRange(hit.Distance, 2.99f, 3.01f);
        Assert.Equal("Ground", hit.Collider.SceneObject.Name);
        Assert.True(hit.Normal.Y > 0.99f);
    }

    [Fact]
    public void Overlap_queries_find_colliders_by_shape_and_mask()
    {
        using var host = Walls();
        var found = new List<Collider>();
        // The sphere reaches z 10 to 12 and so touches wall10, whose back face is at 10.5.
        Assert.Equal(1, host.Scene.Physics.OverlapSphere(new Vector3(0f, 0f, 11f), 1f, found));
        Assert.Equal("wall10", found[0].SceneObject.Name);
        found.Clear();
        // The second vector holds half extents: the box spans z 9.8 to 20.2 and touches wall10 and
        // wall20. Read as a full size it would span 12.4 to 17.6 and find neither.
        Assert.Equal(2, host.Scene.Physics.OverlapBox(new Vector3(0f, 0f, 15f), new Vector3(1f, 1f, 5.2f), Quaternion.Identity, found));
        found.Clear();
        Assert.Equal(0, host.Scene.Physics.OverlapSphere(new Vector3(0f, 0f, 15f), 1f, found));
        // The sphere sits inside wall20, but mask 1 admits layer 0 alone.
        Assert.Equal(0, host.Scene.Physics.OverlapSphere(new Vector3(0f, 0f, 20f), 1f, found, layerMask: 1));
    }

    /// <summary>
    /// No frame is run between the changes and the casts, so each change must show in the very next
    /// query.
    /// </summary>
    [Fact]
    public void A_disabled_collider_is_out_of_the_world_and_back_when_enabled()
    {
        using var host = Walls();
        var wall = host.Scene.Find("wall10")!.GetComponent<BoxCollider>()!;
        wall.Enabled = false;
        Assert.True(host.Scene.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 100f));
        Assert.Equal("wall20", hit.Collider.SceneObject.Name);
        // Enabling the collider on an inactive object must not bring it back; it needs both the
        // component enabled and the object active.
        wall.SceneObject.SetActive(false);
        wall.Enabled = true;
        Assert.True(host.Scene.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 100f));
        Assert.Equal("wall20", hit.Collider.SceneObject.Name);
        wall.SceneObject.SetActive(true);
        Assert.True(host.Scene.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 100f));
        Assert.Equal("wall10", hit.Collider.SceneObject.Name);
        // A depth of 3 moves the near face to 10 - 1.5 = 8.5.
        wall.Size = new Vector3(6f, 6f, 3f);
        Assert.True(host.Scene.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 100f));
        Assert.InRange(hit.Distance, 8.49f, 8.51f);
    }

    [Fact]
    public void Templates_never_enter_the_world_but_their_copies_do()
    {
        using var host = new HeadlessHost();
        var t = host.Scene.CreateTemplate("crate");
        t.AddComponent<BoxCollider>();
        host.RunFrame();
        Assert.False(host.Scene.Physics.Raycast(new Vector3(0f, 5f, 0f), -Vector3.UnitY, out _, 10f));
        // The copy is found without running a frame. Its default box is one unit high, so a ray
        // from y = 5 meets its top after 4.5.
        host.Scene.Instantiate(t, new Vector3(0f, 0f, 0f));
        Assert.True(host.Scene.Physics.Raycast(new Vector3(0f, 5f, 0f), -Vector3.UnitY, out var hit, 10f));
        Assert.InRange(hit.Distance, 4.49f, 4.51f);
    }
}
