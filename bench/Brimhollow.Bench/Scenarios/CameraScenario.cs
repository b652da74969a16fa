using System.Numerics;
using Brimhollow.Platform;

namespace Brimhollow.Bench;

/// <summary>
/// The chase camera on the shipped city: five minutes of game time on autopilot among 100 traffic cars, then
/// a scripted drive by hand that backs into walls, parks under trees and brushes past lamp posts. Counts the
/// frames whose near plane lies inside a solid collider other than the player's car, the frames with something
/// drawn between the car and the near plane (<see cref="DrawnProbe"/>), and how close the camera had to come in.
/// </summary>
public sealed class CameraScenario : IScenario
{
    public string Name => "camera";

    public void Run(Report report)
    {
        using var host = new HeadlessHost(seed: 3);
        host.Scene.Store = new KeyValueStore();
        GameScene.Build(host.Scene, new GameOptions(Path.GetTempPath()) { Autopilot = true });
        host.RunFrame();
        host.Click("SelectBtn");
        host.RunSeconds(3.5f);
        var flow = host.Scene.Single<canvas_handler>()!;
        var cam = flow.VehicleCamera!;
        var view = flow.MainCamera!.GetComponent<Camera>()!;
        var player = flow.Player!;
        // For comparison: the same drive with the camera's sweep switched off.
        if (Environment.GetEnvironmentVariable("BENCH_CAMERA_NO_SWEEP") == "1") cam.CollisionMask = 0;

        const float seconds = 300f;
        int frames = (int)(seconds / host.FrameTime);
        var distances = new List<float>(frames);
        var overlaps = new List<Collider>();
        var probe = new DrawnProbe();
        int inside = 0, insideMesh = 0;
        int chaseFrames = 0;
        for (int i = 0; i < frames; i++)
        {
            host.RunFrame();
            // Keep driving: refuel when the tank runs dry, turn down mission offers.
            if (i % 30 == 0)
            {
                if (flow.RefuelControl is { ActiveInHierarchy: true }) host.Click("RefuelButton");
                if (flow.Mission_Confirmation is { ActiveInHierarchy: true }) host.Click("DeclineButton");
            }
            if (cam.Mode != 0 || !cam.Enabled) continue;
            chaseFrames++;
            distances.Add(cam.EffectiveDistance);
            if (NearPlaneInside(host.Scene, view, player, overlaps)) inside++;
            if (probe.Blocked(host.Scene, view, player, player.Transform.Position + Vector3.UnitY))
            {
                insideMesh++;
                if (Environment.GetEnvironmentVariable("BENCH_TRACE") == "1")
                    Console.WriteLine($"  autopilot frame {i}: {probe.LastHit}, cam {view.Transform.Position} car {player.Transform.Position} dist {cam.EffectiveDistance:0.00}");
            }
        }
        int scriptedInside = Scripted(host, flow, cam, view, player, probe, distances, out int scriptedFrames);
        distances.Sort();
        report.Figure("camera_frames_inside_collider", inside, "frames");
        report.Figure("camera_frames_inside_mesh", insideMesh + scriptedInside, "frames");
        report.Figure("camera_frames_inside_mesh_autopilot", insideMesh, "frames");
        report.Figure("camera_frames_inside_mesh_scripted", scriptedInside, "frames");
        report.Figure("camera_scripted_frames", scriptedFrames, "frames");
        report.Figure("camera_distance_p10_m", distances.Count > 0 ? distances[distances.Count / 10] : float.NaN, "m");
        report.Figure("camera_chase_frames", chaseFrames, "frames");
        report.Figure("camera_traffic_cars", host.Scene.FindComponent<Brimhollow.TrafficLaneManager>()?.CarObjects.Count ?? 0, "cars");
    }

