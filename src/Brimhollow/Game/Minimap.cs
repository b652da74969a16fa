using System.Numerics;
using Brimhollow.Platform;

namespace Brimhollow;

/// <summary>
/// The driving screen's map: a window onto the city's map image (painted once), the player's arrow
/// (pointing where the car heads), the mission givers' markers, the running mission's target markers,
/// the landmarks and a route to the next target or to the player's waypoint along the lanes (planned
/// again when the car leaves it). The corner map follows the car (and may turn with it); the large map
/// zooms and pans and takes a click as a waypoint. Markers come from fixed pools, so a frame allocates nothing.
/// </summary>
public sealed partial class Minimap : Component
{
    public const string GiverPrefix = "Mission";

    /// <summary>Corners of the world the map image covers (x, z), world units.</summary>
    public Vector2 WorldMin = new(-500, -500);
    public Vector2 WorldMax = new(500, 500);

    /// <summary>The controller whose drive this map shows; the scene's single instance when not set.</summary>
    public canvas_handler? Flow;
    public UiRect? Frame;
    public UiRect? PlayerMarker;
    public UiRect[] GiverMarkers = [];
    public UiRect[] TargetMarkers = [];
    /// <summary>The arrow on the player's marker; its angle follows the car's heading.</summary>
    public UiArrow? PlayerArrow;
    /// <summary>The line of the route to the next target (in the map's rectangle).</summary>
    public UiStroke? RouteLine;
    /// <summary>The car drifting this far from the route (world units) plans it again.</summary>
    public float OffRoute = 14f;
    /// <summary>A route may end on any lane this much further from the target than the nearest (the far side of a wide road).</summary>
    public const float EitherSide = 14f;

    /// <summary>The running mission's next target, if any, and the route to it in world points.</summary>
    public SceneObject? NextTarget { get; private set; }
    /// <summary>Square of how far (world units) a moving target goes before its route is planned again.</summary>
    private const float TargetMovedSq = 8f * 8f;
    public IReadOnlyList<Vector3> Route => _route;
    /// <summary>How many times a route was planned (a new target, or the car off the old route).</summary>
    public int RoutesPlanned { get; private set; }

    private readonly List<Vector3> _route = new();
    private RoutePlanner? _planner;
    private Vector3 _routeFor;

    public bool Large { get; private set; }

    /// <summary>Corner placement and large placement of <see cref="Frame"/> (anchor, offset, size).</summary>
    public Vector2 SmallAnchor = new(0f, 1f), SmallOffset = new(140, -150), SmallSize = new(240, 240);
    // A little right of the middle: clear of the fuel plate and its 2x fuel control on the left, of the coins
    // and the speed plate on the right and of the banner along the bottom.
    public Vector2 LargeAnchor = new(0.5f, 0.5f), LargeOffset = new(44, -4), LargeSize = new(600, 600);

    public int GiversShown { get; private set; }
    public int TargetsShown { get; private set; }

    public void ToggleSize()
    {
        Large = !Large;
        if (Large && (Flow ??= Scene.FindComponent<canvas_handler>(includeInactive: true))?.Player is { IsDestroyed: false } car) OpenOn(car.Transform);
        if (Frame == null) return;
        if (Large) Frame.Place(LargeAnchor, LargeOffset, LargeSize);
        else Frame.Place(SmallAnchor, SmallOffset, SmallSize);
    }

