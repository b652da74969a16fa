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
    public static readonly string[] Views = { "street", "top", "garage", "harbour", "chase", "downtown", "residential", "industrial", "park", "beach", "ring", "bridge", "lights", "hill", "ramp", "tunnel" };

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
                float span = MathF.Max(b[2] - b[0], b[3] - b[1]) / 1000f;
                camObj.Transform.Position = centre + new Vector3(0, 900f, -520f) * span;
                camObj.Transform.LookAt(centre);
                cam.FieldOfView = 55f;
                // The far side of the city is some 1,300 units off: in reach on every preset, which draws a share of the far distance.
                cam.FarClip = 2500f * span;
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
                // A dock cut into the quays where there is one, else the open water.
                var w = data.Water.OrderBy(x => (x.Rect[2] - x.Rect[0]) * (x.Rect[3] - x.Rect[1])).First().Rect;
                var centre = new Vector3((w[0] + w[2]) * 0.5f, 0, (w[1] + w[3]) * 0.5f);
                camObj.Transform.Position = centre + new Vector3(-80f, 45f, 120f);
                camObj.Transform.LookAt(centre + new Vector3(0, 0, 60f));
                break;
            }
            case "downtown" or "residential" or "industrial" or "park":
            {
                // The district of that kind with the most ground, seen from above one corner.
                var a = data.Districts.Where(d => d.Kind == view).MaxBy(d => (d.Rect[2] - d.Rect[0]) * (d.Rect[3] - d.Rect[1]))
                        ?? throw new ArgumentException($"The city has no {view} district.");
                var centre = new Vector3((a.Rect[0] + a.Rect[2]) * 0.5f, 0, (a.Rect[1] + a.Rect[3]) * 0.5f);
                camObj.Transform.Position = new Vector3(a.Rect[0] + (a.Rect[2] - a.Rect[0]) * 0.2f, 75f, a.Rect[1] + (a.Rect[3] - a.Rect[1]) * 0.15f);
                camObj.Transform.LookAt(centre);
                break;
            }
            case "beach":
            {
                var r = (data.Beaches.Count > 0 ? data.Beaches[0] : throw new ArgumentException("The city has no beach.")).Rect;
                var centre = new Vector3((r[0] + r[2]) * 0.5f + 300f, 0, (r[1] + r[3]) * 0.5f);
                camObj.Transform.Position = centre + new Vector3(-120f, 22f, 60f);
                camObj.Transform.LookAt(centre + new Vector3(60f, 0f, -30f));
                break;
            }
            case "ring":
            {
                // Along the fastest road from one of its junctions.
                var road = data.Roads.Where(r => r.Legs.Count == 0).MaxBy(r => r.SpeedLimit * 10000f + Length(data, r))!;
                var (from, to) = (Place(data, road.From), Place(data, road.To));
                var dir = Vector3.Normalize(to - from);
                camObj.Transform.Position = from - dir * 25f + new Vector3(0, 9f, 0) + new Vector3(dir.Z, 0, -dir.X) * 6f;
                camObj.Transform.LookAt(from + dir * 200f);
                break;
            }
            case "bridge":
            {
                var r = (data.Bridges.Count > 0 ? data.Bridges[0] : throw new ArgumentException("The city has no bridge.")).Rect;
                var centre = new Vector3((r[0] + r[2]) * 0.5f, 0, (r[1] + r[3]) * 0.5f);
                centre.Y = city.Network.Heights.Road(centre.X, centre.Z);
                camObj.Transform.Position = centre + new Vector3(-55f, 14f, -45f);
                camObj.Transform.LookAt(centre);
                break;
            }
            case "hill":
            {
                // At the foot of the stretch of town street that climbs most, looking up it from a driver's height.
                var leg = city.Network.Legs.Where(l => l.LanesEachWay == 1 && !l.OneWay).MaxBy(l => MathF.Abs(l.Points[^1].Y - l.Points[0].Y))!;
                var (low, high) = leg.Points[0].Y <= leg.Points[^1].Y ? (leg.Points[0], leg.Points[^1]) : (leg.Points[^1], leg.Points[0]);
                var up = Vector3.Normalize((high - low) with { Y = 0f });
                camObj.Transform.Position = low - up * 12f + new Vector3(up.Z, 0f, -up.X) * 1.8f + new Vector3(0f, 2.2f, 0f);
                camObj.Transform.LookAt(high + new Vector3(0f, 1.5f, 0f));
                break;
            }
            case "ramp":
            {
                // From above the outside of a junction with slip roads, the off-ramp nearest, the on-ramp beyond.
                var leg = city.Network.Legs.FirstOrDefault(l => l.OneWay) ?? throw new ArgumentException("The city has no slip roads.");
                var mid = CurveMath.Eval(leg.Points, 0.5f);
                var from = leg.Points[0];
                camObj.Transform.Position = from + (from - mid) * 0.6f + new Vector3(0f, 32f, 0f) + CurveMath.Right(mid - from) * 30f;
                camObj.Transform.LookAt(mid);
                break;
            }
            case "tunnel":
            {
                // On the road towards one portal, at a driver's height, the way a player comes up to it.
                var r = (data.Tunnels.Count > 0 ? data.Tunnels[0] : throw new ArgumentException("The city has no tunnel.")).Rect;
                bool alongX = r[2] - r[0] >= r[3] - r[1];
                var centre = new Vector3((r[0] + r[2]) * 0.5f, 0, (r[1] + r[3]) * 0.5f);
                var along = alongX ? Vector3.UnitX : Vector3.UnitZ;
                var portal = centre + along * ((alongX ? r[2] - r[0] : r[3] - r[1]) * 0.5f);
                camObj.Transform.Position = portal + along * 70f + new Vector3(along.Z, 0, -along.X) * 14f + new Vector3(0, 3f, 0);
                camObj.Transform.LookAt(portal + new Vector3(0, 4f, 0));
                break;
            }
            case "lights":
            {
                var j = data.Junctions.FirstOrDefault(j => j.Signal) ?? throw new ArgumentException("The city has no traffic lights.");
                var centre = new Vector3(j.X, 0, j.Z);
                camObj.Transform.Position = centre + new Vector3(-3f, 5f, -30f);
                camObj.Transform.LookAt(centre + new Vector3(0, 3f, 0));
                break;
            }
            default:
                throw new ArgumentException($"Unknown view '{view}'. Views: {string.Join(", ", Views)}.");
        }
    }

    private static Vector3 Place(WorldData data, string junction)
    {
        var j = data.Junctions.First(j => j.Id == junction);
        return new Vector3(j.X, 0f, j.Z);
    }

    private static float Length(WorldData data, WorldRoad r) => Vector3.Distance(Place(data, r.From), Place(data, r.To));

    /// <summary>A car's looks standing still with a solid box where its body is, as a traffic car would have.</summary>
    private static void Parked(Scene scene, CarProfile profile, SceneObject parent, Vector3 at, float yaw)
    {
        var car = CarFactory.BuildDisplayModel(scene, profile, parent);
        car.Root.Transform.SetPositionAndRotation(at, Rotation.Euler(0f, yaw, 0f));
        float l = profile.Size.X, h = profile.Size.Y, w = profile.Size.Z;
        car.Root.AddComponent<BoxCollider>(c => { c.Size = new Vector3(w, h - profile.WheelRadius * 0.6f, l); c.Center = new Vector3(0, profile.WheelRadius * 0.6f + (h - profile.WheelRadius * 0.6f) * 0.5f, 0); });
    }
}
