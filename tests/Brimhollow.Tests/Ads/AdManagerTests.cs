/*
 * Drives the ad manager inside a running game through `AdsRig`, which brings the manager, a
 * desktop ad service that records its requests, a screen and a store. A test asks for or shows an
 * ad, lets game time pass with `WaitForLoads` or `Host.RunSeconds`, since loading and closing take
 * time, and then reads the manager, the screen or the log. The closing tests compare whole runs
 * with each other to pin down the random fills.
 */
using System.Numerics;
using Brimhollow.Platform;

namespace Brimhollow.Tests;

// The ad manager is reached through its single-instance field: kept apart from other game scenes.
public class AdManagerTests
{
    [Fact]
    public void The_first_launch_asks_for_an_interstitial_and_both_videos_but_no_banner()
    {
        using var rig = new AdsRig(consentDone: false);
        Assert.Equal(0, rig.Manager.NpaValue);
        // Requests of kind `Video` are filtered out and checked through the game id below. The
        // rest is compared as a complete, ordered list, so a banner request or one request too
        // many fails the test.
        var kinds = rig.Ads.Requests.Where(r => r.Kind != HouseAdKind.Video).Select(r => (r.Kind, r.UnitId)).ToList();
        Assert.Equal(
        [
            (HouseAdKind.Interstitial, "inter-1"),
            (HouseAdKind.RewardedVideo, "reward-car"),
            (HouseAdKind.RewardedVideo, "reward-fuel"),
            (HouseAdKind.Interstitial, "inter-1"), // the controller's own start-up request replaces the first
        ], kinds);
        Assert.Equal("app-1", ((DesktopAds)rig.Manager.Service!).AppId);
        // Two interstitials were requested, yet one is alive: the replaced one must not linger.
        Assert.Equal(1, rig.Ads.Ads.LiveInterstitials);
        Assert.Equal("game-7", rig.Ads.Video.GameId);
        Assert.True(rig.Ads.Video.TestMode);
    }

    [Fact]
    public void Test_ads_use_the_sample_units_except_for_a_custom_banner_which_is_cut_to_whole_pixels()
    {
        using var rig = new AdsRig(settings: s => s.TestAds = true);
        var m = rig.Manager;
        Assert.Equal("sample-app", ((DesktopAds)m.Service!).AppId);
        Assert.All(rig.Ads.Requests.Where(r => r.Kind != HouseAdKind.Video), r => Assert.StartsWith("sample-", r.UnitId, StringComparison.Ordinal));

        // The fractions are cut towards zero, which the negative offset shows: -3.8 becomes -3,
        // where rounding down would give -4.
        m.RequestBanner(new Vector2(320.9f, 50.7f), new Vector2(10.6f, -3.8f));
        var b = (DesktopBannerAd)m.bannerView!;
        Assert.Equal("banner-1", b.UnitId);
        Assert.Equal(new AdSize(320, 50), b.Size);
        Assert.Equal((10, -3), (b.X, b.Y));
        // A banner placed by coordinates has no named position.
        Assert.Null(b.Position);
        m.RequestRewardedVideo("Vehicle");
        Assert.Equal("sample-reward", m.adUnitId);
    }

    [Fact]
    public void A_request_for_another_purpose_keeps_the_last_unit_and_banner_requests_leave_one_banner()
    {
        using var rig = new AdsRig();
        var m = rig.Manager;
        m.RequestRewardedVideo("Vehicle");
        // "Boat" is no purpose the manager has a unit for, so `adUnitId` stays as the "Vehicle"
        // request left it.
        m.RequestRewardedVideo("Boat");
        Assert.Equal("reward-car", m.adUnitId);
        Assert.Equal("reward-car", rig.Ads.Requests[^1].UnitId);

        // Three requests in a row, with the last one differing in size, place and visibility, must
        // still end in a single live banner.
        m.RequestBanner();
        m.RequestBanner();
        m.RequestBanner(AdSize.Leaderboard, AdPosition.Top, Hide: true);
        Assert.Equal(1, rig.Ads.Ads.LiveBanners);
        rig.WaitForLoads();
        Assert.False(rig.Screen.BannerShown); // loaded, but hidden as asked
        m.ShowBannerAd();
        Assert.True(rig.Screen.BannerShown);
        // The top position anchors at the middle of the width with y at 0.
        Assert.Equal(new Vector2(0.5f, 0f), rig.Screen.BannerRect.AnchorMin);
        m.DestroyBannerAd();
        Assert.False(rig.Screen.BannerShown);
        Assert.Equal(0, rig.Ads.Ads.LiveBanners);
    }

