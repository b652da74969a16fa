using System.Numerics;
using Brimhollow.Platform;
using Brimhollow.Rigs;

namespace Brimhollow.Tests;

/// <summary>Small worlds for physics tests: flat triangle-mesh ground and the base car.</summary>
internal static class PhysicsRig
{
    /// <summary>Flat triangle-mesh ground at y = 0 (see <see cref="BaseCarRig.FlatGround"/>).</summary>
    public static SceneObject Ground(Scene scene, float size = 4000f, int cells = 50, int layer = 0)
        => BaseCarRig.FlatGround(scene, size, cells, layer);

    /// <summary>The base car, tagged "Player" (see <see cref="BaseCarRig.Car"/>).</summary>
    public static VehicleController Car(Scene scene, Vector3 position, float yaw = 0f)
        => BaseCarRig.Car(scene, position, yaw, tag: "Player");

    public static HeadlessHost HostWithGround(int seed = 1)
    {
        var host = new HeadlessHost(seed);
        Ground(host.Scene);
        return host;
    }
}