    /// <summary>
    /// The drive by hand: reversing into building walls and holding the car there, standing beside park trees and
    /// pulling away under them, and passing lamp posts close at 25 km/h. Returns the frames with something drawn
    /// in the way; adds the chase distance of every frame to <paramref name="distances"/>.
    /// </summary>
    private static int Scripted(HeadlessHost host, canvas_handler flow, ChaseCamera cam, Camera view, SceneObject player, DrawnProbe probe,
        List<float> distances, out int frames)
    {
        var scene = host.Scene;
        if (player.GetComponent<Autopilot>() is { } pilot) pilot.Enabled = false;
        var car = player.GetComponent<VehicleController>()!;
        var body = player.GetComponent<RigidBody>()!;
        int inside = 0, counted = 0;
        var byPart = new Dictionary<string, int>();
        string part = "";
        bool trace = Environment.GetEnvironmentVariable("BENCH_TRACE") == "1";
        void Run(float seconds, float holdKmh = -1f)
        {
            for (int i = 0; i < (int)(seconds / host.FrameTime); i++)
            {
                if (holdKmh >= 0f) { if (car.Speed < holdKmh) host.Input.Hold(Key.W); else host.Input.Release(Key.W); }
                if (flow.RefuelControl is { ActiveInHierarchy: true } && i % 30 == 0) host.Click("RefuelButton");
                host.RunFrame();
                if (cam.Mode != 0 || !cam.Enabled) continue;
                counted++;
                distances.Add(cam.EffectiveDistance);
                if (probe.Blocked(scene, view, player, player.Transform.Position + Vector3.UnitY))
                {
                    inside++;
                    byPart[part] = byPart.GetValueOrDefault(part) + 1;
                    if (trace && byPart[part] % 40 == 1)
                        Console.WriteLine($"  {part}: cam {view.Transform.Position} car {player.Transform.Position} dist {cam.EffectiveDistance:0.00}");
                }
            }
        }
        bool Clear(Vector3 at)
        {
            var hits = new List<Collider>();
            scene.Physics.OverlapBox(at + Vector3.UnitY * 1.1f, new Vector3(1.1f, 0.7f, 2.6f), Quaternion.Identity, hits);
            return hits.All(c => c.IsTrigger || c.Transform.IsChildOf(player.Transform));
        }
        void Put(Vector3 at, float yaw)
        {
            car.Place(at, yaw);
            cam.SetTarget(player);
            host.Input.Release(Key.W);
            host.Input.Release(Key.S);
        }
        var start = player.Transform.Position;
        var colliders = scene.FindComponents<BoxCollider>();
        // Walls: the face of a building nearest the car, the car placed facing away from it, then reversing into it.
        int walls = 0;
        foreach (var b in colliders.Where(c => c.SceneObject.Name == "Building").OrderBy(c => Vector3.Distance(c.Transform.Position, start)))
        {
            if (walls >= 3) break;
            var centre = b.Transform.Position;
            var half = b.Size * 0.5f;
            foreach (var n in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ })
            {
                var face = centre + n * (MathF.Abs(Vector3.Dot(half, n)));
                var at = face + n * 4f;
                at.Y = 0f;
                if (!Clear(at)) continue;
                part = "wall " + walls;
                Put(at, MathF.Atan2(n.X, n.Z) * Mathf.Rad2Deg);
                Run(1f);
                host.Input.Hold(Key.S);
                Run(4f);
                host.Input.Release(Key.S);
                Run(1.5f);
                walls++;
                break;
            }
        }
        // Park trees: standing beside the trunk, then pulling away under the crown.
        int trees = 0;
        foreach (var t in scene.FindComponents<CapsuleCollider>().Where(c => c.SceneObject.Name == "Tree").OrderBy(c => Vector3.Distance(c.Transform.Position, start)))
        {
            if (trees >= 3) break;
            var at = t.Transform.Position + new Vector3(1.7f, 0f, 0f);
            at.Y = 0f;
            if (!Clear(at)) continue;
            part = "tree " + trees;
            Put(at, trees * 180f);
            Run(2.5f);
            Run(3f, 12f);
            host.Input.Release(Key.W);
            trees++;
        }
        // Lamp posts: along the kerb with the pole just beside the car.
        int lamps = 0;
        foreach (var l in scene.FindComponents<UnfreezeOnCollision>().Where(u => u.SceneObject.Name == "Lamp Post").OrderBy(u => Vector3.Distance(u.SpawnPosition, start)))
        {
            if (lamps >= 3) break;
            var lt = l.Transform;
            var along = lt.Right;
            var at = l.SpawnPosition + lt.Forward * 1.9f - along * 14f;
            at.Y = 0f;
            if (!Clear(at)) continue;
            part = "lamp " + lamps;
            Put(at, MathF.Atan2(along.X, along.Z) * Mathf.Rad2Deg);
            Run(4f, 25f);
            host.Input.Release(Key.W);
            lamps++;
        }
        frames = counted;
        if (Environment.GetEnvironmentVariable("BENCH_TRACE") == "1") Console.WriteLine($"scripted: {walls} walls, {trees} trees, {lamps} lamps; in the way: {string.Join(", ", byPart.Select(kv => $"{kv.Key} {kv.Value}"))}");
        return inside;
    }

    /// <summary>The near plane's centre and corners (16:9, the camera's field of view), each tested against solid colliders.</summary>
    private static bool NearPlaneInside(Scene scene, Camera view, SceneObject player, List<Collider> overlaps)
    {
        var t = view.Transform;
        float near = view.NearClip;
        float hh = near * MathF.Tan(view.FieldOfView * 0.5f * Mathf.Deg2Rad);
        float hw = hh * 16f / 9f;
        var c = t.Position + t.Forward * near;
        Span<Vector3> points = stackalloc Vector3[5];
        points[0] = c;
        points[1] = c + t.Right * hw + t.Up * hh;
        points[2] = c - t.Right * hw + t.Up * hh;
        points[3] = c + t.Right * hw - t.Up * hh;
        points[4] = c - t.Right * hw - t.Up * hh;
        foreach (var p in points)
        {
            overlaps.Clear();
            scene.Physics.OverlapSphere(p, 0.01f, overlaps);
            foreach (var col in overlaps)
                if (!col.IsTrigger && !col.Transform.IsChildOf(player.Transform)) return true;
        }
        return false;
    }
}
