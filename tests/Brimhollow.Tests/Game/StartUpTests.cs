/*
 * Runs the game-flow scene headlessly through a fixture and checks what the player would see at
 * start-up, in the garage, behind the wheel and when paused. Each test builds its own fixture,
 * optionally seeding the saved keys through a callback, then presses named buttons or the back key
 * and lets frames pass. Results are read back from the store, the panels and texts, the cameras
 * and the scene clock. Seeding has to happen in the callback because the flow reads the keys while
 * the fixture is being built.
 */
using Brimhollow.Platform;

namespace Brimhollow.Tests;

public class StartUpTests
{
    [Fact]
    public void First_launch_seeds_the_saved_keys_and_opens_the_garage_on_car_0()
    {
        using var g = new GameFlowFixture();
        var s = g.Store;
        // No callback seeded the store, so these values were written by the launch itself. A value
        // of 3 under a car's key marks it as owned, which is why SelectBtn is shown below and
        // BuyBtn is not.
        Assert.Equal(1000, s.GetInt("Coins"));
        Assert.Equal(3, s.GetInt("Car0"));
        Assert.Equal(1, s.GetInt("Musiconoff"));
        Assert.Equal(1, s.GetInt("Soundonoff"));
        Assert.Equal(3, s.GetInt("FirstRun"));
        Assert.False(s.HasKey("Car1"));

        Assert.Same(g.Flow, g.Scene.Single<canvas_handler>());
        Assert.True(g.IsShown("VehicleSelectionPanel"));
        Assert.False(g.IsShown("MainMenuPanel"));
        Assert.False(g.IsShown("GamePlay"));
        Assert.False(g.IsShown("Map"));
        Assert.True(g.IsShown("ShowCar0"));
        Assert.False(g.IsShown("ShowCar1"));
        Assert.True(g.IsShown("SelectBtn"));
        Assert.False(g.IsShown("BuyBtn"));
        Assert.True(g.IsShown("NextButton"));
        Assert.False(g.IsShown("PrevButton"));
        Assert.Equal("1000", g.TextOf(g.Flow.TotalScore));
        Assert.Equal("0", g.TextOf(g.Flow.CarValue));
        Assert.Equal("Runabout", g.TextOf(g.Flow.CarName));
        Assert.Equal("00.00", g.TextOf(g.Flow.distanceCalculatorText));
        Assert.Equal("0/10", g.TextOf(g.Flow.VideosWatched)); // toward the first lock

        // Sound and music are on: indicators, controls and volumes agree.
        Assert.True(GameFlowFixture.IsOn(g.Flow.volon));
        Assert.True(GameFlowFixture.IsOn(g.Flow.volDownbtn));
        Assert.False(GameFlowFixture.IsOn(g.Flow.voloff));
        Assert.False(GameFlowFixture.IsOn(g.Flow.volupbtn));
        Assert.True(GameFlowFixture.IsOn(g.Flow.musicon));
        Assert.False(GameFlowFixture.IsOn(g.Flow.Musupbtn));
        Assert.Equal(1f, g.Effects.Volume);
        Assert.Equal(canvas_handler.MusicVolumeOn, g.Flow.MusAud!.Volume);
        // The garage and driving cameras trade places: one is enabled while the other is off, and
        // the clock runs at normal speed.
        Assert.True(g.GarageCamera.Enabled);
        Assert.False(g.DrivingCamera.Enabled);
        Assert.Equal(1f, g.Scene.Clock.TimeScale);
    }

