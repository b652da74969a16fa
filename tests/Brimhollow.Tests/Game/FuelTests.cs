
/*
 * Checks the fuel clock, which takes one tick per second from the tank and stops the car at the
 * first tick that finds it empty. Tests start a drive, note the time at which the driving screen
 * appears and measure from there, or set the tick count by hand to reach an edge sooner. Open
 * panels, accepted missions and a rewarded extra tank each change what a tick does, and the later
 * tests take these one by one. Waits such as 1.05 s or 10.5 s end between two ticks, so the
 * expected counts are exact.
 */
namespace Brimhollow.Tests;

public class FuelTests
{
    /// <summary>Drives car 0 and returns the game time at which the driving screen came up (the fuel clock start).</summary>
    private static double Drive(GameFlowFixture g)
    {
        // Waits for the screen itself instead of a fixed loading time, because the timing checks
        // need the moment the fuel clock starts.
        Assert.True(g.Press("SelectBtn"));
        g.Host.WaitFor("the driving screen", () => g.IsShown("GamePlay"), 400);
        return g.Scene.Clock.Time;
    }

    /// <summary>
    /// The chase camera being switched off is the sign of a dry tank. If that never comes within
    /// the limit the result is NaN, which fails range checks and comparisons alike.
    /// </summary>
    private static double RunUntilOut(GameFlowFixture g) =>
        g.Host.RunUntil(() => !g.ChaseCamera.Enabled, 60 * 400) ? g.Scene.Clock.Time : double.NaN;

    [Fact]
    public void A_tank_lasts_120_ticks_the_121st_stops_the_car_and_the_refill_takes_5_seconds()
    {
        using var g = new GameFlowFixture();
        double start = Drive(g);
        Assert.Equal(1f, g.Flow.Tank.Level);
        Assert.Equal(canvas_handler.TicksPerTank, g.Flow.count);

        g.Host.RunSeconds(10.5f);
        // Ten ticks have fallen after 10.5 s, so 120 - 10 = 110 are left.
        Assert.Equal(110, g.Flow.count);
        Assert.Equal(1f - 10 * canvas_handler.FuelPerTick, g.Flow.Tank.Level, 4);
        Assert.Equal(g.Flow.Tank.Level, g.Flow.Tank.IconLevel, 5);
        Assert.Equal(g.Flow.Tank.Level, g.Flow.fill_Image!.FillAmount); // the gauge shows the tank

        double outAt = RunUntilOut(g);
        // The 120th tick brings the count to 0 and the car still runs; the tick one second later
        // finds the 0 and stops it.
        Assert.InRange(outAt - start, 121 - 0.02, 121 + 0.04);
        Assert.False(g.Vehicle!.EngineRunning);
        Assert.Equal(0f, g.Flow.Tank.Level);
        Assert.Equal(0f, g.Flow.Tank.IconLevel);
        Assert.False(g.Flow.IsInvoking(nameof(canvas_handler.Timer_Start)));
        // The car stops first and the panel follows about a second later, so it must not be up
        // yet.
        Assert.False(g.IsShown("fuelEndPanel"));

        g.Host.WaitFor("the fuel-end panel", () => g.IsShown("fuelEndPanel"), 200);
        double panelAt = g.Scene.Clock.Time;
        Assert.InRange(panelAt - outAt, 1 - 0.02, 1 + 0.04);
        Assert.False(g.IsShown("GamePlay"));
        // The refuel control is the panel's second child, so reordering the panel's children
        // breaks this. It stays hidden until the tank is full, and a press on it does nothing.
        Assert.Same(g.Flow.RefuelControl, g.Flow.fuelEndPanel!.Transform.GetChild(1).SceneObject);
        Assert.False(g.IsShown("RefuelButton"));
        Assert.False(g.Press("RefuelButton"));

        g.Host.RunSeconds(2.5f);
        // Half of the 5 s refill has passed, so the tank is about half full.
        Assert.Equal(0.5f, g.Flow.Tank.Level, 1);
        Assert.Equal(g.Flow.Tank.Level, g.Flow.fill_img_on_panel!.FillAmount); // the panel's gauge shows the filling tank
        g.Host.WaitFor("the refuel control", () => g.IsShown("RefuelButton"), 400);
        Assert.InRange(g.Scene.Clock.Time - panelAt, 5 - 0.02, 5 + 0.04);
        Assert.Equal(1, g.Effects.CountOf("beep"));
        Assert.Equal(1f, g.Flow.Tank.IconLevel);
        Assert.False(g.Flow.Fill_fuel_start);

        Assert.True(g.Press("RefuelButton"));
        Assert.True(g.IsShown("GamePlay"));
        Assert.False(g.IsShown("fuelEndPanel"));
        Assert.True(g.Vehicle.EngineRunning);
        Assert.True(g.ChaseCamera.Enabled);
        Assert.Equal(canvas_handler.TicksPerTank, g.Flow.count);
        // One tick after the refuel shows that the fuel clock, cancelled when the tank ran dry, is
        // running again.
        g.Host.RunSeconds(1.05f);
        Assert.Equal(canvas_handler.TicksPerTank - 1, g.Flow.count);
    }

