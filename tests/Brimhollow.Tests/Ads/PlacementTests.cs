using Brimhollow.Platform;

namespace Brimhollow.Tests;

/// <summary>The refuel and mission-passed controls with every state the ads can be in: the action runs once, after the ads.</summary>
// The ad manager is reached through its single-instance field: kept apart from other game scenes.
public class PlacementTests
{
    /// <summary>
    /// NothingReady leaves both loads pending for the whole test, while EveryLoadFails has them
    /// come back as failures; both must end without an ad. VideoFailsToPlay loads normally and is
    /// broken later, in PressAndPlay.
    /// </summary>
    public enum AdState { VideoAndInterstitial, VideoOnly, InterstitialOnly, NothingReady, EveryLoadFails, VideoFailsToPlay }

    private static AdsRig Rig(AdState state) => new(standIns: s =>
    {
        // A load time of AdsRig.Never outlasts the test, so that ad never becomes ready. States
        // not named in these three lines keep the one-second loads.
        if (state is AdState.InterstitialOnly or AdState.NothingReady) s.VideoLoadSeconds = AdsRig.Never;
        if (state is AdState.VideoOnly or AdState.NothingReady) s.InterstitialLoadSeconds = AdsRig.Never;
        if (state == AdState.EveryLoadFails) s.FailEveryLoad = true;
    });

    /// <summary>A video that played is the one full-screen ad of the sequence: no interstitial follows it.</summary>
    private static HouseAdKind[] Expected(AdState state) => state switch
    {
        AdState.VideoAndInterstitial or AdState.VideoOnly => [HouseAdKind.Video],
        AdState.InterstitialOnly or AdState.VideoFailsToPlay => [HouseAdKind.Interstitial],
        _ => [],
    };

    /// <summary>Presses the control and plays through the ads; returns the ads seen and how many times the action ran.</summary>
    private static (List<HouseAdKind> Ads, int Clicks) PressAndPlay(AdsRig rig, AdState state, string control, Func<bool> actionDone)
    {
        if (state == AdState.VideoFailsToPlay)
        {
            // The video must be loaded before failures are switched on, otherwise this would only
            // repeat EveryLoadFails. The interstitial loaded earlier stays usable, which is why
            // Expected names it for this state.
            Assert.True(rig.Ads.Video.IsReady());
            rig.Ads.Settings.FailEveryLoad = true; // the ready video cannot be played when it is asked for
        }
        // The action's click effect serves as its run counter. Earlier presses may have made
        // clicks too, so the difference is what counts.
        int clicks = rig.G.Effects.CountOf("click");
        Assert.True(rig.Click(control));
        var seen = rig.PlayThrough(30f, actionDone);
        // PlayThrough also returns when its 30 seconds run out, so the action has to be checked
        // separately.
        Assert.True(actionDone(), "the waiting action ran");
        // The click count is read after this wait, so an action run a second time by a late ad
        // event would show up as 2.
        rig.Host.RunSeconds(4f); // the interstitial reload and anything else late
        return (seen, rig.G.Effects.CountOf("click") - clicks);
    }

    /// <summary>Plays through the session's first minutes, in which no full-screen ad is due.</summary>
    private static void PastTheQuietStart(AdsRig rig) => rig.Host.RunSeconds(AdPacing.FirstAfterSeconds + 1f);

    [Theory]
    [CombinatorialStates]
    public void The_refuel_control_refuels_once_after_the_ads_whatever_they_do(AdState state)
    {
        using var rig = Rig(state);
        var g = rig.G;
        g.DriveShownCar();
        PastTheQuietStart(rig);
        // An empty count brings up the refuel control within the ten seconds (600 frames) allowed,
        // however much the drive has used.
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
        // Full-screen ads can stop game time, so it must be running again once they are gone.
        Assert.Equal(1f, rig.Scene.Clock.TimeScale);
    }

