/*
 * Exercises the scene's object bookkeeping: copying templates, finding objects by name or tag, and
 * mapping layer names to bits. The template test builds a small car with a wheel, gives its
 * components references of several kinds, and compares the copy's references with the template's.
 */
using System.Numerics;
using Brimhollow.Platform;

namespace Brimhollow.Tests;

public class SceneTests
{
    /// <summary>
    /// Holds one field of each kind the copier must treat differently: object, component and
    /// transform references, a list, an array and a shared asset.
    /// </summary>
    private sealed class Link : Component
    {
        public SceneObject? Target;
        public Link? Other;
        public Transform? Point;
        public List<SceneObject> Many = new();
        public int[] Numbers = { 1, 2 };
        public Material? Shared;
    }

    [Fact]
    public void A_template_copy_points_internal_references_into_the_copy_and_keeps_outside_ones()
    {
        using var scene = new Scene();
        var outside = scene.CreateObject("outside");
        var shared = new Material(Color.Red);
        var t = scene.CreateTemplate("car");
        var wheel = scene.CreateTemplate("wheel", t);
        wheel.Transform.LocalPosition = new Vector3(1, 0, 2);
        var wheelLink = wheel.AddComponent<Link>();
        // The wheel and its component have to exist before this callback runs, because it stores
        // references to them.
        var rootLink = t.AddComponent<Link>(l =>
        {
            l.Target = outside;
            l.Other = wheelLink;
            l.Point = wheel.Transform;
            l.Many.Add(wheel);
            l.Many.Add(outside);
            l.Shared = shared;
        });
        Assert.Null(scene.Find("car")); // templates are not part of the running scene

        var copy = scene.Instantiate(t, new Vector3(10, 0, 0), Rotation.Euler(0, 90, 0));
        var link = copy.GetComponent<Link>()!;
        var copiedWheel = copy.Transform.Find("wheel")!.SceneObject;
        Assert.NotSame(rootLink, link);
        Assert.Same(outside, link.Target);
        Assert.Same(copiedWheel.GetComponent<Link>(), link.Other);
        Assert.Same(copiedWheel.Transform, link.Point);
        Assert.Same(copiedWheel, link.Many[0]);
        Assert.Same(outside, link.Many[1]);
        // The list and the array are duplicated, so changing them on one copy leaves the template
        // and other copies alone, while the material below stays one shared object.
        Assert.NotSame(rootLink.Many, link.Many);
        Assert.NotSame(rootLink.Numbers, link.Numbers);
        Assert.Same(shared, link.Shared);
        Assert.Same(wheel, rootLink.Many[0]); // the template is untouched

        // Yaw 90 turns local +z to world +x: the wheel at local (1,0,2) sits at (12,0,-1).
        var p = copiedWheel.Transform.Position;
        Assert.Equal(12f, p.X, 4);
        Assert.Equal(-1f, p.Z, 4);
        // The copy takes the template's name and is part of the running scene, so the lookup that
        // gave null before now finds it.
        Assert.Same(copy, scene.Find("car"));
    }

    [Fact]
    public void Find_by_name_and_tag_skips_inactive_and_destroyed_objects()
    {
        using var host = new HeadlessHost();
        var s = host.Scene;
        var a = s.CreateObject("a");
        a.Tag = "Player";
        var b = s.CreateObject("b");
        b.Tag = "Water";
        var c = s.CreateObject("c");
        c.Tag = "Water";
        // Deactivating c hides it from the ordinary lookups, which is why the tag search below
        // yields b alone although two objects carry the tag.
        c.SetActive(false);
        Assert.Same(a, s.FindWithTag("Player"));
        Assert.Single(s.FindAllWithTag("Water"));
        Assert.Null(s.Find("c"));
        Assert.Same(c, s.FindIncludingInactive("c"));
        s.Destroy(a);
        // No frame has run since Destroy, so a destroyed object must drop out of lookups at once.
        Assert.Null(s.FindWithTag("Player"));
    }

    [Fact]
    public void Layers_resolve_names_to_numbers_and_masks()
    {
        var layers = new Layers();
        int road = layers.GetOrDefine("Road");
        Assert.InRange(road, 8, 31);
        Assert.Equal(road, layers.NameToLayer("Road"));
        Assert.Equal(-1, layers.NameToLayer("Nope"));
        // An undefined name adds no bit: with Road at layer 8 the mask would be 256, the same as
        // for Road alone.
        Assert.Equal(1 << road, layers.GetMask("Road", "Nope"));
        Assert.Equal(0, Layers.DefaultRaycastLayers & (1 << Layers.IgnoreRaycast));
    }
}
