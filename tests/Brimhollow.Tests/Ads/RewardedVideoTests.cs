using Brimhollow.Platform;

namespace Brimhollow.Tests;

// The ad manager is reached through its single-instance field: kept apart from other game scenes.
public class RewardedVideoTests
{
    [Fact]
    public void A_car_video_watched_to_the_end_pays_one_step_and_the_tenth_video_lifts_the_first_lock()
    {
        // Nine videos are stored, so the one watched here is the tenth.
        using var rig = new AdsRig(s => s.SetInt("VideosWatched", 9));
        var g = rig.G;
        rig.WaitForLoads();
        Assert.Equal(0, rig.Store.GetInt("PlayerUnlock"));
        double gameTime = rig.Scene.Clock.Time;

        Assert.True(rig.Click("FreeCarVideo"));
        Assert.Equal(HouseAdKind.RewardedVideo, rig.Screen.Shown);
        Assert.Equal(0f, rig.Scene.Clock.TimeScale);
        Assert.False(rig.Click("NextButton")); // the garage beneath takes no presses

        rig.Host.RunSeconds(AdsRig.RewardedSeconds - 0.5f);
        Assert.Equal(9, rig.Store.GetInt("VideosWatched"));
        // Half a second is left, and the countdown rounds it up to 1.
        Assert.Equal("Reward in 1 s", rig.Screen.Countdown);

        // Now 5.1 s in: the reward is paid at the five-second point, while the ad is still open.
        rig.Host.RunSeconds(0.6f);
        Assert.Equal(10, rig.Store.GetInt("VideosWatched"));
        Assert.Equal(1, rig.Store.GetInt("PlayerUnlock"));
        Assert.Equal("10/20", g.TextOf(g.Flow.VideosWatched)); // counted against the next lock
        Assert.Equal("Reward earned", rig.Screen.Countdown);
        Assert.Equal(gameTime, rig.Scene.Clock.Time); // game time stood still all along

        // Staying on after the reward, and then closing, must not pay again: the total is still 10
        // further down.
        rig.Host.RunSeconds(2f);
        Assert.True(rig.Click("AdClose"));
        rig.Host.RunSeconds(0.5f);
        Assert.Null(rig.Screen.Shown);
        Assert.Equal(1f, rig.Scene.Clock.TimeScale);
        Assert.Equal(10, rig.Store.GetInt("VideosWatched"));
        Assert.Equal(1, g.Log.Count("RequestRewardedVideo"));
        Assert.Equal(1, g.Log.Count("HandleRewardBasedVideoClosed event received"));
        Assert.True(rig.Click("NextButton"));
    }

    [Theory]
    [InlineData("close control")]
    [InlineData("back key")]
    public void A_video_closed_before_its_end_pays_nothing(string how)
    {
        using var rig = new AdsRig();
        rig.WaitForLoads();
        Assert.True(rig.Click("FreeCarVideo"));
        // Closed at 4 s of 5. The run afterwards goes well past the point where the reward would
        // have come, so a late payment would be seen.
        rig.Host.RunSeconds(AdsRig.RewardedSeconds - 1f);
        if (how == "back key") rig.G.Back();
        else Assert.True(rig.Click("AdClose"));
        rig.Host.RunSeconds(AdsRig.RewardedSeconds + 1f);

        Assert.Null(rig.Screen.Shown);
        Assert.Equal(0, rig.Store.GetInt("VideosWatched"));
        // Despite its wording, this line goes with the payment: a paid video logs it once, an
        // unpaid one not at all.
        Assert.Equal(0, rig.G.Log.Count("RequestRewardedVideo"));
        Assert.Equal(1, rig.G.Log.Count("HandleRewardBasedVideoClosed event received"));
        Assert.False(rig.G.IsShown("Quit_Panel")); // the back key went to the ad alone
        Assert.Equal(1f, rig.Scene.Clock.TimeScale);
    }

    [Fact]
    public void The_fuel_video_fills_both_tanks_and_the_extra_tank_drains_first()
    {
        using var rig = new AdsRig();
        var g = rig.G;
        g.DriveShownCar();
        rig.Host.RunSeconds(10.5f);
        // The count falls by one per second of driving; the extra half second keeps the check
        // clear of the tenth tick.
        Assert.Equal(110, g.Flow.count);

        Assert.True(rig.Click("VideoIconFor2xFuel"));
        Assert.Equal(HouseAdKind.RewardedVideo, rig.Screen.Shown);
        rig.Host.RunSeconds(AdsRig.RewardedSeconds + 0.1f);
        // The reward point has passed, so this close does not cancel the payment.
        Assert.True(rig.Click("AdClose"));

        Assert.True(g.Flow.ExtraFueling);
        Assert.Equal(1f, g.Flow.Tank.Extra);
        Assert.Equal(1f, g.Flow.Tank.Level);
        Assert.Equal(canvas_handler.TicksPerTank, g.Flow.count);
        Assert.False(g.IsShown("VideoIconFor2xFuel"));
        Assert.Equal(1, rig.Store.GetInt("VideosWatched"));

        rig.Host.RunSeconds(10f);
        // Ten ticks came out of the extra tank, while the main tank, checked next, is still full.
        Assert.Equal(1f - 10 * canvas_handler.FuelPerTick, g.Flow.Tank.Extra, 3);
        Assert.Equal(1f, g.Flow.Tank.Level);
    }

