using Brimhollow.Platform;

namespace Brimhollow.Tests;

/// <summary>The refuel and mission-passed controls with every state the ads can be in: the action runs once, after the ads.</summary>
// The ad manager is reached through its single-instance field: kept apart from other game scenes.
public class PlacementTests
{
    public enum AdState { VideoAndInterstitial, VideoOnly, InterstitialOnly, NothingReady, EveryLoadFails, VideoFailsToPlay }

    private static AdsRig Rig(AdState state) => new(standIns: s =>
    {
        if (state is AdState.InterstitialOnly or AdState.NothingReady) s.VideoLoadSeconds = AdsRig.Never;
        if (state is AdState.VideoOnly or AdState.NothingReady) s.InterstitialLoadSeconds = AdsRig.Never;
        if (state == AdState.EveryLoadFails) s.FailEveryLoad = true;
    });

    private static HouseAdKind[] Expected(AdState state) => state switch
    {
        AdState.VideoAndInterstitial => [HouseAdKind.Video, HouseAdKind.Interstitial],
        AdState.VideoOnly => [HouseAdKind.Video],
        AdState.InterstitialOnly or AdState.VideoFailsToPlay => [HouseAdKind.Interstitial],
        _ => [],
    };

    /// <summary>Presses the control and plays through the ads; returns the ads seen and how many times the action ran.</summary>
    private static (List<HouseAdKind> Ads, int Clicks) PressAndPlay(AdsRig rig, AdState state, string control, Func<bool> actionDone)
    {
        if (state == AdState.VideoFailsToPlay)
        {
            Assert.True(rig.Ads.Video.IsReady());
            rig.Ads.Settings.FailEveryLoad = true; // the ready video cannot be played when it is asked for
        }
        int clicks = rig.G.Effects.CountOf("click");
        Assert.True(rig.Click(control));
        var seen = rig.PlayThrough(30f, actionDone);
        Assert.True(actionDone(), "the waiting action ran");
        rig.Host.RunSeconds(4f); // the interstitial reload and anything else late
        return (seen, rig.G.Effects.CountOf("click") - clicks);
    }

    [Theory]
    [CombinatorialStates]
    public void The_refuel_control_refuels_once_after_the_ads_whatever_they_do(AdState state)
    {
        using var rig = Rig(state);
        var g = rig.G;
        g.DriveShownCar();
        g.Flow.count = 0;
        rig.Host.WaitFor("the refuel control", () => g.IsShown("RefuelButton"), 60 * 10);
        Assert.False(g.Vehicle!.EngineRunning);

        var (ads, clicks) = PressAndPlay(rig, state, "RefuelButton", () => !g.IsShown("fuelEndPanel"));

        Assert.Equal(Expected(state), ads);
        Assert.Equal(1, clicks); // the refuel's own click, once
        Assert.True(g.IsShown("GamePlay"));
        Assert.True(g.Vehicle.EngineRunning);
        Assert.True(g.Flow.IsInvoking(nameof(canvas_handler.Timer_Start)));
        Assert.Equal(0, rig.Store.GetInt("ONCLICK"));
        Assert.False(g.IsShown("loading_advert_panel"));
        Assert.Equal(1f, rig.Scene.Clock.TimeScale);
    }

    [Theory]
    [CombinatorialStates]
    public void The_passed_panels_continue_control_continues_once_after_the_ads_with_or_without_a_mission(AdState state)
    {
        using var rig = Rig(state);
        var g = rig.G;
        g.DriveShownCar();
        rig.Host.RunSeconds(1.5f);
        g.Flow.MissionPassedPanel!.SetActive(true); // what a passed mission shows
        Assert.True(g.IsShown("MissionPassedPanel"));

        var (ads, clicks) = PressAndPlay(rig, state, "ContinueButton", () => !g.IsShown("MissionPassedPanel"));

        Assert.Equal(Expected(state), ads);
        Assert.Equal(1, clicks);
        Assert.True(g.IsShown("Coins"));
        Assert.Equal(0, rig.Store.GetInt("FuelEnd"));
        Assert.Equal(0, rig.Store.GetInt("ONCLICK"));
        Assert.False(g.IsShown("loading_advert_panel"));
    }