    public override void OnFrame()
    {
        var flow = Flow ??= Scene.FindComponent<canvas_handler>(includeInactive: true);
        if (flow == null) return;

        var car = flow.Player;
        bool hasCar = car != null && !car.IsDestroyed;
        UpdateView(hasCar ? car!.Transform : null);
        if (PlayerMarker != null)
        {
            SetShown(PlayerMarker, hasCar);
            if (hasCar) Put(PlayerMarker, car!.Transform.Position);
        }
        if (PlayerArrow != null && hasCar)
        {
            var f = car!.Transform.Forward;
            if (f.X * f.X + f.Z * f.Z > 1e-6f) PlayerArrow.Angle = MathF.Atan2(f.X, f.Z) * Mathf.Rad2Deg - _turn;
        }

        int g = 0;
        var givers = flow.Missions;
        if (givers != null && givers.ActiveInHierarchy)
        {
            var children = givers.Transform.Children;
            for (int i = 0; i < children.Count && g < GiverMarkers.Length; i++)
            {
                var o = children[i].SceneObject;
                if (!o.ActiveSelf || !o.Name.StartsWith(GiverPrefix, StringComparison.Ordinal)) continue;
                Put(GiverMarkers[g], o.Transform.Position);
                SetShown(GiverMarkers[g], PinOrInside(o.Transform.Position));
                g++;
            }
        }
        for (int i = g; i < GiverMarkers.Length; i++) SetShown(GiverMarkers[i], false);
        GiversShown = g;

        int t = 0;
        var missions = flow.MissionsToPlay;
        for (int m = 0; m < missions.Length; m++)
        {
            var mission = missions[m];
            if (mission == null || !mission.ActiveInHierarchy) continue;
            var children = mission.Transform.Children;
            for (int i = 0; i < children.Count && t < TargetMarkers.Length; i++)
            {
                var o = children[i].SceneObject;
                // The suspect car's loop and zones are not targets; the car itself is marked below.
                if (!o.ActiveSelf || o.Name.StartsWith(SuspectRootPrefix, StringComparison.Ordinal)) continue;
                Put(TargetMarkers[t], o.Transform.Position);
                SetShown(TargetMarkers[t], PinOrInside(o.Transform.Position));
                t++;
            }
            // The suspect car is marked where it is, as it drives.
            if (SuspectCarOf(m) is { } suspect && t < TargetMarkers.Length)
            {
                Put(TargetMarkers[t], suspect.Transform.Position);
                SetShown(TargetMarkers[t], PinOrInside(suspect.Transform.Position));
                t++;
            }
        }
        for (int i = t; i < TargetMarkers.Length; i++) SetShown(TargetMarkers[i], false);
        TargetsShown = t;
        UpdateWaypoint(hasCar ? car!.Transform : null);
        UpdateRoute(flow, hasCar ? car!.Transform : null);
        UpdateLabels();
    }

    /// <summary>
    /// Whether a giver's or target's marker shows. The corner map pins the ones beyond its window to its edge, so
    /// while driving it still says which way they lie; the large map is panned and zoomed to be read, and a
    /// marker pinned to its edge there reads as a giver on the edge street: it shows only what lies inside it,
    /// as it does the landmarks (the route line still leads off the edge to the target).
    /// </summary>
    private bool PinOrInside(Vector3 world)
    {
        if (!Large) return true;
        var p = Unclamped(world);
        return p.X >= 0f && p.X <= 1f && p.Y >= 0f && p.Y <= 1f;
    }

    /// <summary>Name prefix of the object that holds a suspect car with its loop under a mission object.</summary>
    public const string SuspectRootPrefix = "Suspect ";

    /// <summary>The shown suspect car of mission object <paramref name="index"/> (missions 7 and 10), or null.</summary>
    private SceneObject? SuspectCarOf(int index)
        => SuspectCars.For(Scene, index + 1)?.Car is { } car && car.ActiveInHierarchy ? car : null;

    /// <summary>The running mission's suspect car while it is in the city; else its nearest shown item or finish point.</summary>
    private SceneObject? FindNextTarget(canvas_handler flow, Vector3 from)
    {
        SceneObject? best = null;
        float bestD = float.PositiveInfinity;
        for (int m = 0; m < flow.MissionsToPlay.Length; m++)
        {
            var mission = flow.MissionsToPlay[m];
            if (mission == null || !mission.ActiveInHierarchy) continue;
            if (SuspectCarOf(m) is { } suspect) return suspect;
            var children = mission.Transform.Children;
            for (int i = 0; i < children.Count; i++)
            {
                var o = children[i].SceneObject;
                if (!o.ActiveSelf || !(o.CompareTag("CheckPoints") || o.CompareTag("MissionFinished"))) continue;
                float d = Vector3.DistanceSquared(o.Transform.Position, from);
                if (d < bestD) { bestD = d; best = o; }
            }
        }
        return best;
    }

