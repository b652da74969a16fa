using System.Numerics;
using Brimhollow.Platform;

namespace Brimhollow.Tests;

/// <summary>
/// The maps of the shipped city as a player works them: the corner map follows the car (and turns with it
/// when asked), the large map zooms with the wheel and the zoom keys, pans with a drag, and a click on it
/// sets a waypoint the route leads to; the HUD names the street the car is on.
/// </summary>
public class CityMapTests
{
    private static Minimap Map(CityGame g) => g.Flow.Map!.GetComponent<Minimap>()!;

    [Fact]
    public void The_corner_map_follows_the_car_and_turns_with_it_when_asked()
    {
        using var g = new CityGame();
        var map = Map(g);
        g.PlaceAt(new Vector3(5.25f, 0f, 60f), Vector3.UnitZ);
        g.Host.RunFrames(2);
        Assert.True(Vector2.Distance(new Vector2(5.25f, 60f), map.ViewCentre) < 1.5f, $"the corner map is centred on the car ({map.ViewCentre})");
        Assert.True(Vector2.Distance(new Vector2(0.5f, 0.5f), map.PlayerMarker!.AnchorMin) < 0.01f, "the car's arrow sits in the map's middle");
        Assert.True(map.ViewSpan < 1000f, "the corner map shows the streets round the car, not the whole city");

        // Facing east with the map turning: what lies ahead of the car is up.
        map.TurnWithCar = true;
        g.PlaceAt(new Vector3(-500f, 0f, -201.75f), Vector3.UnitX);
        g.Host.RunFrames(2);
        var ahead = map.ToMap(g.Car.Transform.Position + Vector3.UnitX * 100f);
        Assert.True(ahead.Y < 0.45f && MathF.Abs(ahead.X - 0.5f) < 0.05f, $"ahead is up on a turning map ({ahead})");
        map.TurnWithCar = false;
        g.Host.RunFrames(2);
        ahead = map.ToMap(g.Car.Transform.Position + Vector3.UnitX * 100f);
        Assert.True(ahead.X > 0.55f && MathF.Abs(ahead.Y - 0.5f) < 0.05f, $"east is right on a north-up map ({ahead})");
    }

    [Fact]
    public void The_large_map_zooms_pans_and_takes_a_click_as_a_waypoint_the_route_leads_to()
    {
        using var g = new CityGame();
        var map = Map(g);
        g.PlaceAt(new Vector3(5.25f, 0f, 60f), Vector3.UnitZ);
        Assert.True(g.Host.Click("MapSizeButton"));
        g.Host.RunFrames(2);
        Assert.True(map.Large);
        float whole = map.ViewSpan;
        g.Host.Ui.Layout(g.Scene);
        var area = map.MapArea!.ScreenRect;
        var middle = new Vector2(area.X + area.W * 0.5f, area.Y + area.H * 0.5f);

        // Three notches of the wheel over the map's middle zoom in about it.
        g.Host.Input.Pointer = middle;
        g.Host.Input.Scroll(3f);
        g.Host.RunFrames(2);
        Assert.True(map.ViewSpan < whole * 0.6f, $"the wheel zooms in ({map.ViewSpan} of {whole})");
        float zoomed = map.ViewSpan;
        g.Host.Input.Hold(Key.Minus);
        g.Host.RunSeconds(0.3f);
        g.Host.Input.Release(Key.Minus);
        Assert.True(map.ViewSpan > zoomed, "the zoom-out key zooms out");

        // A drag to the right moves the map with the pointer: the view looks further west.
        var before = map.ViewCentre;
        g.Host.Input.Pointer = middle;
        g.Host.Input.Hold(MouseButton.Left);
        g.Host.RunFrame();
        g.Host.Input.Pointer = middle + new Vector2(80f, 0f);
        g.Host.RunFrames(2);
        g.Host.Input.Release(MouseButton.Left);
        g.Host.RunFrame();
        Assert.True(map.ViewCentre.X < before.X - 10f, "dragging right shows what lies west");
        Assert.False(map.HasWaypoint, "a drag sets no waypoint");

        // A click sets the waypoint there; the route leads to it; a second click on it takes it away.
        var spot = middle + new Vector2(area.W * 0.2f, -area.H * 0.1f);
        var world = map.FromMap(new Vector2((spot.X - area.X) / area.W, (spot.Y - area.Y) / area.H));
        g.Host.Input.Click(spot);
        g.Host.RunFrames(3);
        Assert.True(map.HasWaypoint);
        Assert.Equal(world.X, map.WaypointObject!.Transform.Position.X, 1f);
        Assert.Same(map.WaypointObject, map.NextTarget);
        Assert.True(map.Route.Count >= 2);
        Assert.True(Vector2.Distance(new Vector2(map.Route[^1].X, map.Route[^1].Z), new Vector2(world.X, world.Z)) < 60f, "the route ends at the waypoint's road");
        g.Host.Input.Click(spot);
        g.Host.RunFrames(3);
        Assert.False(map.HasWaypoint);
    }