    [Theory]
    [CombinatorialStates]
    public void The_passed_panels_continue_control_continues_once_after_the_ads_with_or_without_a_mission(AdState state)
    {
        using var rig = Rig(state);
        var g = rig.G;
        g.DriveShownCar();
        // The two runs add up to one second past the quiet start, with the tank refilled 60
        // seconds before its end so that the fuel panel does not come up instead.
        rig.Host.RunSeconds(AdPacing.FirstAfterSeconds - 60f);
        g.Flow.count = canvas_handler.TicksPerTank; // topped up: the tank is not what this is about
        rig.Host.RunSeconds(61f);
        // Raised directly, without finishing a mission, so the continue control has to work from
        // the panel alone.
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
        PastTheQuietStart(rig);
        g.Flow.count = 0;
        rig.Host.WaitFor("the refuel control", () => g.IsShown("RefuelButton"), 60 * 10);
        Assert.True(rig.Click("RefuelButton"));
        // The overlay is up as soon as the control is pressed, before the ad itself appears.
        Assert.True(g.IsShown("loading_advert_panel"));
        rig.Host.WaitFor("the house video ad", () => rig.Screen.Shown == HouseAdKind.Video, 60);
        Assert.False(rig.Click("AdSkip")); // not yet
        // At 2.05 s the four-second video is skippable but far from its own end, so the skip is
        // what finishes it.
        rig.Host.RunSeconds(AdsRig.SkipAfter + 0.05f);
        Assert.True(rig.Click("AdSkip"));
        rig.Host.RunFrames(2);
        Assert.Equal(1, g.Log.Count("asadddd"));
        Assert.False(g.IsShown("fuelEndPanel"));
        Assert.True(g.Vehicle!.EngineRunning);
    }

    [Fact]
    public void A_refuel_with_video_and_interstitial_shows_the_video_alone_and_refuels_straight_after_it()
    {
        using var rig = Rig(AdState.VideoAndInterstitial);
        var g = rig.G;
        g.DriveShownCar();
        PastTheQuietStart(rig);
        g.Flow.count = 0;
        rig.Host.WaitFor("the refuel control", () => g.IsShown("RefuelButton"), 60 * 10);
        Assert.True(rig.Click("RefuelButton"));
        var clock = rig.Scene.Clock;
        double pressed = clock.Time;
        rig.Host.WaitFor("the house video ad", () => rig.Screen.Shown == HouseAdKind.Video, 60);
        // The tolerance is about one frame early and two frames late at 60 frames a second.
        Assert.InRange(clock.Time - pressed, canvas_handler.CallAdDelay - 0.02, canvas_handler.CallAdDelay + 0.04);
        rig.Host.WaitFor("the video to run to its end", () => rig.Screen.Shown == null, 60 * 6);
        rig.Host.RunFrames(2);
        Assert.False(g.IsShown("fuelEndPanel")); // refuelled at once: no second full-screen ad
        Assert.False(g.IsShown("loading_advert_panel"));
        // PlayThrough is not used here because it would close an interstitial; these five seconds
        // give an unwanted one time to appear and stay visible.
        rig.Host.RunSeconds(5f);
        Assert.Null(rig.Screen.Shown);
        Assert.Equal(1, g.Flow.Pacing.VideoAdsShown);
        Assert.Equal(0, g.Flow.Pacing.InterstitialsShown);
    }

