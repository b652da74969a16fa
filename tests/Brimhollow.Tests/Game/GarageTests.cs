
/*
 * Exercises the garage of the game flow: browsing cars, buying one behind a confirmation, locks
 * lifted by distance or videos, and the ways back from the menu or a drive. Tests that need a
 * scene build a GameFlowFixture, whose optional callback puts saved values in the store that the
 * flow then starts from. They act by pressing controls by name or calling the flow directly, then
 * compare three things that must agree: the store, the flow's own state and what is shown. In the
 * store, the value 3 under a key such as Car1 marks that car as owned. The two level tables need
 * no scene and call static functions.
 */
namespace Brimhollow.Tests;

public class GarageTests
{
    [Fact]
    public void Browsing_shows_one_car_at_a_time_remembers_it_and_stops_at_both_ends()
    {
        using var g = new GameFlowFixture();
        Assert.True(g.Press("NextButton"));
        Assert.Equal(1, g.Flow.ID);
        Assert.Equal(1, g.Store.GetInt("CarID")); // remembered although not owned
        Assert.True(g.IsShown("ShowCar1"));
        Assert.False(g.IsShown("ShowCar0"));
        Assert.True(g.IsShown("BuyBtn"));
        Assert.False(g.IsShown("SelectBtn"));
        Assert.Equal("1000", g.TextOf(g.Flow.CarValue));
        Assert.Equal("Hatch", g.TextOf(g.Flow.CarName));
        Assert.True(g.IsShown("PrevButton"));

        // Two more presses go from car 1 to car 3, the last of the list, where the control for
        // going on disappears.
        g.Press("NextButton");
        g.Press("NextButton");
        Assert.Equal(3, g.Flow.ID);
        Assert.False(g.IsShown("NextButton"));
        g.Flow.NextCar(); // at the end: only the click and the refreshed controls
        Assert.Equal(3, g.Flow.ID);
        Assert.True(g.IsShown("ShowCar3"));
        Assert.Single(g.Flow.Cars, c => c.ActiveSelf);

        // Three of these four calls step from car 3 down to car 0; the fourth meets the lower end
        // and must leave car 0 shown.
        for (int i = 0; i < 4; i++) g.Flow.PrevCar();
        Assert.Equal(0, g.Flow.ID);
        Assert.True(g.IsShown("ShowCar0"));
        Assert.Single(g.Flow.Cars, c => c.ActiveSelf);
        Assert.False(g.IsShown("PrevButton"));
        Assert.True(g.IsShown("NextButton"));
        // Three presses, one NextCar at the upper end and four PrevCar calls make 8, so a call
        // that cannot move still clicks.
        Assert.Equal(8, g.Effects.CountOf("click"));
    }

    /// <summary>
    /// Car 1 costs 1,000. Exactly 1,000 coins is enough and leaves 0, while 999 is refused with 1
    /// missing. In the refused rows the coins left equal the coins at the start.
    /// </summary>
    [Theory]
    [InlineData(1000, true, 0, "Buy Hatch for 1,000 coins?\nCoins left after: 0")]
    [InlineData(999, false, 999, "Not enough coins: 1 more needed")]
    [InlineData(2400, true, 1400, "Buy Hatch for 1,000 coins?\nCoins left after: 1,400")]
    [InlineData(0, false, 0, "Not enough coins: 1,000 more needed")]
    public void Buying_needs_at_least_the_price_and_asks_first(int coins, bool bought, int left, string said)
    {
        using var g = new GameFlowFixture(s => { s.SetInt("FirstRun", 3); s.SetInt("Car0", 3); s.SetInt("Coins", coins); });
        g.Press("NextButton");
        Assert.True(g.Press("BuyBtn"));
        Assert.False(g.Store.GetInt("Car1") == 3); // nothing is spent on the first press
        Assert.Equal(coins, g.Store.GetInt("Coins"));
        Assert.Equal(bought, g.IsShown("BuyConfirmPanel"));
        // The answer appears in one of two places: the dialog's text when the coins suffice, the
        // garage notice when they do not.
        Assert.Equal(said, bought ? g.TextOf(g.Flow.BuyConfirmText) : g.TextOf(g.Flow.GarageNotice));
        Assert.Equal(!bought, g.IsShown("GarageNotice"));
        if (bought) Assert.True(g.Press("ConfirmBuyButton"));
        Assert.False(g.IsShown("BuyConfirmPanel"));
        Assert.Equal(bought, g.Store.GetInt("Car1") == 3);
        Assert.Equal(left, g.Store.GetInt("Coins"));
        Assert.Equal(bought, g.IsShown("SelectBtn"));
        Assert.Equal(!bought, g.IsShown("BuyBtn"));
        // The total is written without a thousands separator, 1400, unlike the 1,400 in the
        // dialog.
        Assert.Equal(bought ? left.ToString(System.Globalization.CultureInfo.InvariantCulture) : coins.ToString(System.Globalization.CultureInfo.InvariantCulture),
            g.TextOf(g.Flow.TotalScore));
    }

