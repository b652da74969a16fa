using System.Numerics;
using Brimhollow.Platform;

namespace Brimhollow;

/// <summary>
/// The street-life views: starts a drive and stops game time at a moment worth a picture. "crossing" follows
/// a traffic car waiting while walkers are on the crossing ahead of it; "police" earns two stars and follows
/// the first police car once it has come close to the player's car; "police-caught" stands still with two
/// stars until the police catch the player's car, and stops a moment after the fine as they drive off; "carpark" puts the player's car on the
/// street at a car park's way in, facing into it; "walk-lights" follows a traffic car held at a red light while
/// walkers cross in front of it and others wait at the kerbs of the arms running green.
/// </summary>
public sealed class LifeDemo : Component
{
    public string Stage = "crossing";
    private float _t, _caughtAt = -1f;
    private bool _done, _reported;

    /// <summary>The police, with two stars' worth of offences reported the first time they are found.</summary>
    private PoliceForce? TwoStars()
    {
        var police = Scene.FindComponent<PoliceForce>(includeInactive: true);
        if (police != null && !_reported)
        {
            police.Report(Offence.WreckedCar);
            police.Report(Offence.StruckPolice);
            _reported = true;
        }
        return police;
    }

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
        if (Stage == "police-caught")
        {
            // Two stars, standing still until caught; the picture a moment after the fine, as the police drive off.
            var police = TwoStars();
            if (police == null) return;
            if (police.TimesCaught == 0) return;
            if (_caughtAt < 0f) _caughtAt = _t;
            if (_t - _caughtAt < 0.8f) return;
            Stop();
            return;
        }
        if (Stage == "police")
        {
            var police = TwoStars();
            if (police == null) return;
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
        if (Stage == "carpark")
        {
            var lots = Scene.FindComponent<ParkedCars>(includeInactive: true)?.CarParks;
            if (lots == null || lots.Count == 0) return;
            var at = flow.Player.Transform.Position;
            var lot = lots.OrderBy(l => Vector3.Distance(l.Centre, at)).First();
            var body = flow.Player.GetComponent<RigidBody>();
            var pos = lot.Entrance + lot.ToStreet * 6f + Vector3.UnitY * 0.4f;
            flow.Player.Transform.SetPositionAndRotation(pos, Rotation.Euler(0f, TrafficLaneManager.YawOf(-lot.ToStreet), 0f));
            if (body != null) body.Velocity = Vector3.Zero;
            Stop();
            return;
        }
        var people = Scene.FindComponent<PedestrianManager>(includeInactive: true);
        if (people?.Network == null) return;
        if (Stage == "walk-lights")
        {
            foreach (var road in traffic.ActiveMapTrafficData!.RoadData)
                foreach (var lane in road.Lanes)
                {
                    if (lane.Signal == null || lane.Signal.IsGreen(lane.SignalGroup)) continue;
                    for (int i = 0; i < lane.TotalActiveAIVehicles; i++)
                    {
                        var r = lane.ActiveAIVehicles[i];
                        if (r.VehicleSpeed > 0f || (1f - r.VehicleProgress) * lane.Bezier!.GetLength(TrafficLaneManager.LaneLengthAccuracy, false) > 12f || r.CalculationMode > 2) continue;
                        bool crossing = false, waiting = false;
                        foreach (var w in people.Walkers)
                        {
                            if (w.Crossing < 0) continue;
                            var c = people.Network.Crossings[w.Crossing];
                            if (c.Signal != lane.Signal) continue;
                            if (w.State == WalkerState.Walking) crossing = true;
                            if (w.State == WalkerState.Waiting && c.SignalGroup != lane.SignalGroup) waiting = true;
                        }
                        // Both in one picture if the streets give it soon, else walkers crossing alone.
                        if ((!crossing || !waiting) && _t < 25f) continue;
                        if (!crossing && (!waiting || _t < 50f)) continue;
                        camera?.SetTarget(traffic.CarObjects[r.VehicleID].VehicleObj);
                        Stop();
                        return;
                    }
                }
            return;
        }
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
