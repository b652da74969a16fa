/*
 * Checks that instantiating a car, from a template or from a live car, gives a vehicle with its
 * own body and wheels. One host and scene serve the whole test, and each RunSeconds call moves
 * every car on, so the order of throttle changes, runs and checks matters.
 */
using System.Numerics;
using Brimhollow.Platform;

namespace Brimhollow.Tests;

public class CopyTests
{
    [Fact]
    public void Copies_of_a_car_template_are_separate_bodies_that_drive_on_their_own()
    {
        using var host = PhysicsRig.HostWithGround();
        var scene = host.Scene;
        var template = scene.CreateTemplate("CarTemplate");
        template.AddComponent<RigidBody>(rb => { rb.Mass = 1500f; rb.CenterOfMass = new Vector3(0f, 0.4f, 0f); });
        template.AddComponent<BoxCollider>(b => { b.Size = new Vector3(1.8f, 0.8f, 4.2f); b.Center = new Vector3(0f, 0.75f, 0f); });
        foreach (var (x, z) in new[] { (-0.8f, 1.35f), (0.8f, 1.35f), (-0.8f, -1.35f), (0.8f, -1.35f) })
            scene.CreateTemplate("wheel", template).AddComponent<WheelCollider>(w => { w.Radius = 0.35f; w.SuspensionDistance = 0.3f; })
                .Transform.LocalPosition = new Vector3(x, 0.45f, z);
        template.AddComponent<VehicleController>(v => v.UsePlayerInput = false);

        var a = scene.Instantiate(template, new Vector3(-10f, 0.3f, -1800f)).GetComponent<VehicleController>()!;
        var b = scene.Instantiate(template, new Vector3(10f, 0.3f, -1800f)).GetComponent<VehicleController>()!;
        host.RunSeconds(1f);
        // The template's own body must hold no colliders even after a second of simulation; the
        // copies register theirs on their own bodies.
        Assert.Empty(template.GetComponent<RigidBody>()!.Colliders);
        a.ExternalThrottle = 1f;
        host.RunSeconds(3f);
        Assert.True(a.Speed > 30f);
        Assert.True(b.Speed < 1f);
        // The idle car may drift at most 0.2 along Z while the other drives off.
        Assert.InRange(b.Transform.Position.Z, -1800.2f, -1799.8f);
        Assert.All(b.Wheels, w => Assert.True(w.IsGrounded));

        // A copy of a live, moving car starts at rest where it is put, with its own body.
        var c = scene.Instantiate(a.SceneObject, new Vector3(30f, 0.3f, -1800f)).GetComponent<VehicleController>()!;
        // The source car is at full throttle when copied, so the copy's throttle is zeroed before
        // the next step; the speed check then tests for motion carried over.
        c.ExternalThrottle = 0f;
        host.RunSeconds(2f);
        Assert.True(c.Speed < 2f);
        Assert.NotSame(a.Body, c.Body);
        Assert.True(a.Speed > 30f);
        Assert.Equal(4, c.Wheels.Count);
        Assert.All(c.Wheels, w => Assert.Same(c.Body, w.AttachedRigidBody));
    }
}
