/*
 * Builds the city once and draws it from many viewpoints into PNG files, then reports the file
 * count and the time taken. Draw works on a single scene that it keeps adding to: the map and
 * street pictures come first, then cars are placed for the garage, avenue and car row pictures.
 * Each picture uses a new SoftwareView, so nothing drawn in one shows in the next, but whatever
 * was added to the scene stays for later shots.
 */
using System.Diagnostics;
using System.Numerics;
using Brimhollow.Platform;

namespace Brimhollow.Bench;

/// <summary>
/// Pictures of the built city for a person to look at (top view, lane arrows, street views, the garage, every
/// car), drawn without a window into $BRIMHOLLOW_VIEWS or a temp folder; prints where and how long it took.
/// </summary>
public sealed class ViewsScenario : IScenario
{
    public string Name => "views";

    public void Run(Report report)
    {
        // An empty variable counts as unset and falls back to the temp folder.
        string folder = Environment.GetEnvironmentVariable("BRIMHOLLOW_VIEWS") is { Length: > 0 } v
            ? v : Path.Combine(Path.GetTempPath(), "brimhollow-views");
        var sw = Stopwatch.StartNew();
        int files = Draw(folder);
        Console.WriteLine($"views: {folder}");
        report.Figure("views_written", files, "files");
        report.Figure("views_ms", sw.Elapsed.TotalMilliseconds, "ms");
    }

    private static int Draw(string folder)
    {
        Directory.CreateDirectory(folder);
        using var scene = new Scene();
        var city = CityBuilder.Build(scene, WorldDataLoader.LoadFile(WorldDataLoader.DefaultPath));
        // Comes before the first picture so that the props are there to be drawn.
        city.Props.ShowAllPhysicalObjects();

        // Covers x from -510 to 520 and z from -520 to 510, about 0.74 m a pixel.
        var top = new SoftwareView(1400, 1400) { Orthographic = true, Camera = SoftwareView.TopDown(-510, -520, 1030) };
        top.Draw(scene);
        top.Save(Path.Combine(folder, "city-top.png"));

        // Each entry is the centre of a 60 m square, drawn at 15 pixels a metre: the first covers
        // x -30 to 30 and z 90 to 150.
        foreach (var (name, cx, cz) in new[] { ("lanes-avenues.png", 0f, 120f), ("lanes-t.png", -360f, 120f), ("lanes-coast.png", -360f, -180f) })
        {
            var v = new SoftwareView(900, 900) { Orthographic = true, Camera = SoftwareView.TopDown(cx - 30f, cz - 30f, 60f) };
            v.Draw(scene);
            foreach (var road in city.Traffic.RoadData)
                foreach (var lane in road.Lanes)
                {
                    // Samples the curve at 21 points, t = 0, 0.05 and so on to 1, which gives 20
                    // ribbon pieces.
                    var pts = Enumerable.Range(0, 21).Select(k => lane.Bezier!.GetPosition(k / 20f, true)).ToList();
                    // Green is a road with a negative IntersectionID; on the others blue marks
                    // DontWaitForThisLane and red the rest.
                    var color = road.IntersectionID < 0 ? new Color(0.2f, 0.9f, 0.3f)
                        : lane.DontWaitForThisLane ? new Color(0.2f, 0.6f, 1f) : new Color(1f, 0.3f, 0.2f);
                    v.Ribbon(pts, 0.25f, color);
                    // An arrow head shows which way the lane runs.
                    var end = pts[^1];
                    // Points from the tip back along the lane; the two strokes start 1.2 m behind
                    // the tip and 0.6 m to either side.
                    var back = Vector3.Normalize(pts[^2] - end);
                    var side = new Vector3(back.Z, 0, -back.X);
                    v.Ribbon(new[] { end + back * 1.2f + side * 0.6f, end }, 0.2f, color);
                    v.Ribbon(new[] { end + back * 1.2f - side * 0.6f, end }, 0.2f, color);
                }
            v.Save(Path.Combine(folder, name));
        }

        // Draws the scene as it stands at the call, so the order of shots and object creation
        // below matters.
        void Shot(string name, Vector3 eye, Vector3 target, int w = 1280, int h = 720)
        {
            var v = new SoftwareView(w, h) { Camera = SoftwareView.Perspective(eye, target, 60f) };
            v.Draw(scene);
            v.Save(Path.Combine(folder, name));
        }
        Shot("street-avenue.png", new Vector3(5.25f, 1.6f, 40f), new Vector3(5.25f, 1.4f, 120f));
        Shot("street-junction.png", new Vector3(-170f, 2f, 95f), new Vector3(-180f, 0f, 120f));
        Shot("coast.png", new Vector3(-180f, 6f, -340f), new Vector3(0f, 0f, -380f));
        Shot("above-downtown.png", new Vector3(-120f, 120f, -120f), new Vector3(40f, 0f, 80f));
        Shot("corner.png", new Vector3(-350f, 8f, 405f), new Vector3(-360f, 0f, 420f));

        // The garage with a few cars beside the turntable, and traffic cars on the avenue.
        var g = city.Garage;
        // Places the cars at x -9, -4.5, 0, 4.5 and 9 under the garage root.
        for (int i = 0; i < 5; i++)
        {
            var profile = CarCatalogue.PlayerCars[new[] { 0, 5, 8, 11, 14 }[i]];
            var car = CarFactory.BuildDisplayModel(scene, profile, g.Root);
            car.Root.Transform.LocalPosition = new Vector3(-9f + i * 4.5f, 0f, 6f);
            car.Root.Transform.LocalRotation = Rotation.Euler(0, 200f, 0);
        }
        CarFactory.BuildDisplayModel(scene, CarCatalogue.PlayerCars[12], g.CarSpot.SceneObject);
        Shot("garage.png", g.CameraSpot.Position, g.CarSpot.Position + new Vector3(0, 0.6f, 3f));
        float z = 60f;
        foreach (var t in CarFactory.BuildTrafficTemplates(scene))
        {
            scene.Instantiate(t.Root, new Vector3(1.75f, 0.02f, z), Quaternion.Identity);
            // Steps on by the Size.X of the car just placed plus 3 m, so a long car pushes the
            // next one further along.
            z += t.Profile.Size.X + 3f;
        }
        // At z 700 the row lies beyond the area of the top view, which ends at z 510.
        var row = scene.CreateObject("Car Row", new Vector3(0, 0, 700));
        for (int i = 0; i < CarCatalogue.PlayerCars.Count; i++)
        {
            var m = CarFactory.BuildDisplayModel(scene, CarCatalogue.PlayerCars[i], row);
            // Five cars to a line: car 7 goes to x 8, z 7 within the row.
            m.Root.Transform.LocalPosition = new Vector3((i % 5) * 4f, 0, (i / 5) * 7f);
            m.Root.Transform.LocalRotation = Rotation.Euler(0, 150f, 0);
        }
        Shot("player-cars.png", new Vector3(-3f, 5f, 690f), new Vector3(8f, 0f, 705f));
        Shot("traffic-cars.png", new Vector3(-5f, 3f, 55f), new Vector3(2f, 1f, 80f));
        // Counts the PNG files found in the folder, including any that were there before this run.
        return Directory.GetFiles(folder, "*.png").Length;
    }
}