    [Theory]
    [InlineData(1, 1, 1, 0)]
    [InlineData(1, 0, 1, 0)]
    [InlineData(0, 1, 0, 1)]
    [InlineData(0, 0, 0, 0)]
    public void A_paid_video_goes_to_the_car_first_then_the_fuel_else_nowhere(int forCar, int forFuel, int carPaid, int fuelPaid)
    {
        // The two flags say what the video is meant to pay for. With both set the car wins, so the
        // case 1, 1 expects no extra fuel; with neither set the video pays nothing and is not
        // counted as watched.
        using var rig = new AdsRig(s => { s.SetInt("AdForCar", forCar); s.SetInt("AdForFuel", forFuel); });
        rig.G.DriveShownCar(); // so that the extra tank is there to fill
        Assert.True(rig.Manager.rewardBasedVideo!.IsLoaded());
        rig.Manager.ShowRewardBasedVideo();
        // Runs a tenth of a second past the video's length, so that the reward is due by the time
        // the store is read.
        rig.Host.RunSeconds(AdsRig.RewardedSeconds + 0.1f);
        Assert.Equal(carPaid + fuelPaid, rig.Store.GetInt("VideosWatched"));
        Assert.Equal(fuelPaid == 1, rig.G.Flow.ExtraFueling);
        Assert.Equal(forCar, rig.Store.GetInt("AdForCar")); // never cleared by the manager
    }

    [Fact]
    public void An_interstitial_closes_only_after_its_delay_and_the_next_one_loads_while_it_is_up()
    {
        using var rig = new AdsRig();
        rig.WaitForLoads();
        // Kept for comparison, because showing the ad puts the next one into the manager's field
        // straight away.
        var first = rig.Manager.interstitial;
        rig.Manager.ShowInterstitial();
        Assert.Equal(HouseAdKind.Interstitial, rig.Screen.Shown);
        Assert.NotSame(first, rig.Manager.interstitial);
        // Stops 0.1 seconds short of the delay; the 0.2 seconds run further down then carry the ad
        // just past it, so both sides of the limit are tested.
        rig.Host.RunSeconds(AdsRig.CloseAfter - 0.1f);
        Assert.StartsWith("You can close this ad in ", rig.Screen.Countdown, StringComparison.Ordinal);
        Assert.False(rig.Click("AdClose"));
        rig.G.Back(); // not closable yet: the key goes nowhere else either
        Assert.Equal(HouseAdKind.Interstitial, rig.Screen.Shown);
        Assert.False(rig.G.IsShown("Quit_Panel"));
        rig.Host.RunSeconds(0.2f);
        Assert.True(rig.Manager.IsInterstitialReady()); // the next one loaded meanwhile
        rig.G.Back();
        Assert.Null(rig.Screen.Shown);
        Assert.Equal(1, rig.G.Log.Count("HandleInterstitialClosed event received"));
        // The closed ad is gone and the one loaded meanwhile is what remains.
        Assert.Equal(1, rig.Ads.Ads.LiveInterstitials);
    }

    [Fact]
    public void The_same_seed_gives_the_same_fills_and_events()
    {
        // Plays one complete game with a fresh rig and returns its log. Half of the loads are set
        // to fail on average, and six rounds of two requests give the draws room to differ.
        List<string> Run()
        {
            using var rig = new AdsRig(standIns: s => s.FillRate = 0.5f);
            for (int i = 0; i < 6; i++)
            {
                rig.Host.RunSeconds(1.5f);
                rig.Manager.RequestInterstitial(false);
                rig.Manager.RequestBanner();
            }
            // Gives the last round's requests time to finish, so their outcome is in the log as
            // well.
            rig.Host.RunSeconds(1.5f);
            return rig.G.Log.Messages.ToList();
        }
        var first = Run();
        // Both outcomes have to occur, otherwise two equal logs would say little about the draws.
        Assert.Contains(first, l => l.Contains("with message: No fill", StringComparison.Ordinal));
        Assert.Contains(first, l => l == "HandleInterstitialLoaded event received");
        Assert.Equal(first, Run());
    }

    [Fact]
    public void Fill_draws_leave_the_games_random_stream_alone()
    {
        // Returns the game's next random number after three seconds, with or without ads. Had a
        // fill been drawn from the game's own stream, the number would have moved on and the two
        // results would differ.
        float Next(bool withAds)
        {
            using var g = withAds ? new AdsRig(standIns: s => s.FillRate = 0.5f).G : new GameFlowFixture();
            g.Host.RunSeconds(3f);
            return g.Scene.Random.Value;
        }
        Assert.Equal(Next(false), Next(true));
    }
}
