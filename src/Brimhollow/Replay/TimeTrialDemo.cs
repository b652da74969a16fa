using System.Numerics;
using Brimhollow.Platform;

namespace Brimhollow;

/// <summary>
/// The --view race drive: from the garage onto the first race's start marker, then along the race's route to
/// the finish (steering for the route a little ahead, declining mission offers on the way), so the medal panel
/// can be seen and pictured. The same driving the bench times the races with.
/// </summary>
public sealed class TimeTrialDemo : Component
{
    public int RaceIndex;
    private bool _placed;
    private int _along;

    public override void OnFrame()
    {
        var flow = canvas_handler.instance;
        var trial = Scene.FindComponent<TimeTrial>();
        if (flow == null || trial == null || trial.Races.Count == 0) return;
        if (flow.Player == null)
        {
            UiSystem.Click(Scene, "SelectBtn");
            return;
        }
        var race = trial.Races[Math.Clamp(RaceIndex, 0, trial.Races.Count - 1)];
        var car = flow.Player;
        var vehicle = car.GetComponent<VehicleController>();
        if (vehicle == null || !vehicle.EngineRunning) return;
        if (!_placed)
        {
            _placed = true;
            TrafficLaneManager.Instance?.DespawnAllTraffic();
            var heading = race.Checkpoints[0] - race.Start;
            heading.Y = 0f;
            car.Transform.SetPositionAndRotation(new Vector3(race.Start.X, race.Start.Y + 0.4f, race.Start.Z), Rotation.LookRotation(Vector3.Normalize(heading)));
            if (car.GetComponent<RigidBody>() is { } body) { body.Velocity = Vector3.Zero; body.AngularVelocity = Vector3.Zero; }
            return;
        }
        UiSystem.Click(Scene, "DeclineButton");
        if (trial.Running != race)
        {
            // Standing in the marker until the clock starts; braking once the race is over.
            vehicle.UsePlayerInput = false;
            vehicle.ExternalSteer = 0f;
            vehicle.ExternalThrottle = 0f;
            vehicle.ExternalHandbrake = trial.Last != null;
            return;
        }
        Follow(vehicle, race.Route, ref _along);
    }

    /// <summary>Steers for the route a little ahead at up to 55 km/h, slower in sharp turns.</summary>
    public static void Follow(VehicleController car, List<Vector3> route, ref int along)
    {
        var pos = car.Transform.Position;
        while (along < route.Count - 1 && Flat(route[along] - pos) < 9f) along++;
        var to = route[along] - pos;
        to.Y = 0f;
        var fwd = car.Transform.Forward;
        fwd.Y = 0f;
        float angle = to.LengthSquared() > 1e-4f && fwd.LengthSquared() > 1e-4f ? Rotation.SignedAngle(Vector3.Normalize(fwd), Vector3.Normalize(to), Vector3.UnitY) : 0f;
        car.UsePlayerInput = false;
        car.ExternalSteer = Math.Clamp(angle / 25f, -1f, 1f);
        float want = MathF.Abs(angle) > 35f ? 22f : 55f;
        car.ExternalThrottle = car.Speed < want ? 1f : car.Speed > want + 8f ? -0.6f : 0f;
        car.ExternalHandbrake = false;
    }

    private static float Flat(Vector3 v) => MathF.Sqrt(v.X * v.X + v.Z * v.Z);
}
