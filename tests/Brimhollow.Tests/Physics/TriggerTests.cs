/*
 * Drives scenes frame by frame and checks which trigger callbacks reach the objects on both sides
 * of an overlap. Volume builds a trigger box with a TriggerLog on it, the tests put a body or a
 * plain collider in or through it, and the counters in the logs are compared after a number of
 * frames. Cars that really drive come from PhysicsRig and need its ground, while the other tests
 * use kinematic bodies in a bare HeadlessHost. FreezeOnStay, HideOnStay and Thrower are receivers
 * that change the scene or fail from inside a callback.
 */
using System.Numerics;
using Brimhollow.Platform;

namespace Brimhollow.Tests;

public class TriggerTests
{
    /// <summary>Counts what a scene object is told about triggers.</summary>
    private sealed class TriggerLog : Component
    {
        public int Enter, Stay, Exit;
        public readonly List<Collider> Others = new();
        /// <summary>
        /// Holds the physics step number of the first stay. The value -1 means no stay yet, so
        /// later stays leave the stored step alone.
        /// </summary>
        public long FirstStayStep = -1;
        public override void OnTriggerEnter(Collider other) { Enter++; Others.Add(other); }
        public override void OnTriggerStay(Collider other) { Stay++; if (FirstStayStep < 0) FirstStayStep = Clock.PhysicsStepCount; }
        public override void OnTriggerExit(Collider other) => Exit++;
    }

    /// <summary>
    /// Adds the log to the same object as the collider, so that it receives that collider's trigger
    /// calls, and hands back both so a test can switch the object or read the counts.
    /// </summary>
    private static (SceneObject volume, TriggerLog log) Volume(Scene scene, Vector3 at, Vector3 size)
    {
        var v = scene.CreateObject("Mission1", at);
        v.AddComponent<BoxCollider>(b => { b.Size = size; b.IsTrigger = true; });
        return (v, v.AddComponent<TriggerLog>());
    }

    [Fact]
    public void A_car_driving_through_a_volume_gets_one_enter_a_stay_every_step_inside_and_one_exit()
    {
        using var host = PhysicsRig.HostWithGround();
        var car = PhysicsRig.Car(host.Scene, new Vector3(0f, 0.3f, -40f));
        var carLog = car.SceneObject.AddComponent<TriggerLog>();
        var (_, volLog) = Volume(host.Scene, new Vector3(0f, 1f, 0f), new Vector3(8f, 2f, 6f));
        // The car stands at z -40, well short of the volume at the origin, so this half second
        // passes before any throttle is set.
        host.RunSeconds(0.5f);
        car.UsePlayerInput = false;
        car.ExternalThrottle = 1f;

        int stepsInside = 0;
        var volumeCollider = volLog.GetComponent<BoxCollider>()!;
        // The bound of 720 frames ends the loop even if the car gets stuck; the position check
        // after it then fails instead of the test hanging.
        for (int i = 0; i < 60 * 12 && car.Transform.Position.Z < 40f; i++)
        {
            // A frame may run no physics step, and stays come per step, so an overlap counts only
            // when the step counter moved during the frame.
            long before = host.Clock.PhysicsStepCount;
            host.RunFrame();
            // Bounds of the car box against the volume, step by step, as an independent count.
            if (host.Clock.PhysicsStepCount > before && Overlap(car.GetComponent<BoxCollider>()!.Bounds, volumeCollider.Bounds)) stepsInside++;
        }
        Assert.True(car.Transform.Position.Z > 40f, "the car drove through");
        Assert.Equal(1, volLog.Enter);
        Assert.Equal(1, volLog.Exit);
        Assert.Equal(1, carLog.Enter);
        Assert.Equal(1, carLog.Exit);
        Assert.Same(car.GetComponent<BoxCollider>(), volLog.Others[0]);
        Assert.Same(volumeCollider, carLog.Others[0]);
        // Stay every step after the entering one, both sides.
        Assert.InRange(volLog.Stay, stepsInside - 3, stepsInside);
        // The range above could be met without any stay: with 3 steps inside it would run from 0
        // to 3. This lower limit rules that out.
        Assert.True(volLog.Stay > 5);
        Assert.Equal(volLog.Stay, carLog.Stay);
    }

