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