    [Fact]
    public void A_skipped_video_counts_like_a_finished_one()
    {
        using var rig = Rig(AdState.VideoOnly);
        var g = rig.G;
        g.DriveShownCar();
        g.Flow.count = 0;
        rig.Host.WaitFor("the refuel control", () => g.IsShown("RefuelButton"), 60 * 10);
        Assert.True(rig.Click("RefuelButton"));
        Assert.True(g.IsShown("loading_advert_panel"));
        rig.Host.WaitFor("the house video ad", () => rig.Screen.Shown == HouseAdKind.Video, 60);
        Assert.False(rig.Click("AdSkip")); // not yet
        rig.Host.RunSeconds(AdsRig.SkipAfter + 0.05f);
        Assert.True(rig.Click("AdSkip"));
        rig.Host.RunFrames(2);
        Assert.Equal(1, g.Log.Count("asadddd"));
        Assert.False(g.IsShown("fuelEndPanel"));
        Assert.True(g.Vehicle!.EngineRunning);
    }

    [Fact]
    public void A_refuel_with_video_and_interstitial_keeps_the_order_and_the_waits()
    {
        using var rig = Rig(AdState.VideoAndInterstitial);
        var g = rig.G;
        g.DriveShownCar();
        g.Flow.count = 0;
        rig.Host.WaitFor("the refuel control", () => g.IsShown("RefuelButton"), 60 * 10);
        Assert.True(rig.Click("RefuelButton"));
        var clock = rig.Scene.Clock;
        double pressed = clock.Time;
        rig.Host.WaitFor("the house video ad", () => rig.Screen.Shown == HouseAdKind.Video, 60);
        Assert.InRange(clock.Time - pressed, canvas_handler.CallAdDelay - 0.02, canvas_handler.CallAdDelay + 0.04);
        rig.Host.WaitFor("the video to run to its end", () => rig.Screen.Shown == null, 60 * 6);
        double videoDone = clock.Time;
        Assert.True(g.IsShown("loading_advert_panel"));
        rig.Host.WaitFor("the interstitial", () => rig.Screen.Shown == HouseAdKind.Interstitial, 120);
        Assert.InRange(clock.Time - videoDone, 1 - 0.02, 1 + 0.04);
        Assert.True(g.IsShown("fuelEndPanel"));
        rig.Host.WaitFor("the ad's close control", () => g.IsShown("AdClose"), 60 * 4);
        Assert.True(rig.Click("AdClose"));
        double closed = clock.Time;
        rig.Host.WaitFor("the fuel-end panel to go", () => !g.IsShown("fuelEndPanel"), 120);
        Assert.InRange(clock.Time - closed, 1 - 0.02, 1 + 0.04);
        int requests = rig.Ads.Requests.Count(r => r.Kind == HouseAdKind.Interstitial);
        rig.Host.RunSeconds(2.9f);
        Assert.Equal(requests, rig.Ads.Requests.Count(r => r.Kind == HouseAdKind.Interstitial));
        rig.Host.RunSeconds(0.2f);
        Assert.Equal(requests + 1, rig.Ads.Requests.Count(r => r.Kind == HouseAdKind.Interstitial)); // the reload 3 s after the refuel
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_drive_start_shows_an_interstitial_only_when_one_is_ready_and_the_drive_starts_once(bool ready)
    {
        using var rig = new AdsRig(standIns: s => { if (!ready) s.InterstitialLoadSeconds = AdsRig.Never; });
        var g = rig.G;
        rig.WaitForLoads();
        Assert.True(rig.Click("SelectBtn"));
        Assert.Equal(ready, g.IsShown("loading_advert_panel"));
        var ads = rig.PlayThrough(12f, () => g.IsShown("GamePlay"));
        Assert.Equal(ready ? [HouseAdKind.Interstitial] : Array.Empty<HouseAdKind>(), ads);
        Assert.True(g.IsShown("GamePlay"));
        Assert.Single(rig.Scene.FindAllWithTag("Player"));
        Assert.Equal(ready ? 1 : 0, g.Log.Count("Show Interstitial"));
        Assert.False(g.IsShown("loading_advert_panel"));
    }
}

/// <summary>Every <see cref="PlacementTests.AdState"/>, one case each.</summary>
public sealed class CombinatorialStatesAttribute : Xunit.Sdk.DataAttribute
{
    public override IEnumerable<object[]> GetData(System.Reflection.MethodInfo testMethod)
        => Enum.GetValues<PlacementTests.AdState>().Select(s => new object[] { s });
}