    private void UpdateRoute(canvas_handler flow, Transform? car)
    {
        // The player's waypoint first; then the running mission's target; with none, a giver the player asked to be shown the way to.
        var target = car == null ? null : WaypointObject is { } w && w.ActiveSelf ? w : FindNextTarget(flow, car.Position) ?? flow.RouteDestination(car.Position);
        var map = Scene.Single<TrafficLaneManager>()?.ActiveMapTrafficData;
        if (target == null || car == null || map == null)
        {
            NextTarget = null;
            _route.Clear();
            if (RouteLine != null) RouteLine.Count = 0;
            return;
        }
        if (_planner == null || _planner.Map != map) _planner = new RoutePlanner(map) { ReachBeyondNearest = EitherSide };
        var goal = target.Transform.Position;
        // A driving target (the suspect car) is planned for again once it has moved on a little, not every frame.
        bool replan = target != NextTarget || Vector3.DistanceSquared(goal, _routeFor) > TargetMovedSq || _route.Count < 2 || DistanceToRoute(car.Position) > OffRoute;
        NextTarget = target;
        if (replan)
        {
            _routeFor = goal;
            _planner.SetTarget(goal);
            if (!_planner.Plan(car.Position, car.Forward, _route)) { _route.Clear(); _route.Add(car.Position); _route.Add(goal); }
            RoutesPlanned++;
        }
        if (RouteLine == null) return;
        // The line starts at the car and follows the route from the nearest point on.
        int from = NearestRoutePoint(car.Position);
        int n = _route.Count - from + 1;
        if (RouteLine.Points.Length < n) RouteLine.Points = new Vector2[Math.Max(n, RouteLine.Points.Length * 2)];
        RouteLine.Points[0] = ToMap(car.Position);
        for (int i = from; i < _route.Count; i++) RouteLine.Points[i - from + 1] = ToMap(_route[i]);
        RouteLine.Count = n;
    }

    private int NearestRoutePoint(Vector3 p)
    {
        int best = 0;
        float bestD = float.PositiveInfinity;
        for (int i = 0; i < _route.Count; i++)
        {
            float d = Vector2.DistanceSquared(new Vector2(_route[i].X, _route[i].Z), new Vector2(p.X, p.Z));
            if (d < bestD) { bestD = d; best = i; }
        }
        return Math.Min(best + 1, _route.Count - 1);
    }

    /// <summary>Distance on the ground from a point to the route line, world units.</summary>
    public float DistanceToRoute(Vector3 p)
    {
        if (_route.Count < 2) return float.PositiveInfinity;
        var q = new Vector2(p.X, p.Z);
        float best = float.PositiveInfinity;
        for (int i = 1; i < _route.Count; i++)
        {
            var a = new Vector2(_route[i - 1].X, _route[i - 1].Z);
            var b = new Vector2(_route[i].X, _route[i].Z);
            var ab = b - a;
            float len2 = ab.LengthSquared();
            float t = len2 == 0f ? 0f : Math.Clamp(Vector2.Dot(q - a, ab) / len2, 0f, 1f);
            best = MathF.Min(best, Vector2.Distance(q, a + ab * t));
        }
        return best;
    }

    /// <summary>Where a world position lies on the map window, 0 … 1 from the top left (north up unless the corner map turns with the car).</summary>
    public Vector2 ToMap(Vector3 world)
    {
        var p = Unclamped(world);
        return new Vector2(Math.Clamp(p.X, 0f, 1f), Math.Clamp(p.Y, 0f, 1f));
    }

    private void Put(UiRect marker, Vector3 world)
    {
        var at = ToMap(world);
        var size = marker.OffsetMax - marker.OffsetMin;
        marker.AnchorMin = marker.AnchorMax = at;
        marker.OffsetMin = -size * 0.5f;
        marker.OffsetMax = size * 0.5f;
    }

    private static void SetShown(UiRect marker, bool on)
    {
        if (marker.SceneObject.ActiveSelf != on) marker.SceneObject.SetActive(on);
    }
}
