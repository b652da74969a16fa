/*
 * Checks props that stay frozen until the player's car strikes them, and the manager that shows
 * and hides them as a group. No frames are run: Prop builds a prop in a bare Scene, Hit makes up a
 * collision, and the tests call the collision and visibility handlers themselves, so they assert
 * what those calls leave at once. HasTriggered marks a released prop, which then ignores further
 * strikes and returns to its spawn pose when re-enabled.
 */
using System.Numerics;
using Brimhollow.Platform;

namespace Brimhollow.Tests;

public class FrozenPropTests
{
    private static UnfreezeOnCollision Prop(Scene scene, SceneObject parent, Vector3 at)
    {
        var o = scene.CreateObject("cone", at, parent);
        o.AddComponent<MeshRenderer>();
        o.AddComponent<RigidBody>();
        o.AddComponent<BoxCollider>();
        return o.AddComponent<UnfreezeOnCollision>();
    }

    /// <summary>
    /// The tag and the body sit on the car's root in both cases; colliderOnChild moves only the
    /// collider, to a wheel that is not given the tag. The contact list is empty, so release has to
    /// be decided without one.
    /// </summary>
    private static Collision Hit(Scene scene, string tag, bool colliderOnChild = false)
    {
        var car = scene.CreateObject("car");
        car.Tag = tag;
        car.AddComponent<RigidBody>();
        var holder = colliderOnChild ? scene.CreateObject("wheel", car) : car;
        var col = holder.AddComponent<BoxCollider>();
        return new Collision(col, new Vector3(0, 0, -8), Array.Empty<ContactPoint>());
    }

    [Fact]
    public void A_new_prop_is_hidden_frozen_cheap_and_asleep()
    {
        using var scene = new Scene();
        var p = Prop(scene, scene.CreateObject("Props"), new Vector3(3, 0.15f, 4));
        var body = p.SelfRigidbody!;
        Assert.False(p.SelfRenderer!.Enabled);
        Assert.False(body.UseGravity);
        Assert.Equal(RigidbodyConstraints.FreezeAll, body.Constraints);
        // As a number FreezeAll is 2 + 4 + 8 + 16 + 32 + 64 = 126. Pinning it catches a renumbered
        // enum, which the comparison by name would miss.
        Assert.Equal(126, (int)body.Constraints);
        Assert.Equal(1, body.SolverIterations);
        Assert.True(body.IsSleeping);
        Assert.Equal(new Vector3(3, 0.15f, 4), p.SpawnPosition);
    }

    [Fact]
    public void A_traffic_car_does_not_release_a_prop_and_the_player_does_once()
    {
        using var scene = new Scene();
        var p = Prop(scene, scene.CreateObject("Props"), Vector3.Zero);
        // The ignored strike comes first on the same prop, so the release that follows also shows
        // that it did not use the prop up.
        p.OnCollisionEnter(Hit(scene, "Untagged"));
        Assert.False(p.HasTriggered);
        Assert.Equal(RigidbodyConstraints.FreezeAll, p.SelfRigidbody!.Constraints);

        p.OnCollisionEnter(Hit(scene, "Player"));
        Assert.True(p.HasTriggered);
        Assert.Equal(RigidbodyConstraints.None, p.SelfRigidbody.Constraints);
        Assert.True(p.SelfRigidbody.UseGravity);
        Assert.True(p.SelfRigidbody.Interpolate);

        // A second strike changes nothing, even after the body was set otherwise meanwhile.
        p.SelfRigidbody.Interpolate = false;
        p.OnCollisionEnter(Hit(scene, "Player"));
        // The first strike had set Interpolate to true, so a second release would show here as
        // true again.
        Assert.False(p.SelfRigidbody.Interpolate);
    }

    [Fact]
    public void A_wheel_below_the_tagged_player_root_counts_as_the_player()
    {
        using var scene = new Scene();
        var p = Prop(scene, scene.CreateObject("Props"), Vector3.Zero);
        p.OnCollisionEnter(Hit(scene, "Player", colliderOnChild: true));
        Assert.True(p.HasTriggered);
    }

    [Fact]
    public void Re_enabling_returns_a_released_prop_to_its_spawn_pose_and_leaves_an_untouched_one_alone()
    {
        using var scene = new Scene();
        var root = scene.CreateObject("Props");
        var struck = Prop(scene, root, new Vector3(1, 0, 1));
        var untouched = Prop(scene, root, new Vector3(5, 0, 5));
        struck.OnCollisionEnter(Hit(scene, "Player"));
        struck.Transform.Position = new Vector3(9, -1, 9);
        // Both props are moved but only one was struck, so a reset that ignored HasTriggered would
        // send this one back to (5, 0, 5).
        untouched.Transform.Position = new Vector3(6, 0, 6);

        struck.Enabled = false; struck.Enabled = true;
        untouched.Enabled = false; untouched.Enabled = true;

        Assert.Equal(new Vector3(1, 0, 1), struck.Transform.Position);
        Assert.False(struck.HasTriggered);
        Assert.Equal(RigidbodyConstraints.FreezeAll, struck.SelfRigidbody!.Constraints);
        Assert.Equal(new Vector3(6, 0, 6), untouched.Transform.Position);
    }

    [Fact]
    public void Visibility_switches_collision_for_frozen_props_and_interpolation_for_released_ones()
    {
        using var scene = new Scene();
        var p = Prop(scene, scene.CreateObject("Props"), Vector3.Zero);
        p.OnBecameInvisible();
        Assert.True(p.SelfRigidbody!.IsKinematic);
        Assert.False(p.SelfRigidbody.DetectCollisions);
        Assert.False(p.SelfCollider!.Enabled);
        // Coming back into view has to undo all three settings, or the prop would be seen but
        // could not be struck.
        p.OnBecameVisible();
        Assert.False(p.SelfRigidbody.IsKinematic);
        Assert.True(p.SelfRigidbody.DetectCollisions);
        Assert.True(p.SelfCollider.Enabled);

        // Once the prop is released, the same event drops interpolation but leaves the body
        // non-kinematic, so physics can go on moving it out of sight.
        p.OnCollisionEnter(Hit(scene, "Player"));
        p.OnBecameInvisible();
        Assert.False(p.SelfRigidbody.Interpolate);
        Assert.False(p.SelfRigidbody.IsKinematic);
    }

    [Fact]
    public void The_manager_shows_and_hides_every_listed_prop_and_an_empty_list_does_nothing()
    {
        using var scene = new Scene();
        var root = scene.CreateObject("Props");
        var manager = root.AddComponent<UnfreezeManager>();
        manager.HideAllPhysicalObjects();
        var props = Enumerable.Range(0, 3).Select(i => Prop(scene, root, new Vector3(i, 0, 0))).ToList();
        // Has to follow the making of the props. The list is then compared in order of creation,
        // not just as a set.
        manager.PopulateList();
        Assert.Same(manager, scene.Single<UnfreezeManager>());
        Assert.Equal(props, manager.UnfreezeRigidbodies);
        manager.ShowAllPhysicalObjects();
        Assert.All(props, p => Assert.True(p.SelfRenderer!.Enabled));
        props[0].OnCollisionEnter(Hit(scene, "Player"));
        manager.HideAllPhysicalObjects();
        Assert.All(props, p => Assert.False(p.SelfRenderer!.Enabled));
        // Hiding switches the renderers off but does not put a released prop back.
        Assert.True(props[0].HasTriggered);
    }
}
