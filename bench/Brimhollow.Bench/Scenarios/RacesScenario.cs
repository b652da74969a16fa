using System.Numerics;
using Brimhollow.Platform;

namespace Brimhollow.Bench;

/// <summary>
/// The self-play's own time on each time trial: the car stands in the race's start marker, the autopilot
/// drives the route to the finish through the checkpoints with the city's traffic about; prints the seconds
/// (what the medal times in assets/races.json are set from: gold at the self-play's time, silver and bronze
/// 15 % and 35 % slower, rounded up to whole seconds).
/// </summary>
public sealed class RacesScenario : IScenario
{
    public string Name => "races";

    public void Run(Report report)
    {
        for (int n = 1; ; n++)
        {
            var scene = new Scene(1);
            scene.Store = new KeyValueStore();
            using var host = new HeadlessHost(1, scene: scene);
            GameScene.Build(scene, new GameOptions(Path.GetTempPath()));
            var trial = scene.FindComponent<TimeTrial>()!;
            if (n > trial.Races.Count) return;
            var race = trial.Races[n - 1];
            host.RunFrames(3);
            host.Click("SelectBtn");
            host.RunSeconds(canvas_handler.LoadingSeconds + 1f);
            var car = canvas_handler.instance!.Player!;
            var body = car.GetComponent<RigidBody>()!;
            var heading = race.Checkpoints[0] - race.Start;
            heading.Y = 0f;
            car.Transform.SetPositionAndRotation(new Vector3(race.Start.X, race.Start.Y + 0.4f, race.Start.Z), Rotation.LookRotation(Vector3.Normalize(heading)));
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
            bool started = host.RunUntil(() => trial.Running == race, 120);

            TrafficLaneManager.Instance?.DespawnAllTraffic();
            var vehicle = car.GetComponent<VehicleController>()!;
            vehicle.UsePlayerInput = false;
            int along = 0;
            bool done = host.RunUntil(() =>
            {
                TimeTrialDemo.Follow(vehicle, race.Route, ref along);
                // A mission giver on the way offers its mission when the car slows in it: a racer declines.
                host.Click("DeclineButton");
                return trial.Running == null;
            }, 60 * 300);

            report.Figure($"race_{n}_selfplay_seconds", done && trial.Last is { } last && last.Race == race ? last.Seconds : -1, "s");
        }
    }
}