    [Fact]
    public void Running_dry_behind_the_offer_panel_waits_20_ticks_before_trying_again()
    {
        using var g = new GameFlowFixture();
        Drive(g);
        // An empty count makes the very next tick the one that would stop the car, without
        // draining a whole tank first.
        g.Flow.count = 0;
        g.Flow.Mission_Confirmation!.SetActive(true);
        g.Host.RunSeconds(1.05f);
        Assert.Equal(canvas_handler.GraceTicks, g.Flow.count);
        double graceAt = g.Scene.Clock.Time;

        g.Host.RunSeconds(19.5f);
        Assert.True(g.Vehicle!.EngineRunning);
        Assert.True(g.ChaseCamera.Enabled);
        // 19 ticks have fallen since the grace was given: 20 - 19 = 1.
        Assert.Equal(1, g.Flow.count);

        g.Flow.Mission_Confirmation.SetActive(false);
        double outAt = RunUntilOut(g);
        // With the panel closed, one tick uses up the last count and the next finds it empty, 21
        // ticks after the grace was given. The wait began slightly after that tick, hence the
        // wider margin below.
        Assert.InRange(outAt - graceAt, 21 - 1.1, 21 + 0.1);
        Assert.False(g.Vehicle.EngineRunning);
    }

    [Theory]
    [InlineData("Pause_Panel")]
    [InlineData("MissionPassedPanel")]
    [InlineData("MissionFailedPanel")]
    public void Each_result_and_pause_panel_also_grants_the_grace(string panel)
    {
        using var g = new GameFlowFixture();
        Drive(g);
        g.Flow.count = 0;
        // The panels start hidden and the normal search finds only shown objects, so this one has
        // to include inactive ones.
        g.Scene.FindIncludingInactive(panel)!.SetActive(true);
        g.Scene.Clock.TimeScale = 1f; // a pause panel shown by hand leaves time running, to watch the tick
        g.Host.RunSeconds(1.05f);
        Assert.Equal(canvas_handler.GraceTicks, g.Flow.count);
        Assert.True(g.Vehicle!.EngineRunning);
    }

    [Fact]
    public void An_accepted_mission_suspends_the_tank_and_the_ticks_left_resume_after_the_continue()
    {
        using var g = new GameFlowFixture();
        Drive(g);
        g.Host.WaitFor("30 ticks left in the tank", () => g.Flow.count == 30, 60 * 100);
        g.Flow.Mission_Confirmation!.SetActive(true);
        Assert.True(g.Press("AcceptButton"));
        Assert.Equal(1, g.Store.GetInt("FuelEnd"));
        Assert.False(g.IsShown("FuelPanel1"));
        float fill = g.Flow.Tank.Level;

        // 60 s is twice what the 30 ticks left would last, so a tank that was not suspended would
        // run dry here.
        g.Host.RunSeconds(60f);
        Assert.Equal(30, g.Flow.count);
        Assert.Equal(fill, g.Flow.Tank.Level);

        g.Flow.MissionPassedPanel!.SetActive(true);
        Assert.True(g.Press("ContinueButton"));
        Assert.Equal(0, g.Store.GetInt("FuelEnd"));
        Assert.True(g.IsShown("FuelPanel1"));
        Assert.True(g.IsShown("Missions"));
        Assert.False(g.IsShown("MissionPassedPanel"));
        g.Host.RunSeconds(10.05f);
        Assert.Equal(20, g.Flow.count);
    }

