/*
 * Times TrafficLaneManager.TrafficFrameStep at three fleet sizes and reports microseconds per
 * step, nanoseconds per spawned car and bytes allocated per step. Run gives each size a new host,
 * map and manager, fills the map with copies of the car from Template, warms up, then measures a
 * fixed number of frames. The smallest size drives on the city; the larger two use the streets
 * that Grid lays out. Only the allocation and step totals carry over from one size to the next.
 */
using System.Diagnostics;
using System.Numerics;
using Brimhollow.Platform;

namespace Brimhollow.Bench;

/// <summary>
/// The traffic manager's per-frame pass (lane movement, level of detail, ground alignment and placement) for
/// 100 cars on the shipped city and for 1,000 and 10,000 cars on generated street grids, with the monitored
/// transform circling so that cars change level of detail all the time.
/// </summary>
public sealed class TrafficScenario : IScenario
{
    public string Name => "traffic";

    private const float FrameTime = 1f / 60f;

    public void Run(Report report)
    {
        long allocated = 0, steps = 0;
        foreach (int cars in new[] { 100, 1000, 10000 })
        {
            using var host = new HeadlessHost(seed: 7);
            var scene = host.Scene;
            MapTrafficData map;
            int roadLayer;
            Vector3 centre;
            if (cars == 100)
            {
                var city = CityBuilder.Build(scene, WorldDataLoader.LoadFile(WorldDataLoader.DefaultPath), WorldDataLoader.DefaultPath);
                map = city.Traffic;
                roadLayer = city.RoadLayer;
                centre = city.PlayerSpawn.Position;
            }
            else
            {
                // A grid of n nodes a side has 2n(n-1) streets with two lanes each: 10 gives 360
                // lanes for 1,000 cars, 26 gives 2,600 lanes for 10,000, so about three or four
                // cars a lane.
                int nodes = cars == 1000 ? 10 : 26;
                roadLayer = scene.Layers.GetOrDefine("Road");
                map = Grid(scene, nodes, 200f, roadLayer);
                // Lands on a node: with 10 nodes it is (1000, 1000), node 5,5 of a grid that runs
                // from 0 to 1800.
                centre = new Vector3(nodes * 100f, 0f, nodes * 100f);
            }

            var template = Template(scene);
            var manager = scene.CreateObject("Traffic").AddComponent<TrafficLaneManager>(m =>
            {
                m.TrafficData.Add(map);
                m.CarTemplates.Add(new VehicleTrafficData(template, null, null, null, null));
                // The manager takes a bit mask here, whereas Grid takes the layer's index.
                m.RoadLayer = 1 << roadLayer;
            });
            // Timed by hand below rather than from the frame loop.
            manager.Enabled = false;
            manager.SetActiveMap(0);
            var anchor = scene.CreateObject("Anchor", centre).Transform;
            manager.AddMonitoredTransform(anchor);
            int spawned = TrafficDrive.SpawnUpTo(manager, cars);
            if (spawned < cars) Console.Error.WriteLine($"traffic bench: only {spawned} of {cars} cars fitted");

            float angle = 0f;
            void Frame()
            {
                // 0.2 rad/s on a 150 m circle moves the anchor at 30 m/s, and one turn takes about
                // 1,885 frames.
                angle += FrameTime * 0.2f;
                anchor.Position = centre + new Vector3(MathF.Cos(angle) * 150f, 0f, MathF.Sin(angle) * 150f);
                manager.TrafficFrameStep(FrameTime);
            }

            // Twenty simulated seconds run before the clock and the allocation baseline start, so
            // first-call costs stay out of the figures.
            for (int i = 0; i < 1200; i++) Frame();
            int frames = cars == 10000 ? 600 : 2400;
            // Counts this thread's allocations only; work done on other threads would not show.
            long before = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < frames; i++) Frame();
            sw.Stop();
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            steps += frames;

            double us = sw.Elapsed.TotalMilliseconds * 1000.0 / frames;
            report.Figure($"traffic_step_us_cars{cars}", us, "us");
            // Divides by the cars that were really spawned, so a map that fills short still gives
            // a true cost per car: 500 us for 1,000 cars is 500 ns each.
            report.Figure($"traffic_ns_per_car_update_cars{cars}", us * 1000.0 / spawned, "ns");
        }
        // One average over all sizes, 2400 + 2400 + 600 = 5400 steps; the cast keeps the fraction
        // that integer division would drop.
        report.Figure("traffic_allocations_per_step", (double)allocated / steps, "bytes");
    }

    private static SceneObject Template(Scene scene)
    {
        var t = scene.CreateTemplate("BenchTrafficCar");
        // Kinematic and without gravity, so that the physics step does not push or drop the car.
        t.AddComponent<RigidBody>(rb => { rb.Mass = 1200f; rb.IsKinematic = true; rb.UseGravity = false; });
        t.AddComponent<BoxCollider>(b => { b.Size = new Vector3(1.8f, 1.4f, 4.2f); b.Center = new Vector3(0f, 0.7f, 0f); });
        t.AddComponent<AudioSource>();
        t.AddComponent<AICarHandler>();
        var w0 = scene.CreateTemplate("Wheel0", t);
        var w1 = scene.CreateTemplate("Wheel1", t);
        t.AddComponent<VehicleRefData>(r => { r.Wheels.Add(w0.Transform); r.Wheels.Add(w1.Transform); });
        return t;
    }

    /// <summary>
    /// A square grid of two-way streets: every street is a road with one lane each way, and every lane end
    /// joins the outgoing lanes of the other streets at its node (no U-turns). Flat ground on the road layer.
    /// </summary>
    private static MapTrafficData Grid(Scene scene, int nodes, float spacing, int roadLayer)
    {
        float size = (nodes - 1) * spacing;
        var ground = scene.CreateObject("Ground");
        ground.Layer = roadLayer;
        // The ground reaches about 50 m past the outer nodes. The edge shared by its two triangles
        // follows x + z = size + 0.04, just off the nodes where x + z = size.
        float lo = -50.37f, hi = size + 50.41f;
        ground.AddComponent<MeshCollider>(m => m.Mesh = new Mesh
        {
            Vertices = new[] { new Vector3(lo, 0f, lo - 3.1f), new Vector3(hi, 0f, lo), new Vector3(lo, 0f, hi), new Vector3(hi + 2.3f, 0f, hi) },
            Indices = new[] { 0, 2, 1, 1, 2, 3 },
        });

        var map = new MapTrafficData();
        var outgoing = new List<(int road, int lane)>[nodes * nodes];
        var incoming = new List<(TrafficLaneData lane, int from)>[nodes * nodes];
        for (int i = 0; i < outgoing.Length; i++) { outgoing[i] = new(); incoming[i] = new(); }
        // Nodes are numbered row by row: with 10 a side, node 23 is x 3, z 2, at (600, 0.02, 400).
        Vector3 At(int n) => new((n % nodes) * spacing, 0.02f, (n / nodes) * spacing);

        void Street(int a, int b)
        {
            var road = new TrafficRoadData();
            // Taken before the road is added, so it is the road's index in RoadData; JointLaneData
            // and the U-turn test rely on that.
            int id = map.RoadData.Count;
            map.RoadData.Add(road);
            foreach (var (from, to) in new[] { (a, b), (b, a) })
            {
                var dir = Vector3.Normalize(At(to) - At(from));
                // Heading +Z this gives +X, heading -Z it gives -X, so the two lanes lie 3.5 m
                // apart. Each starts and stops 8 m short of its nodes, 184 m long at 200 m
                // spacing.
                var side = new Vector3(dir.Z, 0f, -dir.X) * 1.75f;
                var start = scene.CreateObject("Lane", At(from) + dir * 8f + side);
                var end = start.CreateChild("End");
                end.Transform.Position = At(to) - dir * 8f + side;
                var bez = start.AddComponent<LaneBezierHandler>(h => { h.IsStartPoint = true; h.EndPoint = end.Transform; });
                // Both ends must be in place before the points are cached and the directions
                // baked.
                bez.UpdateCachedPoints();
                bez.BakeDirections();
                var lane = new TrafficLaneData { Bezier = bez, RoadID = id };
                road.Lanes.Add(lane);
                outgoing[from].Add((id, road.Lanes.Count - 1));
                incoming[to].Add((lane, from));
            }
            road.LaneCount = road.Lanes.Count;
        }

        for (int z = 0; z < nodes; z++)
            for (int x = 0; x < nodes; x++)
            {
                int n = z * nodes + x;
                // Linking only towards higher x and z builds each street once, since Street adds
                // both directions itself.
                if (x + 1 < nodes) Street(n, n + 1);
                if (z + 1 < nodes) Street(n, n + nodes);
            }
        map.RoadCount = map.RoadData.Count;

        // Joining waits until every street exists, as the outgoing lists are complete only then. A
        // lane into an inner node gets three exits, one into a corner gets one.
        for (int n = 0; n < nodes * nodes; n++)
            foreach (var (lane, _) in incoming[n])
            {
                // No U-turn back along the street the car came from.
                foreach (var (road, l) in outgoing[n])
                    if (road != lane.RoadID) lane.JointLanes.Add(new JointLaneData(road, l));
                lane.JointLaneCount = lane.JointLanes.Count;
            }
        return map;
    }
}