    /// <summary>
    /// Either measure is enough by itself, and the higher level of the two counts. Distance has to
    /// exceed its limit (5 gives level 0, 5.01 gives 1), while videos count on reaching theirs (9
    /// give 0, 10 give 1). Ten videos make a level, and 1,000 of them still give 6, the top.
    /// </summary>
    [Theory]
    [InlineData(5f, 9, 0)]
    [InlineData(5.01f, 0, 1)]
    [InlineData(0f, 10, 1)]
    [InlineData(10f, 19, 1)]
    [InlineData(10.5f, 0, 2)]
    [InlineData(0f, 30, 3)]
    [InlineData(20.01f, 0, 4)]
    [InlineData(30f, 50, 5)]
    [InlineData(40.01f, 0, 6)]
    [InlineData(0f, 60, 6)]
    [InlineData(1000f, 1000, 6)]
    public void Unlock_levels_come_from_distance_or_videos(float drift, int videos, int level)
        => Assert.Equal(level, canvas_handler.UnlockLevel(drift, videos));

    /// <summary>
    /// Videos missing are ten per level less those watched: level 6 after 12 videos needs 60 - 12 =
    /// 48. The kilometres are rounded up, so the small rest from 39.9 to 40 reads as 1 km. Meeting
    /// one of the two conditions is enough for "Unlocked".
    /// </summary>
    [Theory]
    [InlineData(1, 0f, 0, "Drive 24 km more or watch 10 more videos")]
    [InlineData(1, 0f, 9, "Drive 24 km more or watch 1 more video")]
    [InlineData(6, 0f, 12, "Drive 186 km more or watch 48 more videos")]
    [InlineData(6, 39.9f, 0, "Drive 1 km more or watch 60 more videos")]
    [InlineData(3, 15.01f, 0, "Unlocked")]
    [InlineData(3, 0f, 30, "Unlocked")]
    public void A_lock_badge_says_what_is_still_missing_in_km_and_videos(int level, float drift, int videos, string text)
        => Assert.Equal(text, GarageLocks.StillNeeded(level, drift, videos));

    [Fact]
    public void Level_2_lifts_locks_0_to_2_and_no_level_leaves_the_saved_one_alone()
    {
        using var g = new GameFlowFixture(s => { s.SetFloat("DriftCount", 10.5f); });
        g.Flow.Locking();
        Assert.Equal(2, g.Store.GetInt("PlayerUnlock"));
        Assert.Equal(2, g.Flow.PlayerUnlocked);
        // Lock n is off when n is at most the level, so level 2 clears three of the seven.
        Assert.Equal(new[] { false, false, false, true, true, true, true }, g.Flow.Locks.Select(l => l.ActiveSelf));

        using var later = new GameFlowFixture(s => { s.SetInt("PlayerUnlock", 4); });
        Assert.Equal(4, later.Store.GetInt("PlayerUnlock")); // nothing matched, nothing written
        Assert.Equal(new[] { false, false, false, false, false, true, true }, later.Flow.Locks.Select(l => l.ActiveSelf));
    }

    [Fact]
    public void A_lock_covers_the_buy_control_only_of_its_own_car_until_ten_videos_lift_it()
    {
        // The badge is put on car 2 alone, and the coins cover both purchases, so a refused press
        // can only come from the lock.
        using var g = new GameFlowFixture(s => { s.SetInt("FirstRun", 3); s.SetInt("Car0", 3); s.SetInt("Coins", 9000); }, lockedCar: 2);
        g.Press("NextButton");
        Assert.True(g.Press("BuyBtn")); // car 1 carries no lock
        Assert.True(g.Press("ConfirmBuyButton"));
        g.Press("NextButton");
        Assert.True(g.IsShown("BuyBtn"));
        Assert.True(g.Flow.LockView!.ShownCarLocked);
        // The buy control is shown, but the badge lies over it, so the press does not get through
        // and no Car2 key is written.
        Assert.False(g.Press("BuyBtn"));
        Assert.False(g.Store.HasKey("Car2"));
        Assert.Contains(g.Flow.LockView.Conditions, c => c?.Text == "Drive 24 km more or watch 10 more videos");

        // Ten videos give level 1, which is what the badge on car 2 asked for.
        for (int i = 0; i < 10; i++) g.Flow.RewardForCar();
        Assert.Equal(10, g.Store.GetInt("VideosWatched"));
        Assert.Equal(1, g.Store.GetInt("PlayerUnlock"));
        Assert.False(g.Flow.LockView.ShownCarLocked);
        Assert.True(g.Press("BuyBtn"));
        Assert.True(g.Press("ConfirmBuyButton"));
        Assert.Equal(3, g.Store.GetInt("Car2"));
        Assert.Equal(9000 - 1000 - 2500, g.Store.GetInt("Coins"));
    }