    /// <summary>
    /// Two boxes overlap when their ranges meet on X, Y and Z alike. The comparisons include
    /// equality, so boxes that only touch count: Z ranges -3 to 3 and 3 to 5 overlap because 3
    /// &lt;= 3.
    /// </summary>
    private static bool Overlap((Vector3 Min, Vector3 Max) a, (Vector3 Min, Vector3 Max) b)
        => a.Min.X <= b.Max.X && a.Max.X >= b.Min.X && a.Min.Y <= b.Max.Y && a.Max.Y >= b.Min.Y && a.Min.Z <= b.Max.Z && a.Max.Z >= b.Min.Z;

    /// <summary>
    /// The RigidBody and the log sit on the parent while the only collider is on the child, so the
    /// counts in bodyLog show that a child collider's triggers are delivered to the object holding
    /// the body.
    /// </summary>
    [Fact]
    public void A_kinematic_car_moved_by_its_transform_triggers_too_and_its_child_collider_reports_to_the_body()
    {
        using var host = new HeadlessHost();
        var (_, volLog) = Volume(host.Scene, Vector3.Zero, new Vector3(4f, 4f, 4f));
        var traffic = host.Scene.CreateObject("Traffic", new Vector3(0f, 0f, -20f));
        traffic.AddComponent<RigidBody>(rb => rb.IsKinematic = true);
        var shell = traffic.CreateChild("Shell");
        shell.AddComponent<BoxCollider>(b => b.Size = new Vector3(2f, 1.5f, 4f));
        var bodyLog = traffic.AddComponent<TriggerLog>();

        // 200 moves of 0.25 take the object 50 units, from z -20 to z 30, which is in one side of
        // the volume at the origin and out of the other.
        for (int i = 0; i < 200; i++)
        {
            traffic.Transform.Position += new Vector3(0f, 0f, 0.25f);
            host.RunFrame();
        }
        Assert.Equal(1, volLog.Enter);
        Assert.Equal(1, volLog.Exit);
        Assert.Equal(1, bodyLog.Enter);
        Assert.Equal(1, bodyLog.Exit);
        Assert.True(volLog.Stay > 10);
    }

    /// <summary>
    /// Each case ends the overlap without any movement: both objects stay at the origin, and only a
    /// collider or the car itself is switched off or removed.
    /// </summary>
    [Theory]
    [InlineData("disable collider")]
    [InlineData("destroy car")]
    [InlineData("deactivate car")]
    [InlineData("disable volume")]
    public void Leaving_the_world_while_inside_reports_one_exit(string how)
    {
        using var host = new HeadlessHost();
        var (volume, volLog) = Volume(host.Scene, Vector3.Zero, new Vector3(4f, 4f, 4f));
        var car = host.Scene.CreateObject("Car", Vector3.Zero);
        car.AddComponent<RigidBody>(rb => rb.IsKinematic = true);
        var box = car.AddComponent<BoxCollider>();
        var carLog = car.AddComponent<TriggerLog>();
        host.RunFrames(10);
        // Confirms the pair exists before it is broken; without an enter, the exit count below
        // would prove nothing.
        Assert.Equal(1, volLog.Enter);

        switch (how)
        {
            case "disable collider": box.Enabled = false; break;
            case "destroy car": host.Scene.Destroy(car); break;
            case "deactivate car": car.SetActive(false); break;
            case "disable volume": volume.GetComponent<BoxCollider>()!.Enabled = false; break;
        }
        host.RunFrames(10);
        Assert.Equal(1, volLog.Exit);
        Assert.Equal(1, volLog.Enter);
        // The count is taken after the exit and compared ten frames later, so a pair that went on
        // reporting stays after its exit would be caught.
        int stays = volLog.Stay;
        host.RunFrames(10);
        Assert.Equal(stays, volLog.Stay);
        // The car's own log is checked only where the car remains active. In the other two cases
        // the receiver has itself been destroyed or deactivated, and the test makes no claim about
        // its exit.
        if (how == "disable collider" || how == "disable volume") Assert.Equal(1, carLog.Exit);

        // Coming back in is a new enter.
        switch (how)
        {
            case "disable collider": box.Enabled = true; break;
            case "deactivate car": car.SetActive(true); break;
            case "disable volume": volume.GetComponent<BoxCollider>()!.Enabled = true; break;
            // A destroyed car can't be switched back on, so that case ends here.
            default: return;
        }
        host.RunFrames(5);
        Assert.Equal(2, volLog.Enter);
    }