    [Fact]
    public void The_corner_map_pins_far_givers_to_its_edge_and_the_zoomed_large_map_shows_only_those_inside_it_with_no_name_over_them()
    {
        using var g = new CityGame();
        var map = Map(g);
        g.PlaceAt(new Vector3(5.25f, 0f, 60f), Vector3.UnitZ);
        g.Host.RunFrames(2);
        static bool OnEdge(UiRect m) => m.AnchorMin.X is 0f or 1f || m.AnchorMin.Y is 0f or 1f;
        var corner = map.GiverMarkers.Where(m => m.SceneObject.ActiveSelf).ToList();
        Assert.Equal(map.GiversShown, corner.Count);
        Assert.Contains(corner, OnEdge);

        Assert.True(g.Host.Click("MapSizeButton"));
        g.Host.RunFrames(2);
        g.Host.Input.Hold(Key.Equals);
        g.Host.RunSeconds(1.6f);
        g.Host.Input.Release(Key.Equals);
        g.Host.RunFrames(2);
        // Open, it stands clear of the HUD round it, and the corner map's street caption goes with the corner map.
        Assert.Null(g.Scene.Find("StreetLabel")); // the street caption would stand alone by the large map
        g.Host.Ui.Layout(g.Scene);
        var frame = map.Frame!.ScreenRect;
        foreach (var plate in new[] { "FuelPanel1", "FuelPanel1/VideoIconFor2xFuel", "Coins", "SpeedPlate" })
        {
            var o = g.Flow.GamePlay!.Transform.Find(plate)!.SceneObject;
            Assert.True(o.ActiveInHierarchy, $"{plate} is not on screen");
            var r = o.GetComponent<UiRect>()!.ScreenRect;
            bool overlaps = r.X < frame.X + frame.W && frame.X < r.X + r.W && r.Y < frame.Y + frame.H && frame.Y < r.Y + r.H;
            Assert.False(overlaps, $"the large map covers {plate}");
        }
        var large = map.GiverMarkers.Where(m => m.SceneObject.ActiveSelf).ToList();
        Assert.True(large.Count < map.GiversShown, $"{large.Count} of {map.GiversShown} givers shown zoomed in");
        Assert.DoesNotContain(large, OnEdge);
        // No street name is written over a giver.
        g.Host.Ui.Layout(g.Scene);
        var names = map.StreetLabels.Select(l => l.Label).Where(l => l.SceneObject.ActiveSelf).ToList();
        Assert.NotEmpty(names);
        foreach (var giver in large)
            foreach (var name in names)
            {
                var (a, b) = (giver.ScreenRect, name.ScreenRect);
                Assert.False(a.X < b.X + b.W && b.X < a.X + a.W && a.Y < b.Y + b.H && b.Y < a.Y + a.H,
                    $"'{name.SceneObject.GetComponent<UiText>()!.Text}' is written over a giver");
            }
        // Zoomed out again over the whole city, every giver is back.
        g.Host.Input.Hold(Key.Minus);
        g.Host.RunSeconds(3f);
        g.Host.Input.Release(Key.Minus);
        g.Host.RunFrames(2);
        Assert.Equal(map.GiversShown, map.GiverMarkers.Count(m => m.SceneObject.ActiveSelf));
        Assert.True(g.Host.Click("MapSizeButton"));
        g.Host.RunFrames(2);
        Assert.NotNull(g.Scene.Find("StreetLabel"));
    }

