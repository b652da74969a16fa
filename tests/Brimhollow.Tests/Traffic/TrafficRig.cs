/*
 * Builds a road network by hand so that traffic tests can run without a city. The constructor
 * makes the host and a flat ground on the road layer; tests then add roads, add lanes to them and
 * join the lanes, and call Start to create the manager over the result. Roads and lanes are
 * addressed by their index in the map's lists, and the separate count fields are updated with each
 * addition. Record, LaneOf and Step read the manager, so they need Start first. Disposing the rig
 * disposes its host.
 */
using System.Numerics;
using Brimhollow.Platform;

namespace Brimhollow.Tests;

/// <summary>
/// A small hand-made network on flat ground, a traffic manager with one small car template, and a
/// "player" transform to monitor. Lanes are straight unless control points are given.
/// </summary>
public sealed class TrafficRig : IDisposable
{
    public HeadlessHost Host { get; }
    public Scene Scene => Host.Scene;
    public MapTrafficData Map { get; } = new();
    /// <summary>
    /// Null until Start runs, as is Player.
    /// </summary>
    public TrafficLaneManager Manager { get; private set; } = null!;
    public Transform Player { get; private set; } = null!;
    public int RoadLayer { get; }

    public TrafficRig(float groundY = 0f, float groundHalf = 2000f, int seed = 5)
    {
        Host = new HeadlessHost(seed);
        // An exception thrown in a scene handler then reaches the test and fails it.
        Scene.RethrowHandlerExceptions = true;
        RoadLayer = Scene.Layers.GetOrDefine("Road");
        // Off-round corners keep the quad's diagonal away from the lane lines, where rays would slip through.
        float h = groundHalf + 0.37f;
        var ground = Scene.CreateObject("Ground");
        ground.Layer = RoadLayer;
        // Both triangles share the diagonal between vertices 1 and 2 and are wound the same way,
        // so they face the same side.
        ground.AddComponent<MeshCollider>(m => m.Mesh = new Mesh
        {
            Vertices = new[] { new Vector3(-h, groundY, -h * 0.93f), new Vector3(h, groundY, -h), new Vector3(-h, groundY, h), new Vector3(h * 0.97f, groundY, h) },
            Indices = new[] { 0, 2, 1, 1, 2, 3 },
        });
    }

    /// <summary>
    /// Returns the road's index, which AddLane and Join take: 0 for the first road, 1 for the next.
    /// The count is set from the list here because Step loops on RoadCount.
    /// </summary>
    public int AddRoad(int intersectionId = -1)
    {
        Map.RoadData.Add(new TrafficRoadData { IntersectionID = intersectionId });
        Map.RoadCount = Map.RoadData.Count;
        return Map.RoadCount - 1;
    }

    /// <summary>
    /// The road must already exist, since it is used as an index. A lane's own number is its place
    /// in that road's list, so the first lane added to a road is lane 0. With no control points the
    /// lane is straight.
    /// </summary>
    public TrafficLaneData AddLane(int road, Vector3 from, Vector3 to, bool waitForClear = false, bool dontWait = false, params Vector3[] controls)
    {
        var start = Scene.CreateObject("Lane", from);
        var end = start.CreateChild("End");
        end.Transform.Position = to;
        var points = new Transform[controls.Length];
        for (int i = 0; i < controls.Length; i++)
        {
            points[i] = start.CreateChild("Bezier " + i).Transform;
            // Set through Position, like the end point, so callers give control points in the same
            // space as the lane's ends.
            points[i].Position = controls[i];
        }
        var bez = start.AddComponent<LaneBezierHandler>(b =>
        {
            b.IsStartPoint = true;
            b.EndPoint = end.Transform;
            b.BezierPoints = points;
        });
        // Both calls come after the end and control points have been placed and handed to the
        // handler.
        bez.UpdateCachedPoints();
        bez.BakeDirections();
        var r = Map.RoadData[road];
        var lane = new TrafficLaneData { Bezier = bez, RoadID = road, WaitForClearIntersection = waitForClear, DontWaitForThisLane = dontWait };
        r.Lanes.Add(lane);
        r.LaneCount = r.Lanes.Count;
        return lane;
    }

