using System.Numerics;
using Brimhollow.Platform;

namespace Brimhollow.Bench.Scenarios;

/// <summary>Ground, the base car and a kinematic traffic car, built the way the game's world builds them.</summary>
internal static class BenchWorld
{
    public static SceneObject FlatGround(Scene scene, float size, int cells)
    {
        var verts = new List<Vector3>();
        var idx = new List<int>();
        float step = size / cells, half = size / 2f;
        for (int z = 0; z <= cells; z++)
            for (int x = 0; x <= cells; x++)
                verts.Add(new Vector3(-half + x * step, 0f, -half + z * step));
        for (int z = 0; z < cells; z++)
            for (int x = 0; x < cells; x++)
            {
                int a = z * (cells + 1) + x, b = a + 1, c = a + cells + 1, d = c + 1;
                idx.AddRange(new[] { a, c, b, b, c, d });
            }
        var ground = scene.CreateObject("Ground");
        ground.AddComponent<MeshCollider>(m => m.Mesh = new Mesh { Vertices = verts.ToArray(), Indices = idx.ToArray() });
        return ground;
    }

    public static VehicleController BaseCar(Scene scene, Vector3 position)
    {
        var car = scene.CreateObject("Car", position);
        using (scene.Loading())
        {
            car.AddComponent<RigidBody>(rb => { rb.Mass = 1500f; rb.CenterOfMass = new Vector3(0f, 0.4f, 0f); });
            car.AddComponent<BoxCollider>(b => { b.Size = new Vector3(1.8f, 0.8f, 4.2f); b.Center = new Vector3(0f, 0.75f, 0f); });
            foreach (var (name, x, z) in new[] { ("FL", -0.8f, 1.35f), ("FR", 0.8f, 1.35f), ("RL", -0.8f, -1.35f), ("RR", 0.8f, -1.35f) })
                car.CreateChild(name, new Vector3(x, 0.45f, z)).AddComponent<WheelCollider>(w => { w.Radius = 0.35f; w.SuspensionDistance = 0.3f; });
            car.AddComponent<VehicleController>();
        }
        return car.GetComponent<VehicleController>()!;
    }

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