    [Fact]
    public void Declining_an_offer_lets_the_tank_drain_on()
    {
        using var g = new GameFlowFixture();
        Drive(g);
        g.Flow.Mission_Confirmation!.SetActive(true);
        Assert.True(g.Press("DeclineButton"));
        Assert.False(g.IsShown("Mission_Confirmation"));
        Assert.Equal(0, g.Store.GetInt("FuelEnd"));
        int before = g.Flow.count;
        g.Host.RunSeconds(5f);
        // The 5 s end right on a tick, so the count may be one off from before - 5 either way.
        Assert.InRange(g.Flow.count, before - 6, before - 4);
    }

    [Fact]
    public void A_fuel_video_gives_an_extra_tank_of_120_ticks_before_the_normal_tank_drains_for_120_more()
    {
        using var g = new GameFlowFixture();
        double start = Drive(g);
        // About 30 ticks are gone by now, so the full level and count after the reward show that
        // the normal tank is filled up too.
        g.Host.RunSeconds(30.5f);
        Assert.False(g.IsShown("ExtraFuelGauge"), "no spare tank, no empty track for it");
        g.Flow.RewardedFuel();
        double rewardAt = g.Scene.Clock.Time;
        Assert.True(g.Flow.ExtraFueling);
        Assert.Equal(1f, g.Flow.Tank.Extra);
        Assert.Equal(1f, g.Flow.Tank.Level);
        Assert.Equal(canvas_handler.TicksPerTank, g.Flow.count);
        Assert.False(g.IsShown("VideoIconFor2xFuel"));
        Assert.True(g.IsShown("ExtraFuelGauge") && g.IsShown("ExtraFuelIcon"), "the spare tank shows while it holds fuel");
        Assert.Equal(1, g.Store.GetInt("VideosWatched"));
        Assert.Equal(1, g.Log.Count("RequestRewardedVideo"));

        g.Host.RunSeconds(60f);
        Assert.Equal(1f - 60 * canvas_handler.FuelPerTick, g.Flow.Tank.Extra, 3);
        Assert.Equal(g.Flow.Tank.Extra, g.Flow.extraFuelFillIconImg!.FillAmount); // the icon shows the extra tank
        Assert.Equal(1f, g.Flow.Tank.Level);

        g.Host.WaitFor("the extra tank to run out", () => !g.Flow.ExtraFueling, 60 * 100);
        // The first tick comes up to 1 s after the reward, and 120 more pass until one finds the
        // extra tank empty, which gives 120 to 121 s.
        Assert.InRange(g.Scene.Clock.Time - rewardAt, 120, 121.1);
        Assert.True(g.IsShown("VideoIconFor2xFuel"));
        Assert.False(g.IsShown("ExtraFuelGauge"));
        Assert.Equal(0f, g.Flow.Tank.Extra);
        Assert.Equal(1f, g.Flow.Tank.Level);

        double outAt = RunUntilOut(g);
        // The normal tank then needs another 121 ticks, which moves the range to 241 to 242 s
        // after the reward.
        Assert.InRange(outAt - rewardAt, 241, 242.1);
        Assert.True(outAt - start > 240);
    }

    [Fact]
    public void The_double_fuel_control_does_nothing_but_click_while_an_extra_tank_drains()
    {
        using var g = new GameFlowFixture();
        Drive(g);
        g.Flow.WatchVideoAdForFreeFuel();
        Assert.Equal(1, g.Store.GetInt("AdForFuel"));
        g.Flow.RewardedFuel();
        // Cleared by hand so that a second request would show up as a 1 again. The click still
        // sounds, so the control answers without asking for a video.
        g.Store.SetInt("AdForFuel", 0);
        int clicks = g.Effects.CountOf("click");
        g.Flow.WatchVideoAdForFreeFuel();
        Assert.Equal(0, g.Store.GetInt("AdForFuel"));
        Assert.Equal(clicks + 1, g.Effects.CountOf("click"));
    }

    [Fact]
    public void Home_stops_the_fuel_clock()
    {
        using var g = new GameFlowFixture();
        Drive(g);
        // The clock has to be seen running first, or the check after Home would pass even if it
        // had never started.
        Assert.True(g.Flow.IsInvoking(nameof(canvas_handler.Timer_Start)));
        g.Flow.Home();
        Assert.False(g.Flow.IsInvoking(nameof(canvas_handler.Timer_Start)));
    }
}
