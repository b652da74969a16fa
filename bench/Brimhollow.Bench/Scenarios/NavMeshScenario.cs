/*
 * Measures building and querying the city's navigation mesh, with no frames run in between. The
 * mesh is rebuilt several times from the same road outlines, and the last rebuild serves the
 * queries. Path queries and nearest-point look-ups then follow one pattern: inputs are prepared up
 * front, 2,000 untimed calls warm the code, and each of 10,000 calls is timed on its own while the
 * thread's allocation counter spans the loop. Both query kinds share one stopwatch and one array
 * of times.
 */
using System.Diagnostics;
using System.Numerics;
using Brimhollow.Platform;

namespace Brimhollow.Bench;

/// <summary>
/// The navigation mesh of the shipped city: its build time from the road outlines, its size, paths between
/// 10,000 random pairs of lane points, nearest-point look-ups and the allocations per query once warm.
/// </summary>
public sealed class NavMeshScenario : IScenario
{
    public string Name => "navmesh";

    public void Run(Report report)
    {
        using var host = new HeadlessHost(seed: 7);
        var city = CityBuilder.Build(host.Scene, WorldDataLoader.LoadFile(WorldDataLoader.DefaultPath), WorldDataLoader.DefaultPath);
        for (int i = 0; i < 2; i++) NavMesh.Build(city.RoadOutlines); // warm the JIT
        var builds = new List<double>();
        // The starting value only satisfies the compiler; the loop overwrites it, so the queries
        // below run on the fifth rebuild.
        NavMesh mesh = city.NavMesh;
        for (int i = 0; i < 5; i++)
        {
            var sw = Stopwatch.StartNew();
            mesh = NavMesh.Build(city.RoadOutlines);
            builds.Add(sw.Elapsed.TotalMilliseconds);
        }
        builds.Sort();
        // With five sorted builds this is index 2, the median, so one slow build does not shift
        // the figure.
        report.Figure("navmesh_build_ms", builds[builds.Count / 2], "ms");
        report.Figure("navmesh_triangles", mesh.TriangleCount, "");

        // Lanes without a curve are dropped here, which is what makes the null-forgiving Bezier!
        // below hold.
        var lanes = city.Traffic.RoadData.SelectMany(r => r.Lanes).Where(l => l.Bezier != null).ToList();
        var rnd = new GameRandom(21);
        const int pairs = 10_000;
        var from = new Vector3[pairs];
        var to = new Vector3[pairs];
        for (int i = 0; i < pairs; i++)
        {
            from[i] = lanes[rnd.Range(0, lanes.Count)].Bezier!.GetPosition(rnd.Value, true);
            to[i] = lanes[rnd.Range(0, lanes.Count)].Bezier!.GetPosition(rnd.Value, true);
        }
        var path = new NavMeshPath();
        for (int i = 0; i < 2000; i++) mesh.CalculatePath(from[i], to[i], path);

        var times = new double[pairs];
        var t = new Stopwatch();
        int complete = 0;
        long alloc = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < pairs; i++)
        {
            t.Restart();
            mesh.CalculatePath(from[i], to[i], path);
            t.Stop();
            times[i] = t.Elapsed.TotalMicroseconds;
            if (path.Status == NavMeshPathStatus.PathComplete) complete++;
        }
        // Read before the sort and the reports, so their allocations stay out of the count.
        long pathAlloc = GC.GetAllocatedBytesForCurrentThread() - alloc;
        Array.Sort(times);
        report.Figure("navmesh_path_us_p50", times[pairs / 2], "us");
        // Index 9,900 of 10,000 sorted times.
        report.Figure("navmesh_path_us_p99", times[pairs * 99 / 100], "us");
        if (complete != pairs) Console.Error.WriteLine($"only {complete} of {pairs} paths complete");

        // Nearest points: lane points lifted and pushed sideways, as a struck car's position would be.
        var probes = new Vector3[pairs];
        for (int i = 0; i < pairs; i++) probes[i] = from[i] + new Vector3(rnd.Range(-12f, 12f), rnd.Range(0f, 2f), rnd.Range(-12f, 12f));
        for (int i = 0; i < 2000; i++) mesh.SamplePosition(probes[i], out _, 100f);
        alloc = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < pairs; i++)
        {
            t.Restart();
            mesh.SamplePosition(probes[i], out _, 100f);
            t.Stop();
            times[i] = t.Elapsed.TotalMicroseconds;
        }
        long nearAlloc = GC.GetAllocatedBytesForCurrentThread() - alloc;
        // The path times were already reported, so the array could be reused for the look-ups.
        Array.Sort(times);
        report.Figure("navmesh_nearest_us_p50", times[pairs / 2], "us");
        // Both loops made 10,000 calls, hence the division by 20,000.
        report.Figure("navmesh_allocations_per_query", (pathAlloc + nearAlloc) / (2.0 * pairs), "bytes");
    }
}