    [Fact]
    public void The_large_map_opens_on_the_car_and_show_on_map_takes_over_from_a_waypoint()
    {
        using var g = new CityGame();
        var map = Map(g);
        g.PlaceAt(new Vector3(5.25f, 0f, 60f), Vector3.UnitZ);
        Assert.True(g.Host.Click("MapSizeButton"));
        g.Host.RunFrames(2);
        g.Host.Input.Hold(Key.Equals);
        g.Host.RunSeconds(1.6f);
        g.Host.Input.Release(Key.Equals);
        Assert.True(map.ViewSpan < 800f, $"zoomed in ({map.ViewSpan})");
        g.Host.Ui.Layout(g.Scene);
        var area = map.MapArea!.ScreenRect;
        g.Host.Input.Click(new Vector2(area.X + area.W * 0.75f, area.Y + area.H * 0.3f));
        g.Host.RunFrames(3);
        Assert.True(map.HasWaypoint);
        Assert.True(g.Host.Click("MapSizeButton"));
        g.Host.RunFrames(2);

        // Far off in the west, the map opened again shows the car where it is, at the zoom it was left at.
        g.PlaceAt(new Vector3(-500f, 0f, -201.75f), Vector3.UnitX);
        float span = map.ViewSpan;
        Assert.True(g.Host.Click("MapSizeButton"));
        g.Host.RunFrames(2);
        var arrow = map.ToMap(g.Car.Transform.Position);
        Assert.True(arrow.X > 0.05f && arrow.X < 0.95f && arrow.Y > 0.05f && arrow.Y < 0.95f, $"the car is on the opened map ({arrow})");
        Assert.True(map.ViewSpan < 800f, "the zoom is kept");
        // Back folds the large map into the corner; only then does it ask about quitting.
        g.Host.Input.Press(Key.Escape);
        g.Host.RunFrames(2);
        Assert.False(map.Large, "back closes the large map");
        Assert.False(g.IsShown(g.Flow.Quit_Panel), "and does not ask to quit");
        g.Host.Input.Press(Key.Escape);
        g.Host.RunFrames(2);
        Assert.True(g.IsShown(g.Flow.Quit_Panel));
        g.Host.Input.Press(Key.Escape);
        g.Host.RunFrames(2);
        Assert.False(g.IsShown(g.Flow.Quit_Panel));

        // The mission list's "Show on map" is asked for last: the route leads to that giver, not the old waypoint.
        Assert.True(g.Host.Click("PauseButton"));
        g.Host.RunFrames(2);
        Assert.True(g.Host.Click("PauseMissionsButton"));
        g.Host.RunFrames(2);
        Assert.True(g.Host.Click("ShowOnMap" + MissionList.Number(2)));
        g.Host.RunFrames(2);
        Assert.False(map.HasWaypoint, "the waypoint gives way to the giver asked for");
        Assert.True(g.Host.Click("MissionsBackButton"));
        g.Host.RunFrames(2);
        Assert.True(g.Host.Click("ResumeButton"));
        g.Host.RunFrames(3);
        Assert.Same(g.Giver(2), map.NextTarget);
    }

    /// <summary>Where the large map is looked at and how close: downtown's short blocks and the whole middle of the city.</summary>
    public static TheoryData<float, float, float> MapViews => new()
    {
        { 0f, 60f, 0.8f },
        { 0f, 60f, 1.6f },
        { -300f, -200f, 0.5f },
    };

