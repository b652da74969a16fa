using System.Numerics;
using Brimhollow.Platform;

namespace Brimhollow.World;

/// <summary>
/// The city seen from a named spot, without the game flow: for screenshots and for looking at the
/// world data while editing it ("street", "top", "garage", "harbour").
/// </summary>
public static class CityPreview
{
    public static readonly string[] Views = { "street", "top", "garage", "harbour" };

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
                lighting.FogEnabled = false; // from this high everything would be fog
                break;
            }
            case "garage":
            {
                var g = city.Garage;
                for (int i = 0; i < 3; i++)
                {
                    var car = CarFactory.BuildDisplayModel(scene, CarCatalogue.PlayerCars[i * 5], g.Root);
                    car.Root.Transform.Position = g.CarSpot.Position + g.CarSpot.Right * ((i - 1) * 3.2f);
                    car.Root.Transform.Rotation = g.CarSpot.Rotation * Rotation.Euler(0, 30, 0);
                }
                camObj.Transform.SetPositionAndRotation(g.CameraSpot.Position, g.CameraSpot.Rotation);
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
}
