using System.Diagnostics;
using System.Numerics;
using Brimhollow.Platform;

namespace Brimhollow.Bench;

/// <summary>
/// The game flow while driving: the controller's frame step (speed, distance, coins, countdown), the
/// HUD texts, the minimap markers, the fuel clock and the saved-progress reads and writes, with a
/// 15-car garage built through the real menu builder. The speed changes every frame, as it does
/// when a player drives.
/// </summary>
public sealed class GameflowScenario : IScenario
{
    public string Name => "gameflow";

    public void Run(Report report)
    {
        using var host = new HeadlessHost(seed: 11);
        var scene = host.Scene;
        scene.Store = new KeyValueStore();

        var templates = new SceneObject[15];
        var prices = new int[15];
        for (int i = 0; i < templates.Length; i++)
        {
            var t = scene.CreateTemplate("Car" + i);
            t.Tag = "Player";
            t.AddComponent<RigidBody>();
            t.AddComponent<BoxCollider>();
            t.AddComponent<VehicleController>();
            templates[i] = t;
            prices[i] = i * 1000;
        }
        var missions = scene.CreateObject("Missions");
        for (int k = 1; k <= 12; k++) scene.CreateObject("Mission" + k, new Vector3(k * 40, 0, k * 30), missions);
        var missionObjects = new SceneObject[12];
        for (int k = 0; k < 12; k++)
        {
            missionObjects[k] = scene.CreateObject("MissionObject" + (k + 1));
            for (int j = 0; j < 8; j++) scene.CreateObject("Item" + j, new Vector3(j * 10, 0, k * 10), missionObjects[k]);
        }
        var roads = new List<MinimapRoad>();
        for (int i = -5; i <= 5; i++)
        {
            roads.Add(new MinimapRoad(new Vector2(i * 100, -500), new Vector2(i * 100, 500), 10));
            roads.Add(new MinimapRoad(new Vector2(-500, i * 100), new Vector2(500, i * 100), 10));
        }

        var flow = GameFlowBuilder.Build(scene, new GameFlowSetup
        {
            CarTemplates = templates,
            Prices = prices,
            Missions = missions,
            MissionObjects = missionObjects,
            MinimapRoads = roads,
        });
        host.RunFrame();
        flow.SelectCar();
        host.RunSeconds(3.5f);
        DriveCheck.Started(flow, Name);
        var car = flow.PlayerVehicle!;
        missionObjects[1].SetActive(true); // a counter mission with a running countdown
        flow.levelStart = true;

        int frame = 0;
        void Drive(int frames)
        {
            for (int i = 0; i < frames; i++, frame++)
            {
                car.Speed = 60f + 40f * MathF.Sin(frame * 0.05f);
                car.Transform.Position = new Vector3(frame % 400, 0, (frame / 400) % 400);
                host.RunFrame();
            }
        }

        Drive(1200); // warm up the JIT, the label tables and the lists
        flow.count = canvas_handler.TicksPerTank;
        flow.levelStart = false;
        host.RunFrame();
        flow.levelStart = true;

        const int frames = 6000;
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        Drive(frames);
        sw.Stop();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        report.Figure("gameflow_frame_us", sw.Elapsed.TotalMicroseconds / frames, "us");
        report.Figure("gameflow_allocations_per_frame", (double)allocated / frames, "bytes");
    }
}
