/*
 * Checks the way from the garage into a drive and back again. Pressing SelectBtn or calling Play
 * creates the car and shows the loading panel; about 3 seconds later the camera, fuel tank and
 * traffic anchor are attached to the drive. Home undoes this, and several tests then start another
 * drive to prove that nothing of the last one lingers. Time passes only through the host's run
 * calls, so the state right after a press is the state before any frame.
 */
using System.Numerics;

namespace Brimhollow.Tests;

public class DriveStartTests
{
    [Fact]
    public void A_drive_start_loads_for_3_seconds_then_hands_the_car_to_the_camera_and_starts_the_fuel()
    {
        using var g = new GameFlowFixture();
        Assert.True(g.Press("SelectBtn"));
        Assert.NotNull(g.Car);
        Assert.Equal("PlayerCar0", g.Car!.Name);
        Assert.Equal("Player", g.Car.Tag);
        Assert.Equal(new Vector3(10, 0, 20), g.Car.Transform.Position);
        Assert.Equal(Quaternion.Identity, g.Car.Transform.Rotation);
        Assert.True(g.IsShown("LoadingPanel"));
        Assert.False(g.IsShown("VehicleSelectionPanel"));
        Assert.False(g.IsShown("GarageSet"));
        Assert.True(g.IsShown("Missions"));
        Assert.True(g.IsShown("Map"));
        Assert.True(g.DrivingCamera.Enabled);
        Assert.False(g.GarageCamera.Enabled);
        Assert.Equal(1, g.Log.Count("Coins 1000"));

        // The two runs bracket the 3 s of loading: 2.9 s is still before its end, and 0.2 s more
        // makes 3.1 s. Until then the camera has no target and the fuel clock is not running.
        g.Host.RunSeconds(2.9f);
        Assert.True(g.IsShown("LoadingPanel"));
        Assert.Null(g.ChaseCamera.Target);
        Assert.False(g.Flow.IsInvoking(nameof(canvas_handler.Timer_Start)));

        g.Host.RunSeconds(0.2f);
        Assert.False(g.IsShown("LoadingPanel"));
        Assert.True(g.IsShown("GamePlay"));
        Assert.True(g.IsShown("Coins"));
        Assert.Same(g.Car, g.ChaseCamera.Target);
        Assert.Equal(1f, g.Flow.Tank.Level);
        Assert.True(g.Flow.DestroyTraffic);
        Assert.Same(g.Car.Transform, g.TrafficAnchor.Transform.Parent);
        Assert.Equal(Vector3.Zero, g.TrafficAnchor.Transform.LocalPosition);
        Assert.Equal("1000", g.TextOf(g.Flow.Coin_Text));
        Assert.Equal("00", g.TextOf(g.Flow.speed_text));
    }

    /// <summary>
    /// The traffic anchor is a child of the car while driving, so Home has to detach it before the
    /// car goes. If it were lost with the car, the next drive would have no anchor to attach.
    /// </summary>
    [Fact]
    public void Home_destroys_the_car_and_keeps_the_traffic_anchor_for_the_next_drive()
    {
        using var g = new GameFlowFixture();
        g.DriveShownCar();
        var car = g.Car!;
        g.Flow.Home();
        Assert.Null(g.Car);
        Assert.True(car.IsDestroyed);
        Assert.False(g.TrafficAnchor.IsDestroyed);
        Assert.Null(g.TrafficAnchor.Transform.Parent);
        Assert.False(g.Flow.DestroyTraffic);
        g.Host.RunFrame();
        Assert.Null(g.Scene.FindWithTag("Player"));

        g.DriveShownCar();
        Assert.Same(g.Car!.Transform, g.TrafficAnchor.Transform.Parent);
        // The car templates carry the Player tag as well, so a single hit also shows that the
        // search does not return templates.
        Assert.Single(g.Scene.FindAllWithTag("Player"));
    }

    [Fact]
    public void A_second_drive_start_replaces_the_car_and_the_plain_start_uses_the_given_template()
    {
        using var g = new GameFlowFixture();
        g.DriveShownCar();
        var first = g.Car!;
        // Play is called in mid-drive, without Home, so it has to remove the running car itself.
        // The index picks the template: 2 gives PlayerCar2 although the garage shows car 0.
        g.Flow.Play(2);
        Assert.True(first.IsDestroyed);
        Assert.Equal("PlayerCar2", g.Car!.Name);
        Assert.False(g.TrafficAnchor.IsDestroyed);
        Assert.Equal(1, g.Log.Count("HideBannerAd"));
        g.Host.RunSeconds(3.1f);
        Assert.Single(g.Scene.FindAllWithTag("Player"));
        Assert.Same(g.Car, g.ChaseCamera.Target);

        // The fixture has four templates, so the valid indexes are 0 to 3.
        g.Flow.Play(17); // no such template: nothing happens
        Assert.Equal("PlayerCar2", g.Car!.Name);
    }