    [Fact]
    public void A_later_launch_keeps_what_was_saved_even_a_balance_of_0()
    {
        using var g = new GameFlowFixture(s =>
        {
            // This is the value a first launch leaves behind, so start-up takes the store for one
            // already in use and skips its seeding.
            s.SetInt("FirstRun", 3);
            // A saved 0 must not be taken for a missing balance; if it were, the player would be
            // handed the starting 1000 coins again.
            s.SetInt("Coins", 0);
            s.SetInt("Soundonoff", 0);
            s.SetInt("Musiconoff", 1);
            s.SetInt("CarID", 3);
            s.SetInt("Car3", 3); // the car last shown is owned: the garage opens on it
            s.SetFloat("DriftCount", 12.5f);
        });
        Assert.Equal(0, g.Store.GetInt("Coins"));
        Assert.False(g.Store.HasKey("Car0")); // the first-run writes are skipped
        Assert.Equal("0", g.TextOf(g.Flow.TotalScore));
        Assert.Equal(3, g.Flow.ID);
        Assert.True(g.IsShown("ShowCar3"));
        Assert.False(g.IsShown("NextButton")); // the last car: only back
        Assert.True(g.IsShown("PrevButton"));
        Assert.Equal("5000", g.TextOf(g.Flow.CarValue));
        Assert.Equal("12.50", g.TextOf(g.Flow.distanceCalculatorText));

        // Sound off survives the restart; the music keeps its own setting.
        Assert.True(GameFlowFixture.IsOn(g.Flow.voloff));
        Assert.True(GameFlowFixture.IsOn(g.Flow.volupbtn));
        Assert.False(GameFlowFixture.IsOn(g.Flow.volon));
        Assert.True(GameFlowFixture.IsOn(g.Flow.musicon));
        Assert.Equal(0f, g.Effects.Volume);
        Assert.Equal(canvas_handler.MusicVolumeOn, g.Flow.MusAud!.Volume);
        // A click with the effects off plays at volume 0, which is silence.
        float? heardAt = null;
        // heardAt starts as null, so the final assertion also fails when no effect is played at
        // all. The garage stands on the last car, where NextButton is hidden and PrevButton is
        // shown.
        g.Effects.OneShotPlayed += (_, v) => heardAt = v;
        g.Press("NextButton");
        g.Press("PrevButton");
        Assert.Equal(0f, heardAt);
    }

    /// <summary>
    /// The format sets a minimum of two integer digits, so 123.456 keeps all three of its own.
    /// Rounding happens before padding: 9.999 carries over to 10.00, while 0.004 falls to 00.00.
    /// </summary>
    [Theory]
    [InlineData(3.5f, "03.50")]
    [InlineData(123.456f, "123.46")]
    [InlineData(0f, "00.00")]
    [InlineData(9.999f, "10.00")]
    [InlineData(0.004f, "00.00")]
    public void The_driven_distance_is_shown_with_two_integer_digits_and_two_decimals(float drift, string shown)
    {
        using var g = new GameFlowFixture(s => s.SetFloat("DriftCount", drift));
        Assert.Equal(shown, g.TextOf(g.Flow.distanceCalculatorText));
        // This checks the table itself: each expected text must equal the invariant-culture
        // format, with a point as separator whatever the machine's locale.
        Assert.Equal(drift.ToString("00.00", System.Globalization.CultureInfo.InvariantCulture), shown);
    }

    [Fact]
    public void The_back_key_does_nothing_in_the_garage_toggles_the_quit_dialog_while_driving_and_resumes_a_pause()
    {
        using var g = new GameFlowFixture();
        g.Back();
        Assert.False(g.IsShown("Quit_Panel"));
        Assert.Equal(1f, g.Scene.Clock.TimeScale);

        g.Press("SelectBtn");
        g.Back(); // during loading: nothing
        Assert.False(g.IsShown("Quit_Panel"));
        // Loading is over after 3.1 seconds, and from here the back key has a drive to interrupt.
        g.Host.RunSeconds(3.1f);
        Assert.True(g.IsShown("GamePlay"));

        g.Back();
        Assert.True(g.IsShown("Quit_Panel"));
        Assert.Equal(0f, g.Scene.Clock.TimeScale);
        // With the time scale at 0 the thirty frames still run, but scene time must not advance.
        double before = g.Scene.Clock.Time;
        g.Host.RunFrames(30);
        Assert.Equal(before, g.Scene.Clock.Time, 6);
        g.Back();
        Assert.False(g.IsShown("Quit_Panel"));
        Assert.Equal(1f, g.Scene.Clock.TimeScale);

        Assert.True(g.Press("PauseButton"));
        Assert.True(g.IsShown("Pause_Panel"));
        Assert.False(g.IsShown("GamePlay"));
        // From the pause panel the same key resumes the drive; it must not open the quit dialog on
        // top.
        g.Back();
        Assert.False(g.IsShown("Pause_Panel"));
        Assert.False(g.IsShown("Quit_Panel"));
        Assert.True(g.IsShown("GamePlay"));
        Assert.Equal(1f, g.Scene.Clock.TimeScale);
    }