    [Fact]
    public void A_reward_that_arrives_while_game_time_stands_still_is_paid_once_at_once()
    {
        using var rig = new AdsRig();
        var g = rig.G;
        g.DriveShownCar();
        rig.Host.RunSeconds(10.5f);
        Assert.Equal(110, g.Flow.count);
        Assert.True(rig.Click("VideoIconFor2xFuel"));
        // Frame by frame to the reward point: paid in the very frame it is reached, while time is stopped.
        rig.Host.WaitFor("the video's reward", () => rig.Screen.Countdown == "Reward earned", 60 * 10);
        // With game time stopped, a payment that waited on the scene's clock would not have
        // arrived yet.
        Assert.Equal(0f, rig.Scene.Clock.TimeScale);
        Assert.True(g.Flow.ExtraFueling);
        Assert.Equal(1, rig.Store.GetInt("VideosWatched"));
        rig.Host.RunSeconds(30f); // nobody closes it for a while: nothing drains, nothing is paid again
        Assert.Equal(canvas_handler.TicksPerTank, g.Flow.count);
        Assert.True(rig.Click("AdClose"));
        // Game time runs again after the close, and 1.05 s is enough for exactly one tick.
        rig.Host.RunSeconds(1.05f);
        Assert.Equal(1, rig.Store.GetInt("VideosWatched"));
        Assert.Equal(canvas_handler.TicksPerTank - 1, g.Flow.count);
    }

    [Fact]
    public void Without_a_loaded_video_the_controls_pay_nothing_and_the_garage_still_works()
    {
        using var rig = new AdsRig(standIns: s => s.FailEveryLoad = true);
        rig.WaitForLoads();
        // The control itself still takes the press; there is just no ad to show.
        Assert.True(rig.Click("FreeCarVideo"));
        Assert.Null(rig.Screen.Shown);
        rig.Host.RunSeconds(AdsRig.RewardedSeconds + 1f);
        Assert.Equal(0, rig.Store.GetInt("VideosWatched"));
        // Just the fixed beginning is compared, as the failure message follows it.
        Assert.Contains(rig.G.Log.Lines, l => l.Text.StartsWith("HandleRewardBasedVideoFailedToLoad event received with message: ", StringComparison.Ordinal));
        Assert.True(rig.Click("NextButton"));
        Assert.Equal(1, rig.Store.GetInt("CarID"));
    }

    [Fact]
    public void Ad_events_raised_on_the_services_thread_run_their_handlers_on_the_main_thread_only()
    {
        // Both lists are locked while adding, since events and log lines may come from different
        // threads.
        var raisedOn = new List<int>();
        var handledOn = new List<(string Text, int Thread)>();
        using var rig = new AdsRig();
        // The test's own thread drives the host, so it is the game's main thread.
        int main = Environment.CurrentManagedThreadId;
        var video = rig.Ads.Ads.RewardedVideo;
        void Raw(object? s, EventArgs e) { lock (raisedOn) raisedOn.Add(Environment.CurrentManagedThreadId); }
        // Subscribed before the loads come in, so that the first Loaded event is caught as well.
        video.Loaded += Raw;
        video.Rewarded += Raw;
        video.Closed += Raw;
        // The handlers write to the log, so the thread on which a line arrives is the thread its
        // handler ran on.
        rig.Scene.Log.AddListener(l => { lock (handledOn) handledOn.Add((l.Text, Environment.CurrentManagedThreadId)); });

        rig.WaitForLoads();
        Assert.True(rig.Click("FreeCarVideo"));
        rig.Host.RunSeconds(AdsRig.RewardedSeconds + 0.5f);
        Assert.True(rig.Click("AdClose"));
        rig.Host.RunSeconds(1.5f);

        // At least one each of loaded, rewarded and closed.
        Assert.True(raisedOn.Count >= 3);
        Assert.All(raisedOn, t => Assert.Equal(rig.Ads.EventThreadId, t));
        Assert.NotEqual(main, rig.Ads.EventThreadId);
        var handlers = handledOn.Where(h => h.Text.StartsWith("Handle", StringComparison.Ordinal) || h.Text == "RequestRewardedVideo").ToList();
        // These two checks make sure that the thread check on all handlers does not pass on an
        // empty list.
        Assert.Contains(handlers, h => h.Text == "RequestRewardedVideo");
        Assert.Contains(handlers, h => h.Text == "HandleRewardBasedVideoClosed event received");
        Assert.All(handlers, h => Assert.Equal(main, h.Thread));
        Assert.Equal(1, rig.Store.GetInt("VideosWatched"));
    }
}