    /// <summary>
    /// The wall and the volume both lack a RigidBody, which is what makes them static here. The car
    /// added afterwards does have one, so from then on only DetectCollisions and the log's Enabled
    /// flag decide what is heard.
    /// </summary>
    [Fact]
    public void Two_static_colliders_never_trigger_and_a_disabled_receiver_hears_nothing()
    {
        using var host = new HeadlessHost();
        var (_, volLog) = Volume(host.Scene, Vector3.Zero, new Vector3(4f, 4f, 4f));
        host.Scene.CreateObject("Wall", Vector3.Zero).AddComponent<BoxCollider>();
        host.RunFrames(10);
        Assert.Equal(0, volLog.Enter);

        var car = host.Scene.CreateObject("Car", Vector3.Zero);
        var body = car.AddComponent<RigidBody>(rb => { rb.IsKinematic = true; rb.DetectCollisions = false; });
        car.AddComponent<BoxCollider>();
        host.RunFrames(10);
        Assert.Equal(0, volLog.Enter); // a body that detects no collisions enters no trigger either

        // The log must be off before detection is turned on, so that the enter happens while
        // nobody listens. That missed enter isn't repeated when the log is enabled again.
        volLog.Enabled = false;
        body.DetectCollisions = true;
        host.RunFrames(10);
        Assert.Equal(0, volLog.Enter);
        volLog.Enabled = true;
        host.RunFrames(3);
        Assert.True(volLog.Stay > 0); // it was inside all along: stays, but no second enter
        Assert.Equal(0, volLog.Enter);
    }

    [Fact]
    public void A_throwing_trigger_handler_is_logged_and_the_others_still_hear()
    {
        using var host = new HeadlessHost();
        // With rethrowing off, the handler's exception has to end up in the scene log, where the
        // capture reads it, and must not come out of RunFrames.
        host.Scene.RethrowHandlerExceptions = false;
        var (volume, volLog) = Volume(host.Scene, Vector3.Zero, new Vector3(4f, 4f, 4f));
        // Thrower is added between the two logs, so one receiver comes before it and one after it
        // in the order of adding. Both must hear the enter.
        volume.AddComponent<Thrower>();
        var second = volume.AddComponent<TriggerLog>();
        var car = host.Scene.CreateObject("Car", Vector3.Zero);
        car.AddComponent<RigidBody>(rb => rb.IsKinematic = true);
        car.AddComponent<BoxCollider>();
        using var capture = host.Scene.Log.Capture();
        host.RunFrames(3);
        Assert.Equal(1, volLog.Enter);
        Assert.Equal(1, second.Enter);
        Assert.Contains(capture.Errors, e => e.Contains("boom"));
    }

    /// <summary>Freezes the car (kinematic) on its first stay in a giver volume, as a mission offer does.</summary>
    private sealed class FreezeOnStay : Component
    {
        public int Stays;
        public override void OnTriggerStay(Collider other)
        {
            Stays++;
            // Only the first stay freezes the body. Freezing on every stay would undo the test's
            // later IsKinematic = false while the car is still inside. The RigidBody must be on
            // this same object.
            if (Stays == 1) GetComponent<RigidBody>()!.IsKinematic = true;
        }
    }

