using System.Numerics;
using Brimhollow.Platform;

namespace Brimhollow.Bench;

/// <summary>
/// The chase camera on the shipped city: five minutes of game time on autopilot among 100 traffic cars.
/// Counts the frames whose near plane lies inside a solid collider other than the player's car, and how
/// close the camera had to come in.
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
        int inside = 0;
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
        }
        distances.Sort();
        report.Figure("camera_frames_inside_collider", inside, "frames");
        report.Figure("camera_distance_p10_m", distances.Count > 0 ? distances[distances.Count / 10] : float.NaN, "m");
        report.Figure("camera_chase_frames", chaseFrames, "frames");
        report.Figure("camera_traffic_cars", host.Scene.FindComponent<Brimhollow.TrafficLaneManager>()?.CarObjects.Count ?? 0, "cars");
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
