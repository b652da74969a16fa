using System.Numerics;
using Brimhollow.Platform;

namespace Brimhollow;

public partial class canvas_handler
{
    /// <summary>
    /// The reset control. A car on the road is stood upright where it is; a car off the road (a verge, a beach,
    /// a pavement) or stuck (held against a wall under throttle) is set on the nearest clear lane instead,
    /// facing along it, at rest, so a wedged or stranded car never ends the drive. Of the lanes there (both sides
    /// of the road), it takes the one whose way leads soonest to the running mission's next target, or in free
    /// driving the one that goes the way the car was heading.
    /// </summary>
    public void ResetCar()
    {
        Click();
        var car = PlayerVehicle;
        if (car == null) return;
        bool stuck = car.StuckSeconds >= RoadRescue.StuckAfterSeconds;
        if (stuck || !RoadRescue.IsOnRoad(Scene, car))
        {
            var manager = Traffic;
            var map = manager?.ActiveMapTrafficData ?? (manager != null && manager.TrafficData.Count > 0 ? manager.TrafficData[0] : null);
            if (map != null && RoadRescue.TryFindLanePlace(Scene, map, car.Transform.Position, car.SceneObject, out var at, out float yaw, WayToGo(map, car)))
            {
                car.Place(at, yaw);
                return;
            }
        }
        car.ResetCar();
    }

    /// <summary>
    /// How well a lane's way suits the reset (lower is better): the route distance from there to the running
    /// mission's next target, or else how far the lane's heading turns from the car's own.
    /// </summary>
    private Func<TrafficLaneData, float, Vector3, float> WayToGo(MapTrafficData map, VehicleController car)
    {
        var target = Map?.GetComponent<Minimap>()?.NextTarget;
        if (target != null && !target.IsDestroyed)
        {
            var planner = new RoutePlanner(map);
            if (planner.SetTarget(target.Transform.Position))
                return (lane, t, _) => planner.DistanceFrom(lane, t);
        }
        var forward = car.Transform.Forward;
        forward.Y = 0f;
        forward = forward.LengthSquared() > 1e-6f ? Vector3.Normalize(forward) : Vector3.UnitZ;
        return (_, _, heading) => -Vector3.Dot(heading, forward);
    }
}
