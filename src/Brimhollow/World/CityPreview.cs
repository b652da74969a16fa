using System.Numerics;
using Brimhollow.Platform;

namespace Brimhollow;

/// <summary>
/// The city seen from a named spot, without the game flow: for screenshots and for looking at the
/// world data while editing it ("street", "top", "garage", "harbour"; "chase": the driving camera behind a
/// car waiting at a junction while a bus crosses, with a car pulled up close behind it).
/// </summary>
public static class CityPreview
{
    public static readonly string[] Views = { "street", "top", "garage", "harbour", "chase" };

    public static void Build(Scene scene, string view, string? worldFile = null)
    {
        var data = WorldDataLoader.LoadFile(worldFile ?? WorldDataLoader.DefaultPath);
        var city = CityBuilder.Build(scene, data);
        var lighting = scene.CreateObject("Lighting").AddComponent<SceneLighting>();
        var camObj = scene.CreateObject("PreviewCamera");
        var cam = camObj.AddComponent<Camera>(c => c.FarClip = 1500f);
        var spawn = city.PlayerSpawn;
        switch (view)
        {
            case "street":
            {
                var car = CarFactory.BuildDisplayModel(scene, CarCatalogue.PlayerCars[3], city.Root);
                car.Root.Transform.SetPositionAndRotation(spawn.Position, spawn.Rotation);
                camObj.Transform.Position = spawn.Position - spawn.Forward * 7f + new Vector3(0, 2.6f, 0);
                camObj.Transform.LookAt(spawn.Position + spawn.Forward * 10f + new Vector3(0, 1f, 0));
                break;
            }
            case "top":
            {
                var b = data.Bounds;
                var centre = new Vector3((b[0] + b[2]) * 0.5f, 0, (b[1] + b[3]) * 0.5f);
                camObj.Transform.Position = centre + new Vector3(0, 900f, -520f);
                camObj.Transform.LookAt(centre);
                cam.FieldOfView = 55f;
                // The far side of the city is some 1,300 units off: in reach on every preset, which draws a share of the far distance.
                cam.FarClip = 2500f;
                lighting.FogEnabled = false; // from this high everything would be fog
                break;
            }
            case "garage":
            {
                // One car on the turntable, as the garage itself shows them.
                var g = city.Garage;
                var car = CarFactory.BuildDisplayModel(scene, CarCatalogue.PlayerCars[0], g.Root);
                car.Root.Transform.Position = g.CarSpot.Position;
                car.Root.Transform.Rotation = g.CarSpot.Rotation * Rotation.Euler(0, 30, 0);
                camObj.Transform.SetPositionAndRotation(g.CameraSpot.Position, g.CameraSpot.Rotation);
                break;
            }
            case "chase":
            {
                // Junction C3 of the shipped city, approached from the south in the spawn lane.
                var stop = new Vector3(spawn.Position.X, spawn.Position.Y, 104f);
                SceneObject template;
                using (scene.Loading()) template = GameScene.BuildPlayerCar(scene, CarCatalogue.PlayerCars[0]);
                var player = scene.Instantiate(template, stop + Vector3.UnitY * 0.3f, Quaternion.Identity);
                Parked(scene, CarCatalogue.TrafficCars[9], city.Root, new Vector3(-3f, spawn.Position.Y, 118.25f), 90f);
                Parked(scene, CarCatalogue.TrafficCars[2], city.Root, stop - Vector3.UnitZ * 5.2f, 0f);
                var chase = camObj.AddComponent<ChaseCamera>();
                chase.SetTarget(player);
                break;
            }
            case "harbour":
            {
                var w = data.Water[0].Rect;
                var centre = new Vector3((w[0] + w[2]) * 0.5f, 0, (w[1] + w[3]) * 0.5f);
                camObj.Transform.Position = centre + new Vector3(-80f, 45f, 120f);
                camObj.Transform.LookAt(centre + new Vector3(0, 0, 60f));
                break;
            }
            default:
                throw new ArgumentException($"Unknown view '{view}'. Views: {string.Join(", ", Views)}.");
        }
    }

    /// <summary>A car's looks standing still with a solid box where its body is, as a traffic car would have.</summary>
    private static void Parked(Scene scene, CarProfile profile, SceneObject parent, Vector3 at, float yaw)
    {
        var car = CarFactory.BuildDisplayModel(scene, profile, parent);
        car.Root.Transform.SetPositionAndRotation(at, Rotation.Euler(0f, yaw, 0f));
        float l = profile.Size.X, h = profile.Size.Y, w = profile.Size.Z;
        car.Root.AddComponent<BoxCollider>(c => { c.Size = new Vector3(w, h - profile.WheelRadius * 0.6f, l); c.Center = new Vector3(0, profile.WheelRadius * 0.6f + (h - profile.WheelRadius * 0.6f) * 0.5f, 0); });
    }
}
