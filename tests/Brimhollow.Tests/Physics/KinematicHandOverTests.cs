using System.Numerics;
using Brimhollow.Platform;

namespace Brimhollow.Tests;

/// <summary>
/// A car carried along kinematically, placed once a frame the way traffic is moved along its lane, that is then
/// let go as a dynamic body on its wheels (a traffic car struck off its rail).
/// </summary>
public class KinematicHandOverTests
{
    private const float Speed = 15f;

    private static (HeadlessHost host, RigidBody body, List<WheelCollider> wheels) CarriedCar()
    {
        var host = new HeadlessHost(1, frameTime: 1f / 30f);
        PhysicsRig.Ground(host.Scene);
        var car = host.Scene.CreateObject("Car");
        car.Transform.Position = new Vector3(0f, 0f, -1800f);
        var body = car.AddComponent<RigidBody>(rb => { rb.Mass = 1500f; rb.IsKinematic = true; rb.UseGravity = false; rb.CenterOfMass = new Vector3(0f, 0.4f, 0f); });
        car.AddComponent<BoxCollider>(b => { b.Size = new Vector3(1.8f, 0.8f, 4.2f); b.Center = new Vector3(0f, 0.75f, 0f); });
        var wheels = new List<WheelCollider>();
        foreach (var (x, z) in new[] { (-0.8f, 1.35f), (0.8f, 1.35f), (-0.8f, -1.35f), (0.8f, -1.35f) })
        {
            var w = host.Scene.CreateObject("wheel", car);
            w.Transform.LocalPosition = new Vector3(x, 0.45f, z);
            wheels.Add(w.AddComponent<WheelCollider>(c => { c.Radius = 0.35f; c.SuspensionDistance = 0.3f; c.Spring = 35000f; c.Damper = 4500f; }));
        }
        // On its rail the car's wheels are off, as the traffic manager keeps them.
        foreach (var w in wheels) w.Enabled = false;
        return (host, body, wheels);
    }

    private static void CarryOneFrame(HeadlessHost host, RigidBody body)
    {
        body.Transform.Position += new Vector3(0f, 0f, Speed * host.FrameTime);
        host.RunFrame();
    }

    [Fact]
    public void A_car_placed_once_a_frame_moves_as_fast_as_its_placements_in_every_frame_and_keeps_that_when_let_go()
    {
        var (host, body, wheels) = CarriedCar();
        using var owned = host;
        for (int f = 0; f < 12; f++)
        {
            CarryOneFrame(host, body);
            // Thirty frames a second against fifty steps: some frames take two steps, some one.
            if (f >= 2) Assert.InRange(body.Velocity.Z, Speed - 0.05f, Speed + 0.05f);
        }
        foreach (var w in wheels) w.Enabled = true;
        body.IsKinematic = false;
        body.UseGravity = true;
        host.RunFrame();
        Assert.InRange(body.Velocity.Z, Speed - 1f, Speed + 0.5f);
    }

    [Fact]
    public void Wheels_switched_on_under_a_car_that_was_carried_do_not_throw_it_into_the_air()
    {
        var (host, body, wheels) = CarriedCar();
        using var owned = host;
        for (int f = 0; f < 6; f++) CarryOneFrame(host, body);
        float y0 = body.Transform.Position.Y;
        foreach (var w in wheels) w.Enabled = true;
        body.IsKinematic = false;
        body.UseGravity = true;
        float maxUp = 0f, maxRise = 0f;
        for (int f = 0; f < 30; f++)
        {
            host.RunFrame();
            maxUp = MathF.Max(maxUp, body.Velocity.Y);
            maxRise = MathF.Max(maxRise, body.Transform.Position.Y - y0);
        }
        // The springs settle the car from where it was carried (a hand's breadth at most); a damper that took the
        // wheels' stale reading for a sudden compression would throw it up at metres a second.
        Assert.True(maxUp < 1f, $"thrown up at {maxUp:0.00} units a second");
        Assert.True(maxRise < 0.15f, $"rose {maxRise:0.00} units");
        Assert.All(wheels, w => Assert.True(w.IsGrounded));
    }
}
