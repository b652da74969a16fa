using System.Collections;
using System.Numerics;
using Brimhollow.Platform;

namespace Brimhollow;

/// <summary>
/// The route back to the lane: a task that spreads its ray casts and mesh queries over frames (one group a
/// frame), samples the mesh path between the car and its lane target and sets each sample across the road,
/// installs the route and starts again toward the lane target of that moment while the car is off its rail.
/// </summary>
public partial class AICarHandler
{
    public const float InitialRejoinDelay = 2f;
    /// <summary>Longest piece of a mesh-path segment between two route samples, world units.</summary>
    public const float RouteSampleSpacing = 20f;

    private GameTask? _route;

    // The route task's working lists, kept from run to run: a car off its rail plans again every few
    // frames while it drives back. One route task runs at a time, so one set serves them all.
    private NavMeshPath? _routeMeshPath;
    private List<Vector3>? _routeSamples, _routePoints;

    /// <summary>Route tasks this car has finished (installed or given up), for tests and figures.</summary>
    public int RoutesFinished { get; private set; }

    private void StartRoute()
    {
        // A new detachment replaces a chain still running from an earlier one.
        StopRoute();
        _route = StartTask(InitialRejoinPathDelay());
    }

    private void StopRoute()
    {
        if (_route != null) StopTask(_route);
        _route = null;
    }

    public IEnumerator InitialRejoinPathDelay()
    {
        yield return Wait.Seconds(InitialRejoinDelay);
        GenerateRejoinPath();
    }

    public void GenerateRejoinPath()
    {
        if (SelfVehicleData == null) return;
        StopRoute(); // one route task at a time (the chain calls this from the task that is ending)
        _route = StartTask(GeneratePath(SelfVehicleData.LastTargetPosition));
    }

    private bool GroundBelow(Vector3 from, float length, int mask, out Vector3 point)
    {
        point = default;
        bool hit = SelfRigidbody != null
            ? Scene.Physics.RaycastIgnoring(from, -Vector3.UnitY, length, mask, SelfRigidbody, out var h)
            : Scene.Physics.Raycast(from, -Vector3.UnitY, out h, length, mask);
        if (hit) point = h.Point;
        return hit;
    }

    /// <summary>Seconds before a route task whose look-ups failed tries again (while the car is still off its rail).</summary>
    public const float RouteRetrySeconds = 1f;

    /// <summary>
    /// A look-up failed: rather than leave the car on its old route for good, the chain tries again a moment
    /// later toward the lane target of that moment.
    /// </summary>
    private IEnumerator RetryLater()
    {
        yield return Wait.Seconds(RouteRetrySeconds);
        if (SelfVehicleData is { IsOnRoad: false } && !IsDestroyed) GenerateRejoinPath();
    }

    private void ChainFailed()
    {
        RoutesFailed++;
        _route = SelfVehicleData is { IsOnRoad: false } && !IsDestroyed ? StartTask(RetryLater()) : null;
    }

    /// <summary>Route tasks that ended without a route because a look-up failed.</summary>
    public int RoutesFailed { get; private set; }

