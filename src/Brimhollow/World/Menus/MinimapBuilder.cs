/*
 * Builds the driving map once, hidden, and hands its parts to a Minimap component. The roads come
 * from a ready picture or, without one, from line strokes scaled by ToMap. Markers and name labels
 * are created up front, inactive and centred, and Minimap receives their rectangles together with
 * the world bounds. The setup object supplies the roads, places and street names, and the finished
 * map is also stored on the handler.
 */
using System.Numerics;
using Brimhollow.Platform;

namespace Brimhollow;

/// <summary>The map of the driving screen: the road network drawn once, with markers for the car, givers and targets.</summary>
public static class MinimapBuilder
{
    /// <summary>
    /// Length of the giver marker array handed to Minimap; this many objects are created whatever
    /// the number of givers.
    /// </summary>
    public const int GiverMarkers = 12;
    /// <summary>
    /// Length of the target marker array, created in full in the same way.
    /// </summary>
    public const int TargetMarkers = 32;

    public static SceneObject Build(UiFactory f, SceneObject canvas, GameFlowSetup setup)
    {
        var map = f.Group("Map", canvas);
        var frameObject = f.Element("MapFrame", map, new Vector2(0f, 1f), new Vector2(140, -150), new Vector2(240, 240));
        frameObject.AddComponent<UiPanel>(p => { p.Color = UiTheme.HudPlate; p.Border = UiTheme.DialogBorder; p.Roundness = 0.06f; });
        var image = f.Group("Roads", frameObject, 6, 6, 6, 6);
        image.AddComponent<UiPanel>(p => { p.Color = UiTheme.MapBack; p.Roundness = 0f; });
        UiRawImage? picture = null;
        if (setup.MapTexture != null)
        {
            // The city painted once; the map shows a window of it, so drawing it costs one quad a frame.
            picture = image.AddComponent<UiRawImage>(r => r.Texture = setup.MapTexture);
        }
        else
        {
            // No picture (small test scenes): the roads as lines at the screen's resolution.
            var roadLines = image.AddComponent<UiLines>();
            // World size per axis. The bounds must differ on both axes, because ToMap divides by
            // each.
            var span = setup.WorldMax - setup.WorldMin;
            // Turns a road width into a fraction of the longer world side: with a span of 800 by
            // 400, a road 8 wide becomes 0.01. The floor of 1 keeps the divisor from reaching
            // zero.
            float perUnit = 1f / MathF.Max(1f, MathF.Max(span.X, span.Y));
            foreach (var road in setup.MinimapRoads)
                roadLines.Strokes.Add(new UiStroke
                {
                    Points = [ToMap(road.From, setup), ToMap(road.To, setup)],
                    Count = 2,
                    Width = road.Width * perUnit,
                    RelativeWidth = true,
                    Color = UiTheme.MapRoad,
                });
        }
        // The route gets its own line component on a child, apart from the roads, so it works the
        // same over the picture and over the drawn lines.
        var overlay = f.Group("Route", image);
        var lines = overlay.AddComponent<UiLines>();
        // Room for 256 points is allocated here and Count starts at 0, so no point is in use yet.
        // This stroke goes both to the overlay and to Minimap as RouteLine.
        var route = new UiStroke { Points = new Vector2[256], Count = 0, Width = 3.5f, Color = UiTheme.MapRoute };
        lines.Strokes.Add(route);

        // The markers of a kind all carry the same object name, so they are told apart by array
        // index, not by a lookup by name.
        var givers = new UiRect[GiverMarkers];
        for (int i = 0; i < givers.Length; i++) givers[i] = Marker(f, image, "Giver", 14, UiTheme.MapGiver);
        var targets = new UiRect[TargetMarkers];
        for (int i = 0; i < targets.Length; i++) targets[i] = Marker(f, image, "Target", 8, UiTheme.MapTarget);
        // Each name's box is as wide as its text, so the map can tell which names would run into each other.
        var measurer = UiSystem.Install(f.Scene).TextMeasurer;
        // Adds 8 to the measured width and caps it at 260: a text of 120 gets 128, one of 300 gets
        // 260. The size given here must match the font size of the label, or the box no longer
        // fits its text.
        Vector2 Box(string name, float size, float height)
            => new(MathF.Min(260f, measurer.Measure(name, size, TextPlacement.SpacingFor(size)) + 8f), height);
        var places = new List<(UiRect, UiRect?, Vector3)>();
        foreach (var (name, at, color) in setup.Places)
        {
            var marker = Marker(f, image, "Place", 12, color);
            var label = f.Text("PlaceName", image, name, UiTheme.Small * 0.8f, new Vector2(0.5f, 0.5f), Vector2.Zero, Box(name, UiTheme.Small * 0.8f, 22), color: color);
            label.SceneObject.SetActive(false);
            // The 2D place becomes a ground position, its Y moving to Z: (120, -40) is stored as
            // (120, 0, -40).
            places.Add((marker, label.SceneObject.GetComponent<UiRect>(), new Vector3(at.X, 0f, at.Y)));
        }
        var streets = new List<(UiRect, Vector3)>();
        foreach (var (name, at) in setup.StreetLabels)
        {
            var label = f.Text("StreetName", image, name, UiTheme.Small * 0.72f, new Vector2(0.5f, 0.5f), Vector2.Zero, Box(name, UiTheme.Small * 0.72f, 20), color: UiTheme.Text);
            label.SceneObject.SetActive(false);
            // Street names have no marker, so an entry is just the label's rectangle and its
            // ground position.
            streets.Add((label.SceneObject.GetComponent<UiRect>()!, new Vector3(at.X, 0f, at.Y)));
        }
        var waypointMarker = Marker(f, image, "Waypoint", 16, UiTheme.MapWaypoint);
        // Created without a parent, unlike the marker above, so switching the map off does not
        // switch this object off.
        var waypoint = f.Scene.CreateObject("GPS Waypoint");
        waypoint.SetActive(false);

        // The street under the car, just above the corner map.
        var street = f.Text("StreetLabel", map, "", UiTheme.Small, new Vector2(0f, 1f), new Vector2(140, -286), new Vector2(240, 30), color: UiTheme.Text);
        // Without street data no component is added and the text stays empty.
        if (setup.Streets != null) map.AddComponent<StreetLabel>(l => { l.Streets = setup.Streets; l.Text = street; l.Flow = f.Handler; });

        var playerObject = f.Element("PlayerMarker", image, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(18, 18));
        var arrow = playerObject.AddComponent<UiArrow>(a => a.Color = UiTheme.MapPlayer);
        playerObject.SetActive(false);
        var player = playerObject.GetComponent<UiRect>()!;
        // Ranks the car's arrow at 5, below the 6 given to the two map buttons.
        player.DrawOrder = 5;

        var size = f.Button("MapSizeButton", frameObject, "M", nameof(canvas_handler.ToggleMapSize), new Vector2(1f, 0f), new Vector2(-18, 18), new Vector2(32, 32), fontSize: UiTheme.Small, action: InputAction.MapSize);
        size.GetComponent<UiRect>()!.DrawOrder = 6;
        // North up or turning with the car: a setting, kept with the others.
        var turn = f.Button("MapTurnButton", frameObject, "N", () => f.Scene.FindComponent<SettingsMenu>(includeInactive: true)?.ToggleMapTurn(),
            new Vector2(1f, 0f), new Vector2(-54, 18), new Vector2(32, 32), fontSize: UiTheme.Small);
        // The turn button looks for SettingsMenu at each press, not at build time, so that menu
        // may be created later or be inactive; if there is none, the press does nothing.
        turn.GetComponent<UiRect>()!.DrawOrder = 6;

        map.AddComponent<Minimap>(m =>
        {
            m.Flow = f.Handler;
            m.WorldMin = setup.WorldMin;
            m.WorldMax = setup.WorldMax;
            m.Frame = frameObject.GetComponent<UiRect>();
            m.PlayerMarker = player;
            m.PlayerArrow = arrow;
            m.RouteLine = route;
            m.GiverMarkers = givers;
            m.TargetMarkers = targets;
            // Null when the roads were drawn as lines.
            m.MapImage = picture;
            m.MapArea = image.GetComponent<UiRect>();
            m.Places = places!;
            m.StreetLabels = streets;
            m.WaypointObject = waypoint;
            m.WaypointMarker = waypointMarker;
        });
        f.Handler.Map = map;
        map.SetActive(false);
        return map;
    }

    /// <summary>
    /// Maps a world point to 0..1 on each axis, turning Y over because UI y grows downwards while
    /// north is up. With bounds from (-400, -400) to (400, 400), the point (200, 300) gives (0.75,
    /// 0.125), near the top.
    /// </summary>
    private static Vector2 ToMap(Vector2 world, GameFlowSetup setup)
    {
        var span = setup.WorldMax - setup.WorldMin;
        return new Vector2((world.X - setup.WorldMin.X) / span.X, 1f - (world.Y - setup.WorldMin.Y) / span.Y);
    }

    /// <summary>
    /// Makes an inactive square of the given size at the parent's centre and returns its rectangle,
    /// the handle Minimap gets for it.
    /// </summary>
    private static UiRect Marker(UiFactory f, SceneObject parent, string name, float size, Color color)
    {
        var o = f.Element(name, parent, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size, size));
        o.AddComponent<UiImage>(i => { i.Color = color; i.FillMethod = FillMethod.Radial360; });
        o.SetActive(false);
        return o.GetComponent<UiRect>()!;
    }
}