    [Fact]
    public void A_car_frozen_inside_a_volume_keeps_staying_and_leaves_once_unfrozen_and_driven_out()
    {
        using var host = PhysicsRig.HostWithGround();
        var car = PhysicsRig.Car(host.Scene, new Vector3(0f, 0.3f, -20f));
        var freezer = car.SceneObject.AddComponent<FreezeOnStay>();
        var carLog = car.SceneObject.AddComponent<TriggerLog>();
        Volume(host.Scene, new Vector3(0f, 1f, 0f), new Vector3(8f, 2f, 8f));
        host.RunSeconds(0.5f);
        car.UsePlayerInput = false;
        car.ExternalThrottle = 0.6f;
        host.RunUntil(() => freezer.Stays > 0, 60 * 10);
        car.ExternalThrottle = 0f;
        // Read after the freeze, so the exact comparison two seconds later shows that a kinematic
        // car doesn't drift at all.
        var frozenAt = car.Transform.Position;
        host.RunSeconds(2f);
        Assert.True(car.Body!.IsKinematic);
        Assert.Equal(frozenAt, car.Transform.Position);
        // Two seconds at 50 physics steps per second give about 100 stays, so more than 90 means
        // they kept coming at nearly every step.
        Assert.True(freezer.Stays > 90, $"{freezer.Stays} stays while frozen");
        Assert.Equal(0, carLog.Exit);
        Assert.True(car.Speed < 0.01f);

        car.Body.IsKinematic = false;
        car.ExternalThrottle = 1f;
        host.RunUntil(() => car.Transform.Position.Z > 15f, 60 * 10);
        host.RunSeconds(0.5f);
        // One enter and one exit over the whole run: neither freezing nor unfreezing the body may
        // split the overlap into two.
        Assert.Equal(1, carLog.Enter);
        Assert.Equal(1, carLog.Exit);
    }

    /// <summary>A pickup that hides itself the moment something stays inside it.</summary>
    private sealed class HideOnStay : Component
    {
        public int Stays;
        public override void OnTriggerStay(Collider other)
        {
            Stays++;
            // Deactivates the object from inside its own callback, so the pair has to end while
            // trigger calls are still being handed out.
            SceneObject.SetActive(false);
        }
    }

    [Fact]
    public void A_pickup_hiding_itself_from_its_handler_ends_its_pairs_cleanly()
    {
        using var host = new HeadlessHost();
        var coins = new List<HideOnStay>();
        // The coins stand at x 0, 0.5 and 1 with radius 1, so they all overlap the car at the
        // origin and three pairs have to end together.
        for (int i = 0; i < 3; i++)
        {
            var coin = host.Scene.CreateObject("coin" + i, new Vector3(i * 0.5f, 0f, 0f));
            coin.AddComponent<SphereCollider>(s => { s.Radius = 1f; s.IsTrigger = true; });
            coins.Add(coin.AddComponent<HideOnStay>());
        }
        var car = host.Scene.CreateObject("Car", Vector3.Zero);
        car.AddComponent<RigidBody>(rb => rb.IsKinematic = true);
        car.AddComponent<BoxCollider>(b => b.Size = new Vector3(2f, 1f, 2f));
        var carLog = car.AddComponent<TriggerLog>();
        host.RunFrames(10);
        // Exactly one stay each: a coin that went on being reported after hiding itself would show
        // two or more.
        Assert.All(coins, c => Assert.Equal(1, c.Stays));
        Assert.All(coins, c => Assert.False(c.SceneObject.ActiveSelf));
        Assert.Equal(3, carLog.Enter);
        // The car still gets an exit for each coin, although the coins are inactive by then.
        Assert.Equal(3, carLog.Exit);
    }

    private sealed class Thrower : Component
    {
        /// <summary>
        /// The message is what the test looks for among the captured errors.
        /// </summary>
        public override void OnTriggerEnter(Collider other) => throw new InvalidOperationException("boom");
    }
}
