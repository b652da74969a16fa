/*
 * Runs the same checks over several component types that keep one current instance per scene.
 * Small switch helpers turn a kind's name into adding the component, reading the scene's current
 * instance, reading the static name, or reading the suspect registry. The tests then follow that
 * instance through duplicates, destruction, scene unload and two scenes living at once. A last
 * test covers what unloading does to the physics world.
 */
using System.Numerics;
using Brimhollow.Platform;

namespace Brimhollow.Tests;

/// <summary>Each fixed-name single instance keeps its rule and lets go when its object goes or its scene unloads.</summary>
public class SingleInstanceTests
{
    /// <summary>
    /// Each string must have its own arm in the switches below. ChaseCamera is their default arm,
    /// so a kind added only here would silently be tested as a ChaseCamera.
    /// </summary>
    public static TheoryData<string> Kinds => new() { "canvas_handler", "TrafficLaneManager", "UnfreezeManager", "ChaseCamera", "StartCarAI", "StartCarAI2" };

    private static Component Add(Scene scene, string kind, string name) => kind switch
    {
        "canvas_handler" => scene.CreateObject(name).AddComponent<canvas_handler>(),
        "TrafficLaneManager" => scene.CreateObject(name).AddComponent<TrafficLaneManager>(),
        "UnfreezeManager" => scene.CreateObject(name).AddComponent<UnfreezeManager>(),
        "StartCarAI" => scene.CreateObject(name).AddComponent<StartCarAI>(),
        "StartCarAI2" => scene.CreateObject(name).AddComponent<StartCarAI2>(),
        _ => scene.CreateObject(name).AddComponent<ChaseCamera>(),
    };

    private static Component? Current(Scene scene, string kind) => kind switch
    {
        "canvas_handler" => scene.Single<canvas_handler>(),
        "TrafficLaneManager" => scene.Single<TrafficLaneManager>(),
        "UnfreezeManager" => scene.Single<UnfreezeManager>(),
        "StartCarAI" => scene.Single<StartCarAI>(),
        "StartCarAI2" => scene.Single<StartCarAI2>(),
        _ => scene.Single<ChaseCamera>(),
    };

    // The design's fixed names read the scene made last on this thread.
    private static Component? ByDesignName(string kind) => kind switch
    {
        "canvas_handler" => canvas_handler.instance,
        "TrafficLaneManager" => TrafficLaneManager.Instance,
        "UnfreezeManager" => UnfreezeManager.Instance,
        "StartCarAI" => StartCarAI.instance,
        "StartCarAI2" => StartCarAI2.instance,
        _ => ChaseCamera.Instance,
    };

    // The suspect starters are also what the missions reach their cars through.
    private static object? Registered(Scene scene, string kind) => kind switch
    {
        "StartCarAI" => SuspectCars.Registered(scene, 7),
        "StartCarAI2" => SuspectCars.Registered(scene, 10),
        _ => Current(scene, kind),
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void The_instance_follows_its_rule_and_is_cleared_by_destroy_and_by_unload(string kind)
    {
        // Declared outside the using block so that the scene can still be queried after the host
        // has been disposed.
        Scene scene;
        using (var host = new HeadlessHost())
        {
            scene = host.Scene;
            var first = Add(scene, kind, "first");
            var second = Add(scene, kind, "second");
            // Both objects exist before the first frame, so the rule is applied to two rivals
            // rather than to one settled instance and a newcomer.
            host.RunFrame();
            // The first traffic manager and the first suspect starters win; every other later one replaces the earlier.
            var winner = kind is "TrafficLaneManager" or "StartCarAI" or "StartCarAI2" ? first : second;
            var loser = winner == first ? second : first;
            Assert.Same(winner, Current(scene, kind));
            Assert.Same(winner, Registered(scene, kind));
            Assert.Same(winner, ByDesignName(kind));

            // The loser goes first: its teardown must clear the slot only if the slot holds
            // itself, or the winner would be lost here.
            scene.Destroy(loser.SceneObject);
            host.RunFrame();
            Assert.Same(winner, Current(scene, kind));
            Assert.Same(winner, Registered(scene, kind));
            scene.Destroy(winner.SceneObject);
            host.RunFrame();
            Assert.Null(Current(scene, kind));
            Assert.Null(Registered(scene, kind));
            Assert.Null(ByDesignName(kind));

            // A new instance must be able to take the emptied slot. It also gives the unload below
            // something to clear, since the slot is null at this point.
            Add(scene, kind, "third");
            host.RunFrame();
            Assert.NotNull(Current(scene, kind));
        }
        Assert.Null(Current(scene, kind)); // the host's disposal unloaded the scene
        Assert.Null(Registered(scene, kind));
        Assert.Null(ByDesignName(kind));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Two_scenes_side_by_side_each_find_their_own_instance(string kind)
    {
        using var a = new HeadlessHost();
        var inA = Add(a.Scene, kind, "a");
        a.RunFrame();
        using var b = new HeadlessHost();
        // The second scene starts empty even though the first already has an instance, so the
        // lookup is kept per scene and not in one static field.
        Assert.Null(Current(b.Scene, kind));
        var inB = Add(b.Scene, kind, "b");
        b.RunFrame();
        // Running the first scene again after the second checks that a frame in one does not take
        // over the other's instance.
        a.RunFrame();
        Assert.Same(inA, Current(a.Scene, kind));
        Assert.Same(inB, Current(b.Scene, kind));
        Assert.Same(inB, ByDesignName(kind)); // the design's name reads the scene made last
        // The using declaration disposes this host again at the end of the method, so Dispose has
        // to tolerate a second call.
        b.Dispose();
        Assert.Same(inA, Current(a.Scene, kind));
    }

    [Fact]
    public void Unloading_releases_the_physics_world_and_leaves_the_scene_usable()
    {
        // There is no using here because the host is disposed midway, used again, and disposed
        // once more at the end.
        var host = new HeadlessHost();
        var box = host.Scene.CreateObject("box", new Vector3(0f, 5f, 0f));
        box.AddComponent<RigidBody>();
        box.AddComponent<BoxCollider>();
        host.RunFrames(3);
        // The physics world exists once frames have run with a body present. This makes the null
        // check after disposal meaningful.
        Assert.NotNull(host.Scene.Physics.JitterWorld);
        Assert.Equal(1, host.Scene.Physics.BodyCount);

        host.Dispose();
        Assert.Null(host.Scene.Physics.JitterWorld);
        Assert.Equal(0, host.Scene.Physics.BodyCount);

        var again = host.Scene.CreateObject("again", new Vector3(0f, 5f, 0f));
        again.AddComponent<RigidBody>();
        again.AddComponent<BoxCollider>();
        // Only a drop in height is checked, not a distance, so the test does not depend on the
        // strength of gravity.
        host.RunSeconds(0.5f);
        Assert.True(again.Transform.Position.Y < 5f, "a body added after the unload falls in a fresh world");
        host.Dispose();
    }
}