    /// <summary>
    /// Links one way only, from the end of one lane to another given by road and lane index. The
    /// target is not looked up here, so it may be added later.
    /// </summary>
    public static void Join(TrafficLaneData from, int road, int lane)
    {
        from.JointLanes.Add(new JointLaneData(road, lane));
        from.JointLaneCount = from.JointLanes.Count;
    }

    /// <summary>Creates the manager over the network built so far, map 0 active and the player monitored at a position.</summary>
    public TrafficLaneManager Start(Vector3 playerAt, Action<TrafficLaneManager>? settings = null, bool monitor = true)
    {
        // Build the roads, lanes and joints before this call.
        var template = CarTemplate(Scene);
        Manager = Scene.CreateObject("Traffic").AddComponent<TrafficLaneManager>(m =>
        {
            m.TrafficData.Add(Map);
            m.CarTemplates.Add(new VehicleTrafficData(template, null, null, null, null));
            // RoadLayer is a layer index while the manager takes a bit mask, so layer 3 would
            // become 8.
            m.RoadLayer = 1 << RoadLayer;
            // Runs after the rig's own values are set, so a test can override them.
            settings?.Invoke(m);
        });
        Manager.SetActiveMap(0);
        Player = Scene.CreateObject("Player", playerAt).Transform;
        // With monitor false the player object still exists, but the manager is not told about it.
        if (monitor) Manager.AddMonitoredTransform(Player);
        return Manager;
    }

    /// <summary>A small traffic car: kinematic body, box, driver, parts finder, horn, two wheels, hazard lights.</summary>
    public static SceneObject CarTemplate(Scene scene)
    {
        var t = scene.CreateTemplate("TrafficCar");
        t.AddComponent<RigidBody>(rb => { rb.Mass = 1200f; rb.IsKinematic = true; rb.UseGravity = false; });
        // A height of 1.4 centred at 0.7 puts the bottom of the box at the car's origin, so a car
        // placed at ground height stands on the ground.
        t.AddComponent<BoxCollider>(b => { b.Size = new Vector3(1.8f, 1.4f, 4.2f); b.Center = new Vector3(0f, 0.7f, 0f); });
        t.AddComponent<AudioSource>();
        t.AddComponent<AICarHandler>();
        var body = scene.CreateTemplate("Body", t);
        var w0 = scene.CreateTemplate("WheelFL", t);
        var w1 = scene.CreateTemplate("WheelRL", t);
        var off = scene.CreateTemplate("HazardsOff", t);
        off.Transform.LocalPosition = new Vector3(0f, 1f, 2f);
        var on = scene.CreateTemplate("HazardsOn", t);
        // Added after the child objects because it stores their transforms.
        t.AddComponent<VehicleRefData>(r =>
        {
            r.Wheels.Add(w0.Transform);
            r.Wheels.Add(w1.Transform);
            r.HazardLightsOff = off.Transform;
            r.HazardLightsOn = on.Transform;
        });
        _ = body;
        return t;
    }

    /// <summary>
    /// A car's id is its index in CarObjects, so the record is found by searching the lanes for
    /// that number. A car that is no longer in the list gives -1, matches no record and ends in the
    /// exception.
    /// </summary>
    public AIVehicleLaneData Record(VehicleTrafficData car)
    {
        int id = Manager.CarObjects.IndexOf(car);
        foreach (var road in Map.RoadData)
            foreach (var lane in road.Lanes)
                foreach (var r in lane.ActiveAIVehicles)
                    if (r.VehicleID == id) return r;
        throw new InvalidOperationException("car has no lane record");
    }

    /// <summary>
    /// Same search as Record, but returns the lane that holds the record.
    /// </summary>
    public TrafficLaneData LaneOf(VehicleTrafficData car)
    {
        int id = Manager.CarObjects.IndexOf(car);
        foreach (var road in Map.RoadData)
            foreach (var lane in road.Lanes)
                foreach (var r in lane.ActiveAIVehicles)
                    if (r.VehicleID == id) return lane;
        throw new InvalidOperationException("car has no lane record");
    }

    /// <summary>One calculation step over every road, as the per-frame pass runs it.</summary>
    public void Step(float dt)
    {
        // Calls the manager directly without running a host frame, so the test chooses the time
        // step.
        for (int r = 0; r < Map.RoadCount; r++) Manager.UpdateAIMovement(r, dt);
    }

    public void Dispose()
    {
        Host.Dispose();
    }
}