    [Fact]
    public void The_back_key_closes_the_ad_panel_and_does_nothing_on_the_fuel_end_panel()
    {
        using var g = new GameFlowFixture();
        g.DriveShownCar();
        // The panel is switched on directly during a drive, the state in which the back key would
        // otherwise open the quit dialog. Closing the panel has to use up the key press.
        g.Flow.AdPanel!.SetActive(true);
        g.Back();
        Assert.False(g.IsShown("AdPanel"));
        Assert.False(g.IsShown("Quit_Panel"));

        g.Flow.fuelEndPanel!.SetActive(true);
        g.Back();
        Assert.False(g.IsShown("Quit_Panel"));
    }

    [Fact]
    public void The_garage_view_turns_20_degrees_a_second_and_stands_still_while_paused()
    {
        using var g = new GameFlowFixture();
        var view = g.GarageView.Transform;
        // Bearing in degrees around the vertical axis through x 0, z -200, measured from the +z
        // direction. A view at x 10, z -200 gives Atan2(10, 0), which is 90.
        float Bearing() => MathF.Atan2(view.Position.X - 0f, view.Position.Z + 200f) * 180f / MathF.PI;
        float start = Bearing();
        g.Host.RunSeconds(1f);
        // DeltaAngle takes the short way round, so a turn from 170 to -170 counts as 20 and not
        // 340. The absolute value leaves the direction of the turn open.
        Assert.Equal(20f, MathF.Abs(Mathf.DeltaAngle(start, Bearing())), 1);
        g.Flow.Pause_Resume();
        float paused = Bearing();
        // Unpaused, two seconds would turn the view by 40 degrees.
        g.Host.RunSeconds(2f);
        Assert.Equal(paused, Bearing(), 4);
    }

    [Fact]
    public void The_driven_distance_grows_by_a_millionth_of_the_speed_each_frame_and_not_at_rest()
    {
        using var g = new GameFlowFixture(s => s.SetFloat("DriftCount", 4.99f));
        g.DriveShownCar();
        float before = g.Store.GetFloat("DriftCount");
        g.Host.RunFrames(10);
        Assert.Equal(before, g.Store.GetFloat("DriftCount"));

        // 100,000 km/h: 0.1 a frame, to see it move in ten frames.
        g.SetCarSpeed(100_000f);
        g.Host.RunFrames(10);
        // Ten frames of 0.1 add 1, taking the saved 4.99 to 5.99.
        Assert.Equal(before + 1f, g.Store.GetFloat("DriftCount"), 4);
        Assert.Equal("05.99", g.TextOf(g.Flow.distanceCalculatorText));
        Assert.Equal("100000", g.TextOf(g.Flow.speed_text));
        // TotalDistanceTravelled holds the step of a single frame, 100,000 / 1,000,000 = 0.1, and
        // not the sum of the ten.
        Assert.Equal(0.1f, g.Flow.TotalDistanceTravelled, 5);

        // Paused, the frames go on but the distance stands still.
        g.Press("PauseButton");
        // Read after the press, so distance added before the pause took hold does not count
        // against it.
        float paused = g.Store.GetFloat("DriftCount");
        g.Host.RunFrames(100);
        Assert.Equal(paused, g.Store.GetFloat("DriftCount"));
    }
}
