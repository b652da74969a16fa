/*
 * Checks how the ad-personalisation answer is asked for, stored and sent along with ad loads. Each
 * test builds its own AdsRig, presses controls of the headless game by name, then reads the store
 * and the list of ad requests. Passing consentDone: false leaves the answer keys unset so that the
 * panel can come up; the default seeds them as already answered. In a normal first run the banner
 * is requested after the answer, so a banner request shows that the panel is behind the player.
 */
using Brimhollow.Platform;

namespace Brimhollow.Tests;

// The ad manager is reached through its single-instance field: kept apart from other game scenes.
public class ConsentTests
{
    /// <summary>
    /// Options are pressed in the order given and the last one counts: no press stores 1, the
    /// personalised option stores 0, and pressing the other one after it brings back 1.
    /// </summary>
    [Theory]
    [InlineData(new string[0], 1)]
    [InlineData(new[] { "PersonalisedOption" }, 0)]
    [InlineData(new[] { "PersonalisedOption", "NonPersonalisedOption" }, 1)]
    public void The_first_run_asks_and_the_choice_reaches_every_later_request(string[] options, int npa)
    {
        using var rig = new AdsRig(consentDone: false);
        var g = rig.G;
        rig.WaitForLoads();
        Assert.True(g.IsShown("AdsPersonlize"));
        Assert.False(rig.Click("SelectBtn")); // the garage beneath waits for the answer
        Assert.All(rig.NpaOfRequests(), v => Assert.Equal("0", v)); // before the answer: the stored value, 0 on a first run
        Assert.DoesNotContain(rig.Ads.Requests, r => r.Kind == HouseAdKind.Banner);

        // The options stay hidden until the manage control opens them, so it has to be pressed
        // first.
        if (options.Length > 0) Assert.True(rig.Click("ConsentManage"));
        foreach (var o in options) Assert.True(rig.Click(o));
        // Loads sent so far carry the old value 0; their number lets Skip(before) leave them out
        // of the final check.
        int before = rig.NpaOfRequests().Count;
        Assert.True(rig.Click("ConsentContinue"));

        Assert.False(g.IsShown("AdsPersonlize"));
        Assert.Equal(npa, rig.Store.GetInt("npa"));
        Assert.Equal(1, rig.Store.GetInt("PolicyCheck"));
        Assert.Equal(1, rig.Store.GetInt("yesprivacy"));
        Assert.Equal(HouseAdKind.Banner, rig.Ads.Requests[^1].Kind);

        // Later requests of this run: a drive start, a rewarded video, the interstitial reload.
        Assert.True(rig.Click("SelectBtn"));
        rig.PlayThrough(8f, () => g.IsShown("GamePlay"));
        Assert.True(rig.Click("VideoIconFor2xFuel"));
        rig.Host.RunSeconds(1f);
        var later = rig.NpaOfRequests().Skip(before).ToList();
        // Assert.All passes on an empty list, so the count has to be checked first.
        Assert.True(later.Count >= 3);
        Assert.All(later, v => Assert.Equal(npa.ToString(System.Globalization.CultureInfo.InvariantCulture), v));
    }

    [Fact]
    public void The_enter_key_answers_the_panel_and_not_the_garages_drive_control_beneath_it()
    {
        using var rig = new AdsRig(consentDone: false);
        rig.Host.Input.Press(Key.Enter);
        rig.Host.RunFrames(2);
        Assert.False(rig.G.IsShown("AdsPersonlize"));
        Assert.Equal(1, rig.Store.GetInt("PolicyCheck"));
        // Still no car: the key press did not reach the drive control as well.
        Assert.Null(rig.G.Car);
        Assert.True(rig.G.IsShown("VehicleSelectionPanel"));
    }

    [Fact]
    public void A_later_run_skips_the_panel_and_asks_for_the_banner_with_the_stored_choice()
    {
        using var rig = new AdsRig(s => s.SetInt("npa", 0));
        rig.WaitForLoads();
        Assert.False(rig.G.IsShown("AdsPersonlize"));
        Assert.Contains(rig.Ads.Requests, r => r.Kind == HouseAdKind.Banner);
        Assert.All(rig.NpaOfRequests(), v => Assert.Equal("0", v));
        Assert.True(rig.Screen.BannerShown);
        Assert.True(rig.Click("SelectBtn"));
    }

    [Fact]
    public void Manage_opens_and_closes_the_options_and_the_privacy_link_opens_the_studios_page()
    {
        using var rig = new AdsRig(consentDone: false);
        var g = rig.G;
        Assert.False(g.IsShown("settingBar"));
        Assert.True(g.IsShown("ManageHint"), "the options' place says how to open them");
        Assert.True(rig.Click("ConsentManage"));
        Assert.True(g.IsShown("settingBar"));
        Assert.False(g.IsShown("ManageHint"));
        // Non-personalised is highlighted before any option is pressed, in line with the 1 that an
        // untouched panel stores.
        Assert.True(g.IsShown("NonPersonalisedOptionHighlight"));
        Assert.False(g.IsShown("PersonalisedOptionHighlight"));
        Assert.True(rig.Click("ConsentManage"));
        Assert.False(g.IsShown("settingBar"));
        Assert.True(g.IsShown("ManageHint"));

        Assert.True(rig.Click("ConsentPrivacy"));
        Assert.Equal(["https://studio.example.org/privacy"], g.Urls.Opened);
        Assert.True(g.IsShown("AdsPersonlize"));
    }

    [Theory]
    [InlineData(AdsMode.Fill)]
    [InlineData(AdsMode.None)]
    public void Fill_and_none_skip_the_panel_for_the_run_without_saving_an_answer(AdsMode mode)
    {
        using var rig = new AdsRig(consentDone: false, mode: mode);
        rig.Host.RunFrames(3);
        Assert.False(rig.G.IsShown("AdsPersonlize"));
        // HasKey, because GetInt gives 0 for a missing key just as for a stored 0.
        Assert.False(rig.Store.HasKey("PolicyCheck"));
        Assert.False(rig.Store.HasKey("npa"));
        Assert.Contains(rig.Ads.Requests, r => r.Kind == HouseAdKind.Banner);
        // The loads carry 1 although no npa key exists, so the value cannot be the store's
        // reading, which would be 0.
        Assert.All(rig.NpaOfRequests(), v => Assert.Equal("1", v));
        Assert.Equal(mode == AdsMode.Fill, rig.Screen.BannerShown);
        Assert.True(rig.Click("SelectBtn"));
    }
}
