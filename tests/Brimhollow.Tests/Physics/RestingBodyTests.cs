/*
 * Checks that bodies the physics step has stopped working on still react to what happens to them
 * later. The tests let a body come to rest, confirm through its Stepping flag that it is being
 * skipped, then move it, push it, strike it or bring a trigger over it, and read the outcome from
 * positions or from trigger counts. A last test covers a related saving: a component may pause its
 * per-frame handler while its late-frame handler keeps running.
 */
using System.Numerics;
using Brimhollow.Platform;

namespace Brimhollow.Tests;

/// <summary>
/// Bodies standing still are left out of the physics step's own work (a city holds thousands of parked cars and
/// props); whatever happens to one afterwards must still reach it: a move, a push, a blow, a trigger over it.
/// </summary>
public class RestingBodyTests
{
    private sealed class TriggerLog : Component
    {
        public int Enter, Stay, Exit;
        public override void OnTriggerEnter(Collider other) => Enter++;
        public override void OnTriggerStay(Collider other) => Stay++;
        public override void OnTriggerExit(Collider other) => Exit++;
    }

    /// <summary>
    /// Gravity is off, so the body stays where it is put. The box is 1.4 high, so a centre at y =
    /// 0.7 stands exactly on ground at y = 0.
    /// </summary>
    private static RigidBody Parked(Scene scene, Vector3 at, bool kinematic)
    {
        var o = scene.CreateObject("Parked", at);
        var body = o.AddComponent<RigidBody>(b =>
        {
            b.IsKinematic = kinematic;
            b.UseGravity = false;
            b.Mass = 800f;
            if (!kinematic) b.Constraints = RigidbodyConstraints.FreezeRotation;
        });
        o.AddComponent<BoxCollider>(c => c.Size = new Vector3(2f, 1.4f, 4f));
        return body;
    }

    private static TriggerLog Volume(Scene scene, Vector3 at)
    {
        var v = scene.CreateObject("Volume", at);
        v.AddComponent<BoxCollider>(b => { b.Size = new Vector3(4f, 4f, 4f); b.IsTrigger = true; });
        return v.AddComponent<TriggerLog>();
    }

    [Theory]
    [InlineData("moved into it")]
    [InlineData("volume placed over it")]
    [InlineData("volume moved over it")]
    public void A_kinematic_body_at_rest_still_meets_a_trigger_volume_and_leaves_it(string how)
    {
        using var host = new HeadlessHost();
        var scene = host.Scene;
        // At z = 30 the body spans 28 to 32, clear of the volume that later covers -2 to 2 around
        // the origin.
        var body = Parked(scene, new Vector3(0f, 1f, how == "moved into it" ? 30f : 0f), kinematic: true);
        // Only this case needs the volume to exist during the rest period; the others create it
        // once the body is already at rest.
        TriggerLog? log = how == "volume moved over it" ? Volume(scene, new Vector3(50f, 1f, 0f)) : null;
        host.RunSeconds(1f); // long enough to be left at rest
        // Guards the test itself: with the body still stepping, the later checks would prove
        // nothing about resting bodies.
        Assert.False(body.Stepping);

        switch (how)
        {
            case "moved into it":
                log = Volume(scene, Vector3.UnitY);
                host.RunSeconds(0.5f);
                // Nothing may be reported before the body is moved in, or the single Enter below
                // could come from the wrong moment.
                Assert.Equal(0, log.Enter);
                body.Transform.Position = Vector3.UnitY;
                break;
            case "volume placed over it":
                log = Volume(scene, Vector3.UnitY);
                break;
            default:
                log!.Transform.Position = Vector3.UnitY;
                break;
        }
        host.RunSeconds(0.5f);
        Assert.Equal(1, log!.Enter);
        int stays = log.Stay;
        host.RunSeconds(1f);
        Assert.True(log.Stay > stays, "standing inside, it stays inside");
        Assert.Equal(0, log.Exit);

        // The volume ends at z = 2, so this one jump takes the body right out of it.
        body.Transform.Position = new Vector3(0f, 1f, 60f);
        host.RunSeconds(0.5f);
        Assert.Equal(1, log.Exit);
    }

    [Fact]
    public void A_sleeping_body_at_rest_is_pushed_by_a_force_and_struck_by_a_moving_one()
    {
        using var host = PhysicsRig.HostWithGround();
        var scene = host.Scene;
        var pushed = Parked(scene, new Vector3(-20f, 0.7f, 0f), kinematic: false);
        var struck = Parked(scene, new Vector3(20f, 0.7f, 0f), kinematic: false);
        pushed.Sleep();
        struck.Sleep();
        host.RunSeconds(1f);
        Assert.False(pushed.Stepping);
        Assert.False(struck.Stepping);

        // 8000 over a mass of 800 gives 10 m/s along z. There is no WakeUp call: the push itself
        // must rouse the body.
        pushed.AddForce(new Vector3(0f, 0f, 8000f), ForceMode.Impulse);
        // The striker's front starts at z = -10 and the struck body's back is at -2, so at 15 m/s
        // the gap of 8 closes in about 0.53 s, well within the 1.5 s run.
        var striker = Parked(scene, new Vector3(20f, 0.7f, -12f), kinematic: false);
        striker.Velocity = new Vector3(0f, 0f, 15f);
        host.RunSeconds(1.5f);

        Assert.True(pushed.Transform.Position.Z > 2f, $"pushed to {pushed.Transform.Position}");
        Assert.True(struck.Transform.Position.Z > 1f, $"struck to {struck.Transform.Position}");
    }

    /// <summary>
    /// Frames passed by while paused are not made up later: 5 before, none during and 3 after give
    /// 8, while the late handler reaches 10 by the end of the pause.
    /// </summary>
    [Fact]
    public void A_paused_frame_handler_is_passed_by_until_resumed_while_its_other_handlers_run()
    {
        using var host = new HeadlessHost();
        var c = host.Scene.CreateObject("Idle").AddComponent<Pausable>();
        host.RunFrames(5);
        Assert.Equal(5, c.Frames);
        c.Pause(true);
        host.RunFrames(5);
        Assert.Equal(5, c.Frames);
        Assert.Equal(10, c.Lates);
        c.Pause(false);
        host.RunFrames(3);
        Assert.Equal(8, c.Frames);
    }

    private sealed class Pausable : Component
    {
        public int Frames, Lates;
        public void Pause(bool on) => FrameHandlerPaused = on;
        public override void OnFrame() => Frames++;
        public override void OnLateFrame() => Lates++;
    }
}
