using System.Numerics;
using Brimhollow.Platform;

namespace Brimhollow.Tests;

/// <summary>
/// Pairs without a dynamic body are refused before the narrow phase; a body whose motion type changes
/// must meet the ground it already overlaps, or a car knocked off its rail drops through the road.
/// </summary>
public class MotionTypeTests
{
    private static RigidBody TrafficCar(Scene scene, Vector3 at)
    {
        var o = scene.CreateObject("traffic", at);
        using (scene.Loading())
        {
            o.AddComponent<RigidBody>(rb => { rb.Mass = 1200f; rb.IsKinematic = true; });
            o.AddComponent<BoxCollider>(b => { b.Size = new Vector3(1.8f, 1.4f, 4.2f); b.Center = new Vector3(0f, 0.7f, 0f); });
        }
        return o.GetComponent<RigidBody>()!;
    }

    public static TheoryData<string, float> Cases => new()
    {
        // how the car spent its kinematic time, seconds of it
        { "parked", 2f },
        { "driving", 2f },
        { "parked", 0.02f },
        { "freed-then-parked-again", 1f },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_kinematic_car_set_free_on_the_road_comes_to_rest_on_it(string history, float seconds)
    {
        var host = PhysicsRig.HostWithGround();
        // Resting on the road (the box's bottom a hair above it), as the traffic places its cars.
        var car = TrafficCar(host.Scene, new Vector3(5f, 0.01f, 5f));
        int frames = (int)MathF.Ceiling(seconds * 60f);
        for (int i = 0; i < frames; i++)
        {
            if (history == "driving") car.Transform.Position += new Vector3(0f, 0f, 0.2f);
            host.RunFrame();
        }
        if (history == "freed-then-parked-again")
        {
            car.IsKinematic = false;
            host.RunSeconds(1f);
            car.IsKinematic = true;
            host.RunSeconds(1f);
        }

        car.IsKinematic = false;
        host.RunSeconds(3f);

        Assert.InRange(car.Transform.Position.Y, -0.05f, 0.1f);
        Assert.True(car.Velocity.Length() < 0.5f, $"still moving at {car.Velocity}");
    }

    [Fact]
    public void Kinematic_cars_over_static_ground_make_no_pairs_for_the_narrow_phase()
    {
        var host = PhysicsRig.HostWithGround();
        for (int i = 0; i < 20; i++) TrafficCar(host.Scene, new Vector3(i * 6f, 0.01f, 0f));
        host.RunSeconds(0.5f);
        Assert.Equal(0, host.Scene.Physics.PotentialPairCount);

        // One of them struck and set free: now it has pairs with the ground (and it stays on it).
        var freed = host.Scene.FindComponents<RigidBody>()[3];
        freed.IsKinematic = false;
        host.RunSeconds(0.5f);
        Assert.True(host.Scene.Physics.PotentialPairCount > 0);
        Assert.InRange(freed.Transform.Position.Y, -0.05f, 0.1f);
    }
}
