using System.Numerics;
using Brimhollow.Platform;

namespace Brimhollow;

/// <summary>
/// The street-life views: starts a drive and stops game time at a moment worth a picture. "crossing" follows
/// a traffic car waiting while walkers are on the crossing ahead of it; "police" earns two stars and follows
/// the first police car once it has come close to the player's car.
/// </summary>
public sealed class LifeDemo : Component
{
    public string Stage = "crossing";
    private float _t;
    private bool _done, _reported;

    public override void OnFrame()
    {
        if (_done) return;
        _t += Clock.DeltaTime;
        var flow = Scene.FindComponent<canvas_handler>(includeInactive: true);
        if (_t > 0.2f && flow != null && flow.Player == null) flow.Play2();
        var traffic = Scene.FindComponent<TrafficLaneManager>(includeInactive: true);
        if (flow?.Player == null || _t < 3f || traffic == null || traffic.TrafficMonitoredTransforms.Count == 0) return;
        flow.Missions?.SetActive(false);
        var camera = Scene.FindComponent<ChaseCamera>(includeInactive: true);
        if (Stage == "police")
        {
            var police = Scene.FindComponent<PoliceForce>(includeInactive: true);
            if (police == null) return;
            if (!_reported)
            {
                police.Report(Offence.WreckedCar);
                police.Report(Offence.StruckPolice);
                _reported = true;
            }
            var at = flow.Player.Transform.Position;
            foreach (var c in police.Cars)
            {
                if (!c.Chasing || Vector3.Distance(c.Transform.Position, at) > 18f) continue;
                camera?.SetTarget(c.SceneObject);
                Stop();
                return;
            }
            return;
        }
        var people = Scene.FindComponent<PedestrianManager>(includeInactive: true);
        if (people?.Network == null) return;
        foreach (var c in people.Network.Crossings)
        {
            if (!people.IsOnCrossing(c.Index)) continue;
            foreach (var (lane, p, len) in c.Lanes)
                for (int i = 0; i < lane.TotalActiveAIVehicles; i++)
                {
                    var r = lane.ActiveAIVehicles[i];
                    float gap = (p - r.VehicleProgress) * len;
                    if (gap < 4f || gap > 14f || r.VehicleSpeed > 0f || r.CalculationMode > 2) continue;
                    camera?.SetTarget(traffic.CarObjects[r.VehicleID].VehicleObj);
                    Stop();
                    return;
                }
        }
    }

    private void Stop()
    {
        _done = true;
        // A moment for the camera to settle behind its new car, then the picture holds still.
        Invoke(nameof(Freeze), 1.2f);
    }

    public void Freeze()
    {
        Clock.TimeScale = 0f;
        Log.Message($"life view: stopped for the picture at frame {Clock.FrameCount}");
    }
}