    public IEnumerator GeneratePath(Vector3 Destination)
    {
        while (true)
        {
            var nav = Scene.NavMesh;
            if (nav == null || !IsFinite(Destination)) { ChainFailed(); yield break; }
            // A target height far from the car's (a record last placed while parked away) would put the ray under the
            // destination below the ground; the city's roads are near the car's height.
            if (MathF.Abs(Destination.Y - BodyPosition.Y) > 20f) Destination.Y = BodyPosition.Y;
            int defaults = Layers.DefaultRaycastLayers;
            int roadLayer = Scene.Layers.NameToLayer("Road");
            int roadMask = roadLayer >= 0 ? 1 << roadLayer : Manager?.RoadLayer ?? defaults;

            // 1. Start point under the car.
            if (!GroundBelow(BodyPosition + Vector3.UnitY * 5f, 100f, defaults, out var startGround)
                || !nav.SamplePosition(startGround, out var StartPointHitNav, 100f)) { ChainFailed(); yield break; }
            yield return Wait.NextFrame;

            // 2. End point under the destination.
            if (!GroundBelow(Destination + Vector3.UnitY * 5f, 100f, defaults, out var endGround)
                || !nav.SamplePosition(endGround, out var EndPointHitNav, 100f)) { ChainFailed(); yield break; }
            yield return Wait.NextFrame;

            // 3. The mesh path.
            var TemporaryPath = _routeMeshPath ??= new NavMeshPath();
            if (!nav.CalculatePath(StartPointHitNav.Position, EndPointHitNav.Position, TemporaryPath)
                || TemporaryPath.Status == NavMeshPathStatus.PathInvalid) { ChainFailed(); yield break; }
            yield return Wait.NextFrame;

            // 4. Samples at most 20 units apart along each corner segment.
            var FinalPaths = _routeSamples ??= new List<Vector3>();
            FinalPaths.Clear();
            var LastPos = TemporaryPath.GetCorner(0);
            for (int i = 1; i < TemporaryPath.CornerCount; i++)
            {
                var c = TemporaryPath.GetCorner(i);
                int WantedSplits = (int)MathF.Ceiling(Vector3.Distance(LastPos, c) / RouteSampleSpacing);
                float? LastY = null;
                for (int Split = 0; Split < WantedSplits; Split++)
                {
                    var q = Vector3.Lerp(LastPos, c, Split / (float)WantedSplits);
                    if (LastY is { } y) q.Y = y;
                    if (Scene.Physics.Raycast(q, -Vector3.UnitY, out var down, 50f, roadMask)) q = down.Point;
                    else if (Scene.Physics.Raycast(q, Vector3.UnitY, out var up, 50f, roadMask)) q = up.Point;
                    if (nav.SamplePosition(q, out var s, 50f))
                    {
                        FinalPaths.Add(s.Position);
                        LastY = s.Position.Y;
                    }
                    else
                    {
                        Log.Error("Failed to SamplePosition D:");
                    }
                    yield return Wait.NextFrame;
                }
                LastPos = c;
            }

            // 5. Each sample set across the road between its two boundaries.
            var PathTempStorage = _routePoints ??= new List<Vector3>();
            PathTempStorage.Clear();
            for (int i = 0; i < FinalPaths.Count; i++)
            {
                var sample = FinalPaths[i];
                if (!nav.FindClosestEdge(sample, out var edge) || !nav.SamplePosition(edge.Position, out var closest, 10f))
                    continue;
                var ClosestEdge = closest.Position;
                var OffMeshPositions = Vector3.Zero;
                int WantedSplits = 0;
                float LastY = 0f;
                Vector3 ForwardComparedToPrevious;
                if (PathTempStorage.Count == 0) ForwardComparedToPrevious = -Transform.Forward;
                else ForwardComparedToPrevious = SafeNormal(PathTempStorage[^1] - ClosestEdge, -Transform.Forward);

                for (int Split = 0; Split < 360; Split += 30)
                {
                    var probe = ClosestEdge + 2f * Vector3.Transform(ForwardComparedToPrevious, Rotation.AngleAxis(Split, Vector3.UnitY));
                    if (GroundBelow(probe + Vector3.UnitY * 5f, 50f, defaults, out var g))
                    {
                        if (!nav.SamplePosition(g, out _, 1f))
                        {
                            OffMeshPositions += g;
                            WantedSplits++;
                            LastY += Split;
                        }
                    }
                    else
                    {
                        Log.Error("Failed to hit ground alignment raycast!");
                    }
                    yield return Wait.NextFrame;
                }

                // No probe fell off the mesh: the side of the road is unknown, so the sample is left out.
                if (WantedSplits > 0)
                {
                    var a = OffMeshPositions / WantedSplits;
                    float MedianAngle = LastY / WantedSplits;
                    var DirToOtherEdge = SafeNormal(ClosestEdge - new Vector3(a.X, ClosestEdge.Y, a.Z), Vector3.Zero);
                    bool DiffEdgeFound = false;
                    for (int Split = 1; Split <= 4 && !DiffEdgeFound && DirToOtherEdge != Vector3.Zero; Split++)
                    {
                        if (!nav.SamplePosition(ClosestEdge + DirToOtherEdge * (Split * 5f), out var inside, 5f)) continue;
                        if (!nav.FindClosestEdge(inside.Position, out var other)) continue;
                        if (!nav.SamplePosition(other.Position, out var e, 10f)) continue;
                        if (Vector3.Distance(e.Position, ClosestEdge) < 5f) continue;
                        DiffEdgeFound = true;
                        // The city drives on the right: the point goes a quarter of the way in from the right-hand
                        // boundary (the off-mesh side on the left puts the closest boundary on the left).
                        float f = MedianAngle < 180f ? 0.75f : 0.25f;
                        var p = ClosestEdge + (e.Position - ClosestEdge) * f;
                        if (nav.SamplePosition(p, out var placed, 15f))
                        {
                            PathTempStorage.Add(placed.Position);
                            yield return Wait.NextFrame;
                        }
                    }
                }
                yield return Wait.NextFrame;
            }

            // 6. The lane target itself.
            if (GroundBelow(Destination + Vector3.UnitY * 3f, 50f, defaults, out var final)) PathTempStorage.Add(final);
            else Log.Error("Failed to raycast final point. Final point not added to path list!");

            // 7. Installation (a route without a single point is not installed: there is nothing to follow).
            RoutesFinished++;
            if (PathTempStorage.Count > 0)
            {
                PathData.GeneratedPath.Clear();
                PathData.GeneratedPath.AddRange(PathTempStorage);
                PathData.HasPathGenerated = true;
                PathData.CurPathId = FirstWaypointAhead(PathData.GeneratedPath);
                PathData.Path = null;
            }

            // 8. Again, toward the lane target of this moment, while the car is still off its rail: the same task
            // goes round again (a car driving back plans every few frames; a new task each time was its garbage).
            if (SelfVehicleData is not { IsOnRoad: false } || IsDestroyed) break;
            Destination = SelfVehicleData.LastTargetPosition;
        }
        _route = null;
    }

    /// <summary>
    /// The route was planned from where the car stood several frames ago; it starts at the waypoint nearest the
    /// car now (or the one after, when the car is already there) rather than sending it back to the first.
    /// </summary>
    private int FirstWaypointAhead(List<Vector3> route)
    {
        var p = BodyPosition;
        int best = 0;
        float bd = float.MaxValue;
        for (int i = 0; i < route.Count; i++)
        {
            float d = Vector3.DistanceSquared(route[i], p);
            if (d < bd) { bd = d; best = i; }
        }
        if (best < route.Count - 1 && MathF.Sqrt(bd) <= PathData.DistanceToReachWaypoint) best++;
        return best;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private static Vector3 SafeNormal(Vector3 v, Vector3 fallback)
    {
        float l = v.Length();
        return l > 1e-5f && float.IsFinite(l) ? v / l : fallback;
    }
}
