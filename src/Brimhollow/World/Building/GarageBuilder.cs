/*
 * Assembles the showroom under one root object: a static shell mesh, a separate glowing lamp mesh,
 * and a pivot carrying the turntable and the car's spot. Positions below the root are local, so
 * the point's X, Z and yaw place the whole room. The returned set hands out the transforms needed
 * to turn the car and place the camera.
 */
using System.Numerics;
using Brimhollow.Platform;

namespace Brimhollow.World;

/// <summary>Builds the showroom set where the garage shows the cars on a turntable.</summary>
internal static class GarageBuilder
{
    public static GarageSet Build(Scene scene, WorldPoint at, SceneObject parent)
    {
        var root = scene.CreateObject("Garage", new Vector3(at.X, 0, at.Z), parent);
        root.Transform.Rotation = Rotation.Euler(0, at.Yaw, 0);
        var m = new MeshBuilder();
        // A box's Y is its underside, so this slab's top lies at zero, level with the foot of the
        // walls.
        m.Box(new Vector3(0, -0.2f, 0), new Vector3(30, 0.2f, 30), Color.FromHex("#2b2d33"));
        m.Box(new Vector3(0, 0, 12), new Vector3(30, 9, 0.5f), Color.FromHex("#3a4150"));
        m.Box(new Vector3(-15, 0, 0), new Vector3(0.5f, 9, 30), Color.FromHex("#343a47"));
        m.Box(new Vector3(15, 0, 0), new Vector3(0.5f, 9, 30), Color.FromHex("#343a47"));
        m.Box(new Vector3(0, 9, 0), new Vector3(30, 0.4f, 30), Color.FromHex("#23252b"));
        m.Box(new Vector3(0, 0, 11.6f), new Vector3(18, 0.25f, 0.2f), Color.FromHex("#e2b93b"));
        // Part of the shell, so it stays still while the disc turns; its 4.6 radius leaves a 1.2
        // rim round the 3.4 disc.
        m.Add(MeshFactory.Cylinder(4.6f, 0.05f, 40), Matrix4x4.CreateTranslation(0, 0.02f, 0), Color.FromHex("#4a4f5c"));
        var shell = m.Build("garage");
        root.AddComponent<MeshRenderer>(r => { r.Mesh = shell; r.Material = new Material(Color.White) { Name = "garage" }; });

        // Emission belongs to the material, so the lamps need their own mesh and object to glow
        // without lighting up the walls.
        var lights = new MeshBuilder();
        for (int i = -1; i <= 1; i++)
            lights.Box(new Vector3(i * 5f, 8.6f, 0), new Vector3(1.2f, 0.2f, 6f), Color.FromHex("#fff6e0"));
        var lamp = lights.Build("garage lights");
        var lampObj = scene.CreateObject("Garage Lights", root);
        lampObj.AddComponent<MeshRenderer>(r => { r.Mesh = lamp; r.Material = new Material(Color.White) { Name = "garage lights", Emission = 1f }; });

        var pivot = scene.CreateObject("GaragePivot", root);
        pivot.Transform.LocalPosition = Vector3.Zero;
        var table = scene.CreateObject("Turntable", pivot);
        var disc = MeshFactory.Cylinder(3.4f, 0.2f, 40);
        // The disc is 0.2 high about its middle, so lifting it 0.1 puts its top at 0.2, where the
        // car's spot sits.
        table.Transform.LocalPosition = new Vector3(0, 0.1f, 0);
        table.AddComponent<MeshRenderer>(r => { r.Mesh = disc; r.Material = new Material(Color.FromHex("#9aa0ab")) { Name = "turntable" }; });
        var spot = scene.CreateObject("CarSpot", pivot);
        spot.Transform.LocalPosition = new Vector3(0, 0.2f, 0);
        var cam = scene.CreateObject("GarageCamera", root);
        cam.Transform.LocalPosition = new Vector3(4.2f, 2.1f, -7.2f);
        // The target is a world position, so the root must already be placed and turned.
        cam.Transform.LookAt(spot.Transform.Position + new Vector3(0, 0.6f, 0));
        return new GarageSet { Root = root, Pivot = pivot.Transform, CarSpot = spot.Transform, CameraSpot = cam.Transform };
    }
}