    [Fact]
    public void Home_from_a_result_panel_clears_the_missions_and_shows_the_garage()
    {
        using var g = new GameFlowFixture();
        g.DriveShownCar();
        g.Flow.MissionsToPlay[4]!.SetActive(true);
        g.Flow.MissionPassedPanel!.SetActive(true);
        // Set by hand to the value an accepted mission leaves behind, so that the 0 read after
        // Home proves a reset.
        g.Store.SetInt("FuelEnd", 1);
        Assert.True(g.Press("HomeButton"));
        Assert.False(GameFlowFixture.IsOn(g.Flow.MissionsToPlay[4]));
        Assert.False(g.IsShown("Missions"));
        Assert.False(g.IsShown("MissionPassedPanel"));
        Assert.Equal(0, g.Store.GetInt("FuelEnd"));
        Assert.True(g.IsShown("VehicleSelectionPanel"));
        Assert.True(g.IsShown("GarageSet"));
        Assert.False(g.IsShown("Map"));
        Assert.True(g.GarageCamera.Enabled);
        Assert.False(g.DrivingCamera.Enabled);
    }

    [Fact]
    public void The_minimap_follows_the_car_and_marks_givers_and_the_running_missions_targets()
    {
        using var g = new GameFlowFixture();
        g.DriveShownCar();
        var map = g.Flow.Map!.GetComponent<Minimap>()!;
        // The position is off the city's centre on purpose. At the origin the corner map and the
        // large map would both put the marker at 0.5 and could not be told apart.
        g.Car!.Transform.Position = new Vector3(250, 0, -250);
        g.Host.RunFrame();
        // The corner map is centred on the car.
        Assert.Equal(new Vector2(0.5f, 0.5f), map.PlayerMarker!.AnchorMin);
        // The fixture puts three objects under Missions, and each mission object holds one Target,
        // which counts only once its mission is switched on.
        Assert.Equal(3, map.GiversShown);
        Assert.Equal(0, map.TargetsShown);
        g.Flow.MissionsToPlay[2]!.SetActive(true);
        g.Host.RunFrame();
        Assert.Equal(1, map.TargetsShown);

        var frame = map.Frame!;
        float small = frame.OffsetMax.X - frame.OffsetMin.X;
        Assert.True(g.Press("MapSizeButton"));
        Assert.True(map.Large);
        Assert.True(frame.OffsetMax.X - frame.OffsetMin.X > small * 2);
        // The large map shows the whole city: the car where it stands in it.
        g.Host.RunFrame();
        // An offset of 250 moves the marker by 0.25, so the large map spans 1000 units: 0.5 + 250
        // / 1000 = 0.75. The car's z is -250 and also lands at 0.75, so smaller z values lie
        // higher on the map.
        Assert.Equal(new Vector2(0.75f, 0.75f), map.PlayerMarker!.AnchorMin);
    }

    /// <summary>
    /// Accepting a mission hides the fuel display and suspends the tank through the stored FuelEnd
    /// value. Home must clear that value, or the next drive would start with the tank still
    /// suspended.
    /// </summary>
    [Fact]
    public void Home_during_an_accepted_mission_still_gives_the_next_drive_its_fuel_display_and_a_draining_tank()
    {
        using var g = new GameFlowFixture();
        g.DriveShownCar();
        g.Flow.Mission_Confirmation!.SetActive(true);
        g.Press("AcceptButton");
        Assert.False(g.IsShown("FuelPanel1"));
        g.Press("PauseButton");
        g.Press("HomeButton");
        Assert.Equal(0, g.Store.GetInt("FuelEnd"));

        g.DriveShownCar();
        Assert.True(g.IsShown("FuelPanel1"));
        g.Host.RunSeconds(2.05f);
        // DriveShownCar ends about 0.05 s after loading, so some 2.1 s have passed on the fuel
        // clock: two ticks, 120 - 2 = 118.
        Assert.Equal(118, g.Flow.count);
    }
}
