
namespace Brimhollow.Tests;

/// <summary>Plays the game flow end to end in the headless host, as a player would.</summary>
public class GameFlowPlayTests
{
    [Fact]
    public void First_launch_buy_a_car_drive_it_run_dry_refuel_and_return_to_the_garage()
    {
        using var g = new GameFlowFixture();
        var s = g.Store;

        // First launch: the garage on the free car.
        Assert.Equal(3, s.GetInt("FirstRun"));
        Assert.Equal(1000, s.GetInt("Coins"));
        Assert.True(g.IsShown("VehicleSelectionPanel"));
        Assert.True(g.IsShown("SelectBtn"));
        Assert.Equal("1000", g.TextOf(g.Flow.TotalScore));

        // Next car: not owned, priced at exactly the balance.
        Assert.True(g.Press("NextButton"));
        Assert.Equal(1, s.GetInt("CarID"));
        Assert.True(g.IsShown("ShowCar1"));
        Assert.True(g.IsShown("BuyBtn"));
        Assert.Equal("1000", g.TextOf(g.Flow.CarValue));
        Assert.False(g.Press("SelectBtn"));

        // Buy it (the purchase asks first).
        Assert.True(g.Press("BuyBtn"));
        Assert.Equal(1000, s.GetInt("Coins"));
        Assert.True(g.Press("ConfirmBuyButton"));
        Assert.Equal(3, s.GetInt("Car1"));
        Assert.Equal(0, s.GetInt("Coins"));
        Assert.Equal("0", g.TextOf(g.Flow.TotalScore));
        Assert.True(g.IsShown("SelectBtn"));
        Assert.False(g.IsShown("BuyBtn"));

        // Select it: loading for 3 s, then driving.
        Assert.True(g.Press("SelectBtn"));
        Assert.Equal(1, s.GetInt("CarID"));
        Assert.Equal("PlayerCar1", g.Car!.Name);
        Assert.True(g.IsShown("LoadingPanel"));
        g.Host.RunSeconds(2.95f);
        Assert.True(g.IsShown("LoadingPanel"));
        Assert.False(g.IsShown("GamePlay"));
        g.Host.WaitFor("the driving screen", () => g.IsShown("GamePlay"), 10);
        double fuelStart = g.Scene.Clock.Time;
        Assert.False(g.IsShown("LoadingPanel"));
        Assert.True(g.IsShown("Map"));
        Assert.True(g.IsShown("FuelPanel1"));
        Assert.Same(g.Car, g.ChaseCamera.Target);
        Assert.Equal("0", g.TextOf(g.Flow.Coin_Text));

        // Drive at 72 km/h: the speed shows and the driven distance adds up every frame.
        g.SetCarSpeed(72f);
        g.Host.RunSeconds(60f);
        Assert.Equal("72", g.TextOf(g.Flow.speed_text));
        float drift = s.GetFloat("DriftCount");
        Assert.Equal(72f / 1_000_000f * 3600, drift, 4);
        Assert.Equal(NumberLabel.FormatHundredths(drift), g.TextOf(g.Flow.distanceCalculatorText));
        Assert.Equal(1f - 60 * canvas_handler.FuelPerTick, g.Flow.Tank.Level, 3);

        // The 121st tick finds the tank dry.
        g.Host.WaitFor("the tank to run dry (the chase view stops)", () => !g.ChaseCamera.Enabled, 60 * 90);
        Assert.InRange(g.Scene.Clock.Time - fuelStart, 120.98, 121.04);
        Assert.False(g.Vehicle!.EngineRunning);
        Assert.Equal(0f, g.Flow.Tank.Level);
        g.Host.RunSeconds(1.05f);
        Assert.True(g.IsShown("fuelEndPanel"));
        Assert.False(g.IsShown("GamePlay"));
        Assert.False(g.IsShown("RefuelButton"));
        g.Back(); // the back key leaves the fuel-end panel alone
        Assert.False(g.IsShown("Quit_Panel"));

        // Refill: 5 s, a beep, then the refuel control.
        g.Host.RunSeconds(5f);
        Assert.True(g.IsShown("RefuelButton"));
        Assert.Equal(1, g.Effects.CountOf("beep"));
        Assert.True(g.Press("RefuelButton"));
        Assert.True(g.IsShown("GamePlay"));
        Assert.True(g.Vehicle.EngineRunning);
        Assert.True(g.ChaseCamera.Enabled);
        g.Host.RunSeconds(3.05f);
        Assert.Equal(canvas_handler.TicksPerTank - 3, g.Flow.count);

        // Back to the garage through the pause panel.
        Assert.True(g.Press("PauseButton"));
        Assert.True(g.Press("HomeButton"));
        Assert.Null(g.Car);
        Assert.Equal(1f, g.Scene.Clock.TimeScale);
        Assert.True(g.IsShown("VehicleSelectionPanel"));
        Assert.True(g.IsShown("ShowCar1"));
        Assert.True(g.IsShown("SelectBtn"));
        Assert.False(g.IsShown("GamePlay"));
        Assert.False(g.IsShown("Map"));
        Assert.False(g.Flow.IsInvoking(nameof(canvas_handler.Timer_Start)));
        Assert.Equal(0, s.GetInt("FuelEnd"));
        float atHome = s.GetFloat("DriftCount");
        Assert.True(atHome > drift);
        g.Host.RunSeconds(2f);
        Assert.Equal(atHome, s.GetFloat("DriftCount")); // no car: no more distance

        // A later launch on the same saved progress comes back to the bought car.
        using var again = new GameFlowFixture(next =>
        {
            foreach (var key in new[] { "FirstRun", "Coins", "Car0", "Car1", "CarID", "Musiconoff", "Soundonoff" })
                next.SetInt(key, s.GetInt(key));
            next.SetFloat("DriftCount", s.GetFloat("DriftCount"));
        });
        Assert.Equal(0, again.Store.GetInt("Coins"));
        Assert.True(again.IsShown("ShowCar1"));
        Assert.True(again.IsShown("SelectBtn"));
        Assert.Equal(NumberLabel.FormatHundredths(s.GetFloat("DriftCount")), again.TextOf(again.Flow.distanceCalculatorText));
    }

    [Fact]
    public void The_same_inputs_give_the_same_saved_progress()
    {
        static (int, float, int) Play()
        {
            using var g = new GameFlowFixture();
            g.Press("NextButton");
            g.Press("BuyBtn");
            g.Press("ConfirmBuyButton");
            g.Press("SelectBtn");
            g.Host.RunSeconds(4f);
            g.SetCarSpeed(55.5f);
            g.Host.RunSeconds(30f);
            return (g.Store.GetInt("Coins"), g.Store.GetFloat("DriftCount"), g.Flow.count);
        }
        Assert.Equal(Play(), Play());
    }
}
