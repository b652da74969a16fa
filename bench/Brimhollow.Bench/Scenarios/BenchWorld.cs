using System.Numerics;
using Brimhollow.Platform;
using Brimhollow.Rigs;

namespace Brimhollow.Bench;

/// <summary>Ground, the base car and a kinematic traffic car, built the way the game's world builds them.</summary>
internal static class BenchWorld
{
    /// <summary>The shared flat ground (<see cref="BaseCarRig.FlatGround"/>).</summary>
    public static SceneObject FlatGround(Scene scene, float size, int cells) => BaseCarRig.FlatGround(scene, size, cells);

    /// <summary>The shared base car (<see cref="BaseCarRig.Car"/>), untagged.</summary>
    public static VehicleController BaseCar(Scene scene, Vector3 position) => BaseCarRig.Car(scene, position);

    public static RigidBody TrafficCar(Scene scene, Vector3 position)
    {
        var car = scene.CreateObject("Traffic", position);
        using (scene.Loading())
        {
            car.AddComponent<RigidBody>(rb => { rb.Mass = 1200f; rb.IsKinematic = true; });
            car.AddComponent<BoxCollider>(b => { b.Size = new Vector3(1.8f, 1.4f, 4.2f); b.Center = new Vector3(0f, 0.7f, 0f); });
        }
        return car.GetComponent<RigidBody>()!;
    }
}
