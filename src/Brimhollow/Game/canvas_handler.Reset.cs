namespace Brimhollow;

public partial class canvas_handler
{
    /// <summary>
    /// The reset control. A car on the road is stood upright where it is; a car off the road (a verge, a beach,
    /// a pavement) or stuck (held against a wall under throttle) is set on the nearest clear lane instead,
    /// facing along it, at rest, so a wedged or stranded car never ends the drive.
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
            if (map != null && RoadRescue.TryFindLanePlace(Scene, map, car.Transform.Position, car.SceneObject, out var at, out float yaw))
            {
                car.Place(at, yaw);
                return;
            }
        }
        car.ResetCar();
    }
}
