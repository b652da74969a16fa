using System.Numerics;
using Brimhollow.Platform;

namespace Brimhollow.Tests;

/// <summary>Each fixed-name single instance keeps its rule and lets go when its object goes or its scene unloads.</summary>
[Collection("GameScene")]
public class SingleInstanceTests
{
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

    private static Component? Current(string kind) => kind switch
    {
        "canvas_handler" => canvas_handler.instance,
        "TrafficLaneManager" => TrafficLaneManager.Instance,
        "UnfreezeManager" => UnfreezeManager.Instance,
        "StartCarAI" => StartCarAI.instance,
        "StartCarAI2" => StartCarAI2.instance,
        _ => ChaseCamera.Instance,
    };

    // The suspect starters are also what the missions reach their cars through.
    private static object? Registered(string kind) => kind switch
    {
        "StartCarAI" => SuspectCars.Follow,
        "StartCarAI2" => SuspectCars.Target,
        _ => Current(kind),
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void The_instance_follows_its_rule_and_is_cleared_by_destroy_and_by_unload(string kind)
    {
        using (var host = new HeadlessHost())
        {
            var first = Add(host.Scene, kind, "first");
            var second = Add(host.Scene, kind, "second");
            host.RunFrame();
            // The first traffic manager and the first suspect starters win; every other later one replaces the earlier.
            var winner = kind is "TrafficLaneManager" or "StartCarAI" or "StartCarAI2" ? first : second;
            var loser = winner == first ? second : first;
            Assert.Same(winner, Current(kind));
            Assert.Same(winner, Registered(kind));

            host.Scene.Destroy(loser.SceneObject);
            host.RunFrame();
            Assert.Same(winner, Current(kind));
            Assert.Same(winner, Registered(kind));
            host.Scene.Destroy(winner.SceneObject);
            host.RunFrame();
            Assert.Null(Current(kind));
            Assert.Null(Registered(kind));

            Add(host.Scene, kind, "third");
            host.RunFrame();
            Assert.NotNull(Current(kind));
        }
        Assert.Null(Current(kind)); // the host's disposal unloaded the scene
        Assert.Null(Registered(kind));
    }

    [Fact]
    public void Unloading_releases_the_physics_world_and_leaves_the_scene_usable()
    {
        var host = new HeadlessHost();
        var box = host.Scene.CreateObject("box", new Vector3(0f, 5f, 0f));
        box.AddComponent<RigidBody>();
        box.AddComponent<BoxCollider>();
        host.RunFrames(3);
        Assert.NotNull(host.Scene.Physics.JitterWorld);
        Assert.Equal(1, host.Scene.Physics.BodyCount);

        host.Dispose();
        Assert.Null(host.Scene.Physics.JitterWorld);
        Assert.Equal(0, host.Scene.Physics.BodyCount);

        var again = host.Scene.CreateObject("again", new Vector3(0f, 5f, 0f));
        again.AddComponent<RigidBody>();
        again.AddComponent<BoxCollider>();
        host.RunSeconds(0.5f);
        Assert.True(again.Transform.Position.Y < 5f, "a body added after the unload falls in a fresh world");
        host.Dispose();
    }
}
