using System.Numerics;
using Brimhollow.Platform;

namespace Brimhollow.Rigs;

/// <summary>
/// The one rig of flat ground and the base car that the tests and the bench share (compiled into both), so a
/// figure in the bench and a behaviour in a test are about the same car.
/// </summary>
internal static class BaseCarRig
{
    /// <summary>A flat grid of triangles at y = 0, <paramref name="size"/> world units square, cells on round coordinates.</summary>
    public static SceneObject FlatGround(Scene scene, float size = 4000f, int cells = 50, int layer = 0)
    {
        var verts = new List<Vector3>();
        var idx = new List<int>();
        float step = size / cells;
        float half = size / 2f;
        for (int z = 0; z <= cells; z++)
            for (int x = 0; x <= cells; x++)
                verts.Add(new Vector3(-half + x * step, 0f, -half + z * step));
        for (int z = 0; z < cells; z++)
            for (int x = 0; x < cells; x++)
            {
                int a = z * (cells + 1) + x, b = a + 1, c = a + cells + 1, d = c + 1;
                // Up-facing: cross(b - a, c - a) points to +y.
                idx.AddRange(new[] { a, c, b, b, c, d });
            }
        var mesh = new Mesh { Name = "ground", Vertices = verts.ToArray(), Indices = idx.ToArray() };
        var ground = scene.CreateObject("Ground");
        ground.Layer = layer;
        ground.AddComponent<MeshCollider>(m => m.Mesh = mesh);
        return ground;
    }

    /// <summary>The base car: 1500 kg, a box body, four wheels of radius 0.35 m, the controller on the root.</summary>
    public static VehicleController Car(Scene scene, Vector3 position, float yaw = 0f, string name = "Car", string? tag = null)
    {
        var car = scene.CreateObject(name, position);
        car.Transform.Rotation = Rotation.Euler(0f, yaw, 0f);
        if (tag != null) car.Tag = tag;
        using (scene.Loading())
        {
            car.AddComponent<RigidBody>(rb =>
            {
                rb.Mass = 1500f;
                rb.CenterOfMass = new Vector3(0f, 0.4f, 0f);
            });
            car.AddComponent<BoxCollider>(b =>
            {
                b.Size = new Vector3(1.8f, 0.8f, 4.2f);
                b.Center = new Vector3(0f, 0.75f, 0f);
            });
            foreach (var (wheel, x, z) in new[] { ("FL", -0.8f, 1.35f), ("FR", 0.8f, 1.35f), ("RL", -0.8f, -1.35f), ("RR", 0.8f, -1.35f) })
            {
                car.CreateChild(wheel, new Vector3(x, 0.45f, z)).AddComponent<WheelCollider>(wc =>
                {
                    wc.Radius = 0.35f;
                    wc.SuspensionDistance = 0.3f;
                });
            }
            car.AddComponent<VehicleController>();
        }
        return car.GetComponent<VehicleController>()!;
    }
}