    [Fact]
    public void A_watched_car_video_counts_and_shows_progress_against_the_next_lock()
    {
        using var g = new GameFlowFixture(s => s.SetInt("VideosWatched", 6));
        Assert.Equal("6/10", g.TextOf(g.Flow.VideosWatched));
        g.Flow.RewardForCar();
        Assert.Equal(7, g.Store.GetInt("VideosWatched"));
        Assert.Equal("7/10", g.TextOf(g.Flow.VideosWatched));
        Assert.Equal(7f / 10f, g.Flow.VideosFillImg!.FillAmount, 5);
        // Three more make 10 videos, which reaches level 1, so the goal moves from 10 to 20
        // instead of showing 10/10.
        for (int i = 0; i < 3; i++) g.Flow.RewardForCar();
        Assert.Equal("10/20", g.TextOf(g.Flow.VideosWatched)); // the first lock lifted: the goal is the next one's
        // One reward before and three in the loop: each asks for the next video once.
        Assert.Equal(4, g.Log.Count("RequestRewardedVideo"));

        // Starting a video records what it will pay for, here a car and not fuel.
        g.Flow.WatchVideoAdForFreeCar();
        Assert.Equal(1, g.Store.GetInt("AdForCar"));
        Assert.Equal(0, g.Store.GetInt("AdForFuel"));
    }

    [Fact]
    public void Cancel_or_the_decline_key_spends_nothing_and_the_garage_reopens_on_the_car_driven()
    {
        using var g = new GameFlowFixture(s => { s.SetInt("FirstRun", 3); s.SetInt("Car0", 3); s.SetInt("Coins", 5000); });
        g.Press("NextButton");
        g.Press("BuyBtn");
        g.Host.RunFrame(); // the dialog as the player sees it, then the key
        g.Host.Input.Press(Platform.Key.Backspace);
        g.Host.RunFrame();
        Assert.False(g.IsShown("BuyConfirmPanel"));
        Assert.Equal(5000, g.Store.GetInt("Coins"));
        Assert.False(g.Store.HasKey("Car1"));

        // Browsed on to a car not owned, then back to the garage from a drive: it shows the car driven.
        g.Press("PrevButton");
        // The step back to car 0 comes first because car 1 is not owned and could not be driven.
        g.DriveShownCar();
        g.Flow.Pause_Resume();
        g.Flow.Home();
        // Browsing on to car 2 makes the shown car differ from the driven one, so Home has
        // something to put back.
        g.Press("NextButton");
        g.Press("NextButton");
        g.Flow.Home();
        Assert.Equal(0, g.Flow.ID);
        Assert.True(g.IsShown("SelectBtn"));
        Assert.Equal(0, g.Store.GetInt("CarID"));
    }

    [Fact]
    public void The_main_menu_leads_back_to_the_garage()
    {
        using var g = new GameFlowFixture();
        Assert.True(g.Press("MenuButton"));
        Assert.True(g.IsShown("MainMenuPanel"));
        Assert.False(g.IsShown("VehicleSelectionPanel"));
        Assert.True(g.Press("GarageButton"));
        Assert.True(g.IsShown("VehicleSelectionPanel"));
        Assert.False(g.IsShown("MainMenuPanel"));
    }

    [Fact]
    public void A_car_not_owned_is_never_driven_and_a_saved_car_number_out_of_range_falls_back_to_car_0()
    {
        using var g = new GameFlowFixture();
        g.Press("NextButton");
        // Calling the flow directly goes round the hidden select control, so the refusal has to
        // come from Play2 itself.
        g.Flow.Play2();
        Assert.Null(g.Car);
        Assert.True(g.IsShown("VehicleSelectionPanel"));

        // The list ends at car 3, so 99 points at nothing; the fallback is also written back to
        // the store.
        using var broken = new GameFlowFixture(s => { s.SetInt("FirstRun", 3); s.SetInt("CarID", 99); });
        Assert.Equal(0, broken.Flow.ID);
        Assert.True(broken.IsShown("ShowCar0"));
        Assert.Equal(0, broken.Store.GetInt("CarID"));
    }

    [Fact]
    public void Home_keeps_the_browse_controls_for_a_car_in_the_middle_of_the_list()
    {
        using var g = new GameFlowFixture(s => { s.SetInt("FirstRun", 3); s.SetInt("Car0", 3); s.SetInt("Car1", 3); });
        g.Press("NextButton");
        g.Press("SelectBtn");
        g.Host.RunSeconds(3.1f);
        // Car 1 lies between both ends, where browsing shows both controls. Hiding one by hand
        // reveals whether Home recomputes them: if it did, this one would be shown again.
        g.Flow.NextButton!.SetActive(false); // whatever they were, they stay
        g.Flow.Home();
        Assert.False(g.IsShown("NextButton"));
        Assert.True(g.IsShown("PrevButton"));
        Assert.True(g.IsShown("ShowCar1"));
        Assert.True(g.IsShown("SelectBtn"));
    }
}