    [Fact]
    public void No_full_screen_ad_comes_in_the_first_two_minutes_nor_within_three_minutes_of_the_last()
    {
        using var rig = Rig(AdState.InterstitialOnly);
        var g = rig.G;
        rig.WaitForLoads();
        Assert.True(rig.Click("SelectBtn")); // an interstitial is ready, but none is due yet
        Assert.False(g.IsShown("loading_advert_panel"));
        rig.Host.RunSeconds(canvas_handler.LoadingSeconds + 0.1f);
        Assert.True(g.IsShown("GamePlay"));
        Assert.Null(rig.Screen.Shown);

        // Some time has already passed since the start, so a further FirstAfterSeconds is enough
        // to make an ad due.
        rig.Host.RunSeconds(AdPacing.FirstAfterSeconds);
        g.Flow.count = 0;
        rig.Host.WaitFor("the refuel control", () => g.IsShown("RefuelButton"), 60 * 10);
        var ads = PressAndPlay(rig, AdState.InterstitialOnly, "RefuelButton", () => !g.IsShown("fuelEndPanel")).Ads;
        Assert.Equal([HouseAdKind.Interstitial], ads);

        // The next dry tank soon after: the refuel goes straight on, no overlay, no ad.
        g.Flow.count = 0;
        rig.Host.WaitFor("the refuel control", () => g.IsShown("RefuelButton"), 60 * 10);
        Assert.True(rig.Click("RefuelButton"));
        // No frame has run since the press, so the refuel happened within the click itself.
        Assert.False(g.IsShown("fuelEndPanel"));
        Assert.False(g.IsShown("loading_advert_panel"));
        Assert.Equal(1, g.Flow.Pacing.InterstitialsShown);
    }

    /// <summary>
    /// The limit is inclusive: 119.9 is too early and 120.0 is due.
    /// </summary>
    [Theory]
    [InlineData(0.0, false)]
    [InlineData(119.9, false)]
    [InlineData(120.0, true)]
    [InlineData(500.0, true)]
    public void The_first_full_screen_ad_waits_two_minutes_of_play(double at, bool due)
        => Assert.Equal(due, new AdPacing().IsDue(at));

    /// <summary>
    /// Due from shown + 180 inclusive: 130 + 180 = 310, so 309.9 is too early; 400 + 180 = 580, so
    /// 579 is too. The times all lie beyond 120, so the first-ad rule cannot be what holds them
    /// back.
    /// </summary>
    [Theory]
    [InlineData(130.0, 309.9, false)]
    [InlineData(130.0, 310.0, true)]
    [InlineData(400.0, 579.0, false)]
    public void A_full_screen_ad_waits_three_minutes_after_the_last(double shown, double at, bool due)
    {
        var pacing = new AdPacing();
        pacing.Shown(shown, video: false);
        Assert.Equal(due, pacing.IsDue(at));
        Assert.Equal(1, pacing.InterstitialsShown);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_drive_start_shows_an_interstitial_only_when_one_is_ready_and_the_drive_starts_once(bool ready)
    {
        // The video loads in both cases. With no interstitial the drive must start without any ad,
        // so this placement does not fall back on the video.
        using var rig = new AdsRig(standIns: s => { if (!ready) s.InterstitialLoadSeconds = AdsRig.Never; });
        var g = rig.G;
        rig.WaitForLoads();
        PastTheQuietStart(rig);
        Assert.True(rig.Click("SelectBtn"));
        Assert.Equal(ready, g.IsShown("loading_advert_panel"));
        var ads = rig.PlayThrough(12f, () => g.IsShown("GamePlay"));
        Assert.Equal(ready ? [HouseAdKind.Interstitial] : Array.Empty<HouseAdKind>(), ads);
        Assert.True(g.IsShown("GamePlay"));
        // A drive started twice would leave a second object with this tag.
        Assert.Single(rig.Scene.FindAllWithTag("Player"));
        Assert.Equal(ready ? 1 : 0, g.Log.Count("Show Interstitial"));
        Assert.False(g.IsShown("loading_advert_panel"));
    }
}

/// <summary>Every <see cref="PlacementTests.AdState"/>, one case each.</summary>
public sealed class CombinatorialStatesAttribute : Xunit.Sdk.DataAttribute
{
    /// <summary>
    /// A value added to AdState becomes a case of both theories by itself; unless Expected gets an
    /// arm for it, it counts as a state without ads.
    /// </summary>
    public override IEnumerable<object[]> GetData(System.Reflection.MethodInfo testMethod)
        => Enum.GetValues<PlacementTests.AdState>().Select(s => new object[] { s });
}