    [Theory]
    [MemberData(nameof(MapViews))]
    public void The_large_maps_names_never_cover_each_other_nor_run_off_the_map(float x, float z, float zoomSeconds)
    {
        using var g = new CityGame();
        var map = Map(g);
        g.PlaceAt(new Vector3(x + 5.25f, 0f, z), Vector3.UnitZ);
        Assert.True(g.Host.Click("MapSizeButton"));
        g.Host.RunFrames(2);
        g.Host.Input.Hold(Key.Equals);
        g.Host.RunSeconds(zoomSeconds);
        g.Host.Input.Release(Key.Equals);
        g.Host.RunFrames(2);
        g.Host.Ui.Layout(g.Scene);
        var area = map.MapArea!.ScreenRect;
        var shown = g.Scene.Objects.Where(o => o.Name is "StreetName" or "PlaceName" && o.ActiveInHierarchy)
            .Select(o => (o.GetComponent<UiText>()!.Text, o.GetComponent<UiRect>()!.ScreenRect)).ToList();
        Assert.True(map.StreetNamesShown >= 3, $"the zoomed map names its streets ({map.StreetNamesShown})");
        var streets = g.Scene.Objects.Where(o => o.Name == "StreetName" && o.ActiveInHierarchy).Select(o => o.GetComponent<UiText>()!.Text).ToList();
        Assert.Equal(streets.Count, streets.Distinct().Count());
        // The car's own street is named wherever along it the map looks.
        Assert.Contains(streets, n => n == "Kingsway" || x != 0f);
        foreach (var (name, r) in shown)
            Assert.True(r.X >= area.X - 0.5f && r.X + r.W <= area.X + area.W + 0.5f && r.Y >= area.Y - 0.5f && r.Y + r.H <= area.Y + area.H + 0.5f,
                $"\"{name}\" lies inside the map");
        for (int i = 0; i < shown.Count; i++)
            for (int k = i + 1; k < shown.Count; k++)
            {
                var (a, ra) = shown[i];
                var (b, rb) = shown[k];
                bool cross = ra.X < rb.X + rb.W - 0.5f && rb.X < ra.X + ra.W - 0.5f && ra.Y < rb.Y + rb.H - 0.5f && rb.Y < ra.Y + ra.H - 0.5f;
                Assert.False(cross, $"\"{a}\" and \"{b}\" are drawn over each other");
            }
    }

    [Fact]
    public void The_street_label_keeps_the_street_through_its_junctions_and_changes_after_a_turn()
    {
        using var g = new CityGame();
        var label = g.Flow.Map!.GetComponent<StreetLabel>()!;
        // Up Kingsway in its outer lane, across the lit junction at 100 m, a few metres at a time.
        for (float z = 70f; z <= 130f; z += 4f)
        {
            g.PlaceAt(new Vector3(5.25f, 0f, z), Vector3.UnitZ);
            g.Host.RunSeconds(0.3f);
            Assert.True(label.Current == "Kingsway", $"at {z} m the label reads \"{label.Current}\"");
        }
        // Turned east into the cross street and well along it: its name.
        string? cross = null;
        for (float x = 14f; x <= 46f; x += 4f)
        {
            g.PlaceAt(new Vector3(x, 0f, 98.25f), Vector3.UnitX);
            g.Host.RunSeconds(0.3f);
            cross = label.Current;
        }
        Assert.NotNull(cross);
        Assert.NotEqual("Kingsway", cross);
    }

    [Fact]
    public void A_waypoint_across_the_road_is_reached_along_it_not_round_the_block()
    {
        using var g = new CityGame();
        var map = Map(g);
        // Northbound on Kingsway, the waypoint on the far (west) pavement 150 m up the road.
        g.PlaceAt(new Vector3(5.25f, 0f, 60f), Vector3.UnitZ);
        map.SetWaypoint(new Vector3(-12f, 0f, 210f));
        g.Host.RunFrames(3);
        Assert.Same(map.WaypointObject, map.NextTarget);
        float length = 0f;
        for (int i = 1; i < map.Route.Count; i++) length += Vector3.Distance(map.Route[i - 1], map.Route[i]);
        Assert.True(length < 200f, $"the route runs up the road to the waypoint ({length:0} m), not round a block and back");
    }

    public static TheoryData<float, float, float, float, string> Streets => new()
    {
        { 5.25f, 60f, 0f, 1f, "Kingsway" },
        { -500f, -201.75f, 1f, 0f, "Market Street" },
        { -600f, -741.75f, 1f, 0f, "Esplanade" },
    };

    [Theory]
    [MemberData(nameof(Streets))]
    public void The_hud_names_the_street_the_car_is_on(float x, float z, float fx, float fz, string name)
    {
        using var g = new CityGame();
        g.PlaceAt(new Vector3(x, 0f, z), new Vector3(fx, 0f, fz));
        g.Host.RunSeconds(0.6f);
        var label = g.Flow.Map!.GetComponent<StreetLabel>()!;
        Assert.Equal(name, label.Current);
        Assert.Equal(name, g.Scene.Find("StreetLabel")!.GetComponent<UiText>()!.Text);
    }
}
