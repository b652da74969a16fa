/*
 * Checks the trigger volume that sets a suspect car going and the reset that returns it to its
 * start. Each test pairs a SuspectRig, whose driver begins disabled, with a starter created by the
 * Starter helper. One test sends a second car through the volume; the other enables the driver by
 * hand, lets the car travel and then calls ResetCar.
 */
using System.Numerics;
using Brimhollow.Platform;

namespace Brimhollow.Tests;

// Starters register a single instance of their class: these run apart from the game-scene tests.
public class SuspectStarterTests
{
    private static StartCarAI Starter(SuspectRig rig, Vector3 at)
    {
        var o = rig.Host.Scene.CreateObject("Starter1", at);
        StartCarAI? starter = null;
        using (rig.Host.Scene.Loading())
        {
            o.AddComponent<BoxCollider>(b => { b.Size = new Vector3(10f, 4f, 6f); b.IsTrigger = true; });
            starter = o.AddComponent<StartCarAI>(s => s.AiCar = rig.Car);
        }
        return starter!;
    }

    [Theory]
    [InlineData("Player", true)]
    [InlineData("Untagged", false)]
    public void Only_the_player_entering_the_volume_starts_the_driver(string tag, bool starts)
    {
        using var rig = new SuspectRig([new(0f, 0f, 300f)]);
        // The volume is 6 deep, so it spans z -43 to -37. From -60 at 12 units a second, three
        // seconds cover up to 36 units, enough to pass through it.
        var starter = Starter(rig, new Vector3(0f, 1f, -40f));
        var other = PhysicsRig.Car(rig.Host.Scene, new Vector3(0f, 0.3f, -60f));
        other.SceneObject.Tag = tag;
        rig.Host.RunSeconds(0.5f);
        other.GetComponent<RigidBody>()!.Velocity = new Vector3(0f, 0f, 12f);
        rig.Host.RunSeconds(3f);
        // Without this check the Untagged case would also pass if the car had stopped short.
        Assert.True(other.Transform.Position.Z > -35f, "the car went through the volume");
        Assert.Equal(starts, starter.Driver!.Enabled);
    }

    [Fact]
    public void Reset_puts_the_car_back_on_its_recorded_pose_heading_for_waypoint_zero()
    {
        using var rig = new SuspectRig([new(0f, 0f, 20f), new(0f, 0f, 60f)], start: new Vector3(0f, 0.3f, 0f));
        // Placed 50 units aside, so the suspect's drive along z stays out of the volume.
        var starter = Starter(rig, new Vector3(50f, 1f, 0f));
        var recorded = starter.pos;
        rig.Driver.Enabled = true;
        rig.Host.RunSeconds(8f);
        // Makes sure the car has really moved, or the reset would have nothing to undo.
        Assert.True(rig.Driver.currectNode > 0 || rig.Car.Transform.Position.Z > 10f);

        using var log = rig.Host.Scene.Log.Capture();
        starter.ResetCar();
        Assert.Equal(recorded, rig.Car.Transform.Position);
        Assert.Equal(0, rig.Driver.currectNode);
        Assert.Equal(Vector3.Zero, rig.Body.Velocity);
        Assert.True(rig.Car.ActiveSelf);
        Assert.Equal(1, log.Count(" start reset 1 "));
        Assert.Same(starter, rig.Host.Scene.Single<StartCarAI>());
    }
}
